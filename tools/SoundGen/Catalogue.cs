using System.Text.Json;

namespace RushLane.SoundGen;

internal sealed record Cue(string File, Func<Sound> Make);

internal sealed record Group(string Name, double Volume, double PitchMin, double PitchMax, bool Loop, Cue[] Cues);

/// <summary>Every sound group the game plays, with its files and playback settings.</summary>
internal static class Catalogue
{
    public const string ConfigFile = "groups.json";

    public static Group[] Groups { get; } =
    [
        // Music sits under the cues: lower volume, never re-pitched.
        MusicGroup("MusicInGame", 0.5, Cue("MusicInGame.wav", Music.InGame)),
        MusicGroup("MusicPause", 0.45, Cue("MusicPause.wav", Music.Pause)),
        EffectGroup("Booster_Acceleration", 0.8, Variants("Booster_Acceleration", 2, Cues.Whoosh)),
        EffectGroup("Booster_Flight", 0.8, Variants("Booster_Flight", 2, Cues.Boing)),
        EffectGroup("Booster_Plus", 0.75, Variants("Booster_Plus", 3, Cues.Chime)),
        EffectGroup("Booster_Minus", 0.85, Variants("Booster_Minus", 2, Cues.Bwomp)),
        EffectGroup("Collision", 0.7, Variants("Collision", 3, Cues.Thud), 0.9, 1.1),
        EffectGroup("shot_1", 0.55, [Cue("shot_1.wav", Cues.Pew)], 0.93, 1.07),
        EffectGroup("shot_2", 0.55, [Cue("shot_2.wav", Cues.Zap)], 0.93, 1.07),
        // Pops are a rising series; a narrow pitch spread keeps each one above the last.
        .. Enumerable.Range(1, 4).Select(i => EffectGroup($"Pop{i}", 0.7, [Cue($"Pop{i}.wav", () => Cues.Pop(i))], 0.98, 1.02)),
    ];

    private static Cue Cue(string file, Func<Sound> make) => new(file, make);

    private static Cue[] Variants(string name, int count, Func<int, Sound> make) =>
        [.. Enumerable.Range(1, count).Select(i => new Cue($"{name}_{i}.wav", () => make(i)))];

    private static Group MusicGroup(string name, double volume, Cue cue) => new(name, volume, 1, 1, true, [cue]);

    private static Group EffectGroup(string name, double volume, Cue[] cues, double pitchMin = 0.95, double pitchMax = 1.05) =>
        new(name, volume, pitchMin, pitchMax, false, cues);

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static string ConfigJson()
    {
        var file = new GroupsFile(Groups.ToDictionary(
            g => g.Name,
            g => new GroupEntry([.. g.Cues.Select(c => c.File)], g.Volume, g.PitchMin, g.PitchMax, g.Loop)));
        return JsonSerializer.Serialize(file, s_json).ReplaceLineEndings("\n") + "\n";
    }

    /// <summary>Reads groups.json back; a malformed file is an <see cref="InvalidDataException"/> saying why.</summary>
    public static GroupsFile ReadConfig(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<GroupsFile>(File.ReadAllText(path), s_json) is { Groups: not null } file
                ? file
                : throw new InvalidDataException("no \"groups\" object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(
                $"not a sound-group file: unexpected value at {e.Path ?? "$"} (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }
}

internal sealed record GroupsFile(Dictionary<string, GroupEntry> Groups);

internal sealed record GroupEntry(
    string[] Files,
    double Volume,
    double PitchMin,
    double PitchMax,
    bool Loop);
