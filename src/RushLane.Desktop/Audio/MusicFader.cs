namespace RushLane.Desktop.Audio;

/// <summary>
/// The music's level over time, apart from its group volume: each new track fades in, and the big
/// cues dip it so they read over it. Pure arithmetic on a clock in seconds, so it is tested without a device.
/// </summary>
internal sealed class MusicFader
{
    public const double FadeInSeconds = 0.25;
    public const double DuckAttackSeconds = 0.03;
    public const double DuckReleaseSeconds = 0.35;

    private double _fadeStart = double.NegativeInfinity;
    private double _duckStart = double.NegativeInfinity;
    private double _duckUntil = double.NegativeInfinity;
    private double _duckLevel = 1;

    public void TrackStarted(double now) => _fadeStart = now;

    /// <summary>Holds the music at <paramref name="level"/> for <paramref name="seconds"/>; overlapping cues keep the deeper dip.</summary>
    public void Duck(double now, double level, double seconds)
    {
        level = Math.Clamp(level, 0, 1);
        var current = DuckGain(now);
        if (current < 1)
            level = Math.Min(level, _duckLevel);
        _duckLevel = level;
        _duckUntil = Math.Max(now + seconds, current < 1 ? _duckUntil : double.NegativeInfinity);
        // Start the attack from where the level already is, so a second cue never makes it jump.
        var done = level < 1 ? Math.Clamp((1 - current) / (1 - level), 0, 1) : 1;
        _duckStart = now - done * DuckAttackSeconds;
    }

    public float Gain(double now) => (float)(FadeGain(now) * DuckGain(now));

    private double FadeGain(double now)
    {
        var t = (now - _fadeStart) / FadeInSeconds;
        // An equal-power curve: the level rises quickly at first, so the fade reads as a soft start, not a swell.
        return t >= 1 ? 1 : t <= 0 ? 0 : Math.Sin(t * Math.PI / 2);
    }

    private double DuckGain(double now)
    {
        if (now < _duckStart)
            return 1;
        if (now < _duckUntil)
            return 1 - (1 - _duckLevel) * Math.Min(1, (now - _duckStart) / DuckAttackSeconds);
        var r = (now - _duckUntil) / DuckReleaseSeconds;
        return r >= 1 ? 1 : _duckLevel + (1 - _duckLevel) * r;
    }
}

/// <summary>
/// Repeats of the same streak key close together climb its steps; a pause starts again at the bottom.
/// The game picks which coin or pop group to play; this only decides how high it sounds.
/// </summary>
internal sealed class StreakTracker
{
    private readonly Dictionary<string, (double Last, int Step)> _runs = new(StringComparer.Ordinal);

    /// <summary>The pitch ratio of this play of a streak group.</summary>
    public float Next(SoundStreak streak, double now)
    {
        var step = _runs.TryGetValue(streak.Key, out var run) && now - run.Last <= streak.Window
            ? Math.Min(run.Step + 1, streak.Semitones.Count - 1)
            : 0;
        _runs[streak.Key] = (now, step);
        return MathF.Pow(2, streak.Semitones[step] / 12f);
    }

    public void Reset() => _runs.Clear();
}
