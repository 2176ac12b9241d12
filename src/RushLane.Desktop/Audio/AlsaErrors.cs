using System.Runtime.InteropServices;

namespace RushLane.Desktop.Audio;

/// <summary>
/// ALSA prints a page of errors to standard error when it finds no sound card; the host says it once
/// itself ("no audio device"), so it quiets ALSA's own handler before the device is opened.
/// </summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // The real handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, no chatter.
        }
    }
}
