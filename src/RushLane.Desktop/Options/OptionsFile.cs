/*
 * Reads and writes the player's desktop options as one JSON object, with a ".bak" copy beside it
 * as the fallback. Load tries the main file, then the backup, then plain defaults. Both files go
 * through TryRead, which parses the bytes and lets Read overwrite a fresh set of defaults with the
 * values it accepts. Save turns the options into bytes with Serialize and leaves the writing to
 * AtomicFile. The names Serialize writes have to match the cases in Read, or a saved value comes
 * back as its default.
 */
using System.Text.Json;
using Raylib_cs;
using RushLane.Engine;

namespace RushLane.Desktop.Options;

/// <summary>
/// <c>options.json</c> in the data folder, saved the crash-safe way the preferences are. Each value is read
/// on its own: one that is damaged, out of range or unknown takes its default, and a load warns at most once.
/// </summary>
internal static class OptionsFile
{
    public const string FileName = "options.json";
    /// <summary>
    /// 65,536 bytes, handed to both the read in TryRead and the write in Save, so the two work to
    /// one limit.
    /// </summary>
    public const long MaxFileBytes = 64 * 1024;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <param name="readOnly">The data folder cannot be written this run: read, but move and remove nothing.</param>
    public static DesktopOptions Load(string dataFolder, IFileSystem? fileSystem = null, bool readOnly = false)
    {
        var fs = fileSystem ?? RealFileSystem.Instance;
        var path = PathIn(dataFolder);
        try
        {
            // Removing leftovers changes the folder, so a read-only run skips it. A failure here
            // is swallowed because reading the options doesn't depend on it.
            if (!readOnly)
                AtomicFile.RemoveOrphans(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // With no main file the backup is tried without a warning, and whatever was wrong in it
        // goes unreported. A folder holding neither file, as on a first start, gives plain
        // defaults.
        if (!fs.FileExists(path))
            return TryRead(fs, path + ".bak", out var restored, out _, out _) ? restored : new DesktopOptions();
        // True also covers a file with some refused values: the good ones are kept and problem
        // says what was dropped. Only a file that fails as a whole goes on to the backup.
        if (TryRead(fs, path, out var options, out var problem, out int refused))
        {
            if (problem != null)
                Log.Warning($"Options file '{path}': {problem}; {(refused == 1 ? "that option uses its default" : "those options use their defaults")}.");
            return options;
        }
        if (readOnly)
        {
            // The backup's own problem is discarded; the warning below speaks of the main file
            // alone, which keeps a load to one warning.
            bool kept = TryRead(fs, path + ".bak", out var backupOnly, out _, out _);
            Log.Warning($"Options file '{path}' is damaged ({problem}); {(kept ? "playing with the backup" : "playing with the default options")}, and the file stays as it is.");
            return kept ? backupOnly : new DesktopOptions();
        }
        // Used for nothing but the warning: either where the damaged file went or why it stayed. A
        // failed move doesn't stop the load.
        string aside;
        try
        {
            aside = AtomicFile.MoveAside(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = $"(could not be moved: {e.Message})";
        }
        // The restored options are returned but not written back. After a successful move the main
        // path stays empty until the next Save, and a Load before that takes the missing-file
        // branch above and reads the backup again.
        bool backup = TryRead(fs, path + ".bak", out var fromBackup, out _, out _);
        Log.Warning($"Options file '{path}' is damaged ({problem}); moved it to '{aside}' and {(backup ? "restored the backup" : "started with the default options")}.");
        return backup ? fromBackup : new DesktopOptions();
    }

    /// <summary>False when the file is unreadable as a whole; otherwise the options and, if some values were refused, why and how many.</summary>
    private static bool TryRead(IFileSystem fs, string path, out DesktopOptions options, out string? problem, out int refusedCount)
    {
        // Set before anything can fail, so the out parameter holds usable defaults even when the
        // result is false, and a name absent from the JSON keeps its default without being
        // reported.
        options = new DesktopOptions();
        problem = null;
        refusedCount = 0;
        try
        {
            // Load has already checked the main path, so this mostly answers for the backup, where
            // absence is an ordinary outcome.
            if (!fs.FileExists(path))
            {
                problem = "missing";
                return false;
            }
            ReadOnlyMemory<byte> bytes = fs.ReadFile(path, MaxFileBytes);
            // Some editors start UTF-8 text with a byte-order mark.
            if (bytes.Span.StartsWith("\uFEFF"u8))
                bytes = bytes[3..];
            // The saved form nests two levels, the root and "keys". Anything deeper than 8 throws
            // JsonException and makes the whole file count as damaged.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not a JSON object";
                return false;
            }
            var refused = new List<string>();
            Read(doc.RootElement, options, refused);
            problem = refused.Count > 0 ? string.Join("; ", refused) : null;
            refusedCount = refused.Count;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            // String contents are decoded only when asked for, so bad bytes show up while Read
            // runs, after parsing has succeeded. The options may be half filled by then; returning
            // false makes the callers drop them.
            problem = "not valid UTF-8 text";
        }
        catch (InvalidDataException e)
        {
            // A pipe, a device or an oversized file: nothing the game wrote.
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read: " + e.Message;
        }
        return false;
    }

    /// <summary>
    /// Names are compared exactly, so "VSync" is unknown while "vsync" is accepted. A repeated name
    /// is applied in document order, so the last accepted value stands.
    /// </summary>
    private static void Read(JsonElement root, DesktopOptions o, List<string> refused)
    {
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "masterVolume": Int(v, p.Name, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, ref o.masterVolume, refused); break;
                case "musicVolume": Int(v, p.Name, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, ref o.musicVolume, refused); break;
                case "effectsVolume": Int(v, p.Name, DesktopOptions.MinVolume, DesktopOptions.MaxVolume, ref o.effectsVolume, refused); break;
                case "renderScale": Int(v, p.Name, DesktopOptions.MinRenderScale, DesktopOptions.MaxRenderScale, ref o.renderScale, refused); break;
                case "steeringSensitivity": Int(v, p.Name, DesktopOptions.MinSensitivity, DesktopOptions.MaxSensitivity, ref o.steeringSensitivity, refused); break;
                case "vsync": Bool(v, p.Name, ref o.vsync, refused); break;
                case "bloom": Bool(v, p.Name, ref o.bloom, refused); break;
                case "reducedMotion": Bool(v, p.Name, ref o.reducedMotion, refused); break;
                case "colourBlind": Bool(v, p.Name, ref o.colourBlind, refused); break;
                case "largeText": Bool(v, p.Name, ref o.largeText, refused); break;
                case "ghost": Bool(v, p.Name, ref o.ghost, refused); break;
                case "display":
                    // The entries are value tuples, so a failed search gives (null, Windowed)
                    // rather than null. The name test is what tells an unknown string from
                    // "windowed".
                    if (v.ValueKind == JsonValueKind.String && DisplayNames.FirstOrDefault(d => d.name == v.GetString()) is { name: not null } d)
                        o.display = d.mode;
                    else
                        refused.Add($"\"display\" is {v.GetRawText()}, not one of {string.Join(", ", DisplayNames.Select(n => n.name))}");
                    break;
                case "language":
                    if (v.ValueKind == JsonValueKind.String && Array.IndexOf(DesktopOptions.Languages, v.GetString()) >= 0)
                        o.language = v.GetString()!;
                    else
                        refused.Add($"\"language\" is {v.GetRawText()}, not one of {string.Join(", ", DesktopOptions.Languages)}");
                    break;
                case "keys":
                    ReadKeys(v, o, refused);
                    break;
                default:
                    // Reported but harmless to the rest of the file. Serialize writes a fixed set
                    // of names, so the next save drops the unknown one.
                    refused.Add($"\"{p.Name}\" is not an option");
                    break;
            }
        }
    }

