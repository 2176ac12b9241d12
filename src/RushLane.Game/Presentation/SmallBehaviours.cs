using System.Globalization;
using RushLane.Engine;

namespace RushLane.Game.Presentation;

/// <summary>Shows the mean frame rate of roughly the last 0.3 s in a label.</summary>
public sealed class FPS : Behaviour
{
    public const float RefreshInterval = 0.3f;
    public const int TargetFrameRate = 60;

    public Label? _text;
    /// <summary>The rate last shown; null until the first refresh. The window's frame-rate overlay reads it.</summary>
    public int? shown;
    public float timer;
    public float current;
    public float cash;
    public int count;

    public override void OnFirstFrame() => GameTime.TargetFrameRate = TargetFrameRate;

    public override void OnFrame()
    {
        timer += GameTime.FrameTime;
        float unscaled = GameTime.UnscaledFrameTime;
        current = unscaled > 0f ? MathF.Truncate(1f / unscaled) : 0f;
        cash += current;
        count += 1;
        if (timer >= RefreshInterval)
        {
            timer = 0f;
            shown = (int)MathUtil.RoundHalfToEven(cash / count);
            if (_text != null)
                _text.text = NumberText.Of(shown.Value);
            cash = 0f;
            count = 0;
        }
    }
}

/// <summary>Spins its object about its own up axis at 100 degrees per second.</summary>
public sealed class RotationScript : Behaviour
{
    public const float DegreesPerSecond = 100f;

    public override void OnFrame() =>
        Object.LocalRotation *= Quat.CreateFromAxisAngle(MathUtil.Up, DegreesPerSecond * GameTime.FrameTime * MathF.PI / 180f);
}

/// <summary>Removes a one-shot effect's object once its particles (and those of its children) are gone.</summary>
public sealed class ParticleDestroy : Behaviour
{
    public ParticleSystem? ps;
    // Shared: every burst's first check would otherwise grow a list of its own.
    private static readonly List<ParticleSystem> s_all = new();

    public override void OnFirstFrame() => ps = GetComponent<ParticleSystem>();

    public override void OnFrame()
    {
        if (ps == null)
            return;
        Object.GetComponentsInChildren(s_all, includeInactive: true);
        bool alive = false;
        foreach (var p in s_all)
            alive |= p.IsAlive;
        s_all.Clear();
        if (!alive)
            Object.Destroy();
    }
}
