/*
 * Tests what the pads on the track do to whoever enters them: effects, sounds, haptics, points and
 * the popped state. A test places a pad in a prepared race with PadOn, picks a collider with
 * Entering and calls OnTriggerEntered directly, so no runner has to drive there. Frames are then
 * stepped by hand to check durations and distances. The player and a rival are tried on the same
 * pads because they are treated differently, and an untagged collider must have no effect.
 */
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Platform;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class PadTests
{
    /// <summary>
    /// The half turn about z is the attitude of a fresh pad; popping brings it to zero, and turning
    /// back restores 180.
    /// </summary>
    private static T PadOn<T>(GameHarness h, T pad) where T : Pop
    {
        var o = h.Scene.CreateObject(typeof(T).Name);
        o.EulerAngles = new Vec3(0, 0, 180);
        o.AddComponent(pad);
        return pad;
    }

    private static Collider Entering(GameHarness h, string who) => who switch
    {
        "Player" => RaceFixture.ColliderOf(h.Player),
        "Enemy" => RaceFixture.ColliderOf(h.Rivals()[0]),
        _ => h.Other(),
    };

    /// <summary>
    /// A null sound means silence and a null effect means neither routine starts. Speed, push-back
    /// and damage pads share the speed routine; the jump pad alone uses the other.
    /// </summary>
    public static TheoryData<string, string, string?, string?> EffectPadCases => new()
    {
        // pad, entering tag, sound cue, effect started on the runner ("" for none)
        { "SpeedPop", "Player", "Booster_Acceleration", "speed" },
        { "SpeedPop", "Enemy", null, "speed" },
        { "SpeedPop", "Untagged", null, null },
        { "JumpPop", "Player", "Booster_Flight", "jump" },
        { "JumpPop", "Enemy", null, "jump" },
        { "JumpPop", "Untagged", null, null },
        { "PushBackPop", "Player", "Booster_Minus", "speed" },
        { "PushBackPop", "Enemy", null, "speed" },
        { "PushBackPop", "Untagged", null, null },
        { "DamagePop", "Player", "Booster_Minus", "speed" },
        { "DamagePop", "Enemy", null, "speed" },
        { "DamagePop", "Untagged", null, null },
    };

    [Theory]
    [MemberData(nameof(EffectPadCases))]
    public void EffectPadsStartTheirEffectOnTheRunnerThatEnters(string kind, string who, string? sound, string? effect)
    {
        using var h = RaceFixture.Placed();
        Pop pad = kind switch
        {
            "SpeedPop" => PadOn(h, new SpeedPop { force = 20f }),
            "JumpPop" => PadOn(h, new JumpPop { length = 5, curve = Curve.Linear(0, 1, 100, 2) }),
            "PushBackPop" => PadOn(h, new PushBackPop { speed = 6f }),
            _ => PadOn(h, new DamagePop()),
        };
        // Drops sounds played during setup, so the list below holds just what the pad caused.
        h.plugins.sounds.Clear();
        // For an untagged collider this is the player and the other is the rival, so both are
        // checked for staying unaffected.
        var runner = Twins.Of(h, who == "Enemy" ? "Rival" : "Player");
        var other = who == "Enemy" ? Twins.Of(h, "Player") : Twins.Of(h, "Rival");
        pad.OnTriggerEntered(Entering(h, who));
        Assert.Equal(sound == null ? [] : [sound], h.plugins.SoundGroups);
        Assert.Empty(h.plugins.haptics);
        Assert.Equal(effect == "speed", runner.speedRoutine?.IsRunning ?? false);
        Assert.Equal(effect == "jump", runner.jumpRoutine?.IsRunning ?? false);
        Assert.Null(other.speedRoutine);
        Assert.Null(other.jumpRoutine);
        Assert.False(pad.Popped);

        // Every entry starts the effect again.
        var first = effect == "jump" ? runner.jumpRoutine : runner.speedRoutine;
        pad.OnTriggerEntered(Entering(h, who));
        // Null for the untagged rows, where there is no routine to compare.
        if (first != null)
            Assert.NotEqual(first, effect == "jump" ? runner.jumpRoutine : runner.speedRoutine);
    }

    /// <summary>
    /// Taken from the kinds table itself, so a kind added there is tested without a new row.
    /// </summary>
    public static TheoryData<string> KindNames => new(PadKinds.Names);

    [Theory]
    [MemberData(nameof(KindNames))]
    public void EachKindSoundsAsItsTableSaysForThePlayerOnly(string name)
    {
        using var h = RaceFixture.Placed();
        var kind = PadKinds.Find(name)!;
        // One spec serves each kind, so it carries both a curve and a length for those that need
        // them.
        var spec = new PadSpec { curve = [new CurveKeySpec { time = 0, value = 1 }, new CurveKeySpec { time = 100, value = 2 }], length = 5 };
        var pad = PadOn(h, kind.build(spec));
        h.plugins.sounds.Clear();
        pad.OnTriggerEntered(Entering(h, "Enemy"));
        Assert.Empty(h.plugins.sounds);
        // The rival may have popped the pad, and a popped pad would ignore the player.
        pad.UnPop();
        pad.OnTriggerEntered(Entering(h, "Player"));
        Assert.StartsWith(kind.sound, h.plugins.SoundGroups.First());
    }

    /// <summary>
    /// The effect lasts 1.24 times the length: 25 gives 31 m for the player, and a rival's fixed 10
    /// gives 12.4 m whatever the pad says.
    /// </summary>
    [Theory]
    [InlineData("Player", 31f)]
    [InlineData("Enemy", 12.4f)]
    public void ASpeedPadGivesThePlayerItsLengthAndARivalAlways10(string who, float distance)
    {
        using var h = RaceFixture.Placed();
        var pad = PadOn(h, new SpeedPop { length = 25, force = 5f });
        var runner = Twins.Of(h, who == "Enemy" ? "Rival" : "Player");
        pad.OnTriggerEntered(Entering(h, who));
        float z0 = runner.Z();
        // Half a metre short the effect must still run; at the full distance it must have ended.
        RaceFixture.SetZ(runner, z0 + distance - 0.5f);
        h.Frame(0.02f);
        Assert.True(runner.speedRoutine!.Value.IsRunning);
        RaceFixture.SetZ(runner, z0 + distance);
        h.Frame(0.02f);
        Assert.False(runner.speedRoutine!.Value.IsRunning);
    }

    [Fact]
    public void ThePlayerOnAFreshPointsPadGets101AndThePadLiesPoppedFor1Point5Seconds()
    {
        using var h = RaceFixture.Placed();
        var pad = PadOn(h, new PointsPop());
        int events = 0;
        h.Player.onCurrentScoresChange += () => events++;
        h.plugins.sounds.Clear();
        pad.OnTriggerEntered(Entering(h, "Player"));
        // The sum of 1 point for popping any pad as the player and 100 from the points pad, which
        // is why two change events are expected.
        Assert.Equal(101, h.Player.points);
        Assert.Equal(2, events);
        Assert.Equal(["Booster_Plus"], h.plugins.SoundGroups.Take(1));
        Assert.StartsWith("Pop", h.plugins.SoundGroups.Last());
        Assert.Equal([HapticKind.MediumImpact], h.plugins.haptics);
        Assert.True(pad.Popped);
        Assert.Equal(Vec3.Zero, pad.Object.EulerAngles);

        // A rival within the 1.5 s gets nothing and does not put the turning back off.
        h.Frames(50, 0.02f);
        pad.OnTriggerEntered(Entering(h, "Enemy"));
        Assert.Equal(0, h.Rivals()[0].points);
        // With the 50 frames above this makes 74 x 0.02 = 1.48 s, still popped; two more reach
        // 1.52 s. Had the rival's entry restarted the wait, the pad would stay popped until about
        // 2.5 s.
        h.Frames(24, 0.02f);
        Assert.True(pad.Popped);
        h.Frames(2, 0.02f);
        Assert.False(pad.Popped);
        Assert.Equal(new Vec3(0, 0, 180), pad.Object.EulerAngles);

        pad.OnTriggerEntered(Entering(h, "Enemy"));
        // A rival gets the pad's 100 without the extra point the player earns.
        Assert.Equal(100, h.Rivals()[0].points);
        Assert.Equal(101, h.Player.points);
        // Popped by a rival, it gives the player nothing until it turns back.
        pad.OnTriggerEntered(Entering(h, "Player"));
        Assert.Equal(101, h.Player.points);
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("Enemy", 0)]
    [InlineData("Untagged", 0)]
    public void ABarePadPopsOnceAndForGood(string who, int playerPoints)
    {
        using var h = RaceFixture.Placed();
        var pad = PadOn(h, new Pop());
        pad.OnTriggerEntered(Entering(h, who));
        Assert.Equal(who != "Untagged", pad.Popped);
        Assert.Equal(playerPoints, h.Player.points);
        Assert.Equal(0, h.Rivals()[0].points);
        // Four seconds, well past the 1.5 s after which a points pad turns back.
        h.Frames(200, 0.02f);
        Assert.Equal(who != "Untagged", pad.Popped);
        pad.OnTriggerEntered(Entering(h, "Player"));
        // After an untagged entry the pad is still fresh and pays the player 1; otherwise it is
        // spent and the score stays as it was.
        Assert.Equal(who == "Untagged" ? 1 : playerPoints, h.Player.points);
    }
}
