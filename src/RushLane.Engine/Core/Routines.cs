namespace RushLane.Engine;

/// <summary>What a routine waits for. A small value: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    public enum Kind : byte { NextPhysicsStep, EndOfFrame, Seconds, NextFrame }

    public readonly Kind kind;
    public readonly float seconds;

    private Wait(Kind kind, float seconds)
    {
        this.kind = kind;
        this.seconds = seconds;
    }

    public static Wait NextPhysicsStep => new(Kind.NextPhysicsStep, 0);
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0);
    /// <summary>Resumes in the next frame update, after the per-frame callbacks.</summary>
    public static Wait NextFrame => new(Kind.NextFrame, 0);
    public static Wait Seconds(float s) => new(Kind.Seconds, s);
}

/// <summary>A handle to a running routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Behaviour Owner { get; }
    internal readonly IEnumerator<Wait> body;
    internal Wait.Kind waiting;
    internal double resumeAt;
    internal bool queued;

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal void Finish()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        body.Dispose();
    }
}

/// <summary>The resumption queues of all routines of a scene, one per wait kind.</summary>
internal sealed class RoutineScheduler
{
    private List<Routine> _physics = new(64), _physicsNext = new(64);
    private List<Routine> _frame = new(64), _frameNext = new(64);
    private List<Routine> _end = new(64), _endNext = new(64);
    private readonly List<Routine> _seconds = new(64);
    private readonly List<Routine> _secondsDue = new(64);

    public int Count => _physics.Count + _frame.Count + _end.Count + _seconds.Count;

    /// <summary>Runs a routine until its next wait, then queues it.</summary>
    public void Advance(Routine r, double clock)
    {
        bool more;
        try
        {
            more = r.IsRunning && r.body.MoveNext();
        }
        catch
        {
            r.Finish();
            throw;
        }
        if (!r.IsRunning)
            return;
        if (!more)
        {
            r.Finish();
            r.Owner.ForgetRoutine(r);
            return;
        }
        var w = r.body.Current;
        r.waiting = w.kind;
        switch (w.kind)
        {
            case Wait.Kind.NextPhysicsStep:
                _physicsNext.Add(r);
                break;
            case Wait.Kind.EndOfFrame:
                _endNext.Add(r);
                break;
            case Wait.Kind.NextFrame:
                _frameNext.Add(r);
                break;
            default:
                r.resumeAt = clock + Math.Max(0f, float.IsFinite(w.seconds) ? w.seconds : 0f);
                _seconds.Add(r);
                break;
        }
    }

    public void ResumePhysics(double clock) => Resume(ref _physics, ref _physicsNext, clock);

    public void ResumeFrame(double clock) => Resume(ref _frame, ref _frameNext, clock);

    public void ResumeEndOfFrame(double clock) => Resume(ref _end, ref _endNext, clock);

    /// <summary>Resumes every routine queued before this call; those that wait again go to the next round.</summary>
    private void Resume(ref List<Routine> current, ref List<Routine> next, double clock)
    {
        (current, next) = (next, current);
        var list = current;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning)
                Advance(r, clock);
        }
        list.Clear();
    }

    public void ResumeSeconds(double clock)
    {
        _secondsDue.Clear();
        for (int i = _seconds.Count - 1; i >= 0; i--)
        {
            var r = _seconds[i];
            if (!r.IsRunning)
            {
                _seconds.RemoveAt(i);
            }
            else if (r.resumeAt <= clock + 1e-9)
            {
                _seconds.RemoveAt(i);
                _secondsDue.Add(r);
            }
        }
        // Resume in the order they started waiting.
        for (int i = _secondsDue.Count - 1; i >= 0; i--)
        {
            var r = _secondsDue[i];
            if (r.IsRunning)
                Advance(r, clock);
        }
        _secondsDue.Clear();
    }

    /// <summary>Drops stopped routines from the waiting lists so they are not kept alive.</summary>
    public void Compact()
    {
        _physicsNext.RemoveAll(static r => !r.IsRunning);
        _frameNext.RemoveAll(static r => !r.IsRunning);
        _endNext.RemoveAll(static r => !r.IsRunning);
        _seconds.RemoveAll(static r => !r.IsRunning);
    }
}
