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

    /// <summary>Larger files are refused as damaged: the store holds a handful of integers.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Where the store reads and writes; tests swap in a simulated disk.</summary>
    public static IFileSystem FileSystem { get; set; } = RealFileSystem.Instance;

    /// <summary>Loads the store of <paramref name="dataFolder"/>; null keeps it in memory only.</summary>
    public static void Open(string? dataFolder)
    {
        s_values.Clear();
        s_dirty = false;
        s_warnedSaveFailure = false;
        s_folder = dataFolder;
        if (dataFolder == null)
            return;
        var fs = FileSystem;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            fs.CreateDirectory(dataFolder);
            AtomicFile.RemoveOrphans(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences folder '{dataFolder}' is not usable ({e.Message}); settings will not be saved.");
        }
        if (!fs.FileExists(path))
        {
            // A save cut off between its renames can leave only the backup.
            TryLoadBackup(path);
            return;
        }
        if (TryRead(path, out var values, out var reason))
        {
            foreach (var kv in values)
                s_values[kv.Key] = kv.Value;
            return;
        }
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be moved: {e.Message})";
        }
        Log.Warning($"Preferences file '{path}' is damaged ({reason}); moved it to '{aside}' and {(TryLoadBackup(path) ? "restored the backup" : "started with empty preferences")}.");
    }

    private static bool TryLoadBackup(string path)
    {
        var bak = path + ".bak";
        if (!FileSystem.FileExists(bak) || !TryRead(bak, out var values, out _))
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
        if (FileSystem.FileExists(aside))
            aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        for (int i = 2; FileSystem.FileExists(aside); i++)
            aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{i}";
        FileSystem.Rename(path, aside);
        return aside;
    }

    internal static bool TryRead(string path, out Dictionary<string, int> values, out string reason)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (FileSystem.FileLength(path) > MaxFileBytes)
            {
                reason = $"larger than {MaxFileBytes} bytes";
                return false;
            }
            var bytes = FileSystem.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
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
        catch (InvalidOperationException)
        {
            // Raised for a key that is not valid UTF-8.
            reason = "not valid UTF-8 text";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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

    /// <summary>
    /// Writes the store through <see cref="AtomicFile"/>: a crash at any moment leaves a complete file with the
    /// old or the new values.
    /// </summary>
    public static void Save()
    {
        s_dirty = false;
        if (s_folder == null)
            return;
        var path = Path.Combine(s_folder, FileName);
        try
        {
            FileSystem.CreateDirectory(s_folder);
            AtomicFile.Write(FileSystem, path, Serialize());
            s_warnedSaveFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values and try again at the next change; the old file is untouched.
            s_dirty = true;
            if (!s_warnedSaveFailure)
                Log.Warning($"Could not save preferences to '{path}': {e.Message}");
            s_warnedSaveFailure = true;
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in s_values)
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
