/*
 * Checks four upper limits on the cost of drawing the first level, in two stages. One run with
 * Mesa's HUD switched on supplies the triangle, pixel-shader and draw-call counts; PerFrame turns
 * each HUD dump into an array indexed like the run's own frames, so that the same in-level filter
 * applies to both. Separate runs without the HUD then alternate with replays of the baseline to
 * give the frame-time ratio. Run returns true only if all four limits hold.
 */
using System.Globalization;
using System.IO.Compression;

namespace RushLane.Bench;

/// <summary>
/// What a frame of the first level asks of the GPU, with the autopilot in the real 540 × 960 window: the
/// draw calls the host counts, the triangles and pixel-shader invocations Mesa's own counters give per
/// frame (its HUD dumping each query once a frame), and the frame time against the bare replay of the
/// first look's frames (kept in bench/baseline, recorded before the drawing was trimmed), turn by turn.
/// </summary>
internal static class DrawLoad
{
    public const int TriangleGoal = 30_000, DrawCallGoal = 150;
    /// <summary>
    /// The first is a multiple of the view's pixel count, the second a ratio to the replay: 0.5
    /// lets the game take at most half the replay's frame time.
    /// </summary>
    public const double ShadedPerPixelGoal = 3.0, FrameTimeGoal = 0.5;
    private const int Width = 540, Height = 960;
    private const int GameFrames = 900;
    /// <summary>
    /// At 1/60 s a frame this drops the first 4 s of a 15 s run and leaves at most 660 frames,
    /// fewer once those outside the level are filtered out.
    /// </summary>
    private const int GameSkip = 240;
    private const int ReplayFrames = 600;
    private const int ReplaySkip = 120;
    private const int Turns = 3;

    public static bool Run(string content)
    {
        // No display counts as a failed check, not as a pass.
        if (!Runs.HaveDisplay("draw load"))
            return false;
        var dir = Runs.Scratch("draw-load");
        var hud = Path.Combine(dir, "hud");
        Directory.CreateDirectory(hud);
        // Emptying the directory means that a dump found after the run was written by it, and that
        // PerFrame's missing-file check can't be satisfied by an older one.
        foreach (var old in Directory.GetFiles(hud))
            File.Delete(old);
        var env = new Dictionary<string, string>
        {
            ["GALLIUM_HUD"] = "simple,primitives-generated,ps-invocations",
            ["GALLIUM_HUD_PERIOD"] = "0",
            ["GALLIUM_HUD_DUMP_DIR"] = hud,
        };
        var (counted, _) = Runs.PlayGame(dir, "counted", ["--frame-rate", "60", "--frames", Num(GameFrames)], env);
        // These are indices into the run's arrays, used below for the HUD values and draw calls
        // alike. The clamp to zero matters for a run shorter than GameSkip, since Enumerable.Range
        // throws on a negative count.
        var inLevel = Enumerable.Range(GameSkip, Math.Max(counted.ms.Length - GameSkip, 0)).Where(counted.IsInLevel).ToList();
        var primitives = PerFrame(Path.Combine(hud, "primitives_generated"), counted.ms.Length);
        var shaded = PerFrame(Path.Combine(hud, "ps_invocations"), counted.ms.Length);
        double triangles = Support.Median(inLevel.Select(i => primitives[i]).ToList());
        // The view has 518,400 pixels, so 1,555,200 invocations in a frame come to exactly 3.0,
        // the highest value that passes.
        double perPixel = Support.Median(inLevel.Select(i => shaded[i]).ToList()) / (Width * (double)Height);
        double calls = Support.Median(inLevel.Select(i => (double)counted.drawCalls[i]).ToList());

        var baseline = Path.Combine(dir, "first-look.rldraw");
        // Both streams are closed when this block ends, so the unpacked file is complete before a
        // replay process opens it.
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Runs.Root, "bench/baseline/first-look.rldraw.gz")), CompressionMode.Decompress))
        using (var output = File.Create(baseline))
            gz.CopyTo(output);
        var ratios = new List<double>();
        var game = new List<double>();
        var replay = new List<double>();
        for (int turn = 0; turn < Turns; turn++)
        {
            // No HUD variables are passed here, so the timed runs don't carry the cost of the
            // counters.
            var (a, _) = Runs.PlayGame(dir, $"game{turn}", ["--frame-rate", "60", "--frames", Num(GameFrames)]);
            var gameTurn = Enumerable.Range(GameSkip, Math.Max(a.ms.Length - GameSkip, 0)).Where(a.IsInLevel).Select(i => (double)a.ms[i]).ToList();
            var statsB = Path.Combine(dir, $"replay{turn}.json");
            Runs.Run(Runs.Replay, [baseline, "--content", content, "--frames", Num(ReplayFrames), "--first-look", "--stats", statsB]);
            var replayTurn = Runs.Read(statsB).ms.Skip(ReplaySkip).Select(v => (double)v).ToList();
            game.AddRange(gameTurn);
            replay.AddRange(replayTurn);
            // The verdict rests on the median of these per-turn ratios: 0.42, 0.45 and 0.70 give
            // 0.45, so one disturbed turn doesn't decide it. The pooled game and replay lists only
            // feed the printed context.
            ratios.Add(Support.Median(gameTurn) / Support.Median(replayTurn));
        }
        double ratio = Support.Median(ratios);

        bool trianglesOk = triangles <= TriangleGoal, shadedOk = perPixel <= ShadedPerPixelGoal, callsOk = calls <= DrawCallGoal, timeOk = ratio <= FrameTimeGoal;
        Console.WriteLine($"draw load: {triangles:0} triangles/frame (goal {TriangleGoal}) {Support.Verdict(trianglesOk)}; " +
            $"{perPixel:0.00} pixel-shader invocations per view pixel (goal {ShadedPerPixelGoal:0.0}) {Support.Verdict(shadedOk)}; " +
            $"{calls:0} draw calls/frame (goal {DrawCallGoal}) {Support.Verdict(callsOk)}; " +
            $"frame time {ratio:0.00} x the first look's bare replay (goal {FrameTimeGoal:0.0} x) {Support.Verdict(timeOk)}");
        Console.WriteLine($"  medians over {inLevel.Count} frames of the first level at {Width} x {Height}; triangles and invocations from Mesa's " +
            $"primitives-generated and ps-invocations (every pass), draw calls counted by the host; game {Support.Median(game):0.00} ms, " +
            $"replay {Support.Median(replay):0.00} ms; ratios per turn {string.Join(" ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
        return trianglesOk && shadedOk && callsOk && timeOk;
    }

    /// <summary>A HUD dump, one value a presented frame, lined up with the run's frames from its end (the first frame has none).</summary>
    private static double[] PerFrame(string path, int frames)
    {
        var values = File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray()
            : throw new InvalidOperationException($"Mesa wrote no '{Path.GetFileName(path)}' (the software renderer's HUD is needed)");
        var perFrame = new double[frames];
        // With 900 frames and 899 values the shift is 1: frame 0 gets NaN, frame 1 gets values[0]
        // and frame 899 gets values[898]. With more values than frames the shift is negative and
        // the earliest values are dropped.
        int shift = frames - values.Length;
        for (int i = 0; i < frames; i++)
        {
            int k = i - shift;
            // NaN marks a frame without a value, where zero would pass for a real count. The
            // caller starts at frame 240, so it meets one only if more than 240 values are
            // missing.
            perFrame[i] = k >= 0 && k < values.Length ? values[k] : double.NaN;
        }
        return perFrame;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
