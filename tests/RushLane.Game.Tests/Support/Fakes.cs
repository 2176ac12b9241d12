/*
 * Implements the game's five plug-in interfaces in one object that keeps the calls in lists and
 * counters for tests to read. Install puts it into the static Plugins slots; GameHarness does so
 * before the session starts and resets them on disposal. The lists only grow until a test clears
 * them.
 */
using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Game.Tests.Support;

/// <summary>Records every call the game makes to its plug-ins.</summary>
public sealed class RecordingPlugins : IAudioMiddleware, IHaptics, IAnalyticsClient, ISocialSdk, IDebugConsole
{
    /// <summary>
    /// The name is taken at the time of the call, so an entry stays readable after its object is
    /// gone; attached tells PlayAttached from PlayAt.
    /// </summary>
    public readonly List<(string group, string objectName, bool attached)> sounds = new();
    public int stopAllCount;
    public readonly List<HapticKind> haptics = new();
    public readonly List<(string name, List<KeyValuePair<string, AnalyticsValue>> parameters)> events = new();
    public int sendCount;
    public int socialInitCount;
    public readonly List<(string name, Action action)> options = new();

    public void PlayAt(string group, SceneObject at) => sounds.Add((group, at.name, false));
    public void PlayAttached(string group, SceneObject on) => sounds.Add((group, on.name, true));
    public void StopAll() => stopAllCount++;
    public void Play(HapticKind kind) => haptics.Add(kind);
    // The game reuses the characters of its texts for the next event: kept as strings, as a client that keeps them must.
    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters) =>
        events.Add((name, parameters.Select(p => p.Value.Integer.HasValue ? p : new(p.Key, p.Value.Text!)).ToList()));
    public void SendBufferedEvents() => sendCount++;

    /// <summary>
    /// Completes at once, so the caller's follow-up has run before this returns.
    /// </summary>
    public void Initialize(Action onComplete)
    {
        socialInitCount++;
        onComplete();
    }

    public void RegisterOption(string name, Action action) => options.Add((name, action));

    public void Install()
    {
        Plugins.Audio = this;
        Plugins.Haptics = this;
        Plugins.Analytics = this;
        Plugins.Social = this;
        Plugins.DebugConsole = this;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later changes to sounds.
    /// </summary>
    public IEnumerable<string> SoundGroups => sounds.Select(s => s.group);
}
