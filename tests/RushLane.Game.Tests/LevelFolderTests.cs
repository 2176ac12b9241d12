/*
 * Loads temporary folders that mix good level files with links, pipes and damaged files, and
 * checks that each bad one is refused by name while the rest still load. Every test builds its own
 * folder, calls GameContent.Load, compares the levels and problems that come back, and removes the
 * folder in a finally block. The hostile cases also go through ContentCheck.Run, which must report
 * the same refusal.
 */
using System.Text.RegularExpressions;
using CsCheck;
using RushLane.Game.Content;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class LevelFolderTests
{
    [Fact]
    public void ALinkLeadingOutOfTheLevelsFolderIsRefused()
    {
        var root = Path.Combine(Path.GetTempPath(), "rushlane-links-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
        try
        {
            var outside = Path.Combine(root, "outside.json");
            File.WriteAllText(outside, GameHarness.FixtureLevel);
            File.WriteAllText(Path.Combine(levels, "01.json"), GameHarness.FixtureLevel);
            // The target is a valid level one directory up, so nothing but its location can cause
            // the refusal.
            File.CreateSymbolicLink(Path.Combine(levels, "02.json"), outside);
            File.CreateSymbolicLink(Path.Combine(levels, "03.json"), Path.Combine(levels, "01.json"));
            var content = GameContent.Load(root);
            // 01.json and the link to it both count, because a link is judged by where it ends and
            // not refused for being a link.
            Assert.Equal(2, content.levels.Count);
            Assert.Equal("02.json: (file): is a link that leads outside its folder; copy the level into the folder instead", Assert.Single(content.problems));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The first column selects the branch of the switch that creates 02.json; a new row needs a
    /// matching branch, or no bad file is made.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        // what 02.json is, the refusal
        { "loop", "02.json: (file): is a link that leads round in a loop" },
        { "self-link", "02.json: (file): is a link that leads round in a loop" },
        { "fifo", "02.json: (file): is not a regular file but a named pipe; only ordinary files of at most 1 MB are read" },
        { "empty", "02.json: (file): is empty" },
        { "huge", "02.json: (file): is larger than 1048576 bytes" },
        { "null", "02.json: track.pieces[3]: null is not a value here" },
    };

    /// <summary>A hostile file is refused alone: the other level still plays, and nothing hangs or throws.</summary>
    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task AHostileFileIsRefusedAndTheOthersStillLoad(string kind, string expected)
    {
        var levels = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "rushlane-hostile-" + Guid.NewGuid().ToString("N"))).FullName;
        string bad = Path.Combine(levels, "02.json");
        try
        {
            File.WriteAllText(Path.Combine(levels, "01.json"), GameHarness.FixtureLevel);
            switch (kind)
            {
                // Two links that point at each other, so following either never reaches a file.
                case "loop":
                    File.CreateSymbolicLink(bad, Path.Combine(levels, "03.json"));
                    File.CreateSymbolicLink(Path.Combine(levels, "03.json"), bad);
                    break;
                case "self-link": File.CreateSymbolicLink(bad, bad); break;
                case "fifo": Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", bad)!.WaitForExitAndCode()); break;
                case "empty": File.WriteAllText(bad, ""); break;
                // Spaces after the closing brace keep the JSON valid while taking the file past
                // the size limit.
                case "huge": File.WriteAllText(bad, GameHarness.FixtureLevel + new string(' ', LevelLoader.MaxFileBytes)); break;
                case "null": File.WriteAllText(bad, GameHarness.FixtureLevel.Replace("{ \"length\": 30 } ]", "{ \"length\": 30 }, null ]", StringComparison.Ordinal)); break;
            }
            // A pipe that was opened would wait for a writer for ever: the load must end by itself.
            var content = await Task.Run(() => GameContent.Load("unused", levels)).WaitAsync(TimeSpan.FromSeconds(10));
            // Getting here shows the load ended within ten seconds. It ran on a pool thread, so a
            // blocked read would end in a TimeoutException rather than stall the test run.
            Assert.Single(content.levels);
            Assert.Contains(content.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
            Assert.Contains(ContentCheck.Run("unused", levels), p => p.StartsWith(expected, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}
