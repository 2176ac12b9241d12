/*
 * Plays races on JSON levels and checks what pads, coins and collisions do to the runners. Level
 * wraps the parts a test cares about in a complete level, and Playing loads it, steps some frames
 * and starts play. The hand-built races then wait with RunUntil, which must see the expected
 * effect within a frame limit. The last test swaps in a session on the catalogue levels, driven by
 * the autopilot.
 */
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

/// <summary>The race through the real physics: trigger volumes and contacts found by the physics world.</summary>
public class RaceIntegrationTests
{
    /// <summary>
    /// With two dollar signs a single brace is plain JSON and a double one is filled in. race
    /// follows a comma at the end of the object, so it must hold at least one member for the JSON
    /// to be valid.
    /// </summary>
    private static string Level(string race, string pieces = """{ "length": 200 }""") => $$"""
    { "track": { "width": 8, "pieces": [ {{pieces}} ] }, "borders": { "left": -3, "right": 3 },
      "start": [0, 0, 20], "finish": { "z": 190 }, {{race}} }
    """;

    private static GameHarness Playing(string json)
    {
        var h = new GameHarness([json]);
        h.Frame(0.001f);
        h.Frames(20);
        h.Play();
        return h;
    }

    [Fact]
    public void ThePlayerRunningOverPadsAndACoinGetsTheirEffectsAndPoints()
    {
        using var h = Playing(Level("""
            "pads": [ { "kind": "SpeedPop", "position": [0, 0, 24], "length": 4, "force": 8 },
                      { "kind": "PointsPop", "position": [0, 0, 36] },
                      { "kind": "DamagePop", "position": [0, 0, 44], "distance": 3, "speed": 3 } ],
            "pickups": [ { "position": [0, 0, 52] } ]
            """));
        // The pads and the coin lie in running order, so each wait picks up where the last one
        // ended.
        Assert.True(h.RunUntil(() => h.Player.speedRoutine != null, maxFrames: 200));
        Assert.Contains("Booster_Acceleration", h.plugins.SoundGroups);
        Assert.True(h.RunUntil(() => h.Player.points == 101, maxFrames: 200));
        Assert.True(h.RunUntil(() => h.Player.speed == 3f, maxFrames: 200));
        // The coin names no value and adds 10, from 101 to 111. It lies 8 m past the damaging pad,
        // whose slow stretch is 3 m, so the speed is back at 5 by then.
        Assert.True(h.RunUntil(() => h.Player.points == 111, maxFrames: 300));
        Assert.Equal(5f, h.Player.speed);
        Assert.False(h.Player.isDead);
    }

    [Fact]
    public void AJumpPadCarriesThePlayerOverAPit()
    {
        using var h = Playing(Level(
            """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 26], "length": 8, "curve": [ { "time": 0, "value": 1 }, { "time": 50, "value": 3 }, { "time": 100, "value": 1 } ] } ] """,
            """{ "length": 30 }, { "gap": 4 }, { "length": 170 }"""));
        // The pit runs from z 30 to 34, so being alive past 40 means the jump cleared it.
        Assert.True(h.RunUntil(() => h.Player.Object.Position.Z > 40f, maxFrames: 400));
        Assert.False(h.Player.isDead);
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
        Assert.True(h.Player.playerRigidbody!.useGravity);
    }

    [Fact]
    public void ARivalRunningOverAPointsPadAndACoinCollectsThem()
    {
        using var h = Playing(Level("""
            "rivals": [ { "start": [2, 0, 22] } ],
            "pads": [ { "kind": "PointsPop", "position": [2, 0, 30] } ],
            "pickups": [ { "position": [2, 0, 40], "value": 15 } ]
            """));
        var rival = h.Rivals()[0];
        // The test starts the rival's run itself. The player keeps to x 0 and passes both items at
        // x 2 without points; the rival's 115 is 100 from the pad and 15 from the coin.
        rival.StartRoutine(rival.IERun());
        Assert.True(h.RunUntil(() => rival.points == 115, maxFrames: 400));
        Assert.Equal(0, h.Player.points);
    }

    [Fact]
    public void ThePlayerCatchingUpWithARivalShovesItAside()
    {
        using var h = Playing(Level(""" "rivals": [ { "start": [0.2, 0, 23] } ] """));
        var rival = h.Rivals()[0];
        // The player has stepped sideways before; the rival never has, so it is the one pushed.
        h.Player.sideVector = new Vec3(0, 0, 20);
        Assert.True(h.RunUntil(() => h.plugins.SoundGroups.Contains("Collision"), maxFrames: 200));
        Assert.False(h.Player.canMove);
        // Half a second outlasts the push. The rival stands to the right of the player, at 0.2, so
        // it is sent further right.
        h.Frames(30, 1f / 60f);
        Assert.True(rival.Object.Position.X > 1.3f);
        Assert.True(h.Player.canMove);
    }

    [Fact]
    public void RivalsRunningIntoEachOtherPush()
    {
        using var h = Playing(Level(""" "rivals": [ { "start": [-2, 0, 22], "speed": 8 }, { "start": [-2.1, 0, 26], "speed": 2 } ] """));
        var (fast, slow) = (h.Rivals()[0], h.Rivals()[1]);
        // fast gets the longer side vector, so slow is the one pushed. At x -2.1 slow stands left
        // of fast at -2 and goes further left. At 8 m/s against 2 the 4 m between them close at 6
        // m/s.
        fast.sideVector = new Vec3(-2, 0, 22);
        fast.StartRoutine(fast.IERun());
        slow.StartRoutine(slow.IERun());
        // canMove turning false is the sign that the rivals have met and a push has begun.
        Assert.True(h.RunUntil(() => !h.Player.canMove, maxFrames: 200));
        h.Frames(30, 1f / 60f);
        Assert.True(slow.Object.Position.X < -3.2f);
        Assert.True(h.Player.canMove);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheAutopilotFinishesTheFirstCatalogueLevelsWhileRivalsScore(int seed)
    {
        using var h = new GameHarness();
        // The harness's own session is disposed before the autopilot's takes its place.
        h.session.Dispose();
        h.session = GameSession.Start(new GameSessionOptions { Seed = seed, Autoplay = true }, GameContent.Load(LevelFileTests.FindContent()));
        h.plugins.sounds.Clear();
        var rivalPoints = new HashSet<int>();
        // Runs that were not won become -1 and are filtered out, and a level won twice counts
        // once, so 4 means four different levels.
        int wins() => h.session.Finishes.Select(f => f.result == "win" ? f.level : -1).Where(l => l >= 0).Distinct().Count();
        // The fourth level is the first with jump pads.
        for (int f = 0; f < 60 * 600 && wins() < 4; f++)
        {
            h.Frame(1f / 60f);
            // Rival points are sampled every half second along the way, so a score counts even if
            // it is gone by the end. The loop's limit of 36,000 frames is ten minutes of game
            // time.
            if (f % 30 == 0)
            {
                foreach (var r in h.session.Report(f, 0).rivals)
                    rivalPoints.Add(r.points);
            }
        }
        Assert.Equal(4, wins());
        Assert.Contains(rivalPoints, p => p > 0);
        Assert.Empty(h.session.Errors);
        // A good player steers around the damaging pads, so their cue need not play.
        foreach (var cue in new[] { "Booster_Acceleration", "Booster_Flight", "Booster_Plus" })
            Assert.Contains(cue, h.plugins.SoundGroups);
    }
}
