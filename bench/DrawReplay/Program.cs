using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using RushLane.Desktop.Rendering;

namespace RushLane.Bench.Replay;

/// <summary>
/// The baseline for the game's frame time, start-up and memory: a recorded frame replayed through bare
/// Raylib calls with the game's shader, meshes, fonts and window settings, or (--bare-window) a bare
/// window that shows one frame.
///   DrawReplay FRAMES --content DIR --frames N [--first-look] [--stats FILE] [--screenshot FILE.png]
/// --first-look draws with the lit shader of the first look, for the recording of that look kept in bench/baseline.
///   DrawReplay --bare-window [--stats FILE]
///   DrawReplay --compare A.png B.png
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"DrawReplay: {e.Message}");
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        string? Option(string name)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (args.Length == 3 && args[0] == "--compare")
            return Compare(args[1], args[2]);
        var stats = Option("--stats");
        if (args.Contains("--bare-window"))
            return BareWindow(stats);
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("usage: DrawReplay FRAMES --content DIR --frames N [--first-look] [--stats FILE] [--screenshot FILE.png] | --bare-window [--stats FILE] | --compare A.png B.png");
        var list = DrawList.Load(args[0]);
        var content = Option("--content") ?? throw new ArgumentException("--content DIR is needed to load the fonts");
        int frames = int.Parse(Option("--frames") ?? "600", System.Globalization.CultureInfo.InvariantCulture);
        return Replay(list, content, frames, args.Contains("--first-look"), stats, Option("--screenshot"));
    }

    /// <param name="multisampled">The window itself multisampled, as the game's was before it drew into a multisampled frame of its own.</param>
    private static void OpenWindow(int width, int height, bool multisampled = false)
    {
        // The game's window settings.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "RushLane replay");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
    }

    private static int BareWindow(string? statsPath)
    {
        // Multisampled, as the game's window was when the start-up and memory baselines were set: the game
        // still draws 4× multisampled, into a frame of its own.
        OpenWindow(540, 960, multisampled: true);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(11, 16, 32, 255));
        Raylib.EndDrawing();
        long shown = Stopwatch.GetTimestamp();
        Raylib.CloseWindow();
        if (statsPath != null)
            WriteStats(statsPath, shown, [], []);
        return 0;
    }

    private static int Replay(DrawList list, string content, int frames, bool firstLook, string? statsPath, string? screenshot)
    {
        OpenWindow(list.WindowWidth, list.WindowHeight, multisampled: firstLook || !list.Frames.Any(f => f.Any(c => c.Op == DrawOp.FrameBegin)));
        var scene = new Scene(list, content, firstLook);
        if (scene.FrameCount == 0)
            throw new InvalidDataException("the recording holds no frame");
        var ms = new float[frames];
        var bytes = new long[frames];
        long first = 0, last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            // The recorded frames in turn; the last drawn is the last recorded, for the picture.
            bool shot = screenshot != null && f == frames - 1;
            scene.Draw(shot ? scene.FrameCount - 1 : f % scene.FrameCount, restore: shot);
            if (shot)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (first == 0)
                first = now;
            ms[f] = (float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            last = now;
        }
        scene.Dispose();
        Raylib.CloseWindow();
        if (statsPath != null)
            WriteStats(statsPath, first, ms, bytes);
        return 0;
    }

    private static void WriteStats(string path, long firstFrame, float[] ms, long[] bytes)
    {
        var doc = new Dictionary<string, object>
        {
            ["mode"] = "replay",
            ["firstFrameTimestamp"] = firstFrame,
            ["timestampFrequency"] = Stopwatch.Frequency,
            ["peakResidentKilobytes"] = PeakResidentKilobytes(),
            ["ms"] = ms,
            ["bytes"] = bytes,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(doc));
    }

    private static long PeakResidentKilobytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }

    /// <summary>Share of pixels whose colour differs by more than a few levels: the replay should draw the game's frame.</summary>
    private static int Compare(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        if (ia.Width == 0 || ia.Width != ib.Width || ia.Height != ib.Height)
            throw new InvalidDataException($"'{a}' and '{b}' are not pictures of the same size");
        var ca = Raylib.LoadImageColors(ia);
        var cb = Raylib.LoadImageColors(ib);
        long n = (long)ia.Width * ia.Height, differ = 0;
        for (long i = 0; i < n; i++)
        {
            var p = ca[i];
            var q = cb[i];
            if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8)
                differ++;
        }
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        Raylib.UnloadImage(ia);
        Raylib.UnloadImage(ib);
        Console.WriteLine((100.0 * differ / n).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }
}
