/*
 * Checks how a pickup pays out when a runner's collider enters its trigger. Each test adds one
 * coin to a placed race through Coin and calls OnTriggerEntered by hand, so no physics contact is
 * needed. A coin right beside the runner pays within that call, while one 3.5 m ahead flies over
 * first and pays on arrival. Steps of 0.02 s then play out the flight, the spin and the burst.
 */
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Looks;
using RushLane.Game.Platform;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class PickupTests
{
    /// <summary>A pickup built as the levels build it, standing at (x, 0, z).</summary>
    private static PointsScript Coin(GameHarness h, float x, float z, int value = 10)
    {
        var root = new SceneObject("Pickups");
        var coin = RaceLooks.Pickup(root, new PickupSpec { position = [x, 0, z], value = value }, "Coin");
        h.Scene.Adopt(root);
        return coin;
    }

    /// <summary>
    /// The label is a plus sign followed by the value as it stands, so -5 reads +-5. A value of 0
    /// still has to raise the points event once.
    /// </summary>
    public static TheoryData<int, int, string> ValueCases => new()
    {
        // value, player's points after, label
        { 10, 10, "+10" },
        { 0, 0, "+0" },
        { -5, -5, "+-5" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void AClosePickupCreditsThePlayerAtOnceAndOnce(int value, int points, string label)
    {
        using var h = RaceFixture.Placed();
        var p = h.Player.Object.Position;
        var coin = Coin(h, p.X + 0.2f, p.Z, value);
        int events = 0;
        h.Player.onCurrentScoresChange += () => events++;
        h.plugins.sounds.Clear();
        coin.OnTriggerEntered(RaceFixture.ColliderOf(h.Player));
        Assert.Equal(points, h.Player.points);
        Assert.Equal(1, events);
        Assert.Equal(label, coin.text!.text);
        Assert.False(coin.meshRenderer!.enabled);
        Assert.True(coin.helpImage!.Object.ActiveSelf);
        Assert.Equal(["Booster_Plus"], h.plugins.SoundGroups);
        Assert.Equal([HapticKind.MediumImpact], h.plugins.haptics);

        // The coin is already taken, so neither the same runner nor a rival can collect it again.
        coin.OnTriggerEntered(RaceFixture.ColliderOf(h.Player));
        coin.OnTriggerEntered(RaceFixture.ColliderOf(h.Rivals()[0]));
        Assert.Equal(points, h.Player.points);
        Assert.Equal(0, h.Rivals()[0].points);
        // 26 steps make 0.52 s. The burst test finds the coin still active after 25 steps, so it
        // switches off between 0.50 and 0.52 s after the touch.
        h.Frames(26, 0.02f);
        Assert.False(coin.Object.ActiveSelf);
    }

    [Fact]
    public void AFarPickupFliesToTheRivalThatTouchedItFirst()
    {
        using var h = RaceFixture.Placed();
        var rival = h.Rivals()[0];
        var r = rival.Object.Position;
        var coin = Coin(h, r.X, r.Z + 3.5f);
        int events = 0;
        h.Player.onCurrentScoresChange += () => events++;
        coin.OnTriggerEntered(RaceFixture.ColliderOf(rival));
        // The rival has claimed the coin, so the player's later touch must not redirect it.
        coin.OnTriggerEntered(RaceFixture.ColliderOf(h.Player));
        Assert.Equal(0, rival.points);
        // 7 × 2.5 = 17.5 m/s: 0.35 m at once, then 0.35 m a step.
        Assert.Equal(r.Z + 3.15f, coin.Object.Position.Z, 3);
        h.Frame(0.02f);
        Assert.Equal(r.Z + 2.8f, coin.Object.Position.Z, 3);
        // The remaining 2.8 m at 0.35 m a step is 8 steps, so 20 frames leave room.
        Assert.True(h.RunUntil(() => rival.points == 10, maxFrames: 20));
        Assert.Equal(0, h.Player.points);
        Assert.Equal(0, events);
        Assert.Empty(h.plugins.haptics);
    }

    [Fact]
    public void AWaitingCoinSpinsInPlaceAndItsBurstGoesOnceOverWhileTheCoinStays()
    {
        using var h = RaceFixture.Placed();
        var p = h.Player.Object.Position;
        var coin = Coin(h, p.X + 0.2f, p.Z);
        var spinner = coin.Object.Find("Spinner")!;
        var at = coin.Object.Position;
        h.Frame(0.02f);
        // 2 degrees in 0.02 s is 100 degrees a second, turned by the Spinner child while the coin
        // itself stays put.
        Assert.Equal(2f, MathUtil.Angle(Quat.Identity, spinner.LocalRotation), 2);
        Assert.Equal(at, coin.Object.Position);

        coin.OnTriggerEntered(RaceFixture.ColliderOf(h.Player));
        var burst = coin.helpImage!.Object.Find("Burst")!;
        h.Frame(0.02f);
        Assert.True(burst.GetComponent<ParticleSystem>()!.IsAlive);
        h.Frames(24, 0.02f);
        Assert.False(burst.Exists());
        Assert.True(coin.helpImage.Object.Exists() && coin.Object.ActiveSelf);
    }
}
