/*
 * Turns the sound configuration into the group records that AudioMiddleware loads and plays from.
 * Text goes from Load to Parse, which hands each named entry to ParseGroup; that in turn reads the
 * optional fields through Number and ParseStreak. Nothing is kept between calls: results come back
 * as return values, and complaints go into the caller's problems list. A group is dropped when it
 * has no usable file, while a bad optional field only costs that field its value.
 */
using System.Text.Json;

namespace RushLane.Desktop.Audio;

/// <summary>One named sound group: variation files (paths resolved), level, pitch range, looping.</summary>
internal sealed record SoundGroup(string Name, IReadOnlyList<string> Files, float Volume, float PitchMin, float PitchMax, bool Loop)
{
    /// <summary>The music's level while this cue plays; null leaves the music alone.</summary>
    public float? Duck { get; init; }

    /// <summary>
    /// Null leaves the pitch as drawn from the group's range; otherwise StreakTracker's ratio
    /// multiplies it. Runs are counted by the streak's key, not the group's name, so groups that
    /// share a key climb together.
    /// </summary>
    public SoundStreak? Streak { get; init; }
}

/// <summary>Plays of the same key within <see cref="Window"/> seconds climb <see cref="Semitones"/>, one step each.</summary>
internal sealed record SoundStreak(string Key, double Window, IReadOnlyList<int> Semitones);

/// <summary>
/// Reads content/audio/groups.json: { "groups": { "&lt;Name&gt;": { "files": [..], "volume", "pitchMin", "pitchMax", "loop" } } }.
/// A bad entry is reported ("file: field: reason") and skipped; the rest still load.
/// </summary>
internal static class SoundGroups
{
    /// <summary>
    /// Serves only as text in messages. Load builds the real path from its own segments, so the two
    /// must change together.
    /// </summary>
    public const string RelativePath = "audio/groups.json";

    /// <summary>
    /// A missing or unreadable file gives an empty dictionary plus one problem, so the caller
    /// carries on with no groups.
    /// </summary>
    public static Dictionary<string, SoundGroup> Load(string contentRoot, List<string> problems)
    {
        var path = Path.Combine(contentRoot, "audio", "groups.json");
        if (!File.Exists(path))
        {
            problems.Add($"{RelativePath}: (file): not found, so no sound group is configured");
            return new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{RelativePath}: (file): cannot be read: {e.Message}");
            return new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
        }
        return Parse(text, Path.GetDirectoryName(path)!, problems, checkFiles: true);
    }

