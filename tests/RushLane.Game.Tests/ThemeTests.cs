using RushLane.Engine;
using RushLane.Game.Looks;

namespace RushLane.Game.Tests;

public class ThemeTests
{
    [Fact]
    public void TheCatalogueShowsEveryThemeAndStartsOnTheOriginalMeadow()
    {
        var themes = Enumerable.Range(0, 12).Select(Themes.ForLevel).ToList();
        Assert.Equal(Themes.All.Length, themes.Distinct().Count());
        Assert.True(Themes.All.Length >= 6);
        Assert.Equal("meadow", themes[0].name);
        Assert.Null(themes[0].foliage);
        Assert.Equal(Palette.Ground, themes[0].ground);
        // Past the catalogue's end the themes come round again rather than failing.
        Assert.Equal(themes[0], Themes.ForLevel(12));
    }

    public static TheoryData<string, bool> Colours => new()
    {
        { "#16A34A", true },   // tree green
        { "#86EFAC", true },   // pale green
        { "#065F46", true },   // dark green
        { "#78350F", false },  // trunk brown
        { "#F9A8D4", false },  // pink post
        { "#FFFFFF", false },
        { "#94A3B8", false },  // grey rock
        { "#EAB308", false },  // yellow: more red than a green has
    };

    /// <summary>Only the foliage takes the theme's colour: trunks, rocks and props keep theirs.</summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void OnlyGreensTakeTheFoliage(string hex, bool recoloured)
    {
        var autumn = Themes.All.First(t => t.name == "autumn");
        var c = Color.Hex(hex);
        var themed = Themes.Foliage(autumn, c);
        Assert.Equal(recoloured, themed != c);
        Assert.Equal(c, Themes.Foliage(Themes.All[0], c));
    }
}
