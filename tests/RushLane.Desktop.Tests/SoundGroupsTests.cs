/*
 * Gives JSON text to SoundGroups.Parse, with a temporary folder standing as the audio folder, and
 * checks both of its results: the groups it returns and the problems it adds to the caller's list.
 * Bad input does not throw; it becomes a line made of the file, the path of the field and a
 * message. Small generated tones are written first, so that a valid file name in the JSON really
 * leads to a file.
 */
using RushLane.Desktop.Audio;

namespace RushLane.Desktop.Tests;

public class SoundGroupsTests
{
    /// <summary>
    /// Pairs a JSON text with the start of the problem it must cause. Where the expected text ends
    /// at the field's colon the wording is free, elsewhere it is fixed as well. A streak's faults
    /// (a window of 0, a semitone of 2.5, no key) are reported against the streak as a whole, not
    /// against the value inside it.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { "{ not json", "audio/groups.json: (file): not valid JSON" },
        { """{ "sounds": {} }""", "audio/groups.json: groups:" },
        { """{ "groups": { "Pop1": { "files": [] } } }""", "audio/groups.json: groups.Pop1.files:" },
        { """{ "groups": { "Pop1": { "files": ["missing.wav"] } } }""", "audio/groups.json: groups.Pop1.files[0]: 'missing.wav' does not exist" },
        { """{ "groups": { "Pop1": { "files": ["a.wav"], "volume": "loud" } } }""", "audio/groups.json: groups.Pop1.volume:" },
        { """{ "groups": { "Pop1": { "files": ["a.wav"], "pitchMin": 1.2, "pitchMax": 0.8 } } }""", "audio/groups.json: groups.Pop1.pitchMax:" },
        { """{ "groups": { "Music": { "files": ["a.wav"], "loop": "yes" } } }""", "audio/groups.json: groups.Music.loop:" },
        { """{ "groups": { "Pop1": { "files": ["/etc/passwd"] } } }""", "audio/groups.json: groups.Pop1.files[0]: '/etc/passwd' is outside the audio folder" },
        { """{ "groups": { "Pop1": { "files": ["../a.wav"] } } }""", "audio/groups.json: groups.Pop1.files[0]: '../a.wav' is outside the audio folder" },
        { """{ "groups": { "Pop1": { "files": ["link.wav"] } } }""", "audio/groups.json: groups.Pop1.files[0]: 'link.wav' is outside the audio folder" },
        { """{ "groups": { "Hit": { "files": ["a.wav"], "duck": 1.5 } } }""", "audio/groups.json: groups.Hit.duck:" },
        { """{ "groups": { "Coin": { "files": ["a.wav"], "streak": { "key": "coin", "window": 0, "semitones": [0] } } } }""", "audio/groups.json: groups.Coin.streak:" },
        { """{ "groups": { "Coin": { "files": ["a.wav"], "streak": { "key": "coin", "window": 0.5, "semitones": [0, 2.5] } } } }""", "audio/groups.json: groups.Coin.streak:" },
        { """{ "groups": { "Coin": { "files": ["a.wav"], "streak": { "window": 0.5, "semitones": [0] } } } }""", "audio/groups.json: groups.Coin.streak:" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_bad_entry_is_reported_with_its_field(string json, string expected)
    {
        using var dir = new TempFolder();
        // Gives the rows about volume, pitch, loop, duck and streak a file that exists, so that
        // the field under test is what is wrong with them.
        File.WriteAllBytes(dir.File("a.wav"), Wav.Tone(440, 0.05));
        // The link's own path lies inside the audio folder but its target does not, so the row for
        // link.wav passes only if the link is followed. The random name keeps test cases that run
        // at once from sharing the target.
        var outside = Path.Combine(Path.GetTempPath(), $"rushlane-outside-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(outside, Wav.Tone(440, 0.05));
        File.CreateSymbolicLink(dir.File("link.wav"), outside);
        var problems = new List<string>();

        SoundGroups.Parse(json, dir.Path, problems, checkFiles: true);
        // Done before the assertion, because this file lies outside the temporary folder and a
        // failed assertion would leave it behind.
        File.Delete(outside);

        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Good_groups_load_beside_a_bad_one()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("a.wav"), Wav.Tone(440, 0.05));
        File.WriteAllBytes(dir.File("b.wav"), Wav.Tone(660, 0.05));
        var problems = new List<string>();

        // The middle group has a number where a list of files belongs. It is left out of the
        // result and accounts for the single problem counted at the end.
        var groups = SoundGroups.Parse("""
            { "groups": {
                "Pop1": { "files": ["a.wav", "b.wav"], "volume": 0.8, "pitchMin": 0.9, "pitchMax": 1.1 },
                "Broken": { "files": 3 },
                "MusicInGame": { "files": ["a.wav"], "loop": true } } }
            """, dir.Path, problems, checkFiles: true);

        Assert.Equal(["MusicInGame", "Pop1"], groups.Keys.Order());
        var pop = groups["Pop1"];
        // Pop1 does not mention loop, so the false here is the default.
        Assert.Equal((0.8f, 0.9f, 1.1f, false), (pop.Volume, pop.PitchMin, pop.PitchMax, pop.Loop));
        // File names come back as full paths in the audio folder, in the order they were listed.
        Assert.Equal([dir.File("a.wav"), dir.File("b.wav")], pop.Files);
        Assert.True(groups["MusicInGame"].Loop);
        Assert.Single(problems);
    }

    /// <summary>
    /// A fault in the optional streak costs the group only its streak, whereas a fault in files, as
    /// in the test above, costs the whole group.
    /// </summary>
    [Fact]
    public void Duck_and_streak_are_read_and_a_bad_streak_keeps_its_group()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("a.wav"), Wav.Tone(440, 0.05));
        var problems = new List<string>();

        var groups = SoundGroups.Parse("""
            { "groups": {
                "Hit": { "files": ["a.wav"], "duck": 0.4 },
                "Coin": { "files": ["a.wav"], "streak": { "key": "coin", "window": 0.6, "semitones": [0, 2, 4] } },
                "Odd": { "files": ["a.wav"], "streak": "yes" } } }
            """, dir.Path, problems, checkFiles: true);

        Assert.Equal(0.4f, groups["Hit"].Duck);
        // Settings that are left out read as null, which tells "no duck" apart from a duck of some
        // value.
        Assert.Null(groups["Hit"].Streak);
        var streak = groups["Coin"].Streak!;
        Assert.Equal(("coin", 0.6), (streak.Key, streak.Window));
        Assert.Equal([0, 2, 4], streak.Semitones);
        Assert.Null(groups["Coin"].Duck);
        // Reading groups["Odd"] would throw if the group had been dropped, so this line also shows
        // that it was kept.
        Assert.Null(groups["Odd"].Streak);
        Assert.Single(problems);
    }
}
