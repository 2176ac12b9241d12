namespace RushLane.Engine;

/// <summary>
/// The world: every live object, the frame loop, routines, delayed calls and the physics world.
/// One scene is current at a time; the static services (<see cref="GameTime"/>, <see cref="Input"/>) read it.
/// </summary>
public sealed class Scene
{
    public const float PhysicsStep = 0.02f;
    /// <summary>At most this much time is simulated in one frame; the rest of a longer hitch is dropped.</summary>
    public const float MaxFrameDelta = 0.3333f;

    private static Scene? s_current;

    public static Scene Current => s_current ?? throw new InvalidOperationException("No scene is loaded.");
    public static Scene? CurrentOrNull => s_current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new(256);
    private readonly List<Behaviour> _firstFrame = new(64);
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<DelayedCall> _invokes = new(32);
    private readonly List<DelayedCall> _invokesDue = new(16);
    private bool _behavioursDirty;

    internal readonly RoutineScheduler routines = new();
    internal readonly PhysicsWorld physics;
    internal readonly UISystem ui;
    internal readonly RenderRegistry render = new();
    private readonly PoseInterpolation _interpolation;

    public Scene()
    {
        s_current = this;
        physics = new PhysicsWorld(this);
        ui = new UISystem(this);
        _interpolation = new PoseInterpolation(this);
        Input.ResetForScene();
    }

    /// <summary>Makes this scene the current one (tests that hold two scenes switch between them).</summary>
    public void MakeCurrent() => s_current = this;

    // ---- time ----

    public double Clock { get; private set; }
    public double PhysicsClock { get; private set; }
    public float FrameDelta { get; private set; }
    public float UnscaledFrameDelta { get; private set; }
    public bool InPhysicsStep { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public int LastFrameSteps { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int BehaviourCount => _behaviours.Count;
    public int RoutineCount => routines.Count;
    public int PendingInvokeCount => _invokes.Count;

    // ---- objects ----

    /// <summary>Creates a live object now (its components' moments run as they are added).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(name, tag);
        Adopt(o, parent, keepLocal: true);
        return o;
    }

    /// <summary>Brings a built tree into the scene under <paramref name="parent"/> and runs its creation moments.</summary>
    public SceneObject Adopt(SceneObject root, SceneObject? parent = null, bool keepLocal = true)
    {
        if (root.Scene != null)
            throw new InvalidOperationException($"'{root.name}' is in a scene already.");
        if (root.Parent != null)
            throw new InvalidOperationException($"'{root.name}' is not the root of its tree.");
        SetScene(root);
        if (parent != null)
            root.SetParent(parent, keepWorldPose: !keepLocal);
        else
            _roots.Add(root);
        AttachTree(root);
        if (root.ActiveInHierarchy)
            DeliverActivation(root);
        return root;
    }

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        foreach (var c in o.Children)
            SetScene(c);
    }

