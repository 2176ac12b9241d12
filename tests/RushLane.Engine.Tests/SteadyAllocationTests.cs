/*
 * Checks that repeated actions allocate no managed memory once they have run a few times. Prepare
 * builds a small Root/Arm/Hand tree and returns one closure for the named moment. The theory runs
 * that closure unmeasured first, then compares the thread's allocation counter around further
 * runs. Setup belongs in Prepare, outside the returned closure, or its allocations would be
 * counted.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

/// <summary>Moments the game repeats at play events: once warmed up, they allocate nothing.</summary>
public class SteadyAllocationTests : SceneTest
{
    private sealed class Pinger : Behaviour
    {
        public int pings;
        public void Ping() => pings++;
    }

    public static TheoryData<string> Moments => ["delayed call", "animator trigger and transition", "path lookup"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void AWarmedUpMomentAllocatesNothing(string moment)
    {
        var run = Prepare(moment);
        // Five unmeasured runs let one-time costs such as JIT work, caches and list growth happen
        // before the counter is read.
        for (int i = 0; i < 5; i++)
            run();
        // The counter covers this thread alone, so work on other threads does not show in the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private Action Prepare(string moment)
    {
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        arm.SetParent(root);
        new SceneObject("Hand").SetParent(arm);
        switch (moment)
        {
            case "delayed call":
                var pinger = root.AddComponent(new Pinger());
                scene.Adopt(root);
                return () =>
                {
                    pinger.Invoke(nameof(Pinger.Ping), 0f);
                    scene.Frame(1f / 60f);
                };
            case "animator trigger and transition":
                Animator.KeepRecord = false;
                var wave = new AnimationClip("Wave", 0.2f, false, static (a, t) => a.Part("Hand")!.LocalPosition = new Vec3(t, 0, 0));
                var rest = new AnimationClip("Rest", 1f, true, static (a, t) => a.Part("Arm")!.LocalPosition = Vec3.Zero);
                var controller = new AnimatorController()
                    .Parameter("wave", AnimatorParameterKind.Trigger)
                    .Parameter("speed", AnimatorParameterKind.Float)
                    .State(rest, initial: true)
                    .State(wave)
                    .Transition(null, "Wave", false, new TransitionCondition("wave"))
                    .Transition("Wave", "Rest", true);
                var animator = root.AddComponent(new Animator { controller = controller });
                scene.Adopt(root);
                // One run advances 0.6 s in two steps of 0.3 s, each longer than the 0.2 s Wave
                // clip.
                return () =>
                {
                    animator.SetTrigger("wave");
                    animator.SetFloat("speed", 2f);
                    animator.Advance(0.3f);
                    animator.Advance(0.3f);
                };
            // Any name without a case of its own lands here, so a new moment needs its own case.
            default:
                return () => Assert.NotNull(root.Find("Arm/Hand"));
        }
    }
}
