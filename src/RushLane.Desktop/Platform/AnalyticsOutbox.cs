using System.Globalization;
using System.Text;
using System.Text.Json;
using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Platform;

/// <summary>
/// The analytics client: events are buffered as JSON lines and appended to <see cref="FileName"/> in the
/// data folder when the game sends them (and at quit). One line per event:
/// {"event":name,"time":ISO-8601 UTC,"params":{…in the order given}}.
/// </summary>
internal sealed class AnalyticsOutbox : IAnalyticsClient
{
    public const string FileName = "analytics-outbox.jsonl";
    // A game that never sends must not grow without bound; the oldest lines go first.
    private const int MaxBuffered = 10_000;

    private readonly List<string> _buffer = new();
    private readonly Func<DateTime> _utcNow;
    private bool _warned;

    public AnalyticsOutbox(string folder, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.Combine(folder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }
    public int BufferedCount => _buffer.Count;

    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("time", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                if (value.Integer is long n)
                    w.WriteNumber(key, n);
                else if (value.Text is string t)
                    w.WriteString(key, t);
                else
                    w.WriteNull(key);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        if (_buffer.Count >= MaxBuffered)
            _buffer.RemoveAt(0);
        _buffer.Add(Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length));
    }

    public void SendBufferedEvents()
    {
        if (_buffer.Count == 0)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var w = new StreamWriter(fs, new UTF8Encoding(false)))
            {
                foreach (var line in _buffer)
                {
                    w.Write(line);
                    w.Write('\n');
                }
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            _buffer.Clear();
            _warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the events for the next send.
            if (!_warned)
                Log.Warning($"Could not write analytics events to '{FilePath}': {e.Message}");
            _warned = true;
        }
    }
}

/// <summary>The social SDK: nothing to sign in to on the desktop; the completion runs before the next frame, as a real SDK's callback would.</summary>
internal sealed class SocialStub : ISocialSdk
{
    private readonly Queue<Action> _pending = new();

    public void Initialize(Action onComplete)
    {
        lock (_pending)
            _pending.Enqueue(onComplete);
    }

    public void RunPending()
    {
        while (true)
        {
            Action next;
            lock (_pending)
            {
                if (_pending.Count == 0)
                    return;
                next = _pending.Dequeue();
            }
            next();
        }
    }
}

/// <summary>The debug console's options, as the game registers them; the host draws and runs them.</summary>
internal sealed class DebugConsole : IDebugConsole
{
    private readonly List<(string name, Action action)> _options = new();

    public bool Visible { get; set; }

    public IReadOnlyList<(string name, Action action)> Options => _options;

    public void RegisterOption(string name, Action action)
    {
        lock (_options)
        {
            // A level that registers again (on reload) replaces its earlier action.
            int i = _options.FindIndex(o => o.name == name);
            if (i >= 0)
                _options[i] = (name, action);
            else
                _options.Add((name, action));
        }
    }

    public void Run(int index)
    {
        (string name, Action action)? option = null;
        lock (_options)
        {
            if (index >= 0 && index < _options.Count)
                option = _options[index];
        }
        if (option is var (name, action))
        {
            Log.Write($"<color=cyan>debug console:</color> {name}");
            action();
        }
    }
}
