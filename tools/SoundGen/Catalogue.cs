using System.Text.Json;

namespace RushLane.SoundGen;

internal sealed record Cue(string File, Func<Sound> Make)
{
    /// <summary>Long files (music) are stored compressed (Ogg Vorbis), the rest as WAV.</summary>
    public bool IsCompressed => File.EndsWith(Compressed.Extension, StringComparison.Ordinal);
}

/// <summary>A run of plays of the same key within <see cref="Window"/> seconds climbs these steps (semitones).</summary>
internal sealed record Streak(string Key, double Window, int[] Semitones);

internal sealed record Group(string Name, double Volume, double PitchMin, double PitchMax, bool Loop, Cue[] Cues)
{
    /// <summary>Level the music dips to while this cue plays; null leaves the music alone.</summary>
    public double? Duck { get; init; }
    public Streak? Streak { get; init; }
}

/// <summary>Every sound group the game plays, with its files and playback settings.</summary>
internal static class Catalogue
{
    public const string ConfigFile = "groups.json";

    // Declared before the groups that use them: static fields start in text order.
    private static readonly Streak CoinStreak = new("coin", 0.6, [0, 2, 4, 5, 7, 9, 11, 12, 14, 16]);
    private static readonly Streak PopStreak = new("pop", 0.8, [0, 4, 7, 12, 16, 19, 24]);

    public static Group[] Groups { get; } =
    [
        // Music sits under the cues: lower volume, never re-pitched. The host picks one file of a group at random.
        MusicGroup("MusicInGame", 0.5, Cue("MusicInGame_1.ogg", Music.InGameBright), Cue("MusicInGame_2.ogg", Music.InGameBounce)),
        MusicGroup("MusicPause", 0.45, Cue("MusicPause.ogg", Music.Menu)),
        // The big cues dip the music (duck: its level meanwhile) so they read over it.
        EffectGroup("Booster_Acceleration", 0.8, Variants("Booster_Acceleration", 2, Cues.Whoosh)) with { Duck = 0.7 },
        EffectGroup("Booster_Flight", 0.8, Variants("Booster_Flight", 2, Cues.Boing)) with { Duck = 0.7 },
        // Coins: same root in every variant, so a streak's climb up the major scale is what is heard.
        EffectGroup("Booster_Plus", 0.75, Variants("Booster_Plus", 3, Cues.Chime), 0.99, 1.01) with { Streak = CoinStreak },
        EffectGroup("Booster_Minus", 0.85, Variants("Booster_Minus", 2, Cues.Bwomp)) with { Duck = 0.45 },
        EffectGroup("Collision", 0.7, Variants("Collision", 3, Cues.Thud), 0.9, 1.1),
        EffectGroup("shot_1", 0.55, [Cue("shot_1.wav", Cues.Pew)], 0.93, 1.07),
        EffectGroup("shot_2", 0.55, [Cue("shot_2.wav", Cues.Zap)], 0.93, 1.07),
        // The game picks a pop at random; they share one note and the streak sets the pitch.
        .. Enumerable.Range(1, 4).Select(i =>
            EffectGroup($"Pop{i}", 0.7, [Cue($"Pop{i}.wav", () => Cues.Pop(i))], 0.99, 1.01) with { Streak = PopStreak }),
        // Played by the host's presentation at moments the game already shows, never instead of a cue.
        EffectGroup("Fx_Land", 0.55, Variants("Fx_Land", 2, Cues.Land), 0.92, 1.08),
        EffectGroup("Fx_BossBurst", 0.85, [Cue("Fx_BossBurst.wav", Cues.BossBurst)], 0.97, 1.03) with { Duck = 0.35 },
        EffectGroup("Fx_Win", 0.8, [Cue("Fx_Win.wav", Cues.WinSting)], 1, 1) with { Duck = 0.3 },
        EffectGroup("Fx_Lose", 0.8, [Cue("Fx_Lose.wav", Cues.LoseSting)], 1, 1) with { Duck = 0.3 },
    ];


    private static Cue Cue(string file, Func<Sound> make) => new(file, make);

    private static Cue[] Variants(string name, int count, Func<int, Sound> make) =>
        [.. Enumerable.Range(1, count).Select(i => new Cue($"{name}_{i}.wav", () => make(i)))];

    private static Group MusicGroup(string name, double volume, params Cue[] cues) => new(name, volume, 1, 1, true, cues);

    private static Group EffectGroup(string name, double volume, Cue[] cues, double pitchMin = 0.95, double pitchMax = 1.05) =>
        new(name, volume, pitchMin, pitchMax, false, cues);

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static string ConfigJson()
    {
        var file = new GroupsFile(Groups.ToDictionary(
            g => g.Name,
            g => new GroupEntry([.. g.Cues.Select(c => c.File)], g.Volume, g.PitchMin, g.PitchMax, g.Loop, g.Duck, g.Streak)));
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
    bool Loop,
    double? Duck = null,
    Streak? Streak = null);
