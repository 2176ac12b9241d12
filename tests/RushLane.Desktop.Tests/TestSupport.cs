using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RushLane.Desktop.Tests;

/// <summary>
/// What the window and sound tests need, and whether it is mandatory here: CI sets
/// RUSHLANE_REQUIRE_DISPLAY=1 / RUSHLANE_REQUIRE_AUDIO=1, and then a missing display or sound server fails.
/// </summary>
internal static class Requirements
{
    private static readonly Lazy<bool> s_soundServer = new(ProbeSoundServer);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool DisplayRequired => Environment.GetEnvironmentVariable("RUSHLANE_REQUIRE_DISPLAY") == "1";
    public static bool HasSoundServer => s_soundServer.Value;
    public static bool SoundRequired => Environment.GetEnvironmentVariable("RUSHLANE_REQUIRE_AUDIO") == "1";

    public static void EnsureDisplay()
    {
        Assert.True(HasDisplay, "RUSHLANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        DisplayKeeper.Hold();
    }

    public static void EnsureSoundServer() =>
        Assert.True(HasSoundServer, "RUSHLANE_REQUIRE_AUDIO=1 but no sound server answers 'pactl info' (or parecord is missing)");

    private static bool ProbeSoundServer()
    {
        try
        {
            var (code, _, _) = ProcessRunner.Run("pactl", ["info"], TimeSpan.FromSeconds(5));
            var (rec, _, _) = ProcessRunner.Run("parecord", ["--version"], TimeSpan.FromSeconds(5));
            return code == 0 && rec == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }
}

/// <summary>
/// One X connection held for the whole test run. A bare X server (Xvfb) resets itself whenever its last client
/// leaves, and refuses connections meanwhile: a window test closing its window and the next one opening its own
/// would race that reset, and raylib crashes the whole process on a window it failed to open.
/// </summary>
internal static class DisplayKeeper
{
    private static readonly object s_lock = new();
    private static IntPtr s_display;

    public static void Hold()
    {
        if (!OperatingSystem.IsLinux())
            return;
        lock (s_lock)
        {
            if (s_display != IntPtr.Zero)
                return;
            try
            {
                s_display = XOpenDisplay(IntPtr.Zero);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not X11: nothing resets under the tests.
                return;
            }
            Assert.True(s_display != IntPtr.Zero, $"cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        }
    }

    // Never closed: the connection ends with the test process.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}

/// <summary>A raylib window for one test, closed when disposed (after what the test declared after it).</summary>
internal sealed class TestWindow : IDisposable
{
    private TestWindow() { }

    public static TestWindow Open(int width, int height, string title)
    {
        Requirements.EnsureDisplay();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        return new TestWindow();
    }

    public void Dispose() => Raylib_cs.Raylib.CloseWindow();
}

/// <summary>One frame of the scene drawn whole into the window, read back before it is presented (unload it).</summary>
internal static class Frames
{
    public static Raylib_cs.Image Draw(RushLane.Desktop.Rendering.SceneView view, RushLane.Engine.Scene scene, RushLane.Desktop.Rendering.Viewport vp)
    {
        Raylib_cs.Image frame = default;
        scene.Frame(1f / 60f, () =>
        {
            Raylib_cs.Raylib.BeginDrawing();
            view.BeginFrame();
            view.Draw(scene, vp);
            view.EndFrame();
            frame = RushLane.Desktop.Rendering.SceneView.Capture();
            Raylib_cs.Raylib.EndDrawing();
        });
        return frame;
    }
}

/// <summary>A test that needs a display: skipped without one unless a display is required.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Requirements.HasDisplay && !Requirements.DisplayRequired)
            Skip = "skipped: no display";
    }
}

/// <summary>A test that needs a sound server: skipped without one unless sound is required.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!Requirements.HasSoundServer && !Requirements.SoundRequired)
            Skip = "skipped: no sound server";
    }
}

internal static class ProcessRunner
{
    /// <summary>Runs a program to its end; one that outlives the timeout is killed (by its id) and reported.</summary>
    public static (int exitCode, string stdout, string stderr) Run(string program, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The built game, as the test output holds it.</summary>
    public static (int exitCode, string stdout, string stderr) RunGame(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string?>? environment = null)
    {
        var (dotnet, dll) = Game();
        return Run(dotnet, new[] { dll }.Concat(args), timeout ?? TimeSpan.FromSeconds(120), environment);
    }

    /// <summary>Starts the built game and returns at once; its standard error is gathered into <paramref name="stderr"/>.</summary>
    public static Process StartGame(IEnumerable<string> args, StringBuilder stderr)
    {
        var (dotnet, dll) = Game();
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                    stderr.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (string dotnet, string dll) Game()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "rushlane.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
            dotnet = "dotnet";
        return (dotnet, dll);
    }
}

/// <summary>A temporary folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rushlane-tests-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tiny WAV files synthesised for the sound tests.</summary>
internal static class Wav
{
    /// <summary>A mono 16-bit sine tone with short fades, so it starts and ends without clicks.</summary>
    public static byte[] Tone(double frequency, double seconds, double amplitude = 0.5, int rate = 44100)
    {
        int n = (int)(rate * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        int fade = rate / 100;
        for (int i = 0; i < n; i++)
        {
            double env = Math.Min(1.0, Math.Min(i, n - 1 - i) / (double)fade);
            w.Write((short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * env * short.MaxValue));
        }
        return ms.ToArray();
    }
}

/// <summary>Records what the default sink plays, through its monitor, as 16-bit stereo.</summary>
internal sealed class MonitorRecorder : IDisposable
{
    private readonly Process _process;
    private readonly MemoryStream _data = new();
    private readonly Task _copy;
    private readonly Task<string> _errors;
    private long _bytes;

