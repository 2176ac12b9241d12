using System.Text.Json;
using RushLane.Desktop.Platform;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Tests;

public class HapticsTests
{
    [Fact]
    public void Impacts_grow_from_selection_to_heavy_and_outcomes_differ()
    {
        var order = new[] { HapticKind.Selection, HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact }
            .Select(HapticsFeedback.For).ToList();
        for (int i = 1; i < order.Count; i++)
        {
            Assert.True(order[i].Shake > order[i - 1].Shake);
            Assert.True(order[i].FlashAlpha > order[i - 1].FlashAlpha);
        }
        var outcomes = new[] { HapticKind.Success, HapticKind.Warning, HapticKind.Failure }.Select(HapticsFeedback.For).ToList();
        Assert.Equal(3, outcomes.Select(o => o.Flash).Distinct().Count());
        Assert.True(outcomes[2].Shake > outcomes[0].Shake);
    }

    [Fact]
    public void A_feedback_shakes_and_flashes_briefly_then_settles()
    {
        var haptics = new HapticsFeedback();

        haptics.Play(HapticKind.HeavyImpact);
        haptics.Update(0.01f);
        Assert.True(haptics.ShakeOffset.Length() > 0f);
        Assert.True(haptics.Flash.alpha > 0.1f);

        haptics.Update(1f);
        Assert.False(haptics.IsActive);
        Assert.Equal(0f, haptics.ShakeOffset.Length());
        Assert.Equal(0f, haptics.Flash.alpha);
    }
}

public class ConsoleLogTests
{
    public static TheoryData<string, string> Markup => new()
    {
        { "plain < text", "plain < text" },
        { "<color=green>ok</color>", "\u001b[32mok\u001b[39m" },
        { "<b>big</b> deal", "\u001b[1mbig\u001b[22m deal" },
        { "<color=red>a<color=#00FF80>b</color>c</color>", "\u001b[31ma\u001b[38;2;0;255;128mb\u001b[31mc\u001b[39m" },
        { "<color=unknown>x</color>", "<color=unknown>x\u001b[39m" },
        { "<color=cyan>left open", "\u001b[36mleft open\u001b[0m" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_becomes_terminal_colours(string line, string expected) =>
        Assert.Equal(expected, ConsoleLog.ToAnsi(line));
}
