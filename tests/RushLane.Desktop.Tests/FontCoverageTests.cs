/*
 * Checks FontCoverage, which compares the characters used in the language tables with those the
 * bundled fonts and the atlas can draw, and returns one problem per gap. The shipped content must
 * yield none, while a small content folder built in a TempFolder must yield exactly the gaps
 * planted in it.
 */
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Game.Text;

namespace RushLane.Desktop.Tests;

public class FontCoverageTests
{
    [Fact]
    public void TheBundledFontsDrawEveryLetterOfEveryLanguage() =>
        Assert.Empty(FontCoverage.Check(ContentLocator.Find()));

    [Fact]
    public void ALetterTheAtlasLeavesOutIsNamed()
    {
        var content = ContentLocator.Find();
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("fonts"));
        foreach (var f in new[] { TextRenderer.TitleFile, TextRenderer.BodyFile })
            File.Copy(Path.Combine(content, f), Path.Combine(dir.Path, f));
        Directory.CreateDirectory(dir.File(Texts.Folder));
        // The other keys keep their present texts, so the two odd characters in menu.play, Œ and
        // ☃, are the only expected problems.
        var table = Texts.Keys.ToDictionary(k => k, Texts.Get);
        table["menu.play"] = "CŒUR ☃";
        File.WriteAllText(Path.Combine(dir.Path, Texts.Folder, "fr.json"), System.Text.Json.JsonSerializer.Serialize(table));

        var problems = FontCoverage.Check(dir.Path);

        Assert.Equal(2, problems.Count);
        Assert.Contains("texts/fr.json: menu.play: U+0152 'Œ' is not among the characters the font atlas rasterises", problems);
        Assert.Contains(problems, p => p.Contains("U+2603"));
    }

    [Fact]
    public void TheCharacterMapReadsTheFontsOwnLetters()
    {
        var map = FontCoverage.CharacterMap(File.ReadAllBytes(Path.Combine(ContentLocator.Find(), TextRenderer.BodyFile)));
        Assert.Contains('A', map);
        Assert.Contains('ß', map);
        Assert.Contains('é', map);
        // Without a character that must be absent, a map that claimed to hold everything would
        // pass too.
        Assert.DoesNotContain(0x2603, map);
    }
}
