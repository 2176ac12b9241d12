/*
 * Plays the game twice through Runs.PlayGame, headless and then in a window, and has Measure
 * reduce each run's per-frame counters to a Report. Run succeeds when both reports show zero bytes
 * per frame and no collection during levels, so without a display it returns false. Measure throws
 * when a run holds too few usable frames, and no verdict is printed then.
 */
using System.Globalization;

namespace RushLane.Bench;

/// <summary>
/// Figure 2: managed bytes allocated per frame over 10,000 frames of autopilot play after a warm-up,
/// leaving out the frames that place a level; headless and in the window. Also: collections while a level is played.
/// </summary>
internal static class Allocations
{
    private const int Measured = 10_000;

    public static bool Run(string content)
    {
        var dir = Runs.Scratch("allocations");
        // Of these 16,000 frames, 4,000 are warm-up, 10,000 are measured and 2,000 are spare, to
        // make up for the level-placing frames that Measure passes over.
        var (headless, _) = Runs.PlayGame(dir, "headless", ["--headless", "--frames", Num(4_000 + Measured + 2_000)]);
        var h = Measure(headless, skip: 4_000);
        Report? w = null;
        if (Runs.HaveDisplay("allocations (window)"))
        {
            var (window, _) = Runs.PlayGame(dir, "window", ["--frame-rate", "60", "--frames", Num(600 + Measured + 600)]);
            w = Measure(window, skip: 600);
        }
        // The test against zero is exact: a single 24-byte allocation in 10,000 frames gives
        // 0.0024, which prints as 0.0 but still fails. A null w does not match the pattern.
        bool ok = h.bytesPerFrame == 0 && h.levelCollections == 0 && w is { bytesPerFrame: 0, levelCollections: 0 };
        var windowText = w == null ? "no window" : $"{w.bytesPerFrame:0.0} B/frame in the window";
        Console.WriteLine($"allocations: {h.bytesPerFrame:0.0} B/frame headless, {windowText}, " +
            $"{h.levelCollections + (w?.levelCollections ?? 0)} collections during levels (goal 0 B/frame, no collection) {Support.Verdict(ok)}");
        foreach (var (name, r) in new[] { ("headless", h), ("window", w) })
        {
            if (r == null)
                continue;
            Console.WriteLine($"  {name}: {r.frames} frames, {r.allocating} of them allocated (median {r.eventMedian} B, p95 {r.eventP95} B, " +
                $"largest {r.largest} B, {r.overFewHundred} over {FewHundred} B); " +
                $"{r.levelBytesPerFrame:0.0} B/frame counting level play only; {r.collections} collections in all");
        }
        return ok;
    }

    // What a play event may cost: the frames that allocate are the ones with an event in them.
    private const int FewHundred = 512;

    private sealed record Report(int frames, double bytesPerFrame, int allocating, long eventMedian, long eventP95, long largest, int overFewHundred,
        double levelBytesPerFrame, int levelCollections, int collections);

    private static Report Measure(RunStats s, int skip)
    {
        long bytes = 0, levelBytes = 0, largest = 0;
        int frames = 0, levelFrames = 0, allocating = 0, levelCollections = 0;
        int first = -1, last = -1;
        var events = new List<double>();
        // The limit is on counted frames, not on the index, so each frame passed over extends the
        // stretch by one.
        for (int i = skip; i < s.bytes.Length && frames < Measured; i++)
        {
            if ((s.flags[i] & RunStats.PlacedLevel) != 0)
                continue;
            first = first < 0 ? i : first;
            last = i;
            frames++;
            bytes += s.bytes[i];
            largest = Math.Max(largest, s.bytes[i]);
            if (s.bytes[i] != 0)
            {
                allocating++;
                events.Add(s.bytes[i]);
            }
            if (s.IsInLevel(i))
            {
                levelFrames++;
                levelBytes += s.bytes[i];
                // The counter is a running total, so the difference is what this frame added.
                // Requiring the previous frame to be in a level too leaves out collections made on
                // the way in.
                if (i > 0 && s.IsInLevel(i - 1))
                    levelCollections += s.collections[i] - s.collections[i - 1];
            }
        }
        if (frames < Measured)
            throw new InvalidOperationException($"only {frames} frames to measure");
        // Taken over the allocating frames alone: if three frames allocated 40, 80 and 900 bytes,
        // the median is 80 even though nearly all frames allocated nothing.
        long Event(double q) => events.Count == 0 ? 0 : (long)Support.Percentile(events, q);
        // The check above guarantees that first and last are set. Their difference includes
        // collections in passed-over frames between them, so it can exceed levelCollections.
        return new Report(frames, bytes / (double)frames, allocating, Event(0.5), Event(0.95), largest, events.Count(b => b > FewHundred),
            levelFrames > 0 ? levelBytes / (double)levelFrames : 0,
            levelCollections, s.collections[last] - s.collections[first]);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
