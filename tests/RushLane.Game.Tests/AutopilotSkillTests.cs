/*
 * Checks AutopilotSkill, which turns a skill from 0 to 1 into a delayed steer, a shorter sight, an
 * aim error and missed taps. The tests feed it frame times and values directly, without a game,
 * and use fixed seeds so that the random parts repeat.
 */
using RushLane.Game.Autoplay;

namespace RushLane.Game.Tests;

public class AutopilotSkillTests
{
    /// <summary>
    /// The expected values lie on straight lines: at skill 0.5 the reaction is 0.3 × 0.5 = 0.15 s
    /// and the sight 1 - 0.6 × 0.5 = 0.7, which leaves 31 of 44 rows (30.8 rounded).
    /// </summary>
    [Theory]
    [InlineData(1.0, 0f, 1f, 0f)]
    [InlineData(0.5, 0.15f, 0.7f, 0.3f)]
    [InlineData(0.0, 0.3f, 0.4f, 0.6f)]
    public void Each_effect_grows_as_the_skill_falls(double skill, float reaction, float sight, float missed)
    {
        var s = new AutopilotSkill(skill, 1);

        Assert.Equal(reaction, s.Reaction, 1e-6f);
        Assert.Equal(sight, s.SightShare, 1e-6f);
        Assert.Equal(missed, s.MissedTaps, 1e-6f);
        Assert.Equal((int)MathF.Round(44 * sight), s.SeenRows(44));
    }

    [Fact]
    public void The_best_skill_changes_nothing_the_autopilot_decides()
    {
        var s = new AutopilotSkill(1, 5);

        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(i * 0.01f, s.Delayed(i / 60.0, i * 0.01f));
            Assert.Equal(0f, s.AimError(i / 60.0));
            Assert.True(s.Hits());
        }
        Assert.Equal(44, s.SeenRows(44));
    }

    [Fact]
    public void A_steer_is_acted_on_after_the_reaction_time()
    {
        var s = new AutopilotSkill(0, 1);
        var acted = new List<float>();
        // A step from 0 to 1 at 0.5 s, frames of 0.1 s; 0.3 s of reaction.
        for (int f = 0; f <= 10; f++)
            acted.Add(s.Delayed(f * 0.1, f >= 5 ? 1f : 0f));

        // The step made at 0.5 s comes out at 0.5 + 0.3 = 0.8 s, which is frame 8.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1], acted);

        // The steers remembered before were 1, so the 0 shows that Reset dropped them.
        s.Reset();
        Assert.Equal(0f, s.Delayed(2.0, 1f));
    }

    [Fact]
    public void The_aim_drifts_within_its_bound_and_holds_between_draws()
    {
        var s = new AutopilotSkill(0.5, 3);
        var errors = Enumerable.Range(0, 600).Select(f => s.AimError(f / 60.0)).ToList();

        Assert.All(errors, e => Assert.InRange(e, -0.35f, 0.35f));
        // 600 frames at 60 a second are 10 s, and one draw a second gives ten values.
        Assert.Equal(10, errors.Distinct().Count());
        Assert.All(errors.Chunk(60), second => Assert.Single(second.Distinct()));
    }

    [Fact]
    public void Missed_taps_come_at_their_rate_and_repeat_for_the_same_seed()
    {
        var a = new AutopilotSkill(0.5, 9);
        var b = new AutopilotSkill(0.5, 9);
        var hits = Enumerable.Range(0, 4000).Select(_ => a.Hits()).ToList();

        // The rate at skill 0.5 is 0.3, so about 1200 of the 4000 taps should miss; the range
        // allows 1080 to 1320.
        Assert.InRange(hits.Count(h => !h) / 4000.0, 0.27, 0.33);
        Assert.Equal(hits, Enumerable.Range(0, 4000).Select(_ => b.Hits()));
    }

    [Theory]
    [InlineData(-0.01)]
    [InlineData(1.01)]
    [InlineData(double.NaN)]
    public void A_skill_outside_0_to_1_is_refused(double skill) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AutopilotSkill(skill, 0));
}
