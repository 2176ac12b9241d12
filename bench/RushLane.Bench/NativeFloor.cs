/*
 * Times whole processes and compares their peak memory, launching the floor program, the native
 * build and the JIT build in turn so that drift in the machine's speed touches all three. Game
 * runs either build of the game and reads its memory from the stats file it writes, while the
 * floor reports its own on standard output. Only the native build's two ratios to the floor decide
 * the result; the JIT figures and the longer play runs are printed for context.
 */
using System.Diagnostics;
using System.Globalization;

namespace RushLane.Bench;

/// <summary>
/// The native build against the floor: a C program opening the same window through the same raylib library
/// and drawing one cleared frame. Whole processes, start to exit, with --frames 1 (turns floor, native, JIT …),
/// and the peak resident memory of those runs; the peak while playing the first level beside them.
/// </summary>
internal static class NativeFloor
{
    public const double StartGoal = 1.5, MemoryGoal = 1.5;
    private const int Turns = 5;

    /// <summary>
    /// This class only launches the two programs, so both must already be at these paths under
    /// Runs.Root.
    /// </summary>
    public static string Native => Path.Combine(Runs.Root, "artifacts/native/rushlane");
    public static string Floor => Path.Combine(Runs.Root, "artifacts/floor/floor");

    /// <summary>
    /// Takes a Stopwatch timestamp and measures up to the moment of the call, so it has to be
    /// called straight after the process returns.
    /// </summary>
    private static double Seconds(long launched) => Stopwatch.GetElapsedTime(launched).TotalSeconds;

    private static (double seconds, double mb) Game(string exe, string dir, string name, params string[] extra)
    {
        var stats = Path.Combine(dir, name + ".json");
        long launched = Runs.Run(exe, ["--autoplay", "--seed", "7", "--data-dir", Path.Combine(dir, name + "-data"), "--stats", stats, .. extra]);
        // Taken before the stats file is read, so that parsing isn't counted as part of the
        // process's time.
        double s = Seconds(launched);
        return (s, Runs.Read(stats).peakResidentKilobytes / 1024.0);
    }

    public static bool Run()
    {
        if (!Runs.HaveDisplay("native start-up"))
            return false;
        var dir = Runs.Scratch("native");
        var floor = new List<double>();
        var native = new List<double>();
        var jit = new List<double>();
        var floorMb = new List<double>();
        var nativeMb = new List<double>();
        var jitMb = new List<double>();
        for (int turn = 0; turn < Turns; turn++)
        {
            long launched = Runs.Run(Floor, [], out var output);
            floor.Add(Seconds(launched));
            // The second space-separated field is the floor's peak in kilobytes: 51200 gives 50
            // MB. A line break after it does no harm, as long.Parse accepts trailing white space.
            floorMb.Add(long.Parse(output.Split(' ')[1], CultureInfo.InvariantCulture) / 1024.0);
            var (s, mb) = Game(Native, dir, $"native{turn}", "--frames", "1");
            native.Add(s);
            nativeMb.Add(mb);
            (s, mb) = Game(Runs.Game, dir, $"jit{turn}", "--frames", "1");
            jit.Add(s);
            jitMb.Add(mb);
        }
        double floorS = Support.Median(floor), floorM = Support.Median(floorMb);
        // A ratio of two medians, not a median of per-turn ratios: 150 ms against 120 ms gives
        // 1.25.
        double start = Support.Median(native) / floorS;
        bool startOk = start <= StartGoal;
        Console.WriteLine($"native start-up: {start:0.00} x the native floor, whole process with --frames 1 (goal {StartGoal:0.0} x) {Support.Verdict(startOk)}");
        Console.WriteLine($"  native {Support.Median(native) * 1000:0} ms (spread {Support.Spread(native) * 100:0} %), JIT {Support.Median(jit) * 1000:0} ms ({Support.Median(jit) / floorS:0.00} x), floor {floorS * 1000:0} ms (spread {Support.Spread(floor) * 100:0} %); medians of {Turns} turns");

        double memory = Support.Median(nativeMb) / floorM;
        bool memoryOk = memory <= MemoryGoal;
        // Run once per build, after the memory verdict is settled, and only printed.
        var (_, playNative) = Game(Native, dir, "play-native", "--frame-rate", "60", "--frames", "900");
        var (_, playJit) = Game(Runs.Game, dir, "play-jit", "--frame-rate", "60", "--frames", "900");
        Console.WriteLine($"native peak memory: {memory:0.00} x the native floor, the same runs (goal {MemoryGoal:0.0} x) {Support.Verdict(memoryOk)}");
        Console.WriteLine($"  native {Support.Median(nativeMb):0} MB, JIT {Support.Median(jitMb):0} MB ({Support.Median(jitMb) / floorM:0.00} x), floor {floorM:0} MB; playing the first level 15 s: native {playNative:0} MB, JIT {playJit:0} MB");
        return startOk && memoryOk;
    }
}
