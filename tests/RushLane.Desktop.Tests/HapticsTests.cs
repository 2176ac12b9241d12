/*
 * Checks the feedback values that HapticsFeedback.For gives per HapticKind, then one feedback's
 * run: Play starts it, Update moves it on by seconds, and ShakeOffset and Flash are read after
 * each step.
 */
using System.Text.Json;
using RushLane.Desktop.Platform;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Tests;

public class HapticsTests
{
    [Fact]
    public void ImpactsGrowFromSelectionToHeavyAndOutcomesDiffer()
    {
        var order = new[] { HapticKind.Selection, HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact }
            .Select(HapticsFeedback.For).ToList();
        // Each kind is compared with the one before it, and strictly, so two neighbours of equal
        // strength fail too.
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
    public void AFeedbackShakesAndFlashesBrieflyThenSettles()
    {
        var haptics = new HapticsFeedback();

        haptics.Play(HapticKind.HeavyImpact);
        haptics.Update(0.01f);
        Assert.True(haptics.ShakeOffset.Length() > 0f);
        Assert.True(haptics.Flash.alpha > 0.1f);

        // One second outlasts the feedback, and both values must then be exactly zero, not merely
        // small.
        haptics.Update(1f);
        Assert.False(haptics.IsActive);
        Assert.Equal(0f, haptics.ShakeOffset.Length());
        Assert.Equal(0f, haptics.Flash.alpha);
    }
}
