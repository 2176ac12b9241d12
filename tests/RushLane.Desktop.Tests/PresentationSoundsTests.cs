/*
 * Checks how PresentationSounds.Changes turns two successive moments into sound groups, each
 * paired with the object it sounds at, and that the shipped content defines those groups. The
 * first test feeds pairs of moments through a table of expected groups; the second loads the
 * content folder beside the test binaries.
 */
using RushLane.Desktop.Audio;
using RushLane.Engine;
using RushLane.Game.Screens;
using static RushLane.Desktop.Audio.PresentationSounds;

namespace RushLane.Desktop.Tests;

/// <summary>Which extra sounds one frame's changes call for.</summary>
public class PresentationSoundsTests
{
    private static readonly HashSet<SceneObject> None = [];

    [Fact]
    public void LandingsBurstsAndResultPanelsEachSoundOnceAndAResetIsNoLanding()
    {
        var scene = new Scene();
        var player = scene.CreateObject("Player");
        var boss = scene.CreateObject("Boss");
        var win = scene.CreateObject("Win").AddComponent<WinScreen>();
        var lose = scene.CreateObject("Lose").AddComponent<GameOverScreen>();
        var game = scene.CreateObject("Game").AddComponent<InGameScreen>();
        var air = new Moment(true, Vec3.Zero, None, game);
        // Lies 0.3 from the position in air, near enough to count as a landing; the reset case
        // jumps to -40 instead and must stay silent.
        var ground = new Moment(false, new Vec3(0, 0, 0.3f), None, game);
        // The boss is in the live set here and missing from ground's, which is what calls for the
        // burst.
        var fight = new Moment(false, Vec3.Zero, new HashSet<SceneObject> { boss }, game);

        (Moment Last, Moment Now, string[] Expected)[] cases =
        [
            (air, ground, [Land]),
            (air, air, []),
            (ground, ground, []),
            // The runner put back at the start after a fall: the jump ends, but nothing landed.
            (air, ground with { PlayerPosition = new Vec3(0, 0, -40) }, []),
            (fight, ground, [BossBurst]),
            (fight, fight, []),
            (ground, ground with { Screen = win }, [Win]),
            (ground with { Screen = win }, ground with { Screen = win }, []),
            (ground, ground with { Screen = lose }, [Lose]),
            (air with { LiveBosses = fight.LiveBosses }, ground with { Screen = win }, [Land, BossBurst, Win]),
        ];

        foreach (var (last, now, expected) in cases)
        {
            var groups = new List<(string Group, SceneObject At)>();
            Changes(last, now, player, groups);
            // Order counts: the last case needs the landing first, then the burst, then the win.
            Assert.Equal(expected, groups.Select(g => g.Group));
            Assert.All(groups, g => Assert.Same(g.Group == BossBurst ? boss : player, g.At));
        }
    }

    [Fact]
    public void TheShippedSoundGroupsHoldEveryExtraSoundWithoutAProblem()
    {
        var problems = new List<string>();

        var groups = SoundGroups.Load(Path.Combine(AppContext.BaseDirectory, "content"), problems);

        Assert.Empty(problems);
        // The expected set comes first, so the loaded groups must contain these four and may hold
        // more.
        Assert.Superset(new HashSet<string> { Land, BossBurst, Win, Lose }, new HashSet<string>(groups.Keys));
    }
}
