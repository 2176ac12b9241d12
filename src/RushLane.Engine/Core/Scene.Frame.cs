/*
 * Drives one frame of the scene in a fixed order. BeginFrame advances Clock by the capped delta,
 * Update runs the physics steps that fit and then the per-frame callbacks, waiting routines and
 * delayed calls, and EndFrame takes out what was destroyed. Entries leave _behaviours in EndFrame,
 * so a callback that destroys an object does not shift the indexed loops over that list.
 */
namespace RushLane.Engine;

public sealed partial class Scene
{
    /// <summary>Runs one frame: the physics steps due, the frame update, <paramref name="draw"/>, and the end of the frame.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        MakeCurrent();
        BeginFrame(realDelta);
        Update();
        draw?.Invoke();
        EndFrame();
    }

    private void BeginFrame(float realDelta)
    {
        float d = float.IsFinite(realDelta) && realDelta > 0f ? realDelta : 0f;
        UnscaledFrameDelta = d;
        // The cap bounds how far Clock jumps after a stall, and with it the number of physics
        // steps in the frame; UnscaledFrameDelta keeps the whole time.
        FrameDelta = Math.Min(d, MaxFrameDelta);
        Clock += FrameDelta;
        FrameCount++;
        Input.BeginFrame();
        ui.BeginFrame();
    }

    private void Update()
    {
        int steps = 0;
        // If the step were 0.02 and Clock 0.05 ahead, two steps would run and 0.01 would carry
        // over to a later frame. The tolerance admits a step that falls short only by rounding.
        while (PhysicsClock + PhysicsStep <= Clock + 1e-7)
        {
            PhysicsClock += PhysicsStep;
            steps++;
            RunPhysicsStep();
        }
        // Keep the physics clock from drifting below the game clock by rounding error.
        LastFrameSteps = steps;
        InPhysicsStep = false;
        RunFirstFrames();
        ui.ProcessEvents();
        var list = _behaviours;
        // The count is taken once, so behaviours added by these callbacks are not visited in this
        // pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.firstFrameDone && b.IsActiveAndEnabled)
                b.OnFrame();
        }
        routines.ResumeFrame(Clock);
        routines.ResumeSeconds(Clock);
        RunDueInvokes();
        render.Simulate(this, FrameDelta);
    }

    private void RunPhysicsStep()
    {
        _interpolation.BeginStep();
        InPhysicsStep = true;
        PhysicsStepCount++;
        RunFirstFrames();
        var list = _behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.firstFrameDone && b.IsActiveAndEnabled)
                b.OnPhysicsStep();
        }
        physics.Step(PhysicsStep);
        physics.DispatchEvents();
        routines.ResumePhysics(PhysicsClock);
        InPhysicsStep = false;
        _interpolation.EndStep();
    }

    private void RunFirstFrames()
    {
        if (_firstFrame.Count == 0)
            return;
        // Count is read anew each turn, so a behaviour queued by another's OnFirstFrame gets its
        // own in the same pass.
        for (int i = 0; i < _firstFrame.Count; i++)
        {
            var b = _firstFrame[i];
            // Cleared even when the behaviour is skipped as inactive, so that its next activation
            // can queue it again.
            b.firstFramePending = false;
            if (b.firstFrameDone || !b.IsActiveAndEnabled)
                continue;
            b.firstFrameDone = true;
            b.OnFirstFrame();
        }
        _firstFrame.Clear();
    }

    private void EndFrame()
    {
        routines.ResumeEndOfFrame(Clock);
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
                RemoveTree(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.removed);
            routines.Compact();
            _behavioursDirty = false;
        }
        // Must follow the filtering above: a tree handed back earlier could serve a new clone
        // while old entries still pointed to it.
        if (_spares.Count > 0)
            HandBackSpares();
        routines.Recycle();
        render.EndFrame();
        physics.EndFrame();
        Preferences.FlushIfDirty();
    }

    /// <summary>The application-quit moment of every behaviour, then the preferences are written.</summary>
    public void Quit()
    {
        MakeCurrent();
        var list = _behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.removed && b.createdDelivered)
                b.OnApplicationQuit();
        }
        Preferences.FlushIfDirty();
    }
}
