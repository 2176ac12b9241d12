using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace RushLane.Engine;

/// <summary>The component the game's classes derive from. Moments are empty virtual methods.</summary>
// Delayed calls find their method by name, so every behaviour keeps its methods in a trimmed build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    // Its running routines, chained through their slots: a list of its own would be allocated at its first routine.
    private RoutineSlot? _firstRoutine, _lastRoutine;
    private int _routineCount;
    internal bool firstFrameDone;
    internal bool firstFramePending;
    internal bool createdDelivered;

    /// <summary>The object is created (cloned or built), inside that call.</summary>
    public virtual void OnCreated() { }
    /// <summary>Each time it becomes active (also right after creation when active).</summary>
    public virtual void OnActivated() { }
    /// <summary>Before its first physics step or frame update.</summary>
    public virtual void OnFirstFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnTriggerEntered(Collider other) { }
    public virtual void OnContactStarted(Collider other) { }
    public virtual void OnFrame() { }
    public virtual void OnDeactivated() { }
    public virtual void OnDestroyed() { }
    public virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Object?.name}' is not in a scene.");
        var r = scene.routines.Rent(this, body);
        var handle = new Routine(r);
        if (removed || Object.removed || !Object.ActiveInHierarchy)
        {
            // Like the engines this mirrors: a routine cannot start on an inactive behaviour.
            r.Finish();
            return handle;
        }
        Link(r);
        scene.routines.Advance(r, scene.Clock);
        return handle;
    }

    /// <summary>Stops the routine, whichever behaviour runs it; a routine that has ended is left alone.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Game code stops routines through the behaviour, as it starts them.")]
    public void StopRoutine(Routine? routine)
    {
        if (routine?.Slot is not { } slot)
            return;
        slot.Finish();
        slot.owner.ForgetRoutine(slot);
    }

    public void StopAllRoutines()
    {
        // The chain is let go first: what a routine's end runs may start routines of its own.
        var r = _lastRoutine;
        _firstRoutine = _lastRoutine = null;
        _routineCount = 0;
        while (r != null)
        {
            var before = r.previous;
            r.previous = r.next = null;
            r.linked = false;
            r.Finish();
            r = before;
        }
    }

    private void Link(RoutineSlot r)
    {
        r.previous = _lastRoutine;
        r.next = null;
        if (_lastRoutine != null)
            _lastRoutine.next = r;
        else
            _firstRoutine = r;
        _lastRoutine = r;
        r.linked = true;
        _routineCount++;
    }

    internal void ForgetRoutine(RoutineSlot r)
    {
        if (!r.linked)
            return;
        if (r.previous != null)
            r.previous.next = r.next;
        else
            _firstRoutine = r.next;
        if (r.next != null)
            r.next.previous = r.previous;
        else
            _lastRoutine = r.previous;
        r.previous = r.next = null;
        r.linked = false;
        _routineCount--;
    }

    public int RunningRoutineCount => _routineCount;

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time; dropped if this behaviour is destroyed first.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var scene = Scene ?? throw new InvalidOperationException("Not in a scene.");
        scene.ScheduleInvoke(this, DelayedCalls.Resolve(GetType(), methodName), methodName, seconds);
    }

    public void CancelInvoke(string methodName) => Scene?.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => Scene?.IsInvoking(this, methodName) ?? false;

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (!active)
            StopAllRoutines();
    }

    internal override void Detach(Scene scene) => StopAllRoutines();

    internal override void RestoreBase(Component built, TreeMap map)
    {
        StopAllRoutines();
        firstFrameDone = firstFramePending = createdDelivered = false;
        base.RestoreBase(built, map);
    }

    // Outside the behaviour's own methods, which every behaviour keeps for reflection.
    private static class DelayedCalls
    {
        private static readonly Dictionary<(Type, string), Action<Behaviour>> s_methods = new();

        public static Action<Behaviour> Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
        {
            lock (s_methods)
            {
                if (!s_methods.TryGetValue((type, name), out var a))
                    s_methods[(type, name)] = a = Make(type, name);
                return a;
            }
        }

        // Apart from the lookup: the closure over the method would otherwise be allocated at every delayed call.
        private static Action<Behaviour> Make([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(type.Name, name);
            return b => m.Invoke(b, null);
        }
    }
}
