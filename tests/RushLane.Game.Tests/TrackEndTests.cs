/*
 * Plays short simulated races to check how a run ends: by a fall into a pit or off the level, by
 * crossing the finish, and what happens when something other than the player does the same. Each
 * test builds its own GameHarness and runs a frame to place the level. It then enters the Game
 * state through the start button or SetState and steps frames until the outcome can be read,
 * mostly from the static GameManager.
 */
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
        // The 600 is a limit in frames, so a player who never falls fails the test instead of
        // hanging it.
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Lose, 600));
        Assert.True(h.Player.isDead);
        Assert.InRange(h.Player.Object.Position.Z, 30f, 33.5f);
        Assert.False(h.Player.skinnedMeshRenderer!.enabled);
        Assert.True(h.Player.playerRigidbody!.isKinematic);
        // Further frames let the game over screen open and give a second finish the chance to be
        // recorded, which Assert.Single would catch.
        h.Frames(30);
        Assert.Equal(EUIType.GameOverScreen, UIManager.Instance!.prevScreen!.ScreenType);
        Assert.Single(h.session.Finishes);
    }

    /// <summary>
    /// Has no rivals, pads or pits listed, and the finish at z 30 lies well before the track's end
    /// at 60, so a run straight ahead can only win.
    /// </summary>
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
        // Dropped from 5 m up at z 31.5, inside the stretch where the player's own fall ends in
        // the first test.
        o.Position = new Vec3(0, 5, 31.5f);
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new SphereCollider { radius = 0.3f });
        // The player stays at the start, so a change of state could only come from the dropped
        // object.
        h.Player.speed = 0f;
        h.Frames(120);
        // Comparing with the expected flag makes the untagged row prove that the object stays
        // active, not merely skip the check.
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
        // Sixty steps of 0.1 carry the rival from z 28 to about 34, past the finish at 30. The
        // position check below confirms the crossing, without which an unchanged state would prove
        // nothing.
        for (int i = 0; i < 60; i++)
        {
            body.MovePosition(body.Position + new Vec3(0, 0, 0.1f));
            h.Frame(0.02f);
        }
        Assert.True(rival.Position.Z > 31f);
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
    }

    /// <summary>A strong push-back by the start flings the player far behind it, past the ends of the track.</summary>
    private const string PushedOffTheStart = """
    {
      "name": "Flung",
      "track": { "width": 6, "pieces": [ { "length": 60 } ] },
      "start": [0, 0, 1],
      "finish": { "z": 50 },
      "pads": [ { "kind": "PushBackPop", "position": [0, 0, 3], "distance": 100, "speed": 50 } ]
    }
    """;

    [Fact]
    public void APlayerFlungBehindTheStartStillMeetsADeathZone()
    {
        using var h = new GameHarness([PushedOffTheStart]);
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Lose, 1500), $"still falling at {h.Player.Object.Position}");
        // The height bound shows that the fall was ended early, and the z bound that the player
        // really was thrown far behind the start at z 1.
        Assert.True(h.Player.Object.Position.Y > -10f);
        Assert.True(h.Player.Object.Position.Z < -30f, "the push-back did not carry the player past the old zone behind the start");
    }

    /// <summary>
    /// The points lie behind the start, to the left, far right beyond the end, and straight past
    /// the end, so none of the drops can land on the track.
    /// </summary>
    public static TheoryData<float, float> FarDrops => new()
    {
        // x, z where a rival drops in from 5 m up (the fixture track runs z 0 to 63, 6 m wide)
        { 0f, -200f },
        { -150f, 30f },
        { 200f, 250f },
        { 0f, 300f },
    };

    [Theory]
    [MemberData(nameof(FarDrops))]
    public void ARivalDroppingAnywhereNearTheLevelLeavesTheRace(float x, float z)
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.SetState(GameManager.GameState.Game);
        h.Player.speed = 0f;
        var rival = h.Scene.CreateObject("rival", tag: "Enemy");
        rival.Position = new Vec3(x, 5f, z);
        rival.AddComponent(new PhysicsBody());
        rival.AddComponent(new SphereCollider { radius = 0.3f });
        h.Frames(150);
        // Being deactivated is the sign that a death zone took the rival, as in the "Enemy" case
        // above.
        Assert.False(rival.ActiveSelf, $"still falling at {rival.Position}");
    }
}
