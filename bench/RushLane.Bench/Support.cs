using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Bench;

internal static class Support
{
    /// <summary>The game's plug-ins do nothing and the data folder is in memory: only the game's own work is timed.</summary>
    public static void Silence()
    {
        Plugins.Reset();
        Preferences.Open(null);
        Log.Sink = static (_, _) => { };
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    /// <summary>Nearest-rank percentile (0..1) of the values.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The repository's content folder (bench/run runs from the repository root).</summary>
    public static string FindContent()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "levels")))
                return c;
        }
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "levels")))
                return c;
        }
        throw new DirectoryNotFoundException("content/levels not found above the working folder");
    }

    public static string Verdict(bool ok) => ok ? "ok" : "short";

    /// <summary>Spread of a set of measurements: (max − min) / median.</summary>
    public static double Spread(IReadOnlyList<double> values) =>
        values.Count == 0 ? double.NaN : (values.Max() - values.Min()) / Median(values);
}