    /// <summary>Starts recording and waits until samples flow: a new record stream can take over a second to start.</summary>
    public MonitorRecorder()
    {
        var psi = new ProcessStartInfo("parecord")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--raw", "--device=@DEFAULT_MONITOR@", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _errors = _process.StandardError.ReadToEndAsync();
        var output = _process.StandardOutput.BaseStream;
        _copy = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int n;
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_data)
                    _data.Write(buffer, 0, n);
                Interlocked.Add(ref _bytes, n);
            }
        });
        var deadline = Environment.TickCount64 + 8000;
        while (Interlocked.Read(ref _bytes) == 0 && Environment.TickCount64 < deadline && !_process.HasExited)
            Thread.Sleep(10);
        Assert.True(Interlocked.Read(ref _bytes) > 0, $"parecord recorded nothing within 8 s: {Errors}");
        // Only what plays from now on counts.
        lock (_data)
            _data.SetLength(0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Stops the recorder (SIGINT to its id) and returns the left and right samples.</summary>
    public (short[] left, short[] right) Stop()
    {
        if (!_process.HasExited)
        {
            _ = kill(_process.Id, 2);
            if (!_process.WaitForExit(5000))
                _process.Kill();
        }
        _process.WaitForExit();
        _copy.Wait(5000);
        byte[] bytes;
        lock (_data)
            bytes = _data.ToArray();
        int frames = bytes.Length / 4;
        var l = new short[frames];
        var r = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = BitConverter.ToInt16(bytes, i * 4);
            r[i] = BitConverter.ToInt16(bytes, i * 4 + 2);
        }
        return (l, r);
    }

    /// <summary>What the recorder said on standard error (for failure messages).</summary>
    public string Errors => _errors.IsCompleted ? _errors.Result : "";

    public static double Rms(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0)
            return 0;
        double sum = 0;
        foreach (var s in samples)
            sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>The few objects the window tests build their scenes from.</summary>
internal static class TestScenes
{
    /// <summary>A camera at <paramref name="position"/> tilted down by <paramref name="pitch"/> degrees, with a key light from <paramref name="toLight"/> if given.</summary>
    public static RushLane.Engine.SceneObject Camera(RushLane.Engine.Scene scene, System.Numerics.Vector3 position, float pitch, System.Numerics.Vector3? toLight = null)
    {
        var cam = scene.CreateObject("Camera");
        cam.Position = position;
        cam.Rotation = RushLane.Engine.MathUtil.Euler(pitch, 0f, 0f);
        cam.AddComponent<RushLane.Engine.Camera>();
        if (toLight is { } light)
            cam.AddComponent(new RushLane.Engine.SceneLight { toLight = light });
        return cam;
    }

    /// <summary>A lit shape (a box unless told) of <paramref name="size"/> in the colour <paramref name="hex"/>.</summary>
    public static RushLane.Engine.SceneObject Shape(RushLane.Engine.Scene scene, string name, System.Numerics.Vector3 position, string hex, System.Numerics.Vector3 size, RushLane.Engine.PrimitiveShape shape = RushLane.Engine.PrimitiveShape.Box)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.AddComponent(new RushLane.Engine.MeshRenderer { shape = shape, color = RushLane.Engine.Color.Hex(hex), size = size });
        return o;
    }
}
