namespace RushLane.Playtest;

/// <summary>Spread of a set of numbers; all zero for an empty set.</summary>
internal sealed record Spread(int count, double min, double median, double mean, double max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0)
            return new Spread(0, 0, 0, 0, 0);
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return new Spread(v.Length, Round(v[0]), Round(median), Round(v.Average()), Round(v[^1]));
    }

    // Three decimals: enough for seconds and metres, and sums in another order print the same.
    public static double Round(double x) => Math.Round(x, 3, MidpointRounding.ToEven);
}

internal sealed record LossSummary(int pit, int track, int timeout, int error, List<double> pitDistances, List<double> trackDistances);

internal sealed record BossSummary(int fights, Spread seconds, SortedDictionary<int, int> multipliers);

/// <summary>What scripts read for one level at one skill.</summary>
internal sealed record LevelSkillSummary(
    string level, string levelName, int levelIndex, double skill, int runs, int wins, double winRate,
    LossSummary losses, Spread seconds, Spread winSeconds, Spread points, BossSummary? boss);

internal static class Aggregation
{
    /// <summary>One summary per level and skill, in catalogue order then rising skill; levels without runs are left out.</summary>
    public static List<LevelSkillSummary> Summarise(IReadOnlyList<string> levelOrder, IEnumerable<RunResult> results)
    {
        var list = new List<LevelSkillSummary>();
        foreach (var g in results.GroupBy(r => (r.LevelFile, r.Skill)))
        {
            var runs = g.OrderBy(r => r.Run).ToList();
            int wins = runs.Count(r => r.Won);
            var finished = runs.Where(r => r.Won || r.Lost).ToList();
            var bossRuns = runs.Where(r => r.BossSeconds > 0).ToList();
            var multipliers = new SortedDictionary<int, int>();
            foreach (var r in bossRuns.Where(r => r.Won))
                multipliers[r.Multiplier] = multipliers.GetValueOrDefault(r.Multiplier) + 1;
            list.Add(new LevelSkillSummary(
                level: g.Key.LevelFile,
                levelName: runs.Select(r => r.LevelName).FirstOrDefault(n => n.Length > 0) ?? "",
                levelIndex: IndexOf(levelOrder, g.Key.LevelFile),
                skill: g.Key.Skill,
                runs: runs.Count,
                wins: wins,
                winRate: Spread.Round((double)wins / runs.Count),
                losses: new LossSummary(
                    pit: runs.Count(r => r.Outcome == "lose_pit"),
                    track: runs.Count(r => r.Outcome == "lose_track"),
                    timeout: runs.Count(r => r.Outcome == "timeout"),
                    error: runs.Count(r => r.Outcome == "error"),
                    pitDistances: runs.Where(r => r.Outcome == "lose_pit").Select(r => Spread.Round(r.Distance)).Order().ToList(),
                    trackDistances: runs.Where(r => r.Outcome == "lose_track").Select(r => Spread.Round(r.Distance)).Order().ToList()),
                seconds: Spread.Of(finished.Select(r => r.Seconds)),
                winSeconds: Spread.Of(runs.Where(r => r.Won).Select(r => r.Seconds)),
                points: Spread.Of(finished.Select(r => (double)r.Points)),
                boss: bossRuns.Count == 0 ? null : new BossSummary(bossRuns.Count, Spread.Of(bossRuns.Select(r => r.BossSeconds)), multipliers)));
        }
        return list.OrderBy(s => s.levelIndex).ThenBy(s => s.level, StringComparer.Ordinal).ThenBy(s => s.skill).ToList();
    }

    private static int IndexOf(IReadOnlyList<string> order, string file)
    {
        for (int i = 0; i < order.Count; i++)
            if (order[i] == file)
                return i;
        return order.Count;
    }

    /// <summary>The seed of one game: the same arguments give the same seeds, and no two runs of a level and skill share one by design.</summary>
    public static int Seed(string levelFile, double skill, int run)
    {
        // FNV-1a: stable across processes and .NET versions, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in $"{levelFile}|{skill.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}|{run}")
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)(h & 0x7fffffff);
    }
}
