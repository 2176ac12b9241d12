namespace RushLane.Engine;

/// <summary>A pose as a function of time: it moves the named parts of the animated object.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Animator, float> pose)
    {
        this.name = name;
        this.length = Math.Max(length, 1e-3f);
        this.loop = loop;
        this.pose = pose;
    }

    public readonly string name;
    public readonly float length;
    public readonly bool loop;
    public readonly Action<Animator, float> pose;
}

public enum AnimatorParameterKind { Trigger, Float, Bool }

public enum Comparison { Greater, Less }

/// <summary>A condition of a transition: a trigger that is set, a bool that is true, or a float compared with a threshold.</summary>
public readonly record struct TransitionCondition(string parameter, Comparison comparison = Comparison.Greater, float threshold = 0f);

public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? from;
    public string to = "";
    public readonly List<TransitionCondition> conditions = new();
    /// <summary>Taken only once the source clip has played through (and its conditions hold).</summary>
    public bool atClipEnd;
}

/// <summary>The shared definition of an animator: parameters, states with their clips, transitions.</summary>
public sealed class AnimatorController
{
    public readonly Dictionary<string, AnimatorParameterKind> parameters = new();
    public readonly Dictionary<string, AnimationClip> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    public string initialState = "";

    public AnimatorController Parameter(string name, AnimatorParameterKind kind)
    {
        parameters[name] = kind;
        return this;
    }

    public AnimatorController State(AnimationClip clip, bool initial = false)
    {
        states[clip.name] = clip;
        if (initial || initialState.Length == 0)
            initialState = clip.name;
        return this;
    }

    public AnimatorController Transition(string? from, string to, bool atClipEnd = false, params TransitionCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, atClipEnd = atClipEnd };
        t.conditions.AddRange(conditions);
        transitions.Add(t);
        return this;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object every frame. With <see cref="KeepRecord"/> on it
/// records every trigger fired and value set, so tests can read what the game asked for.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Off in the game: only tests read the record, and it would grow for as long as an animator lives,
    /// its list reallocated now and then at a play event.
    /// </summary>
    public static bool KeepRecord { get; set; }

    // Sized when the animator is made (a level is placed): a runner's parameters and posed parts fit, so
    // the first trigger or pose of a level does not grow them.
    private readonly Dictionary<string, float> _floats = new(4);
    private readonly HashSet<string> _triggers = new(8);
    private readonly Dictionary<string, SceneObject?> _parts = new(8);
    // Kept unformatted: the game tells its animators things at every play event.
    private readonly List<(string kind, string name, float value)> _record = new();
    private readonly List<string> _fired = new();

    public AnimatorController? controller;
    public float speed = 1f;

    public string State { get; private set; } = "";
    public float StateTime { get; private set; }

    /// <summary>Every trigger fired while <see cref="KeepRecord"/> was on, in order (also those that changed nothing).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>Everything the animator was told while <see cref="KeepRecord"/> was on, in order: "trigger Jump", "float Speed 1", "reset".</summary>
    public IReadOnlyList<string> Record => _record.ConvertAll(static e => e.kind switch
    {
        "float" => FormattableString.Invariant($"float {e.name} {e.value}"),
        "bool" => $"bool {e.name} {(e.value > 0.5f ? "true" : "false")}",
        "reset" => "reset",
        _ => e.kind + " " + e.name,
    });

    public void SetTrigger(string name)
    {
        if (KeepRecord)
        {
            _fired.Add(name);
            _record.Add(("trigger", name, 0f));
        }
        _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (KeepRecord)
            _record.Add(("reset-trigger", name, 0f));
        _triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        if (KeepRecord)
            _record.Add(("float", name, value));
        _floats[name] = value;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        if (KeepRecord)
            _record.Add(("bool", name, value ? 1f : 0f));
        _floats[name] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => GetFloat(name) > 0.5f;

    /// <summary>Back to the initial state with parameters cleared.</summary>
    public void Reset()
    {
        if (KeepRecord)
            _record.Add(("reset", "", 0f));
        _triggers.Clear();
        _floats.Clear();
        State = controller?.initialState ?? "";
        StateTime = 0f;
        ApplyPose();
    }

    public void ClearRecord()
    {
        _record.Clear();
        _fired.Clear();
    }

    /// <summary>A descendant by name, cached; the clips pose these.</summary>
    public SceneObject? Part(string name)
    {
        if (!_parts.TryGetValue(name, out var o) || !o.Exists())
        {
            o = Object.Find(name);
            _parts[name] = o;
        }
        return o;
    }

    protected internal override bool CanRestore => true;

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (Animator)built;
        _floats.Clear();
        foreach (var (k, v) in b._floats)
            _floats[k] = v;
        _triggers.Clear();
        foreach (var t in b._triggers)
            _triggers.Add(t);
        _parts.Clear();
        foreach (var (k, v) in b._parts)
            _parts[k] = map.Of(v);
        _record.Clear();
        _record.AddRange(b._record);
        _fired.Clear();
        _fired.AddRange(b._fired);
        controller = b.controller;
        speed = b.speed;
        State = b.State;
        StateTime = b.StateTime;
    }

    public override void OnCreated()
    {
        if (State.Length == 0)
            State = controller?.initialState ?? "";
    }

    public override void OnFrame() => Advance(GameTime.FrameTime);

    /// <summary>Takes at most one transition, then moves the current clip on by <paramref name="dt"/>.</summary>
    public void Advance(float dt)
    {
        if (controller == null)
            return;
        if (State.Length == 0)
            State = controller.initialState;
        TryTransition();
        StateTime += dt * speed;
        ApplyPose();
    }

    private void TryTransition()
    {
        var c = controller!;
        c.states.TryGetValue(State, out var clip);
        foreach (var t in c.transitions)
        {
            if (t.from != null && t.from != State)
                continue;
            if (t.from == null && t.to == State && t.conditions.Count == 0)
                continue;
            if (t.atClipEnd && (clip == null || StateTime < clip.length))
                continue;
            if (!Holds(t))
                continue;
            foreach (var cond in t.conditions)
            {
                if (c.parameters.TryGetValue(cond.parameter, out var kind) && kind == AnimatorParameterKind.Trigger)
                    _triggers.Remove(cond.parameter);
            }
            State = t.to;
            StateTime = 0f;
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var cond in t.conditions)
        {
            controller!.parameters.TryGetValue(cond.parameter, out var kind);
            bool ok = kind switch
            {
                AnimatorParameterKind.Trigger => _triggers.Contains(cond.parameter),
                AnimatorParameterKind.Bool => GetBool(cond.parameter),
                _ => cond.comparison == Comparison.Greater ? GetFloat(cond.parameter) > cond.threshold : GetFloat(cond.parameter) < cond.threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void ApplyPose()
    {
        if (controller == null || !controller.states.TryGetValue(State, out var clip))
            return;
        float t = clip.loop ? StateTime % clip.length : Math.Min(StateTime, clip.length);
        clip.pose(this, t);
    }
}
