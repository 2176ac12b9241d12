/*
 * Runs the game as a separate process through ProcessRunner and judges its editor and its level
 * formatter by exit code, output, files left behind and pixels. The tests hand it copies of
 * shipped levels in a TempFolder, so a run that did write to its level would not touch the shipped
 * one. Only the editor test needs a display.
 */
using Raylib_cs;
using RushLane.Desktop.Editor;
using RushLane.Desktop.Platform;

namespace RushLane.Desktop.Tests;

public class EditorSmokeTests
{
    private static string Level(string name) => Path.Combine(ContentLocator.Find(), "levels", name);

    [DisplayFact]
    public void The_editor_opens_a_level_draws_it_from_above_with_its_panels_and_changes_nothing_on_disk()
    {
        Requirements.EnsureDisplay();
        using var dir = new TempFolder();
        var level = dir.File("01.json");
        File.Copy(Level("01-first-steps.json"), level);
        var before = File.ReadAllBytes(level);
        var shot = dir.File("editor.png");

        // The frame limit makes the editor quit without a user, so RunGame can return and the
        // screenshot can be read.
        var (code, _, stderr) = ProcessRunner.RunGame(["--edit", level, "--frames", "30", "--screenshot", shot]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(before, File.ReadAllBytes(level));
        Assert.False(File.Exists(level + ".autosave"));
        var image = Raylib.LoadImage(shot);
        // The loaded pixels lie in native memory that the garbage collector does not free, so the
        // finally block unloads them even when an assertion throws.
        try
        {
            Assert.Equal((EditorWindow.Width, EditorWindow.Height), (image.Width, image.Height));
            (byte, byte, byte) At(float x, float y)
            {
                var c = Raylib.GetImageColor(image, (int)x, (int)y);
                return (c.R, c.G, c.B);
            }
            // The palette and the properties panel are the panels' slate; between them the grass around the track, and the track.
            Assert.Equal((30, 41, 59), At(EditorWindow.PaletteWidth - 3, image.Height - 40));
            Assert.Equal((30, 41, 59), At(image.Width - 3, image.Height - 40));
            // Takes one pixel per column along the middle row, between the two panels, and keeps
            // the distinct colours. An undrawn view would give 1, below the 4 required.
            var middle = Enumerable.Range((int)EditorWindow.PaletteWidth, image.Width - (int)(EditorWindow.PaletteWidth + EditorWindow.PropertiesWidth))
                .Select(x => At(x, image.Height / 2)).ToHashSet();
            Assert.True(middle.Count >= 4, $"the view is (nearly) one flat colour: {middle.Count} colours across its middle");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Format_level_leaves_every_shipped_level_byte_identical_and_refuses_a_broken_one()
    {
        using var dir = new TempFolder();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentLocator.Find(), "levels"), "*.json"))
        {
            var copy = dir.File(Path.GetFileName(file));
            File.Copy(file, copy);
            var (code, stdout, stderr) = ProcessRunner.RunGame(["--format-level", copy]);
            Assert.True(code == 0, $"{file}: exit {code}: {stderr}");
            Assert.Contains("already in the canonical layout", stdout);
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(copy));
        }
        // JSON cut off after a key: the formatter must exit with 1, name the file without its
        // folder and leave the text as it was.
        var broken = dir.File("broken.json");
        File.WriteAllText(broken, "{ \"track\": ");
        var (bad, _, err) = ProcessRunner.RunGame(["--format-level", broken]);
        Assert.Equal(1, bad);
        Assert.StartsWith("broken.json: ", err);
        Assert.Equal("{ \"track\": ", File.ReadAllText(broken));
    }
}
