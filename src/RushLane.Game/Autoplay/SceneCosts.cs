using RushLane.Engine;
using RushLane.Game.Looks;
using RushLane.Game.Track;

namespace RushLane.Game.Autoplay;

/// <summary>
/// What the placed level's things cost the plan: coins and points pads wanted, damaging pads and negative coins
/// avoided, pads riding a slow line where the platform will be, rivals where they will be.
/// </summary>
internal sealed class SceneCosts(Observers seen) : IPlanCosts
{
    /// <summary>A coin's trigger plus the runner's radius.</summary>
    public const float CoinReach = RaceLooks.CoinTriggerRadius + RunnerFigure.Radius;
    private const float PadReach = CourseGrid.PadReach;
    /// <summary>What is wanted counts only where the line surely meets it: this far inside the reach (coins across and along, pads).</summary>
    private const float CoinInsetX = 0.35f, CoinInsetZ = 0.45f, PadInset = 0.4f;
    /// <summary>What is avoided is given this much room beyond the reach, across and along.</summary>
    private const float NegativeCoinRoomX = 0.25f, NegativeCoinRoomZ = 0.15f;
    private const float DamageRoomX = 0.2f, DamageRoomZ = 0.1f, PushBackRoomX = 0.25f, PushBackRoomZ = 0.15f;
    /// <summary>Room around what rides a slow line, growing with how far ahead the prediction is.</summary>
    private const float RiderRoom = 0.3f, RiderRoomPerSecond = 0.3f;
    /// <summary>Ends of a slow line closer than this have no sweep to predict.</summary>
    private const float NoSweep = 0.01f;
    /// <summary>A rival below this height has fallen off.</summary>
    private const float Fallen = -0.5f;
    /// <summary>A rival counts at a row when it is predicted this near it, less sure further ahead.</summary>
    private const float RivalNear = 1.1f, RivalNearPerSecond = 0.5f;
    /// <summary>How far aside the rival may be by then, beyond the touch of two runners.</summary>
    private const float RivalSpread = 0.3f, RivalSpreadPerSecond = 0.6f;
    /// <summary>The runner counts as ahead of the rival from this far behind it; within this aside, a shove goes either way.</summary>
    private const float AheadFrom = -0.3f, EitherWay = 0.3f;
    /// <summary>Coins and pads behind the runner by more than this are past.</summary>
    private const float Behind = 2f;
    /// <summary>Pads and coins riding a slow line are looked for this far along from its middle.</summary>
    private const float LineRows = 3f;
    /// <summary>How far a shove from a rival can carry the runner sideways (1.35 m at 60 frames a second, plus slack).</summary>
    public const float ShoveDistance = 1.5f;
    /// <summary>The runner recoils this far when it is the one behind.</summary>
    private const float Recoil = 0.4f;
    /// <summary>A cell that leaves less ground than this after a shove is a fall.</summary>
    private const float ShovedOff = 0.3f;
    /// <summary>Rivals are looked at only within this many seconds ahead, and only this far behind or past the plan's rows.</summary>
    private const float RivalSeconds = 3f, RivalRange = 8f;
    /// <summary>Boosts, jumps and pushes are soon over: then the rival runs at its own speed again.</summary>
    private const float RivalBurst = 0.6f;
    /// <summary>A drift lasts a second or two; after that the rival may be heading anywhere.</summary>
    private const float RivalDrift = 0.8f;

    public Course course = null!;
    public Vec3 runner;
    public double clock;

    public void AddTo(CostField f)
    {
        AddPickups(f);
        AddPads(f);
        AddSlowLines(f);
        AddRivals(f);
    }

    private static (float lo, float hi) Rows(CostField f) =>
        (f.r0 * CourseGrid.Row - LineRows - 1f, (f.r0 + f.rows) * CourseGrid.Row + LineRows + 1f);

    private void AddPickups(CostField f)
    {
        var (lo, hi) = Rows(f);
        foreach (int n in course.pickupsByZ.Within(lo, hi))
        {
            var pick = course.pickups[n];
            if (pick.script._flying != null || !pick.script.Object.ActiveInHierarchy || pick.at.Z < runner.Z - Behind)
                continue;
            var (rx, rz, cost, spread) = CoinEffect(pick.script.value);
            f.Mark(pick.at.X, pick.at.Z, rx, rz, cost, spread);
        }
    }

    private void AddPads(CostField f)
    {
        var (lo, hi) = Rows(f);
        foreach (int n in course.padsByZ.Within(lo, hi))
        {
            var pad = course.pads[n];
            if (PadEffect(pad.pop) is var (rx, rz, cost, spread))
                f.Mark(pad.at.X, pad.at.Z, rx, rz, cost, spread);
        }
    }

    /// <summary>How far from its centre a coin counts and what it is worth to the plan (negative: wanted).</summary>
    internal static (float rx, float rz, float cost, bool spread) CoinEffect(int value) => value >= 0
        ? (CoinReach - CoinInsetX, CoinReach - CoinInsetZ, -(Weights.Coin + value / Weights.CoinValuePer), true)
        : (CoinReach + NegativeCoinRoomX, CoinReach + NegativeCoinRoomZ, Weights.NegativeCoin - value / Weights.CoinValuePer, false);

