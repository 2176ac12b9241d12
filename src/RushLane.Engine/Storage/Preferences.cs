using System.Buffers;
using System.Text.Json;

namespace RushLane.Engine;

/// <summary>
/// Integer key-value store. With a data folder it lives in <c>preferences.json</c> (a JSON object of
/// integers by key); without one it is kept in memory. Changes are written at the end of the frame
/// they were made in, and on quit.
/// </summary>
public static partial class Preferences
{
    public const string FileName = "preferences.json";

    // Sorted by key, ordinal: the file lists them in that order, and walking a sorted dictionary allocates.
    private static readonly List<string> s_keys = new();
    private static readonly List<int> s_ints = new();
    private static string? s_folder;
    private static bool s_dirty;
    private static bool s_warnedSaveFailure;
    private static bool s_warnedBackup;
    private static string? s_notSaving;

    public static string? DataFolder => s_folder;
    public static string? FilePath => s_folder == null ? null : Path.Combine(s_folder, FileName);
    public static bool IsDirty => s_dirty;

    /// <summary>
    /// Why changes stay in memory for the rest of the run (the file could not be read, the folder cannot be
    /// written, another game took the folder); null while the store saves.
    /// </summary>
    public static string? NotSavingReason => s_notSaving;

    /// <summary>
    /// Asked before each write, once the folder exists: null while this game may write there, else why not.
    /// The host re-takes its folder lock here, so a data folder deleted and made again is claimed again first.
    /// </summary>
    public static Func<string?>? FolderClaim { get; set; }

    /// <summary>Larger files are refused as damaged: the store holds a handful of integers.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Where the store reads and writes; tests swap in a simulated disk.</summary>
    public static IFileSystem FileSystem { get; set; } = RealFileSystem.Instance;

    /// <summary>
    /// Loads the store of <paramref name="dataFolder"/>; null keeps it in memory only. With
    /// <paramref name="readOnly"/> (a folder that cannot be written) the values are read and nothing is written.
    /// </summary>
    public static void Open(string? dataFolder, bool readOnly = false)
    {
        WaitForWrites();
        s_keys.Clear();
        s_ints.Clear();
        s_dirty = false;
        s_warnedSaveFailure = false;
        s_warnedBackup = false;
        s_notSaving = readOnly && dataFolder != null ? $"the data folder '{dataFolder}' cannot be written" : null;
        FolderClaim = null;
        s_folder = dataFolder;
        if (dataFolder == null)
            return;
        var fs = FileSystem;
        var path = Path.Combine(dataFolder, FileName);
        if (!readOnly)
            RemoveOrphans(dataFolder, path);
        if (!fs.FileExists(path))
        {
            // A save cut off between its renames can leave only the backup.
            TryLoadBackup(path);
            return;
        }
        var read = TryRead(path, out var values, out var reason);
        if (read == ReadResult.Ok)
        {
            foreach (var kv in values)
                Put(kv.Key, kv.Value);
            return;
        }
        if (read == ReadResult.Unreadable)
        {
            // Not damaged: the progress may well be in there. Leave it exactly as it is.
            s_notSaving = $"'{path}' cannot be read";
            Log.Warning($"Preferences file '{path}' cannot be read ({reason}); playing with default settings, and nothing is saved over the file.");
            return;
        }
        if (readOnly)
        {
            Log.Warning($"Preferences file '{path}' is damaged ({reason}); {(TryLoadBackup(path) ? "playing with the backup" : "playing with default settings")}, and the file stays as it is.");
            return;
        }
        string aside;
        try
        {
            aside = AtomicFile.MoveAside(FileSystem, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be moved: {e.Message})";
        }
        Log.Warning($"Preferences file '{path}' is damaged ({reason}); moved it to '{aside}' and {(TryLoadBackup(path) ? "restored the backup" : "started with empty preferences")}.");
    }

