using System.Diagnostics;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;

namespace RushLane.Bench;

/// <summary>
/// Figure 4: process start to the first shown frame of the menu against the replay program's bare window
/// (turns A B A B …), the time of the frames that place a level (the autopilot playing the catalogue
/// over and over), and the game's peak resident memory while playing against the bare window's.
/// </summary>
internal static class Startup
{
    public const double StartGoal = 1.5, PlaceGoalMs = 5.0, MemoryGoal = 1.3;
    private const int Turns = 5;

    public static List<double> PlacingFrames(string content, int frames)
    {
        Support.Silence();
        // As the executables do; by the first level's end (the first placing timed) the workers are long done.
        JitWarmup.Start(typeof(RushLane.Engine.Scene).Assembly, typeof(GameSession).Assembly).Wait();
        using var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7, Autoplay = true });
        var times = new List<double>();
        object? placed = SceneController.Instance?.currentLevel;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            session.Frame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var level = SceneController.Instance?.currentLevel;
            if (level != null && !ReferenceEquals(level, placed))
            {
                placed = level;
                times.Add(ms);
            }
        }
        session.Quit();
        return times;
    }

    public static bool Run(string content)
    {
        var dir = Runs.Scratch("startup");
        bool ok = true;
        if (Runs.HaveDisplay("start-up"))
        {
            var game = new List<double>();
            var bare = new List<double>();
            var bareMemory = new List<double>();
            for (int turn = 0; turn < Turns; turn++)
            {
                var (a, launched) = Runs.PlayGame(dir, $"start{turn}", ["--frames", "1"]);
                game.Add(a.SecondsToFirstFrame(launched));
                var statsB = Path.Combine(dir, $"bare{turn}.json");
                long launchedB = Runs.Run(Runs.Replay, ["--bare-window", "--stats", statsB]);
                var b = Runs.Read(statsB);
                bare.Add(b.SecondsToFirstFrame(launchedB));
                bareMemory.Add(b.peakResidentKilobytes / 1024.0);
            }
            double ratio = Support.Median(game) / Support.Median(bare);
            bool startOk = ratio <= StartGoal;
            Console.WriteLine($"start-up: {ratio:0.00} x the bare window to the first frame (goal {StartGoal:0.0} x) {Support.Verdict(startOk)}");
            Console.WriteLine($"  game {Support.Median(game) * 1000:0} ms median (spread {Support.Spread(game) * 100:0} %), bare window {Support.Median(bare) * 1000:0} ms (spread {Support.Spread(bare) * 100:0} %) over {Turns} turns each");

            var (play, _) = Runs.PlayGame(dir, "memory", ["--frame-rate", "60", "--frames", "900"]);
            double playMb = play.peakResidentKilobytes / 1024.0;
            double memory = playMb / Support.Median(bareMemory);
            bool memoryOk = memory <= MemoryGoal;
            Console.WriteLine($"peak memory: {memory:0.00} x the bare window (goal {MemoryGoal:0.0} x) {Support.Verdict(memoryOk)}");
            Console.WriteLine($"  game {playMb:0} MB resident at most while playing the first level, bare window {Support.Median(bareMemory):0} MB");
            ok &= startOk && memoryOk;
            ok &= NativeFloor.Run();
        }

        // Placing, as the game does it: the autopilot plays the catalogue over and over, in this process with the
        // preferences in memory, and each frame that places a level is timed.
        var place = PlacingFrames(content, frames: 60_000);
        double p95 = Support.Percentile(place, 0.95);
        bool placeOk = p95 <= PlaceGoalMs;
        Console.WriteLine($"placing a level: {p95:0.0} ms at p95 (goal {PlaceGoalMs:0} ms) {Support.Verdict(placeOk)}");
        Console.WriteLine($"  the whole frame that places it, {place.Count} levels placed: median {Support.Median(place):0.0} ms, largest {place.DefaultIfEmpty(0).Max():0.0} ms");
        // The same frames in the game's executables, which save the progress and send analytics then (written behind the frame).
        foreach (var (name, exe) in new[] { ("JIT", Runs.Game), ("native", NativeFloor.Native) })
        {
            if (!File.Exists(exe))
                continue;
            var (headless, _) = Runs.PlayGame(exe, dir, "placing-" + name, ["--headless", "--frames", "60000"]);
            var withSaves = new List<double>();
            for (int i = 0; i < headless.flags.Length; i++)
            {
                if ((headless.flags[i] & RunStats.PlacedLevel) != 0)
                    withSaves.Add(headless.updateMs[i]);
            }
            Console.WriteLine($"  in the {name} executable, with its saves: median {Support.Median(withSaves):0.0} ms, p95 {Support.Percentile(withSaves, 0.95):0.0} ms, largest {withSaves.DefaultIfEmpty(0).Max():0.0} ms over {withSaves.Count}");
        }
        return ok && placeOk;
    }
}
