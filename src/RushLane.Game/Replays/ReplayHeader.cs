using System.Text.Json;

namespace RushLane.Game.Replays;

/// <summary>What a recorded run started from. Written as JSON so a person can read it in a bug report.</summary>
public sealed class ReplayHeader
{
    public string version = GameInfo.Version;
    public string content = "";
    public int seed;
    /// <summary>Where it was recorded: "window" or "headless" (information only).</summary>
    public string host = "";
    public string recordedUtc = "";
    public SortedDictionary<string, int> preferences = new(StringComparer.Ordinal);
    /// <summary>The options file's text when there was one, as it stood at the start.</summary>
    public string? options;

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // Plain text for '+' and the like: the file is read by people, never embedded in a page.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteString("content", content);
            w.WriteNumber("seed", seed);
            w.WriteString("host", host);
            w.WriteString("recordedUtc", recordedUtc);
            w.WriteStartObject("preferences");
            foreach (var kv in preferences)
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            if (options != null)
                w.WriteString("options", options);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Null when the bytes are not a header this game can read.</summary>
    public static ReplayHeader? FromBytes(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            var h = new ReplayHeader
            {
                version = root.GetProperty("version").GetString() ?? "",
                content = root.GetProperty("content").GetString() ?? "",
                seed = root.GetProperty("seed").GetInt32(),
                host = root.TryGetProperty("host", out var host) ? host.GetString() ?? "" : "",
                recordedUtc = root.TryGetProperty("recordedUtc", out var at) ? at.GetString() ?? "" : "",
                options = root.TryGetProperty("options", out var o) ? o.GetString() : null,
            };
            foreach (var p in root.GetProperty("preferences").EnumerateObject())
                h.preferences[p.Name] = p.Value.GetInt32();
            return h;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
