using System.Globalization;

namespace RushLane.Bench;

/// <summary>
/// Figure 1: the game playing the first level with the autopilot in the real window, against the bare
/// replay of frames it recorded (one in 30 of the same stretch), in turns A B A B …. Both draw as fast as
/// they can; the game advances 1/60 s a frame. The machine's speed drifts between minutes, so each turn's
/// ratio is taken side by side and the figure is the median of the turns' ratios.
/// </summary>
internal static class FrameTime
{
    public const double MedianGoal = 1.2, P95Goal = 1.3;
    /// <summary>What the look may cost over the first look, median against median.</summary>
    public const double LookGoal = 1.3;
    private const int GameFrames = 900;
    private const int Turns = 4;
    /// <summary>The menu, the level's start and the JIT's warm-up are left out.</summary>
    private const int GameSkip = 240;
    private const int ReplayFrames = 600;
    private const int ReplaySkip = 120;

    public static bool Run(string content)
    {
        if (!Runs.HaveDisplay("frame time"))
            return false;
        var dir = Runs.Scratch("frame-time");
        var recording = Path.Combine(dir, "frames.rldraw");
        var gamePicture = Path.Combine(dir, "game.png");
        var replayPicture = Path.Combine(dir, "replay.png");
        Runs.PlayGame(dir, "record", ["--frame-rate", "60", "--frames", Num(GameFrames), "--record-frames", recording, "--screenshot", gamePicture]);
        Runs.Run(Runs.Replay, [recording, "--content", content, "--frames", "30", "--screenshot", replayPicture]);
        Runs.Run(Runs.Replay, ["--compare", gamePicture, replayPicture], out var differ);

        var game = new List<double>();
        var replay = new List<double>();
        var medians = new List<double>();
        var memory = new List<(double game, double replay)>();
        var p95s = new List<double>();
        // The first look's frames, recorded from the same level before the look was reworked.
        var firstLook = Path.Combine(Runs.Root, "bench/baseline/first-look.rldraw.gz");
        var lookRatios = new List<double>();
        var firstLookAll = new List<double>();
        for (int turn = 0; turn < Turns; turn++)
        {
            var (a, _) = Runs.PlayGame(dir, $"game{turn}", ["--frame-rate", "60", "--frames", Num(GameFrames)]);
            var gameTurn = new List<double>();
            for (int i = GameSkip; i < a.ms.Length; i++)
            {
                if (a.IsInLevel(i))
                    gameTurn.Add(a.ms[i]);
            }
            var statsB = Path.Combine(dir, $"replay{turn}.json");
            Runs.Run(Runs.Replay, [recording, "--content", content, "--frames", Num(ReplayFrames), "--stats", statsB]);
            var b = Runs.Read(statsB);
            memory.Add((a.peakResidentKilobytes / 1024.0, b.peakResidentKilobytes / 1024.0));
            var replayTurn = b.ms.Skip(ReplaySkip).Select(v => (double)v).ToList();
            game.AddRange(gameTurn);
            replay.AddRange(replayTurn);
            medians.Add(Support.Median(gameTurn) / Support.Median(replayTurn));
            p95s.Add(Support.Percentile(gameTurn, 0.95) / Support.Percentile(replayTurn, 0.95));
            var statsC = Path.Combine(dir, $"first-look{turn}.json");
            Runs.Run(Runs.Replay, [firstLook, "--content", content, "--frames", Num(ReplayFrames), "--first-look", "--stats", statsC]);
            var c = Runs.Read(statsC).ms.Skip(ReplaySkip).Select(v => (double)v).ToList();
            firstLookAll.AddRange(c);
            lookRatios.Add(Support.Median(gameTurn) / Support.Median(c));
        }
        double gm = Support.Median(game), g95 = Support.Percentile(game, 0.95);
        double rm = Support.Median(replay), r95 = Support.Percentile(replay, 0.95);
        double median = Support.Median(medians), p95 = Support.Median(p95s);
        double look = Support.Median(lookRatios);
        bool ok = median <= MedianGoal && p95 <= P95Goal;
        Console.WriteLine($"frame time: median {median:0.00} x, p95 {p95:0.00} x the bare replay (goal {MedianGoal:0.0} x, {P95Goal:0.0} x) {Support.Verdict(ok)}");
        Console.WriteLine($"  game {gm:0.0} ms median, {g95:0.0} ms p95 over {game.Count} frames; replay {rm:0.0} ms, {r95:0.0} ms over {replay.Count}; " +
            $"ratios per turn: median {List(medians)}, p95 {List(p95s)}; the replay's picture differs from the game's in {differ.Trim()} % of pixels");
        Console.WriteLine($"  peak resident memory: game {Support.Median(memory.Select(m => m.game).ToList()):0} MB, the replay of its frames (same fonts, shader, meshes) {Support.Median(memory.Select(m => m.replay).ToList()):0} MB");
        Console.WriteLine($"look cost: median {look:0.00} x a replay of the first look (goal {LookGoal:0.0} x) {Support.Verdict(look <= LookGoal)}");
        Console.WriteLine($"  first look replayed {Support.Median(firstLookAll):0.0} ms median over {firstLookAll.Count} frames; ratios per turn {List(lookRatios)}");
        return ok && look <= LookGoal;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string List(List<double> values) => string.Join(" ", values.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)));
}
