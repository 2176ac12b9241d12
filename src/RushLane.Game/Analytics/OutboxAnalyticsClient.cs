using System.Text;
using System.Text.Json;
using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Game.Analytics;

/// <summary>
/// The analytics client of the desktop game: events are buffered in memory and "send now" appends them to
/// an outbox file of JSON lines in the data folder. A failed write keeps them for the next try.
/// </summary>
public sealed partial class OutboxAnalyticsClient : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> _buffer = new();
    private readonly Func<DateTime> _clock;
    private bool _warned;

    /// <summary>The outbox never grows past this; the oldest events go first.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <summary>Events kept in memory while the file cannot be written, oldest dropped first.</summary>
    public const int MaxBuffered = 1000;

    private readonly long _maxBytes;

    public OutboxAnalyticsClient(string dataFolder, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _clock = utcNow ?? (() => DateTime.UtcNow);
        _maxBytes = maxBytes;
    }

    public string FilePath { get; }

    /// <summary>Nothing is written while set (the data folder cannot be written); events wait in memory, capped.</summary>
    public bool Suspended { get; set; }
    public int BufferedCount => _buffer.Count;

    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                if (value.Integer is long i)
                    w.WriteNumber(key, i);
                else
                    w.WriteString(key, value.Text ?? "");
            }
            w.WriteEndObject();
            w.WriteString("at", _clock().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        _buffer.Add(Encoding.UTF8.GetString(ms.ToArray()));
        if (_buffer.Count > MaxBuffered)
            _buffer.RemoveAt(0);
    }

    /// <summary>Keeps the newest whole lines that fit in the cap, replacing the file atomically.</summary>
    private void TrimToCap()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= _maxBytes)
            return;
        var lines = File.ReadAllLines(FilePath);
        long size = 0;
        int first = lines.Length;
        // Keep to three quarters of the cap, so trimming is not needed at every send.
        while (first > 0 && size + Encoding.UTF8.GetByteCount(lines[first - 1]) + 1 <= _maxBytes * 3 / 4)
        {
            first--;
            size += Encoding.UTF8.GetByteCount(lines[first]) + 1;
        }
        var tmp = FilePath + ".tmp";
        File.WriteAllText(tmp, string.Concat(lines[first..].Select(l => l + "\n")));
        File.Move(tmp, FilePath, overwrite: true);
    }

    public void SendBufferedEvents()
    {
        if (Suspended)
            return;
        if (WriteBehind)
        {
            SendBehind();
            return;
        }
        if (_buffer.Count > 0 && Append(_buffer))
            _buffer.Clear();
    }

    /// <summary>Appends the lines and flushes them to disk; false (with one warning a run of failures) when they could not be written.</summary>
    private bool Append(List<string> lines)
    {
        try
        {
            // A named pipe in its place would hold the game at the open until something reads it.
            if (RealFileSystem.OddFileKind(FilePath) is string odd)
                throw new IOException($"not a regular file but {odd}");
            var sb = new StringBuilder();
            foreach (var line in lines)
                sb.Append(line).Append('\n');
            using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                long start = fs.Length;
                try
                {
                    fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                    fs.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // A half-written batch would be sent twice by the retry: cut it off again.
                    try
                    {
                        fs.SetLength(start);
                    }
                    catch (IOException)
                    {
                    }
                    throw;
                }
            }
            _warned = false;
            TrimToCap();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
                Log.Warning($"Could not write analytics to '{FilePath}' ({e.Message}); keeping {lines.Count} event(s) for the next try.");
            _warned = true;
            return false;
        }
    }
}
