using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Runners;

namespace RushLane.Game.Analytics;

/// <summary>Reports the memory size at start-up and every level start and finish to the analytics client.</summary>
public sealed class Analytics : Behaviour
{
    private const string Tag = "[Analytics]";

    private static readonly List<KeyValuePair<string, AnalyticsValue>> p = new();
    // The event's number texts are formed here rather than as strings; the client reads them during the event.
    private static readonly char[] s_texts = new char[128];
    private static int s_textsUsed;
    private static string _memorySize = "";
    public static float startTime;
    private static bool s_initialized;

    public static string MemorySizeText => _memorySize;

    /// <summary>Once per run of the application, after the scene's creation work and before its first frame.</summary>
    public static void Initialize()
    {
        if (s_initialized)
            return;
        s_initialized = true;
        float gb = DeviceInfo.SystemMemoryMB * (1f / 1024f) * 10f;
        _memorySize = (MathUtil.RoundHalfToEven(gb) / 10f).ToString(CultureInfo.InvariantCulture);
        Log.Write("Init App Analytics");
        Plugins.Social.Initialize(() => Log.Write("<color=blue>Social SDK initialisation completed</color>"));
        MemorySize();
    }

    public static void MemorySize()
    {
        Begin();
        Add("memory_size", _memorySize);
        LogParameters("green");
        Plugins.Analytics.ReportEvent("memory_size", p);
    }

    public static void LevelStart()
    {
        int n = GameManager.level + 1;
        if (Log.Enabled)
            Log.Write($"<color=yellow>[Analytics:LevelStart]</color> {n}");
        var flow = SceneController.Instance;
        Begin();
        Add("level_number", n);
        Add("level_count", Digits(GameManager.levelCount));
        Add("level_name", LevelName(flow));
        Add("level_random", n > (flow?.levelTemplates.Count ?? 0) ? 1 : 0);
        Add("level_type", "normal");
        LogParameters("red");
        Plugins.Analytics.ReportEvent("level_start", p);
        Plugins.Analytics.SendBufferedEvents();
        startTime = GameTime.Clock;
    }

    public static void LevelFinish(string result)
    {
        float t = GameTime.Clock;
        int n = GameManager.level + 1;
        var flow = SceneController.Instance;
        var level = flow?.currentLevel;
        var start = level.Exists() && level!.startPoint.Exists() ? level.startPoint!.Position : Vec3.Zero;
        var finish = level.Exists() ? level!.FinishPosition() : null;
        var player = PlayerController.Instance;
        var end = player?.among.Exists() == true ? player.among!.Position : player.Exists() ? player!.Object.Position : Vec3.Zero;
        if (Log.Enabled)
            Log.Write($"<color=yellow>[Analytics:LevelFinish]</color> {n}");
        int progress = result == "win" ? 100 : CalculateProgress(start, finish ?? start, end);
        Begin();
        Add("level_number", n);
        Add("level_count", Digits(GameManager.levelCount));
        Add("level_random", n > (flow?.levelTemplates.Count ?? 0) ? 1 : 0);
        Add("result", result);
        Add("level_name", LevelName(flow));
        Add("time", (int)(t - startTime));
        Add("level_type", "normal");
        Add("progress", progress);
        Add("level_progress", Take(FormatLevelProgress(s_texts.AsSpan(s_textsUsed), n, progress, result)));
        LogParameters("blue");
        Plugins.Analytics.ReportEvent("level_finish", p);
        Plugins.Analytics.SendBufferedEvents();
    }

    public static string LevelProgress(int levelNumber, int progress, string result)
    {
        Span<char> text = stackalloc char[32 + result.Length];
        return new string(text[..FormatLevelProgress(text, levelNumber, progress, result)]);
    }

    /// <summary>"012_100_win": the level number padded to three digits, the progress bucket, the result.</summary>
    private static int FormatLevelProgress(Span<char> into, int levelNumber, int progress, string result)
    {
        levelNumber.TryFormat(into, out int digits, default, CultureInfo.InvariantCulture);
        int pad = Math.Max(0, 3 - digits);
        // Padded as text, a negative number included ("0-5"), as the outbox has always had it.
        into[..digits].CopyTo(into[pad..]);
        into[..pad].Fill('0');
        int at = pad + digits;
        into[at++] = '_';
        Bucket(progress).TryFormat(into[at..], out digits, default, CultureInfo.InvariantCulture);
        at += digits;
        into[at++] = '_';
        result.CopyTo(into[at..]);
        return at + result.Length;
    }

    public static int Bucket(int progress) => progress switch
    {
        < 10 => 0,
        < 25 => 25,
        < 50 => 50,
        < 75 => 75,
        _ => 100,
    };

    /// <summary>Distance covered from the start over the distance to the finish, in percent; 0 when the two coincide.</summary>
    internal static int CalculateProgress(Vec3 startPos, Vec3 finishPos, Vec3 endPos)
    {
        float whole = Vec3.Distance(startPos, finishPos);
        // The level check refuses a finish on the start; a level without a finish position reports no progress.
        if (whole <= 0f || !float.IsFinite(whole))
            return 0;
        return (int)(Vec3.Distance(startPos, endPos) * 100f / whole);
    }

    /// <summary>How the player was lost: off the side of the track or into a pit within it.</summary>
    public static string LoseResult()
    {
        var level = SceneController.Instance?.currentLevel;
        var player = PlayerController.Instance;
        if (!level.Exists() || !player.Exists() || level!.leftBorder == null || level.rightBorder == null)
            return "lose_pit";
        float x = player!.Object.Position.X;
        return x >= level.rightBorder.Position.X || x <= level.leftBorder.Position.X ? "lose_track" : "lose_pit";
    }

    private static string LevelName(SceneController? flow) =>
        flow?.currentLevel.Exists() == true ? flow.currentLevel!.Object.name : "";

    private static void Add(string key, AnalyticsValue value) => p.Add(new(key, value));

    private static void Begin()
    {
        p.Clear();
        s_textsUsed = 0;
    }

    private static AnalyticsValue Digits(int value)
    {
        value.TryFormat(s_texts.AsSpan(s_textsUsed), out int length, default, CultureInfo.InvariantCulture);
        return Take(length);
    }

    /// <summary>The next <paramref name="length"/> characters formed in the kept texts, as a value.</summary>
    private static AnalyticsValue Take(int length)
    {
        var value = new AnalyticsValue(s_texts.AsMemory(s_textsUsed, length));
        s_textsUsed += length;
        return value;
    }

    private static void LogParameters(string color)
    {
        if (!Log.Enabled)
            return;
        foreach (var kv in p)
            Log.Write($"<color={color}>{Tag}</color> {kv.Key}: {kv.Value}");
    }

    public override void OnApplicationQuit() => LevelFinish("leave");

    internal static void ResetStatics()
    {
        Begin();
        _memorySize = "";
        startTime = 0f;
        s_initialized = false;
    }
}
