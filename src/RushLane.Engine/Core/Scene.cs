namespace RushLane.Engine;

/// <summary>
/// The world: every live object, the frame loop, routines, delayed calls and the physics world.
/// One scene is current at a time; the static services (<see cref="GameTime"/>, <see cref="Input"/>) read it.
/// </summary>
public sealed partial class Scene : IDisposable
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

    /// <summary>Releases the physics world's native memory. The scene is not run again after this.</summary>
    public void Dispose()
    {
        physics.Dispose();
        if (s_current == this)
            s_current = null;
    }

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

    public Camera? MainCamera => render.MainCamera;

    public PhysicsWorld Physics => physics;
    public UISystem UI => ui;
    public RenderRegistry Render => render;
    /// <summary>Where the host draws moving objects between their physics poses.</summary>
    public PoseInterpolation Interpolation => _interpolation;
}