    /// <summary>
    /// Works in two passes: collect the acceptable bindings, then judge the complete set. Judging
    /// them one by one would depend on their order in the file.
    /// </summary>
    private static void ReadKeys(JsonElement v, DesktopOptions o, List<string> refused)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            refused.Add("\"keys\" is not an object");
            return;
        }
        var wanted = new Dictionary<KeyAction, KeyboardKey>();
        foreach (var p in v.EnumerateObject())
        {
            // The cast to a nullable type makes "no match" null; without it FirstOrDefault would
            // return Left, the enum's zero value, for an unknown name.
            var action = KeyBindings.Actions.Cast<KeyAction?>().FirstOrDefault(a => ActionName(a!.Value) == p.Name);
            if (action == null)
                refused.Add($"\"keys.{p.Name}\" is not an action");
            else if (p.Value.ValueKind != JsonValueKind.String || !KeyBindings.TryParseKey(p.Value.GetString(), out var key))
                refused.Add($"\"keys.{p.Name}\" is {p.Value.GetRawText()}, not a key name");
            else if (Array.IndexOf(KeyBindings.Reserved, key) >= 0)
                refused.Add($"\"keys.{p.Name}\": {p.Value.GetString()} is reserved");
            else
                wanted[action.Value] = key;
        }
        var keys = KeyBindings.Defaults();
        // Actions that are missing or refused take their default key and count in the clash test.
        // A file with only "left": "D" gives D, D, Space, P: three distinct keys for four actions,
        // so the whole set falls back to defaults.
        var final = KeyBindings.Actions.ToDictionary(a => a, a => wanted.TryGetValue(a, out var k) ? k : keys[a]);
        if (final.Values.Distinct().Count() < final.Count)
        {
            // One key for two actions: neither reading wins, the bindings stay as they come.
            refused.Add("\"keys\" binds one key to two actions");
            o.keys = keys;
            return;
        }
        // Set is used because TryBind compares with the bindings in place at that moment. Swapping
        // to Left = D and Right = A would be refused at the first step, while Right still holds D.
        var bound = KeyBindings.Defaults();
        foreach (var a in KeyBindings.Actions)
            bound.Set(a, final[a]);
        o.keys = bound;
    }

    /// <summary>
    /// Out-of-range numbers are refused, not clamped: a volume of 101 leaves the field alone, as do
    /// 80.5 and "80". The kind is tested first because TryGetInt32 throws on a non-number, which
    /// TryRead would take for damage to the whole file.
    /// </summary>
    private static void Int(JsonElement v, string name, int min, int max, ref int field, List<string> refused)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max)
            field = n;
        else
            refused.Add($"\"{name}\" is {v.GetRawText()}, not a whole number from {min} to {max}");
    }

    private static void Bool(JsonElement v, string name, ref bool field, List<string> refused)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            field = v.GetBoolean();
        else
            refused.Add($"\"{name}\" is {v.GetRawText()}, not true or false");
    }

    /// <summary>
    /// Used in both directions, so each DisplayMode needs an entry: for one without, First in
    /// Serialize throws InvalidOperationException, which Save doesn't catch.
    /// </summary>
    public static readonly (string name, DisplayMode mode)[] DisplayNames =
        [("windowed", DisplayMode.Windowed), ("fullscreen", DisplayMode.Fullscreen), ("borderless", DisplayMode.Borderless)];

    /// <summary>
    /// Left becomes "left". Reading and writing share this, so renaming an enum member changes the
    /// file format and old bindings under that name are refused.
    /// </summary>
    public static string ActionName(KeyAction a) => a.ToString().ToLowerInvariant();

    public static byte[] Serialize(DesktopOptions o)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block has to end
        // before ms.ToArray, or the JSON would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", o.masterVolume);
            w.WriteNumber("musicVolume", o.musicVolume);
            w.WriteNumber("effectsVolume", o.effectsVolume);
            w.WriteString("display", DisplayNames.First(d => d.mode == o.display).name);
            w.WriteBoolean("vsync", o.vsync);
            w.WriteNumber("renderScale", o.renderScale);
            w.WriteBoolean("bloom", o.bloom);
            w.WriteNumber("steeringSensitivity", o.steeringSensitivity);
            w.WriteStartObject("keys");
            foreach (var a in KeyBindings.Actions)
                w.WriteString(ActionName(a), KeyBindings.KeyName(o.keys[a]));
            w.WriteEndObject();
            w.WriteBoolean("reducedMotion", o.reducedMotion);
            w.WriteBoolean("colourBlind", o.colourBlind);
            w.WriteBoolean("largeText", o.largeText);
            w.WriteBoolean("ghost", o.ghost);
            w.WriteString("language", o.language);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Saves the options; false (with one warning) when the disk refused, the old file then untouched.</summary>
    public static bool Save(string dataFolder, DesktopOptions options, IFileSystem? fileSystem = null)
    {
        var path = PathIn(dataFolder);
        try
        {
            var fs = fileSystem ?? RealFileSystem.Instance;
            fs.CreateDirectory(dataFolder);
            // The callback reports a backup that couldn't be kept while the save itself carries
            // on; only an exception from here makes Save return false.
            AtomicFile.Write(fs, path, Serialize(options), MaxFileBytes, why => Log.Warning($"Could not keep the options backup '{AtomicFile.BackupPath(path)}' ({why}); saving without it."));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save options to '{path}': {e.Message}");
            return false;
        }
    }
}
