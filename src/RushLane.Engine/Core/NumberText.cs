using System.Globalization;

namespace RushLane.Engine;

/// <summary>
/// The text of whole numbers for labels that change during play (points, the frame rate): the common
/// ones are made once, so showing a new score allocates nothing.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to (not including) this are kept.</summary>
    public const int Kept = 10_000;

    private static readonly string[] s_table = Build();

    private static string[] Build()
    {
        var t = new string[Kept];
        for (int i = 0; i < t.Length; i++)
            t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value) =>
        (uint)value < Kept ? s_table[value] : value.ToString(CultureInfo.InvariantCulture);
}
