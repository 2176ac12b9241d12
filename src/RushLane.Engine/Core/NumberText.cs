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

    private static readonly Dictionary<string, Dictionary<long, string>> s_prefixed = new();

    /// <summary>
    /// <paramref name="prefix"/> and then the number ("+120", "-5"). Each text is made the first time it is
    /// asked for and kept, so a count that runs through the same numbers again allocates nothing.
    /// </summary>
    public static string Of(string prefix, long value)
    {
        if (prefix.Length == 0 && value is >= 0 and < Kept)
            return s_table[value];
        if (value is < 0 or >= Kept)
            return prefix + value.ToString(CultureInfo.InvariantCulture);
        lock (s_prefixed)
        {
            if (!s_prefixed.TryGetValue(prefix, out var texts))
                s_prefixed[prefix] = texts = new Dictionary<long, string>();
            if (!texts.TryGetValue(value, out var text))
                texts[value] = text = prefix + s_table[value];
            return text;
        }
    }
}
