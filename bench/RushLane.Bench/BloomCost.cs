using System.Globalization;

namespace RushLane.Bench;

/// <summary>
/// What the bloom switch costs, in the real 540 × 960 window over the first level with the autopilot: the
/// game with its default options against the game with bloom on, in turns A B A B …, both counted by
/// Mesa's HUD (pixel-shader invocations per frame) and the host (draw calls). The glow's own passes run at
/// a quarter of the view's size each way; the one pass over the whole view is what the goal allows.
/// </summary>
internal static class BloomCost
{
    /// <summary>One full-screen pass, and the cut-out and two blur passes at a sixteenth of the pixels.</summary>
    public const double ShadedPerPixelGoal = 1.25;
    public const int DrawCallGoal = 4;
    private const int Width = 540, Height = 960;
    private const int GameFrames = 900;
    private const int GameSkip = 240;
    private const int Turns = 3;

    public static bool Run()
    {
        if (!Runs.HaveDisplay("bloom cost"))
            return false;
        var dir = Runs.Scratch("bloom-cost");
        var ratios = new List<double>();
        var shaded = new List<double>();
        var calls = new List<double>();
        var times = new List<(double off, double on)>();
        var bytes = new List<(double off, double on)>();
        for (int turn = 0; turn < Turns; turn++)
        {
            var off = Play(dir, $"off{turn}", bloom: false);
            var on = Play(dir, $"on{turn}", bloom: true);
            ratios.Add(on.ms / off.ms);
            shaded.Add((on.shaded - off.shaded) / (Width * (double)Height));
            calls.Add(on.calls - off.calls);
            times.Add((off.ms, on.ms));
            bytes.Add((off.bytes, on.bytes));
        }
        double perPixel = Support.Median(shaded), moreCalls = Support.Median(calls), ratio = Support.Median(ratios);
        bool ok = perPixel <= ShadedPerPixelGoal && moreCalls <= DrawCallGoal;
        Console.WriteLine($"bloom cost: +{perPixel:0.00} pixel-shader invocations per view pixel (goal {ShadedPerPixelGoal:0.00}), " +
            $"+{moreCalls:0} draw calls/frame (goal {DrawCallGoal}) {Support.Verdict(ok)}; frame time {ratio:0.00} x with bloom off");
        Console.WriteLine($"  medians over the first level at {Width} x {Height}, bloom on against the default options turn by turn; " +
            $"frame times per turn (off/on ms) {string.Join(" ", times.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.off:0.0}/{t.on:0.0}")))}; " +
            $"allocated {bytes.Average(b => b.off):0.0} B/frame off, {bytes.Average(b => b.on):0.0} B/frame on");
        return ok;
    }

    /// <summary>One counted run: median frame time, pixel-shader invocations and draw calls, and mean bytes allocated, of the frames in the level.</summary>
    private static (double ms, double shaded, double calls, double bytes) Play(string dir, string name, bool bloom)
    {
        var data = Path.Combine(dir, name + "-data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), bloom ? """{ "bloom": true }""" : "{}");
        var hud = Path.Combine(dir, name + "-hud");
        Directory.CreateDirectory(hud);
        foreach (var old in Directory.GetFiles(hud))
            File.Delete(old);
        var env = new Dictionary<string, string>
        {
            ["GALLIUM_HUD"] = "simple,ps-invocations",
            ["GALLIUM_HUD_PERIOD"] = "0",
            ["GALLIUM_HUD_DUMP_DIR"] = hud,
        };
        var (run, _) = Runs.PlayGame(dir, name, ["--frame-rate", "60", "--frames", GameFrames.ToString(CultureInfo.InvariantCulture)], env);
        var frames = Enumerable.Range(GameSkip, Math.Max(run.ms.Length - GameSkip, 0)).Where(run.IsInLevel).ToList();
        var values = File.ReadAllLines(Path.Combine(hud, "ps_invocations")).Where(l => l.Length > 0)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        // One value a presented frame, lined up with the run's frames from its end (the first frame has none).
        int shift = run.ms.Length - values.Length;
        var shaded = frames.Where(i => i - shift >= 0 && i - shift < values.Length).Select(i => values[i - shift]).ToList();
        return (Support.Median(frames.Select(i => (double)run.ms[i]).ToList()), Support.Median(shaded),
            Support.Median(frames.Select(i => (double)run.drawCalls[i]).ToList()), frames.Count == 0 ? 0 : frames.Average(i => (double)run.bytes[i]));
    }
}
