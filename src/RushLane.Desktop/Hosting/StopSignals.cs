using System.Runtime.InteropServices;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// Ctrl+C, a terminal closing, logout and shutdown (SIGINT, SIGHUP, SIGTERM) only ask the frame loop to stop;
/// the loop then runs the quit moment (final save, the analytics' leave) on the main thread, as closing the
/// window does. A second signal is not held back, so a game stuck outside its loop can still be ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public bool StopRequested => _requested;

    public static StopSignals Register()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; Ctrl+C and closing the console still arrive as the others.
            }
        }
        return s;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested)
            return;
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
