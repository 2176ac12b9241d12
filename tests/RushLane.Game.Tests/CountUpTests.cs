using RushLane.Engine;
using RushLane.Game.Looks;

namespace RushLane.Game.Tests;

public class CountUpTests
{
    /// <summary>The copy counts up, and however the count goes it ends on exactly the rules' text.</summary>
    [Theory]
    [InlineData("+142", true)]
    [InlineData("+0", false)]
    [InlineData("X5 bonus", false)]   // not a plain number after its prefix: shown as it stands at once
    public void CountsUpAndEndsOnTheRulesText(string text, bool counts)
    {
        var scene = new Scene();
        var o = new SceneObject("Panel");
        var source = o.AddComponent(new Label { text = "+0" });
        var shown = o.AddComponent(new Label { text = "" });
        o.AddComponent(new CountUpLook { source = source, shown = shown });
        scene.Adopt(o);
        scene.Frame(0.02f);
        source.text = text;
        scene.Frame(0.02f);
        scene.Frame(0.02f);
        Assert.Equal(counts, shown.text != text);
        for (int i = 0; i < 60; i++)
            scene.Frame(0.02f);
        Assert.Equal(text, shown.text);
        Assert.Equal(text, source.text);
    }
}
