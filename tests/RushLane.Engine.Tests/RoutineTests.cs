/*
 * Checks when routines and delayed calls run within a frame, and that they end with their owner.
 * The Host behaviour logs its physics step and frame update, and the Waiting iterator logs before
 * and after one wait, so a single list shows the order of events. Tests advance time by hand
 * through the host's RunFrame and RunFrames, which makes the timing repeatable. The scene and host
 * come from the SceneTest base class.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class RoutineTests : SceneTest
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public override void OnPhysicsStep() => log.Add("step");
        public override void OnFrame() => log.Add("frame");
    }

    /// <summary>
    /// An iterator's body does not run when the method is called, so "begin" appears at its first
    /// step and "resumed" after the wait is over.
    /// </summary>
    private static IEnumerator<Wait> Waiting(List<string> log, Wait wait)
    {
        log.Add("begin");
        yield return wait;
        log.Add("resumed");
    }

    [Fact]
    public void AnEndedRoutinesHandleNeverAnswersForTheRoutineThatTakesItsSlot()
    {
        var h = scene.CreateObject("h").AddComponent<Host>();
        var first = h.StartRoutine(Waiting(h.log, Wait.EndOfFrame));
        host.RunFrame(0.02f);
        Assert.False(first.IsRunning);
        var second = h.StartRoutine(Waiting(h.log, Wait.EndOfFrame));
        // The case that matters: the ended routine's slot now runs the second one.
        var slotOf = typeof(Routine).GetField("_slot", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        Assert.Same(slotOf.GetValue(first), slotOf.GetValue(second));
        Assert.NotEqual(first, second);
        Assert.Null(first.Owner);
        // Stopping through the old handle must do nothing, although it refers to the same slot as
        // the running routine.
        h.StopRoutine(first);
        Assert.True(second.IsRunning);
        host.RunFrame(0.02f);
        // The filter drops Host's own step and frame entries. Two full pairs show that the second
        // routine also ran to its end.
        Assert.Equal(["begin", "resumed", "begin", "resumed"], h.log.Where(l => l is "begin" or "resumed"));
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutine()
    {
        var h = scene.CreateObject("h").AddComponent<Host>();
        h.StartRoutine(Waiting(h.log, Wait.EndOfFrame));
        // No frame has been run, so the entry can come from StartRoutine alone.
        Assert.Equal(["begin"], h.log);
    }

    public static TheoryData<string, string[]> WaitCases => new()
    {
        // One frame of 0.02 s: one physics step, then the frame update, then the frame's end.
        { "physics", ["begin", "step", "resumed", "frame"] },
        { "end", ["begin", "step", "frame", "resumed"] },
        { "seconds", ["begin", "step", "frame", "resumed"] },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesAtItsPlaceInTheFrame(string kind, string[] expected)
    {
        var h = scene.CreateObject("h").AddComponent<Host>();
        var wait = kind switch
        {
            "physics" => Wait.NextPhysicsStep,
            "end" => Wait.EndOfFrame,
            _ => Wait.Seconds(0.02f),
        };
        h.StartRoutine(Waiting(h.log, wait));
        host.RunFrame(0.02f);
        Assert.Equal(expected, h.log);
    }

    [Fact]
    public void SecondsWaitResumesOnlyOnceTheTimeHasPassed()
    {
        var h = scene.CreateObject("h").AddComponent<Host>();
        h.StartRoutine(Waiting(h.log, Wait.Seconds(0.5f)));
        // 29 frames of 1/60 s make about 0.483 s, short of 0.5; two more make about 0.517 s.
        // Stepping past 30 keeps rounding at exactly 0.5 s from deciding the result.
        host.RunFrames(29, 1f / 60f);
        Assert.DoesNotContain("resumed", h.log);
        host.RunFrames(2, 1f / 60f);
        Assert.Contains("resumed", h.log);
    }

    public static TheoryData<string> EndCases => new() { "deactivate", "destroy", "stop", "stopAll" };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void RoutineEndsWithItsOwner(string how)
    {
        var owner = scene.CreateObject("owner").AddComponent<Host>();
        // Started on another behaviour than the one whose method made the iterator.
        var other = scene.CreateObject("other").AddComponent<Host>();
        var log = new List<string>();
        var routine = owner.StartRoutine(Waiting(log, Wait.NextPhysicsStep));
        switch (how)
        {
            case "deactivate": owner.Object.SetActive(false); break;
            // The extra frame of 0.001 s is far shorter than the 0.02 s that brings a physics
            // step.
            case "destroy": owner.Object.Destroy(); host.RunFrame(0.001f); break;
            case "stop": owner.StopRoutine(routine); break;
            default: owner.StopAllRoutines(); break;
        }
        // Three frames offer the wait several physics steps to resume on, so a log still holding
        // just "begin" shows the routine has ended.
        host.RunFrames(3, 0.02f);
        Assert.Equal(["begin"], log);
        Assert.False(routine.IsRunning);
        Assert.True(other.Object.ActiveSelf);
    }

    private sealed class Delayed : Behaviour
    {
        public int calls;
        /// <summary>
        /// Private, and reached by its name through Invoke.
        /// </summary>
        private void Fire() => calls++;
    }

    [Fact]
    public void DelayedCallRunsWhenDueAndIsDroppedAfterDestroy()
    {
        var a = scene.CreateObject("a").AddComponent<Delayed>();
        var b = scene.CreateObject("b").AddComponent<Delayed>();
        a.Invoke("Fire", 0.1f);
        b.Invoke("Fire", 0.1f);
        b.Object.Destroy();
        // Four frames make 0.08 s, before the 0.1 s delay is up; the two below bring it to 0.12 s.
        host.RunFrames(4, 0.02f);
        Assert.Equal(0, a.calls);
        Assert.True(a.IsInvoking("Fire"));
        host.RunFrames(2, 0.02f);
        Assert.Equal(1, a.calls);
        Assert.Equal(0, b.calls);
        // The destroyed object's call must be gone from the queue, not merely skipped.
        Assert.Equal(0, scene.PendingInvokeCount);
    }
}
