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

/// <summary>
/// A handle to a routine. Its slot serves later routines once this one ends, so the handle carries the slot's
/// generation: a handle kept after its routine finished never answers for another.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineSlot? _slot;
    private readonly int _generation;

    internal Routine(RoutineSlot slot)
    {
        _slot = slot;
        _generation = slot.generation;
    }

    /// <summary>The slot while it still runs this routine.</summary>
    internal RoutineSlot? Slot => _slot != null && _slot.generation == _generation ? _slot : null;

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning => Slot is { running: true };

    /// <summary>The behaviour that runs it; null once it has ended.</summary>
    public Behaviour? Owner => Slot?.owner;

    public bool Equals(Routine other) => ReferenceEquals(_slot, other._slot) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(_slot, _generation);

    public static bool operator ==(Routine a, Routine b) => a.Equals(b);

    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>What a running routine needs; reused by later routines once the scheduler holds it nowhere.</summary>
internal sealed class RoutineSlot
{
    public Behaviour owner = null!;
    public IEnumerator<Wait> body = null!;
    public RoutineScheduler scheduler = null!;
    public Wait.Kind waiting;
    public double resumeAt;
    /// <summary>Bumped as the routine ends: the handles given for it stop answering.</summary>
    public int generation;
    public bool running;
    /// <summary>The owner's chain of running routines.</summary>
    public RoutineSlot? previous, next;
    public bool linked;

    public void Finish()
    {
        if (!running)
            return;
        running = false;
        unchecked { generation++; }
        scheduler.Ended(this);
        body.Dispose();
    }
}

/// <summary>The resumption queues of all routines of a scene, one per wait kind.</summary>
internal sealed class RoutineScheduler
{
    private List<RoutineSlot> _physics = new(64), _physicsNext = new(64);
    private List<RoutineSlot> _frame = new(64), _frameNext = new(64);
    private List<RoutineSlot> _end = new(64), _endNext = new(64);
    private readonly List<RoutineSlot> _seconds = new(64);
    private readonly List<RoutineSlot> _secondsDue = new(64);
    private readonly List<RoutineSlot> _ended = new(16);
    private readonly Stack<RoutineSlot> _free = new(16);

    public int Count => _physics.Count + _frame.Count + _end.Count + _seconds.Count;

    public RoutineSlot Rent(Behaviour owner, IEnumerator<Wait> body)
    {
        var slot = _free.Count > 0 ? _free.Pop() : new RoutineSlot { scheduler = this };
        slot.owner = owner;
        slot.body = body;
        slot.running = true;
        return slot;
    }

    internal void Ended(RoutineSlot slot) => _ended.Add(slot);

    /// <summary>At the end of the frame: ended routines leave the waiting lists and their slots serve again.</summary>
    public void Recycle()
    {
        if (_ended.Count == 0)
            return;
        Compact();
        for (int i = 0; i < _ended.Count; i++)
        {
            var slot = _ended[i];
            slot.owner = null!;
            slot.body = null!;
            _free.Push(slot);
        }
        _ended.Clear();
    }

    /// <summary>Runs a routine until its next wait, then queues it.</summary>
    public void Advance(RoutineSlot r, double clock)
    {
        bool more;
        var owner = r.owner;
        try
        {
            more = r.running && r.body.MoveNext();
        }
        catch
        {
            r.Finish();
            owner.ForgetRoutine(r);
            throw;
        }
        if (!r.running)
            return;
        if (!more)
        {
            r.Finish();
            owner.ForgetRoutine(r);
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
    private void Resume(ref List<RoutineSlot> current, ref List<RoutineSlot> next, double clock)
    {
        (current, next) = (next, current);
        var list = current;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.running)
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
            if (!r.running)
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
            if (r.running)
                Advance(r, clock);
        }
        _secondsDue.Clear();
    }

    /// <summary>Drops stopped routines from the waiting lists so they are not kept alive.</summary>
    public void Compact()
    {
        _physicsNext.RemoveAll(static r => !r.running);
        _frameNext.RemoveAll(static r => !r.running);
        _endNext.RemoveAll(static r => !r.running);
        _seconds.RemoveAll(static r => !r.running);
    }
}
