using System.Globalization;
using System.Text;
using System.Text.Json;
using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Game.Analytics;

/// <summary>
/// The analytics client of the desktop game: events are buffered in memory and "send now" appends them to
/// an outbox file of JSON lines in the data folder. A failed write keeps them for the next try.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Disposing the JSON writer only flushes it into the kept buffer, which each event does.")]
public sealed partial class OutboxAnalyticsClient : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    // Written on the main thread only; the write-behind copies it out under its lock.
    private EventLines _buffer = new();
    private readonly Utf8JsonWriter _json;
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
        _json = new Utf8JsonWriter(_buffer);
    }

    public string FilePath { get; }

    /// <summary>Nothing is written while set (the data folder cannot be written); events wait in memory, capped.</summary>
    public bool Suspended { get; set; }
    public int BufferedCount => _buffer.Count;

    /// <summary>Writes the event's line straight into the buffer: no text of it is made on the way.</summary>
    public void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, AnalyticsValue>> parameters)
    {
        try
        {
            _json.Reset(_buffer);
            _json.WriteStartObject();
            _json.WriteString("event", name);
            _json.WriteStartObject("params");
            // By index: a foreach over the interface would box its enumerator.
            for (int i = 0; i < parameters.Count; i++)
            {
                var (key, value) = parameters[i];
                if (value.Integer is long n)
                    _json.WriteNumber(key, n);
                else
                    _json.WriteString(key, value.TextSpan);
            }
            _json.WriteEndObject();
            Span<byte> at = stackalloc byte[32];
            _clock().ToUniversalTime().TryFormat(at, out int length, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            _json.WriteString("at", at[..length]);
            _json.WriteEndObject();
            _json.Flush();
        }
        catch
        {
            // A name that is not valid text: the event is refused whole, the lines before it stay.
            _buffer.CutToLastLine();
            throw;
        }
        _buffer.EndLine();
        if (_buffer.Count > MaxBuffered)
            _buffer.DropOldest(1);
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
    private bool Append(EventLines lines)
    {
        try
        {
            // A named pipe in its place would hold the game at the open until something reads it.
            if (RealFileSystem.OddFileKind(FilePath) is string odd)
                throw new IOException($"not a regular file but {odd}");
            using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                long start = fs.Length;
                try
                {
                    fs.Write(lines.Bytes);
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