    public static Dictionary<string, SoundGroup> Parse(string json, string audioFolder, List<string> problems, bool checkFiles)
    {
        // Ordinal keys make names case-sensitive, as they are in AudioMiddleware's own dictionary.
        var groups = new Dictionary<string, SoundGroup>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add($"{RelativePath}: (file): not valid JSON: {e.Message}");
            return groups;
        }
        // The document can be disposed here because the groups hold only strings and numbers
        // copied out of it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("groups", out var all) || all.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{RelativePath}: groups: missing, or not an object of groups by name");
                return groups;
            }
            foreach (var g in all.EnumerateObject())
            {
                var group = ParseGroup(g, audioFolder, problems, checkFiles);
                // If a name occurs twice, the later valid entry replaces the earlier one; a later
                // invalid entry leaves the earlier in place.
                if (group != null)
                    groups[g.Name] = group;
            }
        }
        return groups;
    }

    private static SoundGroup? ParseGroup(JsonProperty g, string audioFolder, List<string> problems, bool checkFiles)
    {
        string field = $"groups.{g.Name}";
        if (g.Value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{RelativePath}: {field}: not an object");
            return null;
        }
        var files = new List<string>();
        if (!g.Value.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{RelativePath}: {field}.files: missing, or not a list of file names");
            return null;
        }
        // Counts rejected entries too, so a message points at the entry's real position in the
        // array.
        int index = 0;
        foreach (var f in list.EnumerateArray())
        {
            var name = f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (string.IsNullOrWhiteSpace(name))
                problems.Add($"{RelativePath}: {field}.files[{index}]: not a file name");
            else if (Path.IsPathRooted(name) || name.Split('/', '\\').Contains("..")
                || !RushLane.Game.Content.LevelLoader.IsInside(audioFolder, Path.Combine(audioFolder, name))
                || RushLane.Game.Content.LevelLoader.LeadsOutside(audioFolder, Path.Combine(audioFolder, name)))
            {
                // Sound files come from the audio folder only: no absolute paths, no climbing out, no links leading away.
                problems.Add($"{RelativePath}: {field}.files[{index}]: '{name}' is outside the audio folder; name a file in it");
            }
            else
            {
                var full = Path.GetFullPath(Path.Combine(audioFolder, name));
                if (checkFiles && !File.Exists(full))
                    problems.Add($"{RelativePath}: {field}.files[{index}]: '{name}' does not exist");
                else
                    files.Add(full);
            }
            index++;
        }
        // Some bad files only shorten the list of variations; with none left the group is dropped,
        // and playing it later is reported as an unconfigured name.
        if (files.Count == 0)
        {
            problems.Add($"{RelativePath}: {field}.files: no playable file");
            return null;
        }
        float volume = Number(g.Value, "volume", 1f, 0f, 2f, field, problems);
        float pitchMin = Number(g.Value, "pitchMin", 1f, 0.05f, 8f, field, problems);
        // The fallback is pitchMin, so a group with only pitchMin 1.2 always plays at 1.2. A
        // reversed pair such as 1.5 and 1.2 ends as 1.5 and 1.5, which keeps the range that Start
        // interpolates over from going negative.
        float pitchMax = Number(g.Value, "pitchMax", pitchMin, 0.05f, 8f, field, problems);
        if (pitchMax < pitchMin)
        {
            problems.Add($"{RelativePath}: {field}.pitchMax: below pitchMin; using pitchMin");
            pitchMax = pitchMin;
        }
        bool loop = false;
        // True makes AudioMiddleware stream the files as music under the music volume. Any
        // non-boolean value is reported and leaves the group a one-shot.
        if (g.Value.TryGetProperty("loop", out var l))
        {
            if (l.ValueKind is JsonValueKind.True or JsonValueKind.False)
                loop = l.GetBoolean();
            else
                problems.Add($"{RelativePath}: {field}.loop: not true or false");
        }
        // Absent stays null and never reaches the fader. Present but invalid becomes 1, which
        // causes no dip by itself.
        float? duck = null;
        if (g.Value.TryGetProperty("duck", out _))
            duck = Number(g.Value, "duck", 1f, 0f, 1f, field, problems);
        return new SoundGroup(g.Name, files, volume, pitchMin, pitchMax, loop) { Duck = duck, Streak = ParseStreak(g.Value, field, problems) };
    }

    private static SoundStreak? ParseStreak(JsonElement group, string field, List<string> problems)
    {
        if (!group.TryGetProperty("streak", out var s))
            return null;
        var steps = new List<int>();
        if (s.ValueKind == JsonValueKind.Object
            && s.TryGetProperty("key", out var key) && key.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(key.GetString())
            && s.TryGetProperty("window", out var window) && window.TryGetDouble(out var seconds) && seconds is > 0 and <= 10
            && s.TryGetProperty("semitones", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var n in list.EnumerateArray())
            {
                // Stopping at the first bad step leaves fewer steps than array entries, which the
                // count check below detects: [0, 2, 30] gives 2 steps against 3 entries and is
                // refused.
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var semis) || semis is < -24 or > 24)
                    break;
                steps.Add(semis);
            }
            // An empty list is refused as well, since StreakTracker always indexes into the steps.
            if (steps.Count > 0 && steps.Count == list.GetArrayLength())
                return new SoundStreak(key.GetString()!, seconds, steps);
        }
        // A bad streak only loses the climb; the group still plays.
        problems.Add($"{RelativePath}: {field}.streak: expected {{ \"key\": text, \"window\": seconds (0..10], \"semitones\": [whole numbers -24..24] }}");
        return null;
    }

    /// <summary>
    /// An absent field takes the fallback silently; an invalid one takes it with a report. Values
    /// are not clamped: volume 3 becomes 1, not 2. Both bounds are allowed values.
    /// </summary>
    private static float Number(JsonElement group, string name, float fallback, float min, float max, string field, List<string> problems)
    {
        if (!group.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x) || x < min || x > max)
        {
            problems.Add($"{RelativePath}: {field}.{name}: expected a number from {min} to {max}");
            return fallback;
        }
        return x;
    }
}
