using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Autoplay;

/// <summary>
/// Plays like a good player: presses start, plans a line over the placed level some metres ahead (off pits and
/// edges, onto jump pads where a pit needs them, through coins and points pads when that is safe, around
/// damaging pads, negative coins and rivals that could shove it over an edge), shoots at the boss and takes
/// the multiplied reward. It only feeds input; the game does the rest.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Seconds a screen is shown before the autopilot taps its button.</summary>
    public float readDelay = 0.6f;
    /// <summary>Seconds between taps at the boss.</summary>
    public float shotInterval = 0.15f;
    /// <summary>How far from an edge the runner's centre should stay.</summary>
    public float safety = 0.5f;

    /// <summary>The sideways speed at full deflection: the joystick's reach per physics step.</summary>
    public const float FullSideSpeed = 2.5f;
    /// <summary>The boss fight's screen has no buttons: taps land here, anywhere on it.</summary>
    private static readonly Vec2 s_bossTap = new(540, 1300);
    /// <summary>Steering is planned for at least this long and this fast, so that it stays calm near the target.</summary>
    private const float ShortestPlan = 0.05f, SlowestSpeed = 2f;
    /// <summary>Held like a finger on the joystick: a tiny deflection keeps the runner's sideways target current,
    /// which decides who shoves whom when runners touch.</summary>
    private const float Finger = 1e-3f;

    private object? _screen;
    private float _screenTime;
    private float _shotTimer;

    private Course? _course;
    private double _plannedAt = double.NaN;
    private float _steer;
    private readonly CourseGrid.Storage _storage = new();
    private readonly CostField _field = new();
    private readonly Observers _seen = new();
    private readonly SceneCosts _costs;

    /// <summary>How well it plays; the best by default.</summary>
    public AutopilotSkill Skill { get; init; } = new(1, 0);

    /// <summary>Where the plan steers to next.</summary>
    public float TargetX { get; private set; }

    public Autopilot()
    {
        _costs = new SceneCosts(_seen);
        SceneController.loaded += OnLevelPlaced;
    }

    /// <summary>Stops listening for placed levels: a pilot made for one play (the editor's) is not kept alive by the event.</summary>
    public void Detach() => SceneController.loaded -= OnLevelPlaced;

    /// <summary>Reads a level as soon as it is placed: the frame that places it allocates anyway, the frames of play do not.</summary>
    private void OnLevelPlaced()
    {
        var level = SceneController.Instance?.currentLevel;
        if (level.Exists() && level!.layout != null)
            Learn(level);
    }

    private void Learn(Level level)
    {
        _course = new Course(level, safety, _storage);
        _seen.Learn(_course);
        _costs.course = _course;
        _field.Fit(_course.grid);
        Skill.Reset();
    }

    public void BeforeFrame(Scene scene, float delta)
    {
        var ui = UIManager.Instance;
        var screen = ui?.prevScreen;
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenTime = 0f;
        }
        _screenTime += delta;
        Input.SteerOverride = Vec2.Zero;
        switch (screen)
        {
            case MainMenuScreen when GameManager.gameState == GameManager.GameState.MainMenu && _screenTime > readDelay:
                Tap(scene, "StartButton");
                break;
            case WinScreen when _screenTime > readDelay:
                Tap(scene, "MultiplyButton");
                break;
            case GameOverScreen when _screenTime > readDelay:
                Tap(scene, "RestartButton");
                break;
        }
        if (GameManager.gameState == GameManager.GameState.Game)
            Steer(scene);
        else
            _seen.Off();
        if (GameManager.gameState == GameManager.GameState.BossFight)
            TapAtTheBoss(delta);
    }

    /// <summary>A few taps a second while the runner can shoot.</summary>
    private void TapAtTheBoss(float delta)
    {
        _shotTimer -= delta;
        if (PlayerController.Instance?.canShoot != true || _shotTimer > 0f)
            return;
        _shotTimer = shotInterval;
        if (Skill.Hits())
            Input.FeedTap(s_bossTap);
    }

    private void Tap(Scene scene, string buttonName)
    {
        var buttons = scene.UI.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Object.name != buttonName || !b.IsActiveAndEnabled)
                continue;
            var (min, size) = b.Object.GetComponent<UIRect>()!.Rect;
            Input.FeedTap(min + size / 2f);
            _screenTime = float.MinValue;
            return;
        }
    }

    private void Steer(Scene scene)
    {
        var player = PlayerController.Instance;
        var level = SceneController.Instance?.currentLevel;
        if (!player.Exists() || !level.Exists() || level!.layout == null || player!.isDead)
            return;
        if (_course == null || !ReferenceEquals(_course.level, level))
            Learn(level);
        // Nothing moved without a physics step: the last plan still holds.
        if (scene.PhysicsClock == _plannedAt)
        {
            Input.SteerOverride = new Vec2(_steer, 0f);
            return;
        }
        _plannedAt = scene.PhysicsClock;
        var p = player.Object.Position;
        _seen.Watch(player, p, scene.Clock);
        _costs.runner = p;
        _costs.clock = scene.Clock;
        // Pushed back, the runner comes this way again: it plans as if running on.
        var start = new PlanStart(p.X, p.Z, _seen.LandingZ, _seen.SpeedAhead);
        var (x, z) = Planner.Plan(_course!.grid, _field, start, _costs, Skill.SeenRows(Planner.Horizon));
        x += Skill.AimError(scene.Clock);
        TargetX = x;
        float seconds = MathF.Max(z - p.Z, ShortestPlan) / MathF.Max(_seen.Speed, SlowestSpeed);
        float steer = Math.Clamp((x - p.X) / (FullSideSpeed * seconds), -1f, 1f);
        if (MathF.Abs(steer) < Finger)
            steer = Finger;
        steer = Skill.Delayed(scene.Clock, steer);
        _steer = steer;
        Input.SteerOverride = new Vec2(steer, 0f);
    }
}
