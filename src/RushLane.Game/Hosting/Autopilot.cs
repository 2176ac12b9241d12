using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Track;

namespace RushLane.Game.Hosting;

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

    /// <summary>The plan's grid: <see cref="Cell"/> across, <see cref="Row"/> along the track.</summary>
    public const float Cell = 0.1f;
    public const float Row = 0.5f;
    /// <summary>Rows planned ahead (without the rows a jump adds).</summary>
    public const int Horizon = 44;
    /// <summary>The sideways speed the plan counts on: 80 % of full deflection, the rest is for surprises.</summary>
    public const float PlannedSideSpeed = 0.8f * 2.5f;
    /// <summary>Forward speed over a jump, on average: the runner's 5 m/s plus the take-off boost fading from 4 to 5.</summary>
    public const float JumpSpeed = 9.5f;
    /// <summary>A pad's trigger reaches this far from its centre, the runner's radius included.</summary>
    public const float PadReach = RaceLooks.PadSize / 2f + RunnerFigure.Radius;
    /// <summary>A coin's trigger (radius 0.75) plus the runner's radius.</summary>
    public const float CoinReach = 0.75f + RunnerFigure.Radius;
    /// <summary>Within this of a jump pad's centre line the runner meets the pad for sure.</summary>
    public const float SureJump = 0.7f;
    /// <summary>How far a shove from a rival can carry the runner sideways (1.35 m at 60 frames a second, plus slack).</summary>
    public const float ShoveDistance = 1.5f;

    private const float Falling = 5000f;
    private const float Shoved = 600f;

    private object? _screen;
    private float _screenTime;
    private float _shotTimer;

    private Course? _course;
    private double _plannedAt = double.NaN;
    private float _steer;
    private float[] _cost = [];
    private float[] _value = [];
    private readonly Grids _grids = new();
    private readonly List<(double clock, float z)> _track = new(64);
    private float _speed = LevelLoader.PlayerRunnerSpeed;
    private (Routine routine, float startZ, Pop? pad)? _effect;
    private bool _wasJumping;
    private float _landingZ = float.NegativeInfinity;
    private readonly Dictionary<SlowLine, Vec3> _platformWas = new();
    private readonly Dictionary<SlowLine, int> _platformHeading = new();
    private readonly Dictionary<EnemyController, (double clock, Vec3 at, float speed, float drift)> _rivalSeen = new();

    /// <summary>Where the plan steers to next.</summary>
    public float TargetX { get; private set; }

    public Autopilot() => SceneController.loaded += OnLevelPlaced;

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
        _course = new Course(level, safety, _grids);
        _track.Clear();
        _platformWas.Clear();
        _platformHeading.Clear();
        _rivalSeen.Clear();
        _landingZ = float.NegativeInfinity;
        _effect = null;
        int cells = _course.MaxRows * _course.nx;
        if (_cost.Length < cells)
        {
            _cost = new float[cells];
            _value = new float[cells];
        }
        // Every entry made now, so that play only overwrites them.
        foreach (var line in _course.lines)
        {
            _platformWas[line.line] = line.line.movingPlatform.Exists() ? line.line.movingPlatform!.Position : Vec3.Zero;
            _platformHeading[line.line] = -1;
        }
        foreach (var e in level.enemies)
        {
            if (e.Exists())
                _rivalSeen[e] = (double.NegativeInfinity, e.Object.Position, e.speed, 0f);
        }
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
            _track.Clear();
        if (GameManager.gameState == GameManager.GameState.BossFight)
            TapAtTheBoss(delta);
    }

    /// <summary>A few taps a second while the runner can shoot; the boss fight's screens have no buttons to hit.</summary>
    private void TapAtTheBoss(float delta)
    {
        _shotTimer -= delta;
        if (PlayerController.Instance?.canShoot != true || _shotTimer > 0f)
            return;
        _shotTimer = shotInterval;
        Input.FeedTap(new Vec2(540, 1300));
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
        MeasureSpeed(scene.Clock, p.Z);
        WatchEffect(player, p);
        WatchJump(player, p);
        WatchPlatforms();
        // Pushed back, the runner comes this way again: it plans as if running on.
        var (x, z) = Plan(level, player, p, scene.Clock);
        TargetX = x;
        float seconds = MathF.Max(z - p.Z, 0.05f) / MathF.Max(_speed, 2f);
        float steer = Math.Clamp((x - p.X) / (2.5f * seconds), -1f, 1f);
        // Held like a finger on the joystick: a tiny deflection keeps the runner's sideways target current,
        // which decides who shoves whom when runners touch.
        if (MathF.Abs(steer) < 1e-3f)
            steer = 1e-3f;
        _steer = steer;
        Input.SteerOverride = new Vec2(steer, 0f);
    }

    private void MeasureSpeed(double clock, float z)
    {
        _track.Add((clock, z));
        while (_track.Count > 2 && clock - _track[1].clock >= 0.12)
            _track.RemoveAt(0);
        var first = _track[0];
        if (clock - first.clock >= 0.06)
            _speed = (float)((z - first.z) / (clock - first.clock));
        else if (_track.Count == 1)
            _speed = LevelLoader.PlayerRunnerSpeed;
    }

    /// <summary>When a speed effect starts, which pad started it: the plan knows then how fast the runner will run.</summary>
    private void WatchEffect(PlayerController player, Vec3 p)
    {
        var routine = player.speedRoutine;
        if (routine == null || !routine.IsRunning)
        {
            _effect = null;
            return;
        }
        if (_effect is { } running && ReferenceEquals(running.routine, routine))
            return;
        Pop? pad = null;
        float nearest = PadReach + 0.5f;
        void Consider(Pop pop)
        {
            if (pop is not (SpeedPop or DamagePop or PushBackPop) || !pop.Exists())
                return;
            var at = pop.Object.Position;
            float d = MathF.Max(MathF.Abs(at.X - p.X), MathF.Abs(at.Z - p.Z));
            if (d < nearest)
            {
                nearest = d;
                pad = pop;
            }
        }
        foreach (var (pop, _) in _course!.pads)
            Consider(pop);
        foreach (var line in _course.lines)
        {
            foreach (var item in line.items)
            {
                if (item.pop != null)
                    Consider(item.pop);
            }
        }
        _effect = (routine, p.Z, pad);
    }

    /// <summary>The runner's forward speed at <paramref name="z"/> while the effect that is running lasts.</summary>
    private float SpeedAt(float z)
    {
        const float own = LevelLoader.PlayerRunnerSpeed;
        if (_effect is not { } e)
            return own;
        float d = z - e.startZ;
        switch (e.pad)
        {
            case SpeedPop s when d < s.length * Effects.LengthStretch:
                return own + s.force - d / (s.length * Effects.LengthStretch) * (s.force - own);
            case DamagePop dp when d < dp.distance * Effects.LengthStretch:
                return dp.speed + d / (dp.distance * Effects.LengthStretch) * (own - dp.speed);
            default:
                return own;
        }
    }

    /// <summary>At take-off, where the jump will land: the pad under the runner tells its length.</summary>
    private void WatchJump(PlayerController player, Vec3 p)
    {
        bool jumping = player.jumpRoutine?.IsRunning == true;
        if (jumping && !_wasJumping)
        {
            float best = float.PositiveInfinity;
            _landingZ = p.Z + 12f;
            foreach (var j in _course!.jumps)
            {
                float d = MathF.Abs(j.z - p.Z) + MathF.Abs(j.x - p.X);
                if (d < best && MathF.Abs(j.z - p.Z) <= PadReach + 0.6f)
                {
                    best = d;
                    _landingZ = p.Z + j.length * Effects.LengthStretch;
                }
            }
        }
        if (!jumping)
            _landingZ = float.NegativeInfinity;
        _wasJumping = jumping;
    }

    /// <summary>Which way each slow line's platform sweeps, from its last two positions.</summary>
    private void WatchPlatforms()
    {
        foreach (var line in _course!.lines)
        {
            var s = line.line;
            if (!s.movingPlatform.Exists() || !s.leftPop.Exists() || !s.rightPop.Exists())
                continue;
            var now = s.movingPlatform!.Position;
            if (_platformWas.TryGetValue(s, out var was))
            {
                float along = Vec3.Dot(now - was, s.rightPop!.Position - s.leftPop!.Position);
                if (along != 0f)
                    _platformHeading[s] = along > 0f ? 1 : -1;
            }
            _platformWas[s] = now;
        }
    }

    /// <summary>
    /// The cheapest line over the rows ahead, by dynamic programming from the far end back to the runner: each
    /// row may shift a few cells (as far as the runner can steer over it), a jump pad carries the line over
    /// the rows to its landing. Returns the point of the line to steer to, a metre or so ahead.
    /// </summary>
    private (float x, float z) Plan(Level level, PlayerController player, Vec3 p, double clock)
    {
        var c = _course!;
        int nx = c.nx;
        int r0 = (int)MathF.Ceiling(p.Z / Row);
        int rows = Horizon;
        foreach (var j in c.jumps)
        {
            if (j.z > p.Z - 2f && j.z < p.Z + Horizon * Row)
                rows = Math.Max(rows, (int)((j.z + PadReach - p.Z) / Row) + j.Rows + 2);
        }
        if (_landingZ > p.Z)
            rows = Math.Max(rows, (int)((_landingZ - p.Z) / Row) + 4);
        rows = Math.Min(rows, c.MaxRows);

        // Speeds and times along the rows, as the running effect makes them.
        Span<float> shift = stackalloc float[rows + 1];
        Span<float> time = stackalloc float[rows];
        float t = 0f, allowance = 0f, zPrev = p.Z;
        for (int k = 0; k < rows; k++)
        {
            float z = (r0 + k) * Row;
            bool air = z < _landingZ;
            float v = air ? JumpSpeed : MathF.Max(1f, SpeedAt(z));
            float dt = (z - zPrev) / v;
            t += dt;
            time[k] = t;
            allowance += PlannedSideSpeed * dt / Cell;
            shift[k] = allowance;
            zPrev = z;
        }

        // Only the columns some row can be walked on; the rest is a fall anyway.
        int lo = nx - 1, hi = 0;
        for (int k = 0; k < rows; k++)
        {
            int r = r0 + k;
            float z = r * Row;
            var row = _cost.AsSpan(k * nx, nx);
            if (z < _landingZ)
                row.Clear();
            else
                c.Ground(r).CopyTo(row);
            var (a, b) = c.Walkable(r);
            lo = Math.Min(lo, a);
            hi = Math.Max(hi, b);
        }
        if (hi < lo)
            (lo, hi) = (0, nx - 1);
        AddPickups(c, p, r0, rows);
        AddPads(c, r0, rows);
        AddSlowLines(c, r0, rows, time);
        AddRivals(level, c, p, r0, rows, time, clock);

        // From the far row back to the runner.
        int last = rows - 1;
        _cost.AsSpan(last * nx, nx).CopyTo(_value.AsSpan(last * nx, nx));
        for (int k = last - 1; k >= 0; k--)
        {
            int reach = (int)shift[k + 1] - (int)shift[k];
            float z = (r0 + k) * Row;
            for (int i = lo; i <= hi; i++)
            {
                float best = BestNext(k + 1, i, reach, lo, hi, nx);
                var (jump, sure) = z >= _landingZ ? c.JumpAt(r0 + k, i) : (-1, false);
                if (jump >= 0 && !sure)
                {
                    // On the rim of a jump pad's trigger it may or may not fire: a line that counts on either is a gamble.
                    best += 60f;
                }
                else if (jump >= 0)
                {
                    var j = c.jumps[jump];
                    int land = Math.Min(last, k + j.Rows);
                    int air = (int)(PlannedSideSpeed * j.Seconds / Cell);
                    // Landing a little short of the plan must be safe too.
                    float jumpBest = float.PositiveInfinity;
                    for (int d = -air; d <= air; d++)
                    {
                        int q = i + d;
                        if (q < lo || q > hi)
                            continue;
                        float v = _value[land * nx + q] + _cost[Math.Max(k + 1, land - 1) * nx + q] + 0.01f * Math.Abs(d);
                        jumpBest = MathF.Min(jumpBest, v);
                    }
                    // Near the centre, so that the pad is met for sure.
                    best = jumpBest + 4f * MathF.Abs(c.xMin + i * Cell - j.x);
                }
                _value[k * nx + i] = _cost[k * nx + i] + best;
            }
        }

        // Follow the plan from the runner's cell for a few rows.
        int at = Math.Clamp((int)MathF.Round((p.X - c.xMin) / Cell), lo, hi);
        at = ArgBest(0, at, (int)shift[0], lo, hi, nx);
        const int follow = 2;
        for (int k = 1; k <= follow; k++)
            at = ArgBest(k, at, (int)shift[k] - (int)shift[k - 1], lo, hi, nx);
        return (c.xMin + at * Cell, (r0 + follow) * Row);
    }

    private float BestNext(int k, int i, int reach, int lo, int hi, int nx)
    {
        float best = float.PositiveInfinity;
        int from = Math.Max(lo, i - reach), to = Math.Min(hi, i + reach);
        for (int q = from; q <= to; q++)
        {
            float v = _value[k * nx + q] + 0.02f * Math.Abs(q - i);
            if (v < best)
                best = v;
        }
        return best;
    }

    private int ArgBest(int k, int i, int reach, int lo, int hi, int nx)
    {
        float best = float.PositiveInfinity;
        int at = i;
        int from = Math.Max(lo, i - reach), to = Math.Min(hi, i + reach);
        for (int q = from; q <= to; q++)
        {
            float v = _value[k * nx + q] + 0.02f * Math.Abs(q - i);
            if (v < best - 1e-4f || (MathF.Abs(v - best) <= 1e-4f && Math.Abs(q - i) < Math.Abs(at - i)))
            {
                best = v;
                at = q;
            }
        }
        return at;
    }

    /// <summary>Adds <paramref name="cost"/> to the cells of the rows ahead within <paramref name="rx"/> and <paramref name="rz"/> of (x, z).</summary>
    private void Mark(Course c, int r0, int rows, float x, float z, float rx, float rz, float cost, bool spread)
    {
        int k0 = Math.Max(0, (int)MathF.Ceiling((z - rz) / Row) - r0);
        int k1 = Math.Min(rows - 1, (int)MathF.Floor((z + rz) / Row) - r0);
        if (k1 < k0)
            return;
        // A reward counts once however many rows the line spends on it.
        float each = spread ? cost / (k1 - k0 + 1) : cost;
        int i0 = Math.Max(0, (int)MathF.Ceiling((x - rx - c.xMin) / Cell));
        int i1 = Math.Min(c.nx - 1, (int)MathF.Floor((x + rx - c.xMin) / Cell));
        for (int k = k0; k <= k1; k++)
        {
            for (int i = i0; i <= i1; i++)
                _cost[k * c.nx + i] += each;
        }
    }

    private void AddPickups(Course c, Vec3 p, int r0, int rows)
    {
        foreach (var pick in c.pickups)
        {
            if (pick.script._flying != null || !pick.script.Object.ActiveInHierarchy || pick.at.Z < p.Z - 2f)
                continue;
            var (rx, rz, cost, spread) = CoinEffect(pick.script.value);
            Mark(c, r0, rows, pick.at.X, pick.at.Z, rx, rz, cost, spread);
        }
    }

    private void AddPads(Course c, int r0, int rows)
    {
        foreach (var pad in c.pads)
        {
            if (PadEffect(pad.pop) is var (rx, rz, cost, spread))
                Mark(c, r0, rows, pad.at.X, pad.at.Z, rx, rz, cost, spread);
        }
    }

    /// <summary>How far from its centre a coin counts and what it is worth to the plan (negative: wanted).</summary>
    private static (float rx, float rz, float cost, bool spread) CoinEffect(int value) => value >= 0
        ? (CoinReach - 0.35f, CoinReach - 0.45f, -(8f + value / 5f), true)
        : (CoinReach + 0.25f, CoinReach + 0.15f, 40f - value / 5f, false);

    private static (float rx, float rz, float cost, bool spread)? PadEffect(Pop pop) => pop switch
    {
        DamagePop => (PadReach + 0.2f, PadReach + 0.1f, 45f, false),
        PushBackPop => (PadReach + 0.25f, PadReach + 0.15f, 90f, false),
        PointsPop { Popped: false } pp => (PadReach - 0.4f, PadReach - 0.4f, -(15f + pp.points / 10f), true),
        PointsPop => null,
        // Sooner in the arena is a better place on the podium.
        SpeedPop => (PadReach - 0.4f, PadReach - 0.4f, -6f, true),
        // Jumps are transitions of the plan, not costs.
        JumpPop => null,
        { Popped: false } => (PadReach - 0.4f, PadReach - 0.4f, -4f, true),
        _ => null,
    };

    /// <summary>Pads and coins riding a slow line, where the platform will be when the runner gets to each row.</summary>
    private void AddSlowLines(Course c, int r0, int rows, ReadOnlySpan<float> time)
    {
        foreach (var line in c.lines)
        {
            var s = line.line;
            if (!s.movingPlatform.Exists() || !s.leftPop.Exists() || !s.rightPop.Exists())
                continue;
            Vec3 a = s.leftPop!.Position, b = s.rightPop!.Position, now = s.movingPlatform!.Position;
            float span = Vec3.Distance(a, b);
            if (span < 0.01f)
                continue;
            var axis = (b - a) / span;
            float along = Vec3.Dot(now - a, axis);
            int heading = _platformHeading.TryGetValue(s, out var h) ? h : -1;
            float zLine = (a.Z + b.Z) / 2f;
            int k0 = Math.Max(0, (int)MathF.Ceiling((zLine - 3f) / Row) - r0);
            int k1 = Math.Min(rows - 1, (int)MathF.Floor((zLine + 3f) / Row) - r0);
            for (int k = k0; k <= k1; k++)
            {
                var at = a + axis * Sweep(along + heading * s.speed * time[k], span);
                float z = (r0 + k) * Row;
                foreach (var item in line.items)
                {
                    var pos = at + item.offset;
                    var effect = item.pop != null ? PadEffect(item.pop)
                        : item.coin != null && item.coin._flying == null && item.coin.Object.ActiveInHierarchy ? CoinEffect(item.coin.value)
                        : null;
                    if (effect is not var (rx, rz, cost, spread) || MathF.Abs(pos.Z - z) > rz)
                        continue;
                    // Only this row: the platform is somewhere else when the runner reaches the next. The
                    // prediction is less sure the further off it is, so what is to be avoided grows with it.
                    if (cost > 0f)
                        rx += 0.3f + 0.3f * time[k];
                    MarkRow(c, k, pos.X, rx, spread ? cost * Row / (2f * rz) : cost);
                }
            }
        }
    }

    private void MarkRow(Course c, int k, float x, float rx, float cost)
    {
        int i0 = Math.Max(0, (int)MathF.Ceiling((x - rx - c.xMin) / Cell));
        int i1 = Math.Min(c.nx - 1, (int)MathF.Floor((x + rx - c.xMin) / Cell));
        for (int i = i0; i <= i1; i++)
            _cost[k * c.nx + i] += cost;
    }

    /// <summary>A back-and-forth sweep over [0, span], unfolded: where a platform at <paramref name="u"/> is.</summary>
    internal static float Sweep(float u, float span)
    {
        float period = 2f * span;
        float m = u % period;
        if (m < 0f)
            m += period;
        return m <= span ? m : period - m;
    }

    /// <summary>
    /// Rivals where they will be, running and drifting as they were seen to: a touch shoves one runner
    /// sideways, so cells a rival may touch cost a little, and a lot where a shove away from it would leave
    /// the track. The further ahead, the less sure where the rival is, and the less a cell counts.
    /// </summary>
    private void AddRivals(Level level, Course c, Vec3 p, int r0, int rows, ReadOnlySpan<float> time, double clock)
    {
        foreach (var e in level.enemies)
        {
            if (!e.Exists() || !e.Object.ActiveInHierarchy || e.isFightingBoss)
                continue;
            var q = e.Object.Position;
            var (speed, drift) = RivalMotion(e, q, clock);
            if (q.Y < -0.5f || q.Z < p.Z - 8f || q.Z > p.Z + Horizon * Row + 8f)
                continue;
            for (int k = 0; k < rows; k++)
            {
                float t = time[k];
                if (t > 3f)
                    break;
                float z = (r0 + k) * Row;
                // Boosts, jumps and pushes are soon over: then the rival runs at its own speed again.
                float dz = q.Z + speed * MathF.Min(t, 0.6f) + e.speed * MathF.Max(0f, t - 0.6f) - z;
                if (MathF.Abs(dz) > 1.1f + 0.5f * t)
                    continue;
                // A drift lasts a second or two; after that the rival may be heading anywhere.
                float x0 = q.X + drift * MathF.Min(t, 0.8f);
                float spread = 0.3f + 0.6f * t;
                float reach = 2f * RunnerFigure.Radius + spread;
                // The runner further on when they touch shoves the other 1.35 m and recoils only 0.15 m.
                int shove = (int)((dz > -0.3f ? ShoveDistance : 0.4f) / Cell);
                var row = _cost.AsSpan(k * c.nx, c.nx);
                // Shoved in the air, the runner comes down where the shove took it.
                var ground = c.Margins(z < _landingZ ? (int)MathF.Ceiling(_landingZ / Row) : r0 + k);
                int i0 = Math.Max(0, (int)MathF.Ceiling((x0 - reach - c.xMin) / Cell));
                int i1 = Math.Min(c.nx - 1, (int)MathF.Floor((x0 + reach - c.xMin) / Cell));
                for (int i = i0; i <= i1; i++)
                {
                    float x = c.xMin + i * Cell;
                    float likely = Math.Clamp(1f - (MathF.Abs(x - x0) - 2f * RunnerFigure.Radius) / spread, 0f, 1f);
                    // Shoved away from the rival; straight ahead or behind, either way.
                    bool right = x >= x0 - 0.3f, left = x <= x0 + 0.3f;
                    bool fatal = (right && c.MarginAt(ground, i + shove) < 0.3f) || (left && c.MarginAt(ground, i - shove) < 0.3f);
                    // A touch for sure outweighs many rows of a touch that may not come.
                    row[i] += fatal ? likely * likely * Shoved : likely * 3f;
                }
            }
        }
    }

    /// <summary>A rival's forward speed and sideways drift over the last tenth of a second or so.</summary>
    private (float speed, float drift) RivalMotion(EnemyController e, Vec3 q, double clock)
    {
        if (!_rivalSeen.TryGetValue(e, out var seen) || clock < seen.clock || double.IsNegativeInfinity(seen.clock))
        {
            _rivalSeen[e] = (clock, q, e.speed, 0f);
            return (e.speed, 0f);
        }
        if (clock - seen.clock < 0.1)
            return (seen.speed, seen.drift);
        float dt = (float)(clock - seen.clock);
        var motion = ((q.Z - seen.at.Z) / dt, (q.X - seen.at.X) / dt);
        _rivalSeen[e] = (clock, q, motion.Item1, motion.Item2);
        return motion;
    }

    /// <summary>
    /// The grids of a course, kept from level to level: fresh ones for each level would land on the large-object
    /// heap and bring full collections into play.
    /// </summary>
    private sealed class Grids
    {
        public float[] ground = [], margin = [];
        public int[] jumpCell = [];
        public (int lo, int hi)[] walkable = [];

        public void Fit(int rows, int nx)
        {
            int cells = rows * nx;
            if (ground.Length < cells)
            {
                ground = new float[cells];
                margin = new float[cells];
                jumpCell = new int[cells];
            }
            else
            {
                Array.Clear(jumpCell, 0, cells);
            }
            if (walkable.Length < rows)
                walkable = new (int, int)[rows];
        }
    }

    /// <summary>What the plan knows of a placed level: the ground's margins and costs per cell, and its pads, coins and slow lines.</summary>
    private sealed class Course
    {
        public readonly Level level;
        public readonly float xMin;
        public readonly int nx;
        private readonly int _rows;
        private readonly float[] _ground;
        private readonly float[] _margin;
        private readonly int[] _jumpCell;
        private readonly (int lo, int hi)[] _walkable;
        public readonly List<(Pop pop, Vec3 at)> pads = new();
        public readonly List<(PointsScript script, Vec3 at)> pickups = new();
        public readonly List<Jump> jumps = new();
        public readonly List<Line> lines = new();
        /// <summary>The most rows a plan over this level needs: the horizon and the longest jump beyond it.</summary>
        public readonly int MaxRows;

        public sealed record Jump(float x, float z, int length)
        {
            public float Distance => length * Effects.LengthStretch;
            public int Rows => (int)MathF.Ceiling(Distance / Row);
            public float Seconds => Distance / JumpSpeed;
        }

        public sealed record Line(SlowLine line, List<(Vec3 offset, Pop? pop, PointsScript? coin)> items);

        public Course(Level level, float safety, Grids grids)
        {
            this.level = level;
            var layout = level.layout!;
            float reach = layout.MaxReach() + 2f;
            xMin = -reach;
            nx = (int)MathF.Ceiling(2f * reach / Cell) + 1;
            _rows = (int)MathF.Ceiling((layout.Length + 40f) / Row) + 1;
            grids.Fit(_rows, nx);
            (_ground, _margin, _jumpCell, _walkable) = (grids.ground, grids.margin, grids.jumpCell, grids.walkable);
            MaxRows = Horizon + 8;
            for (int r = 0; r < _rows; r++)
            {
                float z = r * Row;
                int lo = nx - 1, hi = 0;
                for (int i = 0; i < nx; i++)
                {
                    float x = xMin + i * Cell;
                    // The runner is round: the ground must hold over its whole length, not only under its centre.
                    float m = MathF.Min(layout.Margin(x, z), MathF.Min(layout.Margin(x, z - RunnerFigure.Radius), layout.Margin(x, z + RunnerFigure.Radius)));
                    _margin[r * nx + i] = m;
                    _ground[r * nx + i] = m < 0f ? Falling - 100f * m
                        : m < safety ? 100f * (safety - m) / safety
                        : -1.5f * MathF.Min(m - safety, 1f);
                    if (layout.Margin(x, z) > -0.5f)
                    {
                        lo = Math.Min(lo, Math.Max(0, i - 1));
                        hi = Math.Max(hi, Math.Min(nx - 1, i + 1));
                    }
                }
                _walkable[r] = (lo, hi);
            }

            var found = new List<Pop>();
            level.Object.GetComponentsInChildren(found);
            var platforms = new HashSet<SceneObject>();
            var slow = new List<SlowLine>();
            level.Object.GetComponentsInChildren(slow);
            foreach (var s in slow)
            {
                if (!s.movingPlatform.Exists())
                    continue;
                platforms.Add(s.movingPlatform!);
                var items = new List<(Vec3, Pop?, PointsScript?)>();
                var ridePads = new List<Pop>();
                s.movingPlatform!.GetComponentsInChildren(ridePads);
                foreach (var rp in ridePads)
                    items.Add((rp.Object.Position - s.movingPlatform.Position, rp, null));
                var rideCoins = new List<PointsScript>();
                s.movingPlatform.GetComponentsInChildren(rideCoins);
                foreach (var rc in rideCoins)
                    items.Add((rc.Object.Position - s.movingPlatform.Position, null, rc));
                lines.Add(new Line(s, items));
            }
            foreach (var pop in found)
            {
                if (OnPlatform(pop.Object, platforms))
                    continue;
                pads.Add((pop, pop.Object.Position));
                if (pop is JumpPop j && j.length > 0)
                    jumps.Add(new Jump(pop.Object.Position.X, pop.Object.Position.Z, j.length));
            }
            var coins = new List<PointsScript>();
            level.Object.GetComponentsInChildren(coins);
            foreach (var coin in coins)
            {
                if (!OnPlatform(coin.Object, platforms))
                    pickups.Add((coin, coin.Object.Position));
            }
            MarkJumps();
            foreach (var j in jumps)
                MaxRows = Math.Max(MaxRows, Horizon + j.Rows + 8);
        }

        private static bool OnPlatform(SceneObject o, HashSet<SceneObject> platforms)
        {
            for (var p = o.Parent; p != null; p = p.Parent)
            {
                if (platforms.Contains(p))
                    return true;
            }
            return false;
        }

        private int Clamp(int r) => Math.Clamp(r, 0, _rows - 1);

        public ReadOnlySpan<float> Ground(int r) => _ground.AsSpan(Clamp(r) * nx, nx);

        /// <summary>The first and last cell of row <paramref name="r"/> that the runner can stand on, with a cell to spare.</summary>
        public (int lo, int hi) Walkable(int r) => _walkable[Clamp(r)];

        public ReadOnlySpan<float> Margins(int r) => _margin.AsSpan(Clamp(r) * nx, nx);

        public float MarginAt(ReadOnlySpan<float> row, int i) => i < 0 || i >= nx ? -1f : row[i];

        /// <summary>
        /// The jump pad whose trigger the cell of row <paramref name="r"/> touches, or -1; sure when the runner
        /// meets it well inside the trigger's rim.
        /// </summary>
        public (int jump, bool sure) JumpAt(int r, int i)
        {
            int v = _jumpCell[Clamp(r) * nx + i];
            return (Math.Abs(v) - 1, v > 0);
        }

        /// <summary>Marks the cells that touch each jump pad: its number plus one, negative on the trigger's rim.</summary>
        private void MarkJumps()
        {
            for (int j = 0; j < jumps.Count; j++)
            {
                var jp = jumps[j];
                int r0 = Math.Max(0, (int)MathF.Ceiling((jp.z - PadReach) / Row));
                int r1 = Math.Min(_rows - 1, (int)MathF.Floor((jp.z + PadReach) / Row));
                for (int r = r0; r <= r1; r++)
                {
                    for (int i = 0; i < nx; i++)
                    {
                        float dx = MathF.Abs(jp.x - (xMin + i * Cell));
                        if (dx <= PadReach + 0.05f && _jumpCell[r * nx + i] == 0)
                            _jumpCell[r * nx + i] = dx <= SureJump ? j + 1 : -(j + 1);
                    }
                }
            }
        }
    }
}
