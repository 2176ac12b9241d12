/*
 * Measures where time and memory go inside the running game and prints the figures without judging
 * them against a goal. Each probe starts its own session with the same seed, repeats the work, and
 * reads a clock or the thread's allocation counter around each piece. Early repeats carry the cost
 * of compiling code and growing buffers, so the placing, screen and save probes report just the
 * later ones, while the frame probe prints each pass. The probes reach the game through
 * process-wide statics such as SceneController.Instance, Preferences and Plugins.Analytics, so run
 * them one after another, not side by side.
 */
using System.Diagnostics;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Platform;

namespace RushLane.Bench;

/// <summary>Where placing goes (context, no goal): each level's clone, the autopilot's course, and the old level's removal, warm.</summary>
internal static class PlacingProbe
{
    /// <summary>
    /// The result is true whatever the timings are, so slow placing cannot change the bench's exit
    /// code; only an exception can.
    /// </summary>
    public static bool Run(string content)
    {
        Support.Silence();
        var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7, Autoplay = true });
        var templates = session.Content.levels;
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var t in templates)
            {
                long t0 = Stopwatch.GetTimestamp();
                var clone = t.Clone();
                double clone_ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var level = clone.GetComponent<Level>()!;
                t0 = Stopwatch.GetTimestamp();
                var course = new Game.Autoplay.Course(level, 0.5f, new Game.Autoplay.CourseGrid.Storage());
                double course_ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                int objects = 0;
                // Counts the root as well as its descendants, so a clone with two childless
                // children gives 3. The walk runs after course_ms is taken and before t0 is reset,
                // which keeps it out of the timings.
                void Count(SceneObject o) { objects++; foreach (var c in o.Children) Count(c); }
                Count(clone);
                t0 = Stopwatch.GetTimestamp();
                clone.Destroy();
                // The span takes in a whole zero-length frame of the session's scene, so the
                // printed figure is the Destroy call plus whatever else that frame does.
                session.Scene.Frame(0f);
                double destroy_ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Passes 0 and 1 run the same code unprinted, so the third pass shows times with
                // less compilation in them.
                if (pass == 2)
                    Console.WriteLine($"{t.name}: clone {clone_ms:0.00} ms, course {course_ms:0.00} ms, destroy+frame {destroy_ms:0.00} ms, {objects} objects");
            }
        }
        return true;
    }
}

/// <summary>Where headless time goes (context, no goal): the autopilot's part of each physics step against the game's frames.</summary>
internal static class FrameProbe
{
    public static void Run(string content)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            Support.Silence();
            var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7, Autoplay = false });
            // The session starts with Autoplay off and this pilot is called by hand before each
            // frame, so that its time can be told apart from the frame's.
            var pilot = new Game.Autoplay.Autopilot();
            var scene = session.Scene;
            scene.Interpolation.Enabled = false;
            int count = session.Content.levels.Count;
            double pilotS = 0, frameS = 0, placeS = 0;
            object? placed = null;
            long steps0 = scene.PhysicsStepCount;
            // Stops when as many finishes are recorded as there are levels. The other limit allows
            // 120 simulated seconds per level at 60 frames a second: ten levels give at most
            // 72,000 frames, so a stuck run still ends.
            for (int frame = 0; frame < count * 60 * 120 && session.Finishes.Count < count; frame++)
            {
                // The counters are read before t0, so reading them does not add to the autopilot's
                // time.
                long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                int gc0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                pilot.BeforeFrame(scene, 1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                session.Frame(1f / 60f);
                long t2 = Stopwatch.GetTimestamp();
                var level = SceneController.Instance?.currentLevel;
                // A frame places a level when the current level is a different object from the one
                // seen after the previous frame. Because placed starts as null, the first level
                // seen counts too, and so does a level that returns after a frame without one.
                bool place = level != null && !ReferenceEquals(level, placed);
                placed = level;
                pilotS += (t1 - t0) / (double)Stopwatch.Frequency;
                if (place && pass == 0)
                {
                    // Collections and compiled methods are counted from before the autopilot's
                    // call, while the milliseconds cover session.Frame alone. Printing comes after
                    // t2, outside the timings.
                    Console.WriteLine($"  placing frame {(t2 - t1) * 1000.0 / Stopwatch.Frequency:0.00} ms, {GC.CollectionCount(0) - gc0} collections, " +
                        $"{System.Runtime.JitInfo.GetCompiledMethodCount(true) - jit0} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime(true) - jitTime0).TotalMilliseconds:0.00} ms, {level!.Object.name}");
                }
                if (place)
                    placeS += (t2 - t1) / (double)Stopwatch.Frequency;
                else
                    frameS += (t2 - t1) / (double)Stopwatch.Frequency;
            }
            long steps = scene.PhysicsStepCount - steps0;
            // All three totals are divided by the physics steps of the whole pass, not by their
            // own number of frames, so they can be added up: 0.6 s over 60,000 steps prints as
            // 10.0 us.
            Console.WriteLine($"pass {pass}: {steps} steps; per step: autopilot {pilotS * 1e6 / steps:0.0} us, frames {frameS * 1e6 / steps:0.0} us, placing frames {placeS * 1e6 / steps:0.0} us");
            scene.Quit();
        }
    }
}

