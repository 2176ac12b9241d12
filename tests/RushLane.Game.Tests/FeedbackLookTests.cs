/*
 * Steps a race at sixty frames a second and checks the brief visual cues for a points pad, a push
 * and a fall into a pit. Each test builds its own harness, causes the event, then advances frames
 * and reads the objects that draw the cue. The pad and push tests trigger their event directly,
 * while the pit test starts the game with its button and lets the run reach the edge. A cue
 * changes only as frames pass, so a frame must run between the event and the first check.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class FeedbackLookTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Both pads lie in one list, and the index in their object names comes from it: "PointsPop 0"
    /// and "Pop 1".
    /// </summary>
    private const string PadLevel = """
    {
      "name": "Pads",
      "track": { "width": 8, "pieces": [ { "length": 200 } ] },
      "borders": { "left": -3, "right": 3 },
      "start": [0, 0, 20],
      "finish": { "z": 190 },
      "pads": [ { "kind": "PointsPop", "position": [0, 0, 40], "points": 50 }, { "kind": "Pop", "position": [2, 0, 40] } ],
      "rivals": [ { "start": [-2, 0, 20], "speed": 5 } ]
    }
    """;

    [Fact]
    public void APointsPadShowsItsPointsRisingEachTimeARunnerTakesIt()
    {
        using var h = RaceFixture.Placed(PadLevel);
        var root = h.Flow.currentLevel!.Object;
        var pad = root.Find("PointsPop 0")!.GetComponent<PointsPop>()!;
        var number = pad.Object.Find("Number")!.GetComponent<WorldLabel>()!;
        // A plain Pop gives no points, so it must have no number child at all.
        Assert.Null(root.Find("Pop 1")!.Find("Number"));
        h.Frame(Frame);
        Assert.False(number.enabled);

        // A player and a rival take the same pad in turn; the second pass works only because the
        // first waits until the pad is no longer popped.
        foreach (var who in new Component[] { h.Player, h.Rivals()[0] })
        {
            pad.OnTriggerEntered(RaceFixture.ColliderOf(who));
            h.Frame(Frame);
            Assert.True(number.enabled);
            Assert.Equal("+50", number.text);
            float y = number.Object.Position.Y;
            Assert.InRange(y, pad.Object.Position.Y + 0.5f, pad.Object.Position.Y + 2f);
            var camera = h.Scene.MainCamera!.Object;
            // The distance is taken before the player is moved 3 m, so the later check compares
            // the number against a camera that has had to follow.
            float ahead = number.Object.Position.Z - camera.Position.Z, cameraZ = camera.Position.Z;
            h.Player.Object.Position += new Vec3(0, 0, 3f);
            h.Frames(10, Frame);
            Assert.True(number.Object.Position.Y > y);
            // It keeps its distance ahead of the following camera rather than staying at the pad.
            Assert.True(camera.Position.Z > cameraZ + 0.3f);
            Assert.Equal(ahead, number.Object.Position.Z - camera.Position.Z, 0.01f);
            h.Frames((int)(PadLook.NumberSeconds / Frame), Frame);
            Assert.False(number.enabled);
            // Lies popped a while, then is ready for the next runner.
            Assert.True(h.RunUntil(() => !pad.Popped, 120, Frame));
            h.Frame(Frame);
        }
    }

    [Fact]
    public void APushShowsOneStarBetweenTheTwoRunnersThatGoesWithThem()
    {
        using var h = RaceFixture.Placed();
        var a = h.Rivals()[0];
        var b = h.Rivals()[1];
        // The two stand 2 m apart around x 0, so a star within 0.8 of the middle lies between them
        // and on neither.
        a.Object.Position = new Vec3(-1f, 0, 30);
        b.Object.Position = new Vec3(1f, 0, 30);
        h.Frame(Frame);
        var look = PushController.Instance!.GetComponent<PushLook>()!;
        Assert.All(look.shown, g => Assert.False(g.enabled));

        PushController.Instance.CalculatePush(a.enemyRigidbody!, b.enemyRigidbody!, new Vec3(3, 0, 0), Vec3.Zero, true);
        h.Frame(Frame);
        // The arrays shown and stars run in parallel: the index of the enabled renderer picks the
        // star object to measure.
        var shown = Enumerable.Range(0, look.stars.Length).Where(i => look.shown[i].enabled).ToList();
        var star = look.stars[Assert.Single(shown)];
        Assert.InRange(star.Position.X, -0.8f, 0.8f);
        Assert.InRange(star.Position.Y, 1f, 2.5f);

        // Both still being pushed: a contact of the same pair brings no second star.
        PushController.Instance.CalculatePush(a.enemyRigidbody!, b.enemyRigidbody!, new Vec3(3, 0, 0), Vec3.Zero, true);
        h.Frame(Frame);
        Assert.Single(look.shown, g => g.enabled);

        RaceFixture.SetZ(a, 33f);
        RaceFixture.SetZ(b, 33f);
        h.Frame(Frame);
        Assert.InRange(star.Position.Z, 32f, 33.5f);
        // The cast drops any part of a frame, and the extra frame makes up for it.
        h.Frames((int)(PushLook.StarSeconds / Frame) + 1, Frame);
        Assert.All(look.shown, g => Assert.False(g.enabled));
    }

    [Fact]
    public void APitFallRaisesOnePuffAtTheEdgeBeforeTheZoneBelowCatchesTheRunner()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var puff = h.Flow.currentLevel!.Object.GetComponent<FallPuff>()!;
        h.ClickButton("StartButton");
        Assert.True(h.RunUntil(() => puff.dust!.IsAlive, 600, Frame));
        // The puff has to start while the run is still on; the loss is awaited further down.
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
        var at = puff.dust!.Object.Position;
        var player = h.Player.Object.Position;
        // On the track's surface at the pit's near edge (the pit spans 30 to 33 m), where the runner went over.
        Assert.InRange(at.Y, 0f, 0.2f);
        Assert.Equal(player.X, at.X, 0.01f);
        Assert.InRange(at.Z, 29.5f, 33f);
        Assert.True(puff.ring!.enabled);
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Lose, 120, Frame));
        // Still falling until the zone caught it: the puff went once.
        Assert.InRange(puff.dust.Particles.Count, 1, puff.dust.burst);
        h.Frames((int)(FallPuff.RingSeconds / Frame) + 1, Frame);
        Assert.False(puff.ring.enabled);
    }
}
