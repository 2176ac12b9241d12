using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class NumberTextTests
{
    public static TheoryData<string, long, string> Cases => new()
    {
        { "", 0, "0" },
        { "", 42, "42" },
        { "+", 120, "+120" },
        { "-", 7, "-7" },
        { "+", NumberText.Kept - 1, "+9999" },
        { "+", NumberText.Kept, "+10000" },
        { "x", -3, "x-3" },
        { "", -3, "-3" },
    };

    /// <summary>The text reads as prefix then number; those kept come back as the same string, so showing them again allocates nothing.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void PrefixedNumbers(string prefix, long value, string expected)
    {
        var first = NumberText.Of(prefix, value);
        Assert.Equal(expected, first);
        if (value is >= 0 and < NumberText.Kept)
            Assert.Same(first, NumberText.Of(new string(prefix), value));
    }
}