    private static void RemoveOrphans(string dataFolder, string path)
    {
        var fs = FileSystem;
        try
        {
            fs.CreateDirectory(dataFolder);
            AtomicFile.RemoveOrphans(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences folder '{dataFolder}' is not usable ({e.Message}); settings will not be saved.");
        }
    }

    private static bool TryLoadBackup(string path)
    {
        var bak = path + ".bak";
        if (!FileSystem.FileExists(bak) || TryRead(bak, out var values, out _) != ReadResult.Ok)
            return false;
        foreach (var kv in values)
            Put(kv.Key, kv.Value);
        // Write it back as the main file so the next start does not depend on the backup.
        s_dirty = true;
        return true;
    }

    internal enum ReadResult { Ok, Damaged, Unreadable }

    internal static ReadResult TryRead(string path, out Dictionary<string, int> values, out string reason)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            ReadOnlyMemory<byte> bytes = FileSystem.ReadFile(path, MaxFileBytes);
            // Some editors start UTF-8 text with a byte-order mark.
            if (bytes.Span.StartsWith("\uFEFF"u8))
                bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not a JSON object";
                return ReadResult.Damaged;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    reason = $"the value of \"{p.Name}\" is not a 32-bit integer";
                    return ReadResult.Damaged;
                }
                values[p.Name] = v;
            }
            reason = "";
            return ReadResult.Ok;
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
        catch (InvalidDataException e)
        {
            // A pipe, a device or an oversized file: nothing the game wrote.
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
        return ReadResult.Damaged;
    }

    private static int IndexOf(string key) => s_keys.BinarySearch(key, StringComparer.Ordinal);

    /// <summary>Sets the value; true when it changed.</summary>
    private static bool Put(string key, int value)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            s_keys.Insert(~i, key);
            s_ints.Insert(~i, value);
            return true;
        }
        if (s_ints[i] == value)
            return false;
        s_ints[i] = value;
        return true;
    }

    public static int GetInt(string key, int defaultValue = 0) => IndexOf(key) is int i and >= 0 ? s_ints[i] : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (Put(key, value))
            s_dirty = true;
    }

    public static bool HasKey(string key) => IndexOf(key) >= 0;

    public static void DeleteKey(string key)
    {
        int i = IndexOf(key);
        if (i < 0)
            return;
        s_keys.RemoveAt(i);
        s_ints.RemoveAt(i);
        s_dirty = true;
    }

    public static void DeleteAll()
    {
        if (s_keys.Count == 0)
            return;
        s_keys.Clear();
        s_ints.Clear();
        s_dirty = true;
    }

    public static IReadOnlyDictionary<string, int> Snapshot()
    {
        var copy = new Dictionary<string, int>(s_keys.Count, StringComparer.Ordinal);
        for (int i = 0; i < s_keys.Count; i++)
            copy[s_keys[i]] = s_ints[i];
        return copy;
    }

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
        if (s_folder == null || s_notSaving != null)
            return;
        var bytes = Serialize();
        if (WriteBehind)
            Post(s_folder, bytes);
        else
            Write(s_folder, bytes);
    }

    private static void Write(string folder, ReadOnlySpan<byte> bytes)
    {
        var fs = FileSystem;
        var path = Path.Combine(folder, FileName);
        try
        {
            fs.CreateDirectory(folder);
            if (FolderClaim?.Invoke() is string lost)
            {
                s_notSaving = lost;
                Log.Warning($"Stopped saving preferences to '{folder}': {lost}.");
                return;
            }
            AtomicFile.Write(fs, path, bytes, MaxFileBytes, BackupFailed);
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

    /// <summary>A backup that cannot be kept does not stop the save; it is said once.</summary>
    private static void BackupFailed(string reason)
    {
        if (!s_warnedBackup)
            Log.Warning($"Could not keep the preferences backup '{FilePath}.bak' ({reason}); saving without it.");
        s_warnedBackup = true;
    }

    // Kept from save to save, so that a save allocates nothing on the main thread once the buffer has grown.
    private static readonly ArrayBufferWriter<byte> s_serialized = new(256);
    private static readonly Utf8JsonWriter s_json = new(s_serialized, new JsonWriterOptions { Indented = true });

    /// <summary>The file's bytes for the values now; valid until the next call, on the main thread only.</summary>
    private static ReadOnlySpan<byte> Serialize()
    {
        s_serialized.ResetWrittenCount();
        // A write cut off by an exception leaves the writer mid-object; a reset starts it afresh either way.
        s_json.Reset(s_serialized);
        s_json.WriteStartObject();
        for (int i = 0; i < s_keys.Count; i++)
            s_json.WriteNumber(s_keys[i], s_ints[i]);
        s_json.WriteEndObject();
        s_json.Flush();
        return s_serialized.WrittenSpan;
    }
}
