using System.Diagnostics;

namespace RushLane.Bench;

/// <summary>
/// A short form of the speed, placing and allocation figures for CI, with bounds loose enough for a busy machine
/// (about twice each goal): a regression of the size that once landed unnoticed fails the run.
/// </summary>
internal static class Quick
{
    public const double HeadlessBound = 2 * HeadlessSpeed.Goal, PlaceBoundMs = 2 * Startup.PlaceGoalMs;
    /// <summary>
    /// Steady frames allocate nothing; the play events (a few hundred bytes each) and the result screens' count-up
    /// make the mean about 5 B a frame. A closure or a boxed enumerator in every frame is 24 B or more: that fails.
    /// </summary>
    public const double BytesBound = 16;

    public static bool Run(string content)
    {
        var watch = Stopwatch.StartNew();
        double ratio = HeadlessSpeed.Measure(content, rounds: 2, warmSeconds: 2);
        bool headlessOk = ratio <= HeadlessBound;
        Console.WriteLine($"quick headless speed: {ratio:0.00} x bare physics per step (bound {HeadlessBound:0.0} x) {Support.Verdict(headlessOk)}");

        var place = Startup.PlacingFrames(content, frames: 60_000);
        double p95 = Support.Percentile(place, 0.95);
        bool placeOk = p95 <= PlaceBoundMs;
        Console.WriteLine($"quick placing a level: {p95:0.0} ms at p95 over {place.Count} placements, in process (bound {PlaceBoundMs:0} ms) {Support.Verdict(placeOk)}");
        Console.WriteLine($"  each: {string.Join(" ", place.Select(ms => ms.ToString("0.0")))} ms");

        var dir = Runs.Scratch("quick");
        var (run, _) = Runs.PlayGame(dir, "quick", ["--headless", "--frames", "30000"]);
        var saved = new List<double>();
        long bytes = 0;
        int frames = 0;
        for (int i = 0; i < run.flags.Length; i++)
        {
            if ((run.flags[i] & RunStats.PlacedLevel) != 0)
                saved.Add(run.updateMs[i]);
            else if (i >= 4_000)
            {
                bytes += run.bytes[i];
                frames++;
            }
        }
        // A handful of placements, the first ones still compiled as they run: the median is the steady figure.
        double savedMedian = Support.Median(saved);
        bool savedOk = savedMedian <= PlaceBoundMs;
        Console.WriteLine($"quick placing a level: {savedMedian:0.0} ms median over {saved.Count} placements, in the executable with its saves (bound {PlaceBoundMs:0} ms) {Support.Verdict(savedOk)}");
        Console.WriteLine($"  each: {string.Join(" ", saved.Select(ms => ms.ToString("0.0")))} ms");
        double perFrame = bytes / (double)Math.Max(frames, 1);
        bool bytesOk = perFrame <= BytesBound;
        Console.WriteLine($"quick allocations: {perFrame:0.0} B/frame over {frames} frames headless, placing left out (bound {BytesBound:0} B) {Support.Verdict(bytesOk)}");
        Console.WriteLine($"  {watch.Elapsed.TotalSeconds:0} s in all");
        return headlessOk && placeOk && savedOk && bytesOk;
    }
}
