/*
 * Checks how Aggregation turns single playtest runs into one summary per level and skill, and how
 * it derives a seed for a run. R builds a run with neutral defaults, so a test spells out only the
 * values it is about. The expected figures are worked out by hand from those runs.
 */
using RushLane.Playtest;

namespace Playtest.Tests;

public class AggregationTests
{
    private static RunResult R(string level, double skill, int run, string outcome, double distance = 0, double seconds = 30, int points = 100, double boss = 0, int multiplier = 1) =>
        new() { LevelFile = level, LevelName = level.ToUpperInvariant(), Skill = skill, Run = run, Outcome = outcome, Distance = distance, Seconds = seconds, Points = points, BossSeconds = boss, Multiplier = multiplier };

    [Fact]
    public void Summaries_follow_the_catalogue_then_the_skill_and_count_each_outcome()
    {
        var runs = new[]
        {
            R("b", 1, 0, "win", seconds: 40), R("b", 1, 1, "win", seconds: 50),
            R("a", 0.5, 2, "lose_track", distance: 12.34567), R("a", 0.5, 0, "win", seconds: 20, points: 300),
            R("a", 0.5, 1, "lose_pit", distance: 80, seconds: 10, points: 10), R("a", 0.5, 3, "timeout"), R("a", 0.5, 4, "error"),
            R("a", 1, 0, "win"),
        };

        // The catalogue order b, a is deliberately not alphabetical, and the runs of a come
        // shuffled, so neither sorting by name nor keeping the input order would pass.
        var s = Aggregation.Summarise(["b", "a"], runs);

        Assert.Equal([("b", 1.0), ("a", 0.5), ("a", 1.0)], s.Select(x => (x.level, x.skill)));
        var a = s[1];
        // Five runs with one win give 1 / 5 = 0.2; the timeout and the error still count as runs.
        Assert.Equal((5, 1, 0.2), (a.runs, a.wins, a.winRate));
        Assert.Equal((1, 1, 1, 1), (a.losses.pit, a.losses.track, a.losses.timeout, a.losses.error));
        Assert.Equal([80.0], a.losses.pitDistances);
        // Distances are rounded to three decimals: 12.34567 becomes 12.346.
        Assert.Equal([12.346], a.losses.trackDistances);
        // Times and points are of finished runs only: a timeout or a crashed game has neither.
        Assert.Equal(3, a.seconds.count);
        // Only run 0 was won, so this is its 20 s, while a.seconds also holds the two lost runs.
        Assert.Equal(20, a.winSeconds.median);
        Assert.Equal((10.0, 100.0, 300.0), (a.points.min, a.points.median, a.points.max));
        // An even count takes the mean of the middle two: (40 + 50) / 2.
        Assert.Equal(45, s[0].seconds.median);
        Assert.Equal("A", a.levelName);
    }

    [Fact]
    public void Boss_fights_count_reached_fights_and_the_multipliers_of_won_ones()
    {
        var runs = new[]
        {
            R("x", 1, 0, "win", boss: 4, multiplier: 3), R("x", 1, 1, "win", boss: 6, multiplier: 3),
            R("x", 1, 2, "win", boss: 5, multiplier: 5), R("x", 1, 3, "lose_pit", boss: 2, multiplier: 2), R("x", 1, 4, "lose_pit"),
        };

        var boss = Aggregation.Summarise(["x"], runs)[0].boss!;

        // Run 4 has no boss time and so never reached the fight. The lost run 3 did, so its 2 s
        // count, but its multiplier of 2 stays out of the table.
        Assert.Equal(4, boss.fights);
        // Sorted, the times are 2, 4, 5 and 6, so the median is (4 + 5) / 2.
        Assert.Equal((2.0, 4.5, 6.0), (boss.seconds.min, boss.seconds.median, boss.seconds.max));
        Assert.Equal(new SortedDictionary<int, int> { [3] = 2, [5] = 1 }, boss.multipliers);
        Assert.Null(Aggregation.Summarise(["x"], [R("x", 1, 0, "win")])[0].boss);
    }

    [Fact]
    public void Seeds_are_stable_and_differ_between_runs_skills_and_levels()
    {
        var seeds = new[] { Aggregation.Seed("01.json", 1, 0), Aggregation.Seed("01.json", 1, 1), Aggregation.Seed("01.json", 0.5, 0), Aggregation.Seed("02.json", 1, 0) };

        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        Assert.All(seeds, s => Assert.True(s >= 0));
        // Fixed so that a report names the same games on every machine and .NET version.
        Assert.Equal(seeds[0], Aggregation.Seed("01.json", 1.0, 0));
    }
}
