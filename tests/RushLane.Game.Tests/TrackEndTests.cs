using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class TrackEndTests
{
    [Fact]
    public void TheRunnerStandsOnTheTrackAndFallsIntoThePitOnce()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.Frames(50);
        // Standing on the track: the feet stay at the top surface.
        Assert.InRange(h.Player.Object.Position.Y, -0.02f, 0.05f);
        h.ClickButton("StartButton");
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Lose, 600));
        Assert.True(h.Player.isDead);
        Assert.InRange(h.Player.Object.Position.Z, 30f, 33.5f);
        Assert.False(h.Player.skinnedMeshRenderer!.enabled);
        Assert.True(h.Player.playerRigidbody!.isKinematic);
        h.Frames(30);
        Assert.Equal(EUIType.GameOverScreen, UIManager.Instance!.prevScreen!.ScreenType);
        Assert.Single(h.session.Finishes);
    }

    private const string Open = """
    {
      "name": "Open",
      "track": { "width": 6, "pieces": [ { "length": 60 } ] },
      "start": [0, 0, 2],
      "finish": { "z": 30 }
    }
    """;

    [Fact]
    public void CrossingTheFinishWinsWhateverTheRivals()
    {
        using var h = new GameHarness([Open]);
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Win, 600));
        h.Frame(0.001f);
        Assert.IsType<WinScreen>(UIManager.Instance!.prevScreen);
        Assert.False(h.Player.isDead);
    }

    public static TheoryData<string, bool, bool> ZoneCases => new()
    {
        // tag, deactivated, state changed
        { "Enemy", true, false },
        { "Untagged", false, false },
    };

    [Theory]
    [MemberData(nameof(ZoneCases))]
    public void OthersInADeathZone(string tag, bool deactivated, bool stateChanged)
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.SetState(GameManager.GameState.Game);
        var o = h.Scene.CreateObject("other", tag: tag);
        o.Position = new Vec3(0, 5, 31.5f);
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new SphereCollider { radius = 0.3f });
        h.Player.speed = 0f;
        h.Frames(120);
        Assert.Equal(deactivated, !o.ActiveSelf);
        Assert.Equal(stateChanged, GameManager.gameState != GameManager.GameState.Game);
    }

    [Fact]
    public void ARivalCrossingTheFinishEndsNothing()
    {
        using var h = new GameHarness([Open]);
        h.Frame(0.001f);
        h.SetState(GameManager.GameState.Game);
        h.Player.speed = 0f;
        var rival = h.Scene.CreateObject("rival", tag: "Enemy");
        rival.Position = new Vec3(0, 0.1f, 28f);
        var body = rival.AddComponent(new PhysicsBody { constraints = BodyConstraints.FreezeRotation });
        rival.AddComponent(new CapsuleCollider { radius = 0.35f, height = 1.8f, center = new Vec3(0, 0.9f, 0) });
        for (int i = 0; i < 60; i++)
        {
            body.MovePosition(body.Position + new Vec3(0, 0, 0.1f));
            h.Frame(0.02f);
        }
        Assert.True(rival.Position.Z > 31f);
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
    }
}
