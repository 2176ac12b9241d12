/*
 * Runs the game and the replay program as child processes and reads back what they measured.
 * PlayGame builds the command line and calls Run, which waits for the process to end; Read then
 * turns the JSON file named by --stats into a RunStats. Run also returns the time just before the
 * launch, which SecondsToFirstFrame subtracts from the child's own timestamp; that works because
 * both are readings of the same machine-wide clock. Paths hang off the repository root, and a
 * failed child surfaces as an exception, not as empty figures.
 */
using System.Diagnostics;
using System.Text.Json;

namespace RushLane.Bench;

/// <summary>What a run of the game or of the replay wrote with --stats (the fields the host's stats file has).</summary>
internal sealed class RunStats
{
    /// <summary>
    /// The JSON serializer matches these names by exact case. A property whose name is not in the
    /// file silently keeps its default, so rename one only together with the writer.
    /// </summary>
    public string mode { get; init; } = "";
    public long firstFrameTimestamp { get; init; }
    public long timestampFrequency { get; init; }
    public long peakResidentKilobytes { get; init; }
    /// <summary>
    /// Callers walk flags and use the same index in updateMs and bytes, so these arrays must hold
    /// one entry per frame in the same order.
    /// </summary>
    public float[] ms { get; init; } = [];
    public float[] updateMs { get; init; } = [];
    public long[] bytes { get; init; } = [];
    public int[] collections { get; init; } = [];
    public int[] flags { get; init; } = [];
    public int[] drawCalls { get; init; } = [];

    /// <summary>
    /// Bits, not successive values: a frame that has both set carries 3.
    /// </summary>
    public const int InLevel = 1, PlacedLevel = 2;

    /// <summary>
    /// A frame that places a level is left out even when it is in a level: flags of 1 give true, 2
    /// and 3 give false.
    /// </summary>
    public bool IsInLevel(int frame) => (flags[frame] & InLevel) != 0 && (flags[frame] & PlacedLevel) == 0;

    /// <summary>Seconds from <paramref name="launched"/> (a Stopwatch time of this process) to the first shown frame.</summary>
    public double SecondsToFirstFrame(long launched) => (firstFrameTimestamp - launched) / (double)timestampFrequency;
}

/// <summary>Starting the game's and the replay's executables and reading what they measured.</summary>
internal static class Runs
{
    /// <summary>
    /// Worked out once, when the class is first used. A failed search therefore reaches the caller
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// The configuration and target framework are spelled out in the path, so a change of either in
    /// the projects has to be repeated here.
    /// </summary>
    public static string Game => Path.Combine(Root, "src/RushLane.Desktop/bin/Release/net10.0/rushlane");
    public static string Replay => Path.Combine(Root, "bench/DrawReplay/bin/Release/net10.0/DrawReplay");

    private static string FindRoot()
    {
        // Climbs from the bench's own folder, not the working directory, so the bench can be
        // started from anywhere; Parent is null above the file system's root, which ends the
        // search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "RushLane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("the repository (RushLane.slnx) is not above the bench's folder");
    }

    /// <summary>A fresh scratch folder for one command's files.</summary>
    public static string Scratch(string figure)
    {
        // The process id keeps two benches running at once apart. Within one process, a second
        // call with the same figure deletes what the first one left.
        var dir = Path.Combine(Path.GetTempPath(), $"rushlane-bench-{figure}-{Environment.ProcessId}");
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static bool HaveDisplay(string figure)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        Console.WriteLine($"{figure}: no display (run it through bench/run, which starts a virtual X server) short");
        return false;
    }

    /// <summary>Runs an executable to its end; the Stopwatch time just before it was started.</summary>
    public static long Run(string exe, IEnumerable<string> args) => Run(exe, args, out _);

    public static long Run(string exe, IEnumerable<string> args, out string output, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!File.Exists(exe))
            throw new FileNotFoundException($"'{exe}' is not built (bench/run builds it in Release)");
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Entries are added to the inherited environment or replace values in it; null means no
        // changes.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Read before Process.Start, so the cost of creating the process counts toward the
        // start-up time.
        long launched = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start '{exe}'");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        var stderr = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"'{Path.GetFileName(exe)} {string.Join(' ', args)}' exited with {p.ExitCode}: {stderr.Result.Trim()}");
        return launched;
    }

    /// <summary>The game with the autopilot, fresh data folder, fixed seed; its stats.</summary>
    public static (RunStats stats, long launched) PlayGame(string scratch, string name, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null) =>
        PlayGame(Game, scratch, name, extra, environment);

    public static (RunStats stats, long launched) PlayGame(string exe, string scratch, string name, IEnumerable<string> extra, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Both paths come from the name, so runs that share a scratch folder need different names:
        // "start0" gives start0-data and start0.json.
        var data = Path.Combine(scratch, name + "-data");
        var stats = Path.Combine(scratch, name + ".json");
        long launched = Run(exe, ["--autoplay", "--seed", "7", "--data-dir", data, "--stats", stats, .. extra], out _, environment);
        return (Read(stats), launched);
    }

    /// <summary>
    /// Deserialize gives null only for a file holding the JSON literal null; malformed text throws
    /// a JsonException instead.
    /// </summary>
    public static RunStats Read(string path) =>
        JsonSerializer.Deserialize<RunStats>(File.ReadAllText(path)) ?? throw new InvalidDataException($"'{path}' holds no stats");
}