/// <summary>What showing each screen allocates (context, no goal), warm: its hidden trees have served before.</summary>
internal static class ScreenProbe
{
    public static void Run(string content)
    {
        Support.Silence();
        var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7 });
        session.Frame(1f / 60f);
        var ui = Game.Screens.UIManager.Instance!;
        foreach (var type in Enum.GetValues<Game.Screens.EUIType>())
        {
            // Each screen is shown six times in a row and only the sixth is printed; the five
            // before it do the warming.
            for (int i = 0; i < 6; i++)
            {
                // The counter is a running total for this thread, so differences give the cost: b1
                // ends the ShowWindow span and begins the frame's.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ui.ShowWindow(type);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                session.Frame(1f / 60f);
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                if (i == 5)
                    Console.WriteLine($"{type}: ShowWindow {b1 - b0} B, the next frame {b2 - b1} B");
            }
        }
    }
}

/// <summary>
/// What the play events that reach the disk allocate on the main thread (context, no goal), warm: the progress
/// save and each analytics event, into a scratch data folder with the host's write-behind threads.
/// </summary>
internal static class SaveProbe
{
    public static void Run(string content)
    {
        Support.Silence();
        var folder = Runs.Scratch("save-probe");
        var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7 });
        session.Frame(1f / 60f);
        // From here the preferences use the scratch folder, and the analytics client below is
        // given the same one. Both must be in place before the first timed action.
        Preferences.Open(folder);
        var outbox = new Game.Analytics.OutboxAnalyticsClient(folder) { WriteBehind = true };
        Plugins.Analytics = outbox;
        Preferences.WriteBehind = true;
        // Each action runs many times in a row. Raising the points before saving means that no two
        // progress saves are made with the same total.
        var events = new (string name, Action act)[]
        {
            ("progress save", () => { Game.Flow.GameManager.points++; Game.Flow.GameManager.Save(); Preferences.FlushIfDirty(); }),
            ("level_start", Game.Analytics.Analytics.LevelStart),
            ("level_finish", () => Game.Analytics.Analytics.LevelFinish("win")),
            // Sent with the next level's start in the game; sent here so that the buffer does not grow.
            ("memory_size", () => { Game.Analytics.Analytics.MemorySize(); Plugins.Analytics.SendBufferedEvents(); }),
        };
        var line = new System.Text.StringBuilder("save and analytics, bytes on the main thread:");
        foreach (var (name, act) in events)
        {
            // The largest of the warm calls: the buffers have grown in the first ones.
            long most = 0;
            // Calls 0 to 9 run uncounted; calls 10 to 19 compete for the maximum, so nine calls of
            // 120 B and one of 160 B print 160 B.
            for (int i = 0; i < 20; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                act();
                if (i >= 10)
                    most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - b0);
                // Waiting comes after the counter is read, so it costs the figure nothing, and it
                // lets one call's writes end before the next call starts.
                Preferences.WaitForWrites();
                outbox.WaitForWrites();
            }
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {name} {most} B,");
        }
        Console.WriteLine(line.ToString().TrimEnd(','));
        // The setting is static and would otherwise stay on for whatever runs next in this
        // process.
        Preferences.WriteBehind = false;
        Support.Silence();
    }
}