    private void AttachTree(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            c.Attach(this);
            if (c is Behaviour b)
                Register(b);
        }
        foreach (var child in o.Children)
            AttachTree(child);
    }

    private void Register(Behaviour b) => _behaviours.Add(b);

    internal void OnComponentAdded(Component c)
    {
        c.Attach(this);
        if (c is Behaviour b)
        {
            Register(b);
            if (c.Object.ActiveInHierarchy && c.Object.created)
                DeliverCreated(b);
        }
        else if (c.Object.ActiveInHierarchy)
        {
            c.ActiveChanged(this, true);
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        c.Detach(this);
        if (c is Behaviour)
            _behavioursDirty = true;
    }

    private void DeliverCreated(Behaviour b)
    {
        if (!b.createdDelivered)
        {
            b.createdDelivered = true;
            b.OnCreated();
        }
        if (b.removed || !b.Object.ActiveInHierarchy)
            return;
        if (b.enabled)
        {
            b.OnActivated();
            QueueFirstFrame(b);
        }
    }

    private void QueueFirstFrame(Behaviour b)
    {
        if (!b.firstFrameDone && !b.firstFramePending)
        {
            b.firstFramePending = true;
            _firstFrame.Add(b);
        }
    }

    /// <summary>Delivers creation (first time) or activation to every object of the subtree that is now active.</summary>
    private void DeliverActivation(SceneObject o)
    {
        if (!o.ActiveSelf || o.removed)
            return;
        bool first = !o.created;
        o.created = true;
        o.activeDelivered = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed)
                continue;
            c.ActiveChanged(this, true);
            if (c is Behaviour b)
            {
                if (first || !b.createdDelivered)
                {
                    DeliverCreated(b);
                }
                else if (b.enabled)
                {
                    b.OnActivated();
                    QueueFirstFrame(b);
                }
            }
            if (!o.ActiveInHierarchy)
                return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverActivation(children[i]);
    }

    private void DeliverDeactivation(SceneObject o)
    {
        if (!o.activeDelivered)
            return;
        o.activeDelivered = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed)
                continue;
            c.ActiveChanged(this, false);
            if (c is Behaviour b && b.createdDelivered && b.enabled)
                b.OnDeactivated();
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverDeactivation(children[i]);
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        if (o.removed)
            return;
        if (nowActive)
            DeliverActivation(o);
        else
            DeliverDeactivation(o);
    }

    internal void MarkDestroyed(SceneObject o)
    {
        if (o.removed || o.destroyPending)
            return;
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.destroyPending = true;
        foreach (var c in o.Children)
            MarkPending(c);
    }

    private void RemoveTree(SceneObject o)
    {
        if (o.removed)
            return;
        DeliverDeactivation(o);
        RemoveRecursive(o);
        o.DetachFromParentForRemoval();
        _roots.Remove(o);
        _behavioursDirty = true;
    }

    private void RemoveRecursive(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.removed)
                continue;
            if (c is Behaviour b && b.createdDelivered)
                b.OnDestroyed();
            c.Detach(this);
            c.removed = true;
        }
        o.removed = true;
        foreach (var child in o.Children)
            RemoveRecursive(child);
    }

    // ---- delayed calls ----

    private struct DelayedCall
    {
        public Behaviour owner;
        public Action<Behaviour> call;
        public string name;
        public double dueAt;
    }

    internal void ScheduleInvoke(Behaviour b, Action<Behaviour> call, string name, float seconds)
    {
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
        foreach (var d in _invokesDue)
        {
            if (!d.owner.removed)
                d.call(d.owner);
        }
        _invokesDue.Clear();
    }

    // ---- the frame ----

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
        FrameDelta = Math.Min(d, MaxFrameDelta);
        Clock += FrameDelta;
        FrameCount++;
        Input.BeginFrame();
        ui.BeginFrame();
    }

    private void Update()
    {
        int steps = 0;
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
        for (int i = 0; i < _firstFrame.Count; i++)
        {
            var b = _firstFrame[i];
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

    /// <summary>Every live object, depth first, root order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++)
            WalkFrom(_roots[i], visit);
    }

    private static void WalkFrom(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            WalkFrom(ch[i], visit);
    }

    public int CountObjects()
    {
        int n = 0;
        for (int i = 0; i < _roots.Count; i++)
            n += CountFrom(_roots[i]);
        return n;
    }

    private static int CountFrom(SceneObject o)
    {
        int n = 1;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            n += CountFrom(ch[i]);
        return n;
    }

    /// <summary>Depth-first position of <paramref name="o"/> among every live object, root order; -1 when it is not in the scene.</summary>
    public int IndexOf(SceneObject o)
    {
        int index = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            if (IndexFrom(_roots[i], o, ref index))
                return index;
        }
        return -1;
    }

    private static bool IndexFrom(SceneObject at, SceneObject target, ref int index)
    {
        if (at == target)
            return true;
        index++;
        var ch = at.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (IndexFrom(ch[i], target, ref index))
                return true;
        }
        return false;
    }

    /// <summary>Finds a live object by name among all objects.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.name == name)
                return r;
            var f = r.Find(name);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>Every live behaviour of type <typeparamref name="T"/>.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var b in _behaviours)
        {
            if (!b.removed && b is T t)
                into.Add(t);
        }
    }

    public Camera? MainCamera => render.MainCamera;

    public PhysicsWorld Physics => physics;
    public UISystem UI => ui;
    public RenderRegistry Render => render;
    /// <summary>Where the host draws moving objects between their physics poses.</summary>
    public PoseInterpolation Interpolation => _interpolation;
}
