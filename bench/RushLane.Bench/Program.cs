/*
 * Selects measurements by the first command-line argument, runs them in a fixed order and turns
 * their verdicts into the exit code: 0 when they all pass, 1 when one falls short, 2 for an
 * unknown name. Without an argument it runs "all", which leaves out "probe", "quick" and
 * "frameloop"; those run only when named. Main finds the content folder once and hands its path to
 * the figures that need it. The frame-loop figure lives here too and drives a bare engine scene
 * with small looping behaviours.
 */
using System.Diagnostics;
using RushLane.Engine;

namespace RushLane.Bench;

/// <summary>Headless measurements; each prints "figure: measured (goal …) ok|short".</summary>
public static class Program
{
    /// <summary>
    /// Must agree with the tests in Main: a name listed here without a matching test would be
    /// accepted, run nothing and exit with 0.
    /// </summary>
    private static readonly string[] s_figures = ["frame-time", "allocations", "headless", "startup", "smooth", "draw", "bloom", "frameloop", "probe", "quick"];

    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "-h" or "--help" || (which != "all" && !s_figures.Contains(which)))
        {
            var error = which is "-h" or "--help" ? Console.Out : Console.Error;
            error.WriteLine($"usage: RushLane.Bench [all|{string.Join("|", s_figures)}]");
            return which is "-h" or "--help" ? 0 : 2;
        }
        string content = Support.FindContent();
        bool ok = true;
        // The &= operator calls its right side even when ok is already false, so one short figure
        // does not keep the later ones from running.
        if (which is "all" or "frame-time")
            ok &= FrameTime.Run(content);
        if (which is "all" or "allocations")
            ok &= Allocations.Run(content);
        if (which is "all" or "headless")
            ok &= HeadlessSpeed.Run(content, rounds: 4);
        if (which is "all" or "startup")
            ok &= Startup.Run(content);
        if (which is "all" or "smooth")
            ok &= Smooth.Run(content);
        if (which is "all" or "draw")
            ok &= DrawLoad.Run(content);
        if (which is "all" or "bloom")
            ok &= BloomCost.Run();
        // FrameProbe, ScreenProbe and SaveProbe return nothing and PlacingProbe returns true, so
        // "probe" exits with 0 unless something throws.
        if (which is "probe")
            FrameProbe.Run(content);
        if (which is "probe")
            ok &= PlacingProbe.Run(content);
        if (which is "probe")
            ScreenProbe.Run(content);
        if (which is "probe")
            SaveProbe.Run(content);
        if (which is "quick")
            ok &= Quick.Run(content);
        if (which is "frameloop")
            ok &= FrameLoop();
        return ok ? 0 : 1;
    }

    private sealed class Cycler : Behaviour
    {
        public override void OnFirstFrame() => StartRoutine(Cycle());

        private static IEnumerator<Wait> Cycle()
        {
            // The loop never ends, so each behaviour keeps one enumerator for the whole run and no
            // routine is restarted during the measurement. The 0.05 s wait equals three frames at
            // the 1/60 s step used below.
            while (true)
            {
                yield return Wait.NextPhysicsStep;
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.05f);
            }
        }
    }

    /// <summary>Ten behaviours, each with a routine waiting on physics steps, end of frame and seconds in turn.</summary>
    private static bool FrameLoop()
    {
        using var scene = new Scene();
        for (int i = 0; i < 10; i++)
            scene.CreateObject("b" + i).AddComponent<Cycler>();
        const float dt = 1f / 60f;
        // Warm-up long enough for the JIT to finish tiering.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3)
            scene.Frame(dt);
        const int frames = 10_000;
        int gcBefore = GC.CollectionCount(0);
        // The baseline is read after the warm-up, so what the scene's set-up and the first three
        // seconds allocate is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            scene.Frame(dt);
        sw.Stop();
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        double fps = frames / sw.Elapsed.TotalSeconds;
        // The test is exact, though the printed number is rounded: 24 bytes over the 10,000 frames
        // make 0.0024 B/frame, which prints as 0 and still comes out short.
        bool ok = bytesPerFrame == 0;
        Console.WriteLine($"frameloop allocations: {bytesPerFrame:0.##} B/frame (goal 0) {(ok ? "ok" : "short")}");
        Console.WriteLine($"frameloop speed: {fps:0} frames/s headless, {GC.CollectionCount(0) - gcBefore} gen-0 collections (context)");
        return ok;
    }
}
