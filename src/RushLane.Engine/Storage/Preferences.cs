using System.Text.Json;

namespace RushLane.Engine;

/// <summary>
/// Integer key-value store. With a data folder it lives in <c>preferences.json</c> (a JSON object of
/// integers by key); without one it is kept in memory. Changes are written at the end of the frame
/// they were made in, and on quit.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly SortedDictionary<string, int> s_values = new(StringComparer.Ordinal);
    private static string? s_folder;
    private static bool s_dirty;
    private static bool s_warnedSaveFailure;

    public static string? DataFolder => s_folder;
    public static string? FilePath => s_folder == null ? null : Path.Combine(s_folder, FileName);
    public static bool IsDirty => s_dirty;

    /// <summary>Loads the store of <paramref name="dataFolder"/>; null keeps it in memory only.</summary>
    public static void Open(string? dataFolder)
    {
        s_values.Clear();
        s_dirty = false;
        s_folder = dataFolder;
        if (dataFolder == null)
            return;
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            // A crash between replace steps can leave only the backup.
            TryLoadBackup(path);
            return;
        }
        if (TryRead(path, out var values, out var reason))
        {
            foreach (var kv in values)
                s_values[kv.Key] = kv.Value;
            return;
        }
        var aside = MoveAside(path);
        Log.Warning($"Preferences file '{path}' is damaged ({reason}); moved it to '{aside}' and {(TryLoadBackup(path) ? "restored the backup" : "started with empty preferences")}.");
    }

    private static bool TryLoadBackup(string path)
    {
        var bak = path + ".bak";
        if (!File.Exists(bak) || !TryRead(bak, out var values, out _))
            return false;
        foreach (var kv in values)
            s_values[kv.Key] = kv.Value;
        // Write it back as the main file so the next start does not depend on the backup.
        s_dirty = true;
        return true;
    }

    private static string MoveAside(string path)
    {
        var aside = path + ".corrupt";
        if (File.Exists(aside))
            aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        File.Move(path, aside);
        return aside;
    }

    internal static bool TryRead(string path, out Dictionary<string, int> values, out string reason)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    reason = $"the value of \"{p.Name}\" is not a 32-bit integer";
                    return false;
                }
                values[p.Name] = v;
            }
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
        }
        catch (IOException e)
        {
            reason = "could not be read: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = "could not be read: " + e.Message;
        }
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0) => s_values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (s_values.TryGetValue(key, out var old) && old == value)
            return;
        s_values[key] = value;
        s_dirty = true;
    }

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (s_values.Remove(key))
            s_dirty = true;
    }

    public static void DeleteAll()
    {
        if (s_values.Count == 0)
            return;
        s_values.Clear();
        s_dirty = true;
    }

    public static IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(s_values);

    /// <summary>Writes the store now if anything changed.</summary>
    public static void FlushIfDirty()
    {
        if (s_dirty)
            Save();
    }

    /// <summary>Writes the store: temporary file, flushed to disk, then an atomic replace keeping the old file as the backup.</summary>
    public static void Save()
    {
        s_dirty = false;
        if (s_folder == null)
            return;
        var path = Path.Combine(s_folder, FileName);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(s_folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var kv in s_values)
                        w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
                File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
            else
                File.Move(tmp, path);
            s_warnedSaveFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values and try again at the next change; the old file is untouched.
            s_dirty = true;
            if (!s_warnedSaveFailure)
                Log.Warning($"Could not save preferences to '{path}': {e.Message}");
            s_warnedSaveFailure = true;
            return;
        }
    }
}
