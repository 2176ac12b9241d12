/*
 * Pins down the one layout in which level files are written, and how they reach the disk. Text
 * goes through LevelText.Parse into a level and through LevelWriter.ToText back into text, which
 * is compared character by character. Saving is tested on an in-memory disk that refuses to
 * rename, and the format command on real files in a temporary directory.
 */
using System.Text;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Editing;

namespace RushLane.Game.Tests.Editing;

public class LevelWriterTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var f in LevelLoader.CatalogueFiles(LevelFileTests.FindContent()))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void AShippedLevelReadAndWrittenAgainChangesNoByte(string file)
    {
        var text = File.ReadAllText(Path.Combine(LevelFileTests.FindContent(), LevelLoader.LevelsFolder, file));
        var read = LevelText.Parse(file, text);
        Assert.Empty(read.problems);
        // Shipped files must already be in the writer's layout. One edited by hand fails here
        // until LevelText.Format has rewritten it.
        Assert.Equal(text, LevelWriter.ToText(read.level!));
    }

    /// <summary>
    /// Gathers what the parser accepts but the writer does not produce: a comment, a trailing
    /// comma, keys out of order, trailing zeros, and values that equal their defaults.
    /// </summary>
    private const string Messy = """
        // hand-written
        { "start": [0,0,3], "name": "Mess \"q\"", "finish": {"z": 50.50},
          "track": { "pieces": [ {"x": 0, "length": 60.0}, ], "width": 7 },
          "pickups": [ {"position": [1, 0, 10], "value": 10, "flySpeed": 3} ],
          "pads": [ {"position": [0,0,20], "kind": "JumpPop", "length": 10, "curve": [
              {"time": 0, "value": 1, "inTangent": 0}, {"time": 100, "value": 2} ]} ] }
        """;

    [Fact]
    public void AHandWrittenLevelComesOutInTheFixedOrderWithDefaultsLeftOutAndReadsBackTheSame()
    {
        var level = LevelText.Parse("m.json", Messy).level!;
        var text = LevelWriter.ToText(level);
        // The piece's x of 0, the pickup's value of 10 and the tangent of 0 are gone because they
        // are defaults, while flySpeed 3 stays; 60.0 and 50.50 lose their spare zeros. The line
        // endings are normalised because a raw string takes them from the source file, while the
        // writer uses "\n" alone.
        Assert.Equal("""
            {
              "name": "Mess \"q\"",
              "track": {"width": 7, "pieces": [{"length": 60}]},
              "start": [0, 0, 3],
              "finish": {"z": 50.5},
              "pads": [
                {
                  "kind": "JumpPop",
                  "position": [0, 0, 20],
                  "length": 10,
                  "curve": [{"time": 0, "value": 1}, {"time": 100, "value": 2}]
                }
              ],
              "pickups": [{"position": [1, 0, 10], "flySpeed": 3}]
            }

            """.ReplaceLineEndings("\n"), text);
        // Writing what was just written must change nothing, so formatting a file again and again
        // is stable.
        Assert.Equal(text, LevelWriter.ToText(LevelText.Parse("m.json", text).level!));
    }

    /// <summary>A disk whose rename fails, as when the disk fills or the process dies before it.</summary>
    private sealed class FailingRenameDisk : IFileSystem
    {
        /// <summary>
        /// Writes and deletes act on this one table, so a temporary file left behind stays visible
        /// in its count.
        /// </summary>
        public readonly Dictionary<string, byte[]> files = new();
        public bool FileExists(string path) => files.ContainsKey(path);
        public bool DirectoryExists(string path) => false;
        public byte[] ReadFile(string path, long maxBytes) => files[path];
        public void CreateDirectory(string path) { }
        public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => files[path] = bytes.ToArray();
        public void Rename(string source, string destination) => throw new IOException("no space left on device");
        public void Delete(string path) => files.Remove(path);
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        var disk = new FailingRenameDisk();
        disk.files["l.json"] = Encoding.UTF8.GetBytes("old");
        var level = LevelText.Parse("m.json", Messy).level!;
        // The new content has to be written under another name and renamed over the old file, as
        // writing to "l.json" directly would have replaced "old" before the failure. The exception
        // must still reach the caller.
        Assert.Throws<IOException>(() => LevelWriter.Save(disk, "l.json", level));
        Assert.Equal("old", Encoding.UTF8.GetString(disk.files["l.json"]));
        // Only "l.json" is left, so the save removed its temporary file after the rename failed.
        Assert.Single(disk.files);
    }

    [Fact]
    public void FormatRewritesALevelAndRefusesAFileThatIsNotOne()
    {
        var dir = Directory.CreateTempSubdirectory("rushlane-format");
        try
        {
            var good = Path.Combine(dir.FullName, "good.json");
            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(good, Messy);
            // Well-formed JSON, but its track is a number, so the refusal comes from reading it as
            // a level.
            File.WriteAllText(bad, "{ \"track\": 3 }");
            var (ok, lines) = LevelText.Format(RealFileSystem.Instance, good);
            Assert.True(ok, string.Join("\n", lines));
            Assert.Equal(LevelWriter.ToText(LevelText.Parse("good.json", Messy).level!), File.ReadAllText(good));
            // The second run finds the file in its final form and says so.
            Assert.Contains("good.json: already in the canonical layout", LevelText.Format(RealFileSystem.Instance, good).lines);

            (ok, lines) = LevelText.Format(RealFileSystem.Instance, bad);
            Assert.False(ok);
            Assert.Contains(lines, l => l.StartsWith("bad.json: track: ", StringComparison.Ordinal));
            // A refused file must keep its text, since the user still has to repair it.
            Assert.Equal("{ \"track\": 3 }", File.ReadAllText(bad));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
