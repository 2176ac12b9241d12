namespace RushLane.Game.Autoplay;

/// <summary>
/// How well the autopilot plays, from 0 to 1. At 1 every effect is off and the autopilot plays as well as it can;
/// below it, with m = 1 - skill:
/// <list type="bullet">
/// <item>reaction: it acts on what it saw <c>MaxReaction · m</c> seconds ago (0.3 s at skill 0);</item>
/// <item>line: it aims <c>MaxAimError · m · n</c> metres to the side of its best line, n in [-1, 1] drawn anew every
/// <see cref="AimHold"/> seconds (0.7 m at skill 0);</item>
/// <item>later jumps: it looks <c>1 - 0.6 · m</c> of its usual distance ahead, so it lines up for a pit's jump pad later
/// (40 % at skill 0);</item>
/// <item>boss fight: each tap is missed with probability <c>MaxMissedTaps · m</c> (60 % at skill 0).</item>
/// </list>
/// Its random source is its own, seeded from the game's seed.
/// </summary>
public sealed class AutopilotSkill
{
    public const float MaxReaction = 0.3f;
    public const float MaxAimError = 0.7f;
    public const float AimHold = 1f;
    public const float ShortestSight = 0.4f;
    public const float MaxMissedTaps = 0.6f;

    private ulong _state;
    private readonly Queue<(double clock, float steer)> _steers = new();
    private float _lastSteer;
    private double _aimUntil = double.NegativeInfinity;
    private float _aim;

    public AutopilotSkill(double skill, int seed)
    {
        if (!(skill is >= 0 and <= 1))
            throw new ArgumentOutOfRangeException(nameof(skill), skill, "a skill is from 0 to 1");
        Skill = skill;
        _state = (ulong)(uint)seed;
    }

    public double Skill { get; }
    private float Lack => (float)(1 - Skill);
    public bool IsBest => Skill >= 1;

    public float Reaction => MaxReaction * Lack;
    public float SightShare => 1f - (1f - ShortestSight) * Lack;
    public float MissedTaps => MaxMissedTaps * Lack;

    /// <summary>The steer decided <see cref="Reaction"/> seconds ago (the first one until then).</summary>
    public float Delayed(double clock, float steer)
    {
        if (Reaction <= 0f)
            return steer;
        _steers.Enqueue((clock, steer));
        // A microsecond of slack: frame clocks are sums of 1/60 s and drift from the exact multiples.
        while (_steers.Count > 0 && _steers.Peek().clock <= clock - Reaction + 1e-6)
            _lastSteer = _steers.Dequeue().steer;
        return _lastSteer;
    }

    /// <summary>Metres to add to the aimed x; held for <see cref="AimHold"/> seconds so the error is a drift, not a jitter.</summary>
    public float AimError(double clock)
    {
        if (Lack <= 0f)
            return 0f;
        if (clock >= _aimUntil)
        {
            _aimUntil = clock + AimHold;
            _aim = MaxAimError * Lack * (float)(NextDouble() * 2 - 1);
        }
        return _aim;
    }

    /// <summary>How many of <paramref name="rows"/> planning rows it looks ahead (at least one).</summary>
    public int SeenRows(int rows) => Math.Max(1, (int)MathF.Round(rows * SightShare));

    /// <summary>False for a tap the player misses.</summary>
    public bool Hits() => MissedTaps <= 0f || NextDouble() >= MissedTaps;

    /// <summary>SplitMix64: its own stream, so that a lower skill leaves the game's random draws (rivals, bosses) as they were.</summary>
    private double NextDouble()
    {
        ulong z = _state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A new level: earlier steers and the held aim belong to the last one.</summary>
    public void Reset()
    {
        _steers.Clear();
        _lastSteer = 0f;
        _aimUntil = double.NegativeInfinity;
    }
}
