using RushLane.Engine;

namespace RushLane.Game.Platform;

/// <summary>The audio middleware: named sound groups (data in content/audio), played at or on an object.</summary>
public interface IAudioMiddleware
{
    /// <summary>A one-shot at the object's position now; it does not follow the object.</summary>
    void PlayAt(string group, SceneObject at);

    /// <summary>A sound attached to the object, moving with it while it plays.</summary>
    void PlayAttached(string group, SceneObject on);

    /// <summary>Stops every sound at once, music and effects alike.</summary>
    void StopAll();
}

/// <summary>Feedback kinds of the haptics plug-in, passed through unchanged.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

public interface IHaptics
{
    void Play(HapticKind kind);
}

/// <summary>
/// A parameter value of an analytics event: text or an integer. Text can be given as characters the caller keeps
/// and reuses, so that a value needs no string of its own; they are valid during the call it is passed to, and a
/// client that keeps the event takes <see cref="Text"/>, which copies them.
/// </summary>
public readonly struct AnalyticsValue
{
    private readonly ReadOnlyMemory<char> _text;

    public AnalyticsValue(ReadOnlyMemory<char> text) => _text = text;

    public AnalyticsValue(long integer) => Integer = integer;

    public long? Integer { get; }

    /// <summary>The text as a string (a new one when it was given as characters); null for an integer.</summary>
    public string? Text =>
        Integer.HasValue ? null
        : System.Runtime.InteropServices.MemoryMarshal.TryGetString(_text, out var whole, out int start, out int length) && start == 0 && length == whole.Length ? whole
        : new string(_text.Span);

    /// <summary>The text's characters without a copy; empty for an integer.</summary>
    public ReadOnlySpan<char> TextSpan => _text.Span;

    public static implicit operator AnalyticsValue(string text) => new(text.AsMemory());
    public static implicit operator AnalyticsValue(long value) => new(value);
    public static implicit operator AnalyticsValue(int value) => new((long)value);

    public override string ToString() => Integer?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Text!;
}

/// <summary>The analytics reporting client: named events with an ordered map of parameters.</summary>
public interface IAnalyticsClient
{
    void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters);

    /// <summary>Sends the buffered events now.</summary>
    void SendBufferedEvents();
}

public interface ISocialSdk
{
    void Initialize(Action onComplete);
}

/// <summary>The in-game debug console: a list of named options the game provides.</summary>
public interface IDebugConsole
{
    void RegisterOption(string name, Action action);
}

/// <summary>Plug-ins that do nothing: the default until a host (or a test) provides real ones.</summary>
public sealed class NullPlugins : IAudioMiddleware, IHaptics, IAnalyticsClient, ISocialSdk, IDebugConsole
{
    public void PlayAt(string group, SceneObject at) { }
    public void PlayAttached(string group, SceneObject on) { }
    public void StopAll() { }
    public void Play(HapticKind kind) { }
    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters) { }
    public void SendBufferedEvents() { }
    public void Initialize(Action onComplete) => onComplete();
    public void RegisterOption(string name, Action action) { }
}

/// <summary>The plug-ins the game calls, set by the host before the game scene is built.</summary>
public static class Plugins
{
    private static readonly NullPlugins s_null = new();

    public static IAudioMiddleware Audio { get; set; } = s_null;
    public static IHaptics Haptics { get; set; } = s_null;
    public static IAnalyticsClient Analytics { get; set; } = s_null;
    public static ISocialSdk Social { get; set; } = s_null;
    public static IDebugConsole DebugConsole { get; set; } = s_null;
    /// <summary>Opens the host's own options (the desktop's panel); null where the host has none.</summary>
    public static Action? OpenHostOptions { get; set; }

    public static void Reset()
    {
        Audio = s_null;
        Haptics = s_null;
        Analytics = s_null;
        Social = s_null;
        DebugConsole = s_null;
        OpenHostOptions = null;
    }
}
