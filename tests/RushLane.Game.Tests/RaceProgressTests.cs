using RushLane.Game.Looks;

namespace RushLane.Game.Tests;

public class RaceProgressTests
{
    public static TheoryData<float, float, float, float> Fractions => new()
    {
        { 0f, 100f, 50f, 0.5f },
        { 10f, 110f, 10f, 0f },
        { 0f, 100f, -5f, 0f },     // pushed back behind the start
        { 0f, 100f, 130f, 1f },    // run on past the finish
        { 20f, 20f, 25f, 0f },     // no distance to run: no division by zero
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void ProgressIsTheShareOfTheWayClampedToTheBar(float start, float finish, float z, float expected) =>
        Assert.Equal(expected, RaceProgressLook.Fraction(start, finish, z), 4);

    public static TheoryData<float, float[], int> Ranks => new()
    {
        { 50f, [], 1 },
        { 50f, [10f, 20f, 30f, 40f], 1 },
        { 50f, [60f, 20f, 70f, 40f], 3 },
        { 50f, [50f, 50f], 1 },    // level with a rival is not behind it
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void RankCountsTheRivalsAhead(float player, float[] rivals, int expected) =>
        Assert.Equal(expected, RaceProgressLook.Rank(player, rivals));
}
