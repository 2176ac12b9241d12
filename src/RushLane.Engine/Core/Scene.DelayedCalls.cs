/*
 * Keeps calls that behaviours ask for after a delay: ScheduleInvoke stamps each with a due time on
 * the game Clock, and RunDueInvokes, called in the frame update, takes the due ones out and makes
 * them.
 */
namespace RushLane.Engine;

public sealed partial class Scene
{
    private readonly List<DelayedCall> _invokes = new(32);
    private readonly List<DelayedCall> _invokesDue = new(16);

    private struct DelayedCall
    {
        public Behaviour owner;
        public Action<Behaviour> call;
        public string name;
        public double dueAt;
    }

    internal void ScheduleInvoke(Behaviour b, Action<Behaviour> call, string name, float seconds)
    {
        // A negative, NaN or infinite delay counts as zero, which makes the call due at the next
        // RunDueInvokes.
        float s = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _invokes.Add(new DelayedCall { owner = b, call = call, name = name, dueAt = Clock + s });
    }

    internal void CancelInvokes(Behaviour b, string name) =>
        _invokes.RemoveAll(d => d.owner == b && d.name == name);

    internal bool IsInvoking(Behaviour b, string name)
    {
        foreach (var d in _invokes)
        {
            if (d.owner == b && d.name == name)
                return true;
        }
        return false;
    }

    private void RunDueInvokes()
    {
        if (_invokes.Count == 0)
            return;
        _invokesDue.Clear();
        for (int i = 0; i < _invokes.Count; i++)
        {
            if (_invokes[i].dueAt <= Clock + 1e-9 || _invokes[i].owner.removed)
            {
                _invokesDue.Add(_invokes[i]);
                _invokes.RemoveAt(i);
                i--;
            }
        }
        // Calls run in the order they were scheduled, not by due time. One scheduled from inside a
        // call waits for the next frame even with zero delay, since _invokes has been scanned
        // already.
        foreach (var d in _invokesDue)
        {
            if (!d.owner.removed)
                d.call(d.owner);
        }
        _invokesDue.Clear();
    }
}
