/*
 * Plays the boss arena from the entrance to the banked points. ArenaHarness starts a level with an
 * arena, and EnterPlayer and EnterRival put runners in at an offset from their battle spot, so
 * most tests skip the run there. A fight then goes in a fixed order: walk to the spot, shoot until
 * the boss dies, walk to the podium, rise with the pedestals and reach the win screen. The tests
 * change boss points, damage or game state between these steps and check state, animations,
 * screens and points after them.
 */
using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class BossFightTests
{
    /// <summary>
    /// An offset six metres short of the battle spot, which leaves the runner a walk before it can
    /// shoot.
    /// </summary>
    private static readonly Vec3 Far = new(0, 0, -6);

    /// <summary>
    /// Filters out objects that no longer exist or are marked destroyed, so a screen that has been
    /// closed does not count as showing.
    /// </summary>
    private static List<T> Live<T>(GameHarness h) where T : class
    {
        var list = new List<T>();
        h.Scene.FindAll(list);
        return list.Where(b => b is Component c && c.Object.Exists() && !c.Object.IsDestroyed).ToList();
    }

    /// <summary>
    /// Uses the controller's own arrival distance, so the test and the game agree on when the walk
    /// is over.
    /// </summary>
    private static bool Arrived(GameHarness h, SceneObject spot) =>
        Vec3.Distance(h.Player.Object.Position, spot.Position) <= PlayerController.ArrivalDistance;

    /// <summary>
    /// The player always gets pedestal 0 and the label for its place, 5 - place. The remaining
    /// labels go to pedestals 1 to 4 in falling order: at place 2 the player takes X3, and X5, X4,
    /// X2, X1 follow.
    /// </summary>
    public static TheoryData<int, string[], int> RankingCases => new()
    {
        // the player's place, labels of pedestals 0..4, the player's multiplier
        { 0, ["X5", "X4", "X3", "X2", "X1"], 5 },
        { 2, ["X3", "X5", "X4", "X2", "X1"], 3 },
        { 4, ["X1", "X5", "X4", "X3", "X2"], 1 },
    };

    [Theory]
    [MemberData(nameof(RankingCases))]
    public void TheOrderOfArrivalSetsLabelsMultiplierAndPedestalHeights(int place, string[] labels, int multiplier)
    {
        using var h = ArenaHarness.Start();
        var fight = h.Fight();
        // Held in a list of its own, so the height check does not depend on what the fight later
        // does with its list.
        var pedestals = fight.pedestals.ToList();
        float start = pedestals[0]!.Position.Y;
        h.SetState(GameManager.GameState.Reward);
        // The place must be set before CalculateWinners, because labels and multiplier are worked
        // out from it.
        h.Player.place = place;
        fight.CalculateWinners();
        Assert.Equal(labels, fight.pedestalsMultipliers.Select(l => l.text));
        Assert.Equal(multiplier, h.Player.multiplyier);
        // The frames must cover the wait as well as the whole rise, since the heights are right
        // only once the pedestals have stopped.
        h.Frames(50 + 150);
        for (int k = 0; k < 5; k++)
        {
            // Rank r stops at the first step above start + (6 - r) + 0.3 m; the multiplier is 6 - r.
            int m = labels[k][1] - '0';
            // X5 must rise 5.3 to 5.35 m and X1 1.3 to 1.35 m; the upper margin leaves room for
            // the overshoot of the last step.
            Assert.InRange(pedestals[k]!.Position.Y - start, m + 0.3f, m + 0.35f);
        }
    }

    [Fact]
    public void ThePlayerAloneShootsTheBossDownClimbsTheTopPedestalAndWinsWithConfetti()
    {
        using var h = ArenaHarness.Start();
        var fight = h.Fight();
        var boss = h.Boss();
        h.EnterPlayer(fromSpot: Far);
        // The fight begins on entering, while the player still has six metres to walk.
        Assert.Equal(GameManager.GameState.BossFight, GameManager.gameState);
        Assert.Single(Live<BossScreen>(h));
        Assert.Equal(BodyConstraints.FreezeAll, boss.GetComponent<PhysicsBody>()!.constraints);
        Assert.Same(fight.cameraTarget, CameraFollow.Instance!.customTarget);
        Assert.Equal(0, h.Player.place);

        Assert.True(h.RunUntil(() => h.Player.canShoot, 100));
        Assert.True(h.Player.playerRigidbody!.isKinematic);
        int taps = 0;
        // The limit of 100 taps turns a boss that never dies into a failed check instead of an
        // endless loop.
        while (boss.alive && taps < 100)
        {
            h.TapToShoot();
            taps++;
        }
        // 250 points at 10 a shot take 25 taps, and every point the boss loses goes to the player.
        Assert.Equal((25, 250, 0), (taps, h.Player.points, boss.points));
        Assert.Equal(25, h.plugins.haptics.Count(k => k == HapticKind.LightImpact));
        Assert.Equal(GameManager.GameState.Reward, GameManager.gameState);
        Assert.Same(fight.rewardCamera, CameraFollow.Instance!.customTarget);
        // One tap more after the death must not pay.
        h.TapToShoot();
        Assert.Equal(250, h.Player.points);

        Assert.True(h.RunUntil(() => Arrived(h, fight.rewardPoints[0]), 300));
        // Arrival is noticed by the game in a frame of its own, so one more has to run before
        // labels and multiplier can be read.
        h.Frame(0.02f);
        Assert.Equal("X5", fight.pedestalsMultipliers[0].text);
        Assert.Equal(5, h.Player.multiplyier);
        Assert.Empty(Live<BossScreen>(h));
        double arrival = h.Scene.Clock;
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Win, 400));
        // One second, about 2.7 s of rising, 1.5 s of confetti.
        Assert.InRange(h.Scene.Clock - arrival, 5.0, 5.4);
        // Despite its name, prevScreen holds the screen that is showing now.
        Assert.IsType<WinScreen>(UIManager.Instance!.prevScreen);
        Assert.Equal("Get X5", ((WinScreen)UIManager.Instance.prevScreen!).multiplyText!.text);
        Assert.False(h.Player.identifier!.ActiveSelf);
        Assert.Equal(new Color(0f, 108f / 255f, 1f, 1f), h.Player.idSprite!.color);
        // The fight's pedestal entries are gone by the time of the win, yet the player must still
        // be at the height they carried it to.
        Assert.True(fight.pedestals.All(p => p == null));
        // The winner stands on the highest pedestal, carried up by it.
        Assert.Equal(5.3f, h.Player.Object.Position.Y, 0.1f);
        // The last confetti may come a frame or two after the win screen: both waits are frame-quantised.
        h.Frames(15);
        Assert.Equal(15, Pool.Instance!.pooledObjects.Count(o => o.name == "confetti" && o.ActiveSelf));
    }

    /// <summary>
    /// Each letter is one entry in order, P for the player and R for a rival.
    /// </summary>
    [Theory]
    [InlineData("R P R")]
    [InlineData("P R R")]
    [InlineData("R R")]
    [InlineData("P")]
    public void TheFirstRunnerInStartsTheFightAnimationOnce(string entries)
    {
        using var h = ArenaHarness.Start();
        var anim = h.Boss().bossAnimator;
        var order = entries.Split(' ');
        foreach (var who in order)
        {
            if (who == "P")
                h.EnterPlayer(Far);
            else
                h.EnterRival(Far);
            // Checked after every entry, so both a late start and a second start are caught.
            Assert.Equal(1, anim.Fired("fight"));
        }
        // The fight's list holds the rivals only; the player is not counted in it.
        Assert.Equal(order.Count(e => e == "R"), h.Fight()._enemies.Count);
    }

    [Fact]
    public void TheRunningPlayerCrossesTheEntranceAndTheAutopilotShootsTheBossDown()
    {
        using var h = ArenaHarness.Start();
        var pilot = new Autoplay.Autopilot();
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                pilot.BeforeFrame(h.Scene, 1f / 60f);
                h.session.Frame(1f / 60f);
            }
        }
        // Stops at the first frame outside the Game state, so the position checked next is the one
        // at which the player crossed the entrance.
        for (int i = 0; i < 600 && GameManager.gameState == GameManager.GameState.Game; i++)
            Play(1);
        Assert.Equal(GameManager.GameState.BossFight, GameManager.gameState);
        Assert.InRange(h.Player.Object.Position.Z, 39f, 42f);
        Assert.Single(Live<BossScreen>(h));
        for (int i = 0; i < 60 * 30 && GameManager.gameState != GameManager.GameState.Win; i++)
            Play(1);
        Assert.Equal((GameManager.GameState.Win, 250, 5), (GameManager.gameState, h.Player.points, h.Player.multiplyier));
        Play(60);
        // The win alone does not bank the points. The pilot plays 60 frames more, in which 250 × 5
        // = 1250 must reach the total.
        Assert.Equal(250 * 5, GameManager.points);
    }

    [Fact]
    public void AfterTheRivalsKilledTheBossThePlayerGoesStraightToThePodium()
    {
        using var h = ArenaHarness.Start();
        var fight = h.Fight();
        var boss = h.Boss();
        // Fewer points than one shot: the first shooter kills the boss without being paid.
        boss.points = 5;
        var rival = h.EnterRival();
        Assert.True(h.RunUntil(() => !boss.alive, 100));
        // A shot costs the boss 10 points and it has only 5, so it dies with them unpaid and the
        // rival gains nothing.
        Assert.Equal((0, 5, true), (rival.points, boss.points, rival.won));
        // The player has not entered yet, so the rival's kill must leave the game state alone.
        Assert.Equal(GameManager.GameState.Game, GameManager.gameState);
        Assert.Equal(1, rival.enemyAnimator.Fired("finish"));
        h.log.Clear();
        h.EnterPlayer(Far);
        // Cuts off the coloured prefix up to the closing tag, which is 8 characters long. Both
        // changes must come from the entry itself: BossFight first, then Reward at once because
        // the boss is already dead.
        Assert.Equal(
            ["Game || new state= BossFight", "BossFight || new state= Reward"],
            h.InfoLines.Select(l => l[(l.IndexOf("</color>", StringComparison.Ordinal) + 8)..]));
        Assert.Empty(Live<BossScreen>(h));
        Assert.Same(fight.rewardCamera, CameraFollow.Instance!.customTarget);
        Assert.Equal(1, h.Player.place);
        // The player walks to reward point 0 even as second in. Its place shows in the label, X4,
        // and not in which pedestal it stands on.
        Assert.True(h.RunUntil(() => Arrived(h, fight.rewardPoints[0]), 300));
        Assert.True(h.RunUntil(() => rival.Object.Position == fight.rewardPoints[1].Position || Vec3.Distance(rival.Object.Position, fight.rewardPoints[1].Position) <= 0.3f, 300));
        h.Frame(0.02f);
        Assert.Equal(4, h.Player.multiplyier);
        Assert.Equal(1, rival.enemyAnimator.Fired("dance"));
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Win, 400));
        // The first in gets the top pedestal, the player the next.
        Assert.Equal((5.3f, 4.3f), (rival.Object.Position.Y, h.Player.Object.Position.Y), new ApproxPair(0.1f));
    }

    [Fact]
    public void TheBossDyingWhileThePlayerWalksSendsThePlayerToThePodiumInstead()
    {
        using var h = ArenaHarness.Start();
        var fight = h.Fight();
        // Twenty metres out, so the player is still walking when the rival kills the boss.
        h.EnterPlayer(new Vec3(0, 0, -20));
        h.Frames(5);
        h.TapToShoot();
        // A tap before arrival must not shoot.
        Assert.Equal(0, h.Player.points);
        h.Boss().points = 5;
        h.EnterRival();
        Assert.True(h.RunUntil(() => !h.Boss().alive, 100));
        // Here the player is already in the fight, so the rival's kill does move the game on to
        // Reward.
        Assert.Equal(GameManager.GameState.Reward, GameManager.gameState);
        Assert.True(h.RunUntil(() => Arrived(h, fight.rewardPoints[0]), 500));
        h.Frame(0.02f);
        Assert.False(h.Player.canShoot);
        Assert.Equal("dance", h.Player.PlayerAnimator!.animator!.FiredTriggers[^1]);
    }

    /// <summary>
    /// A tap pays only if the boss has at least one shot of points, and the boss dies once less
    /// than that is left. With 25 points and 10 damage, the first tap leaves 15 and the second
    /// leaves 5, which kills: two taps, 20 points gained. With 5 points the first tap kills unpaid.
    /// </summary>
    public static TheoryData<int, int, int, int> ShotCases => new()
    {
        // boss points, damage, taps until it dies, points the player gained
        { 250, 10, 25, 250 },
        { 5, 10, 1, 0 },
        { 25, 10, 2, 20 },
    };

    [Theory]
    [MemberData(nameof(ShotCases))]
    public void EachPayingTapMovesOneShotOfPointsAndTheLastOneKills(int points, int damage, int taps, int gained)
    {
        using var h = ArenaHarness.Start();
        var boss = h.Boss();
        (boss.points, boss.damage) = (points, damage);
        h.EnterPlayer();
        // Without an offset the player starts on its spot and may shoot at once.
        Assert.True(h.Player.canShoot);
        h.Frame(0.02f);
        int n = 0;
        while (boss.alive && n < 100)
        {
            h.TapToShoot();
            n++;
        }
        Assert.Equal((taps, gained), (n, h.Player.points));
        Assert.Equal(points - gained, boss.points);
        // Only a paid shot has a sound. For 5 points at 10 damage the gain is 0, so the killing
        // tap is silent.
        Assert.Equal(gained / damage, h.plugins.SoundGroups.Count(g => g.StartsWith("shot_", StringComparison.Ordinal)));
        Assert.False(h.Player.canShoot);
        var fired = h.Player.PlayerAnimator!.animator!.FiredTriggers;
        // The killing tap: "shot", then "finish" from the death, "run" to the podium, and "finish" again.
        Assert.Equal(["shot", "finish", "run", "finish"], fired.TakeLast(4));
    }

    [Fact]
    public void ARivalWaitingToFireIsStillPaidOnceAfterThePlayerKilledTheBoss()
    {
        using var h = ArenaHarness.Start();
        var boss = h.Boss();
        // Enough points that the boss outlives the rival's first shot.
        boss.points = 1000;
        h.EnterPlayer();
        var rival = h.EnterRival();
        Assert.True(h.RunUntil(() => rival.points == 10, 200));
        // Set to one shot, so the player's tap takes the boss to 0 and kills it while the rival's
        // next shot is still waiting.
        boss.points = 10;
        h.TapToShoot();
        Assert.False(boss.alive);
        h.Frames(60);
        // The waiting shot is paid after the death: the rival goes from 10 to 20 and the boss from
        // 0 to -10. The 60 frames also show that no third shot follows.
        Assert.Equal((20, -10), (rival.points, boss.points));
        Assert.Equal(2, rival.enemyAnimator.Fired("shoot"));
    }

    /// <summary>
    /// The distance is measured in all three directions. An offset of 0.2 and 0.1 is about 0.22 m,
    /// which counts as arrived without a step, while a height of 0.5 m alone keeps the player from
    /// ever arriving, even after 200 steps.
    /// </summary>
    public static TheoryData<bool, float, float, float, int, bool> WalkCases => new()
    {
        // player (or rival), offset from the spot (x, y, z), physics steps run, arrived
        { true, 0.2f, 0f, 0.1f, 0, true },
        { true, 3f, 0f, 0f, 0, false },
        { true, 3f, 0f, 0f, 30, true },
        { true, 0f, 0.5f, 0f, 200, false },
        { false, 0.25f, 0f, 0f, 0, true },
        { false, 0f, 0f, -3f, 30, true },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void TheWalkArrivesWithinAThirdOfAMetreAndKeepsItsHeight(bool player, float x, float y, float z, int steps, bool arrived)
    {
        using var h = ArenaHarness.Start();
        var offset = new Vec3(x, y, z);
        if (player)
        {
            // Held above the floor, where gravity would otherwise take it down to the spot's height.
            h.Player.playerRigidbody!.useGravity = y == 0f;
            h.EnterPlayer(offset);
            h.Frames(steps);
            Assert.Equal(arrived, h.Player.canShoot);
            Assert.Equal(arrived ? 1 : 0, h.Player.PlayerAnimator!.animator.Fired("boss"));
            Assert.Equal(y, h.Player.Object.Position.Y, 0.01f);
        }
        else
        {
            // A rival's entry does not start the fight state, as only the player's does, so it is
            // set by hand.
            h.SetState(GameManager.GameState.BossFight);
            var rival = h.EnterRival(offset);
            h.Frames(steps);
            Assert.Equal(arrived ? 1 : 0, rival.enemyAnimator.Fired("boss"));
            Assert.Equal(arrived ? 0f : 2f, rival.enemyAnimator!.GetFloat("speed"));
            // Unlike the player, whose body turns kinematic on arrival, the rival stays under
            // physics.
            Assert.False(rival.enemyRigidbody!.isKinematic);
        }
    }

    [Fact]
    public void ShotsShowLateFlyAtBulletSpeedAndGoBackToThePool()
    {
        using var h = ArenaHarness.Start();
        var start = new Vec3(0, 1, 10);
        ShootController.Instance!.ShootBullet(start, start + new Vec3(0, 0, 10));
        // Looks the bullet up by name among the active pooled objects, since ShootBullet is not
        // asked for one here.
        SceneObject? Bullet() => Pool.Instance!.pooledObjects.FirstOrDefault(o => o.name == "bullet" && o.ActiveSelf);
        h.Frames(14);
        // The shot is asked for at once but shows only after frame 14 and by frame 16.
        Assert.Null(Bullet());
        h.Frames(2);
        var bullet = Bullet();
        Assert.NotNull(bullet);
        float last = 0f;
        while (bullet!.ActiveSelf)
        {
            // Noted before each frame, because once the bullet is switched off its position is
            // that of the pool again.
            last = bullet.Position.Z - start.Z;
            h.Frame(0.02f);
        }
        // Seen for half a second at 15 m/s: it vanishes about 2.5 m short of a point 10 m away.
        Assert.InRange(last, 7.2f, 8.2f);
        Assert.Equal(Pool.Instance!.Object.Position, bullet.Position);
    }

    [Fact]
    public void NoBossRepeatsOverThreePlaysOfAThreeBossArena()
    {
        using var h = ArenaHarness.Start(ArenaHarness.Level(ArenaHarness.ThreeBosses));
        // Starting the level has already drawn one boss, and its index is the first entry in the
        // used list.
        var chosen = new List<int> { h.Flow.usedBosses.Single() };
        Assert.Same(h.Fight().bosses[chosen[0]], h.Boss());
        Assert.True(h.Boss().Object.ActiveSelf);
        Assert.Equal(2, h.Fight().bosses.Count(b => !b.Object.ActiveSelf));
        for (int play = 0; play < 2; play++)
        {
            h.Flow.ReloadStage();
            h.Frame(0.02f);
            chosen.Add(h.Flow.usedBosses[^1]);
        }
        // The draw order is random, so the indexes are sorted before comparing; each of the three
        // must come up once.
        Assert.Equal([0, 1, 2], chosen.Order());
        // With all three used, the next play starts the list again, which leaves only the new
        // choice in it.
        h.Flow.ReloadStage();
        h.Frame(0.02f);
        Assert.Single(h.Flow.usedBosses);
    }

    [Fact]
    public async Task AnArenaWithFewerBossesThanTheUsedListStillPicksOne()
    {
        using var h = ArenaHarness.Start();
        h.Flow.usedBosses.Clear();
        // Indexes as a three-boss arena would leave them, of which only 0 exists here.
        h.Flow.usedBosses.AddRange([0, 1, 2]);
        var fight = h.Fight();
        // Comparing only the list's length with this arena's one boss would draw index 0 forever.
        var choose = Task.Run(fight.ChooseBoss);
        // The choice runs on another thread against a five-second limit, so an endless draw fails
        // the test instead of hanging it.
        Assert.Same(choose, await Task.WhenAny(choose, Task.Delay(TimeSpan.FromSeconds(5))));
        // The old entries are dropped before the choice is noted, so only the new one remains.
        Assert.Equal([0], h.Flow.usedBosses);
    }

    [Fact]
    public void TheBossScreenShowsHealthClearsTheHintAndLeavesWithTheBoss()
    {
        using var h = ArenaHarness.Start();
        var boss = h.Boss();
        Assert.Equal(250, boss.startPoints);
        // The flag is static and may have been changed by another test, so it is set before the
        // player enters.
        PlayerController.showTapToShoot = true;
        h.EnterPlayer(Far);
        var screen = Live<BossScreen>(h).Single();
        boss.points = 125;
        h.Frame(0.02f);
        // Health is the share of the starting points: 125 / 250 = 0.5.
        Assert.Equal(0.5f, screen.bossHealth!.fillAmount, 5);
        Assert.Equal("TAP TO SHOOT!", screen.tapToShoot!.text);
        Assert.True(h.RunUntil(() => !PlayerController.showTapToShoot, 100));
        // The hint outlives the flag for a while: it still shows after 20 frames and is gone after
        // 30.
        h.Frames(20);
        Assert.Equal("TAP TO SHOOT!", screen.tapToShoot.text);
        h.Frames(10);
        Assert.Equal("", screen.tapToShoot.text);
        // A change of language later must not bring the cleared hint back.
        Text.Texts.Load(LevelFileTests.FindContent());
        Assert.True(Text.Texts.Use("de"));
        Assert.Equal("", screen.tapToShoot.text);
        // One shot's worth is left, so the next tap kills the boss and the screen must close.
        boss.points = 10;
        h.TapToShoot();
        h.Frames(30);
        Assert.False(screen.Object.Exists());
        Assert.IsType<InGameScreen>(UIManager.Instance!.prevScreen);
    }

    /// <summary>
    /// 40 points with a multiplier of 3: the multiply button adds 120, the next button the plain
    /// 40.
    /// </summary>
    public static TheoryData<string, int> RewardCases => new()
    {
        { "MultiplyButton", 120 },
        { "NextButton", 40 },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void TheWinScreenBanksThePointsMultipliedOrPlain(string button, int added)
    {
        using var h = ArenaHarness.Start();
        // Starting from 7 shows that the points are added to the total and do not replace it.
        GameManager.points = 7;
        h.Player.points = 40;
        h.Player.multiplyier = 3;
        h.SetState(GameManager.GameState.Win);
        UIManager.Instance!.ShowWindow(EUIType.WinScreen);
        h.Frame(0.02f);
        Assert.Equal("Get X3", ((WinScreen)UIManager.Instance.prevScreen!).multiplyText!.text);
        h.ClickButton(button);
        Assert.Equal(7 + added, GameManager.points);
        // Both buttons move on to the next level and back to the main menu.
        Assert.Equal(1, GameManager.level);
        Assert.Equal(GameManager.GameState.MainMenu, GameManager.gameState);
    }

    private sealed class ApproxPair(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs within the tolerance count as equal, so they must share a hash code, and a
        /// constant is the only simple way to ensure that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
