using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class CurveTests
{
    public static TheoryData<float[], float[]> Orders => new()
    {
        // times given → the values in the order the curve keeps them (each key's value is its place in the input)
        { [], [] },
        { [0.5f], [0] },
        { [1f, 0f, 0.5f], [1, 2, 0] },
        { [0.5f, 0f, 0.5f, 0f], [1, 3, 0, 2] },
        { [1f, float.NaN, 0f], [1, 2, 0] },
        { [0f, 0.25f, 0.5f], [0, 1, 2] },
    };

    /// <summary>Keys are kept by time; keys at the same time keep the order they were given in.</summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void KeysAreSortedStably(float[] times, float[] expected)
    {
        var given = times.Select((t, i) => new CurveKey(t, i)).ToArray();
        var curve = new Curve(given);
        Assert.Equal(expected, curve.Keys.Select(k => k.value));
        Assert.Equal(times, given.Select(k => k.time));
    }
}