    /// <summary>
    /// How far from its centre a pad counts and what it costs: what is avoided is given a little room, what is
    /// wanted only where the line surely meets it. Jumps are transitions of the plan, not costs.
    /// </summary>
    internal static (float rx, float rz, float cost, bool spread)? PadEffect(Pop pop) => pop switch
    {
        DamagePop => (PadReach + DamageRoomX, PadReach + DamageRoomZ, Weights.DamagePad, false),
        PushBackPop => (PadReach + PushBackRoomX, PadReach + PushBackRoomZ, Weights.PushBackPad, false),
        PointsPop { Popped: false } pp => (PadReach - PadInset, PadReach - PadInset, -(Weights.PointsPad + pp.points / Weights.PadPointsPer), true),
        PointsPop => null,
        SpeedPop => (PadReach - PadInset, PadReach - PadInset, -Weights.SpeedPad, true),
        JumpPop => null,
        { Popped: false } => (PadReach - PadInset, PadReach - PadInset, -Weights.OtherPad, true),
        _ => null,
    };

    /// <summary>Pads and coins riding a slow line, where the platform will be when the runner gets to each row.</summary>
    private void AddSlowLines(CostField f)
    {
        var time = f.time;
        var (lo, hi) = Rows(f);
        foreach (int n in course.linesByZ.Within(lo - course.lineReach, hi + course.lineReach))
        {
            var line = course.lines[n];
            var s = line.line;
            if (!s.movingPlatform.Exists() || !s.leftPop.Exists() || !s.rightPop.Exists())
                continue;
            Vec3 a = s.leftPop!.Position, b = s.rightPop!.Position, now = s.movingPlatform!.Position;
            float span = Vec3.Distance(a, b);
            if (span < NoSweep)
                continue;
            var axis = (b - a) / span;
            float along = Vec3.Dot(now - a, axis);
            int heading = seen.Heading(n);
            float zLine = (a.Z + b.Z) / 2f;
            int k0 = Math.Max(0, (int)MathF.Ceiling((zLine - LineRows) / CourseGrid.Row) - f.r0);
            int k1 = Math.Min(f.rows - 1, (int)MathF.Floor((zLine + LineRows) / CourseGrid.Row) - f.r0);
            for (int k = k0; k <= k1; k++)
            {
                var at = a + axis * Sweep(along + heading * s.speed * time[k], span);
                float z = (f.r0 + k) * CourseGrid.Row;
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
                        rx += RiderRoom + RiderRoomPerSecond * time[k];
                    f.MarkRow(k, pos.X, rx, spread ? cost * CourseGrid.Row / (2f * rz) : cost);
                }
            }
        }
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
    private void AddRivals(CostField f)
    {
        var c = f.grid;
        var p = runner;
        float landingZ = f.start.landingZ;
        foreach (var e in course.level.enemies)
        {
            if (!e.Exists() || !e.Object.ActiveInHierarchy || e.isFightingBoss)
                continue;
            var q = e.Object.Position;
            var (speed, drift) = seen.RivalMotion(e, q, clock);
            if (q.Y < Fallen || q.Z < p.Z - RivalRange || q.Z > p.Z + Planner.Horizon * CourseGrid.Row + RivalRange)
                continue;
            for (int k = 0; k < f.rows; k++)
            {
                float t = f.time[k];
                if (t > RivalSeconds)
                    break;
                float z = (f.r0 + k) * CourseGrid.Row;
                float dz = q.Z + speed * MathF.Min(t, RivalBurst) + e.speed * MathF.Max(0f, t - RivalBurst) - z;
                if (MathF.Abs(dz) > RivalNear + RivalNearPerSecond * t)
                    continue;
                float x0 = q.X + drift * MathF.Min(t, RivalDrift);
                float spread = RivalSpread + RivalSpreadPerSecond * t;
                float reach = 2f * RunnerFigure.Radius + spread;
                // The runner further on when they touch shoves the other 1.35 m and recoils only 0.15 m.
                int shove = (int)((dz > AheadFrom ? ShoveDistance : Recoil) / CourseGrid.Cell);
                var row = f.cost.AsSpan(k * c.nx, c.nx);
                // Shoved in the air, the runner comes down where the shove took it.
                var ground = c.Margins(z < landingZ ? (int)MathF.Ceiling(landingZ / CourseGrid.Row) : f.r0 + k);
                int i0 = Math.Max(0, (int)MathF.Ceiling((x0 - reach - c.xMin) / CourseGrid.Cell));
                int i1 = Math.Min(c.nx - 1, (int)MathF.Floor((x0 + reach - c.xMin) / CourseGrid.Cell));
                for (int i = i0; i <= i1; i++)
                {
                    float x = c.xMin + i * CourseGrid.Cell;
                    float likely = Math.Clamp(1f - (MathF.Abs(x - x0) - 2f * RunnerFigure.Radius) / spread, 0f, 1f);
                    // Shoved away from the rival; straight ahead or behind, either way.
                    bool right = x >= x0 - EitherWay, left = x <= x0 + EitherWay;
                    bool fatal = (right && c.MarginAt(ground, i + shove) < ShovedOff) || (left && c.MarginAt(ground, i - shove) < ShovedOff);
                    // A touch for sure outweighs many rows of a touch that may not come.
                    row[i] += fatal ? likely * likely * Weights.Shoved : likely * Weights.RivalTouch;
                }
            }
        }
    }
}
