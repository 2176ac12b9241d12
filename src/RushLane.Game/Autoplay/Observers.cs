using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Runners;
using RushLane.Game.Track;

namespace RushLane.Game.Autoplay;

/// <summary>The runner's forward speed ahead while a speed effect lasts: the plan knows then how fast it will run.</summary>
internal readonly record struct SpeedProfile(Pop? pad, float startZ)
{
    public const float Own = LevelLoader.PlayerRunnerSpeed;

    public float At(float z)
    {
        float d = z - startZ;
        switch (pad)
        {
            case SpeedPop s when d < s.length * Effects.LengthStretch:
                return Own + Effects.SpeedUpExtra(s.force, Own, d, s.length * Effects.LengthStretch);
            case DamagePop dp when d < dp.distance * Effects.LengthStretch:
                return Effects.EasedBack(dp.speed, Own, d, dp.distance * Effects.LengthStretch);
            default:
                return Own;
        }
    }
}

/// <summary>
/// What the autopilot sees happen, frame by frame: how fast the runner goes, which effect it is under, where a
/// jump lands, which way each platform sweeps and how each rival moves.
/// </summary>
internal sealed class Observers
{
    /// <summary>Speed is measured over this many seconds at least, and the older samples dropped past twice that.</summary>
    private const double SpeedWindow = 0.06;
    /// <summary>A rival's motion is measured over this many seconds at least.</summary>
    private const double RivalWindow = 0.1;
    /// <summary>An effect is put down to the nearest pad within this of the pad's reach.</summary>
    private const float EffectSlack = 0.5f;
    /// <summary>A take-off is put down to a jump pad within this of the pad's reach along the track.</summary>
    private const float TakeOffSlack = 0.6f;
    /// <summary>Where a jump lands when no pad tells its length.</summary>
    private const float UnknownJump = 12f;
    /// <summary>Platforms are watched this far beyond the plan's rows, so that each one's heading is known before it is planned over.</summary>
    private const float WatchAhead = 10f, WatchBehind = 20f;

    private readonly List<(double clock, float z)> _track = new(64);
    private (Routine routine, float startZ, Pop? pad)? _effect;
    private bool _wasJumping;
    private Vec3[] _platformWas = [];
    private int[] _platformHeading = [];
    private readonly Dictionary<EnemyController, (double clock, Vec3 at, float speed, float drift)> _rivalSeen = new();
    private Course? _course;

    /// <summary>The runner's forward speed, measured.</summary>
    public float Speed { get; private set; } = LevelLoader.PlayerRunnerSpeed;
    /// <summary>Where the jump under way lands; -∞ on the ground.</summary>
    public float LandingZ { get; private set; } = float.NegativeInfinity;
    public SpeedProfile SpeedAhead => _effect is { } e ? new SpeedProfile(e.pad, e.startZ) : default;

    /// <summary>Which way the platform of line <paramref name="n"/> sweeps: +1 toward its right end, -1 toward its left.</summary>
    public int Heading(int n) => _platformHeading[n];

    public void Learn(Course course)
    {
        _course = course;
        _track.Clear();
        _rivalSeen.Clear();
        LandingZ = float.NegativeInfinity;
        _effect = null;
        int n = course.lines.Count;
        if (_platformWas.Length < n)
        {
            _platformWas = new Vec3[n];
            _platformHeading = new int[n];
        }
        // Every entry made now, so that play only overwrites them.
        foreach (var line in course.lines)
        {
            _platformWas[line.number] = line.line.movingPlatform.Exists() ? line.line.movingPlatform!.Position : Vec3.Zero;
            _platformHeading[line.number] = -1;
        }
        foreach (var e in course.level.enemies)
        {
            if (e.Exists())
                _rivalSeen[e] = (double.NegativeInfinity, e.Object.Position, e.speed, 0f);
        }
    }

    public void Off() => _track.Clear();

    public void Watch(PlayerController player, Vec3 p, double clock)
    {
        MeasureSpeed(clock, p.Z);
        WatchEffect(player, p);
        WatchJump(player, p);
        WatchPlatforms(p);
    }

    private void MeasureSpeed(double clock, float z)
    {
        _track.Add((clock, z));
        while (_track.Count > 2 && clock - _track[1].clock >= 2 * SpeedWindow)
            _track.RemoveAt(0);
        var first = _track[0];
        if (clock - first.clock >= SpeedWindow)
            Speed = (float)((z - first.z) / (clock - first.clock));
        else if (_track.Count == 1)
            Speed = LevelLoader.PlayerRunnerSpeed;
    }

    /// <summary>When a speed effect starts, which pad started it.</summary>
    private void WatchEffect(PlayerController player, Vec3 p)
    {
        if (player.speedRoutine is not { IsRunning: true } routine)
        {
            _effect = null;
            return;
        }
        if (_effect is { } running && running.routine == routine)
            return;
        var c = _course!;
        Pop? pad = null;
        float nearest = CourseGrid.PadReach + EffectSlack;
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
        foreach (int n in c.padsByZ.Within(p.Z - nearest, p.Z + nearest))
            Consider(c.pads[n].pop);
        foreach (int n in c.linesByZ.Within(p.Z - nearest - c.lineReach, p.Z + nearest + c.lineReach))
        {
            foreach (var item in c.lines[n].items)
            {
                if (item.pop != null)
                    Consider(item.pop);
            }
        }
        _effect = (routine, p.Z, pad);
    }

    /// <summary>At take-off, where the jump will land: the pad under the runner tells its length.</summary>
    private void WatchJump(PlayerController player, Vec3 p)
    {
        bool jumping = player.jumpRoutine?.IsRunning == true;
        if (jumping && !_wasJumping)
        {
            var g = _course!.grid;
            float best = float.PositiveInfinity;
            LandingZ = p.Z + UnknownJump;
            float along = CourseGrid.PadReach + TakeOffSlack;
            foreach (int n in g.jumpsByZ.Within(p.Z - along, p.Z + along))
            {
                var j = g.jumps[n];
                float d = MathF.Abs(j.z - p.Z) + MathF.Abs(j.x - p.X);
                if (d < best && MathF.Abs(j.z - p.Z) <= along)
                {
                    best = d;
                    LandingZ = p.Z + j.length * Effects.LengthStretch;
                }
            }
        }
        if (!jumping)
            LandingZ = float.NegativeInfinity;
        _wasJumping = jumping;
    }

    /// <summary>Which way each slow line's platform near the runner sweeps, from its last two positions.</summary>
    private void WatchPlatforms(Vec3 p)
    {
        var c = _course!;
        float ahead = c.grid.maxRows * CourseGrid.Row + WatchAhead;
        foreach (int n in c.linesByZ.Within(p.Z - WatchBehind - c.lineReach, p.Z + ahead + c.lineReach))
        {
            var s = c.lines[n].line;
            if (!s.movingPlatform.Exists() || !s.leftPop.Exists() || !s.rightPop.Exists())
                continue;
            var now = s.movingPlatform!.Position;
            float along = Vec3.Dot(now - _platformWas[n], s.rightPop!.Position - s.leftPop!.Position);
            if (along != 0f)
                _platformHeading[n] = along > 0f ? 1 : -1;
            _platformWas[n] = now;
        }
    }

    /// <summary>A rival's forward speed and sideways drift over the last tenth of a second or so.</summary>
    public (float speed, float drift) RivalMotion(EnemyController e, Vec3 q, double clock)
    {
        if (!_rivalSeen.TryGetValue(e, out var seen) || clock < seen.clock || double.IsNegativeInfinity(seen.clock))
        {
            _rivalSeen[e] = (clock, q, e.speed, 0f);
            return (e.speed, 0f);
        }
        if (clock - seen.clock < RivalWindow)
            return (seen.speed, seen.drift);
        float dt = (float)(clock - seen.clock);
        var motion = ((q.Z - seen.at.Z) / dt, (q.X - seen.at.X) / dt);
        _rivalSeen[e] = (clock, q, motion.Item1, motion.Item2);
        return motion;
    }
}
