/*
 * Turns the command line into an immutable Options record, or into a message about the first
 * argument it refuses. Parse walks the arguments once from left to right and swaps the record for
 * a changed copy at each option. One of the two returned values is null and the other is set, so
 * Program needs to test just the options. An option given twice keeps its last value, except
 * --analytics, whose files add up.
 */
using System.Globalization;

namespace RushLane.Playtest;

internal sealed record Options
{
    public int Runs { get; init; } = 4;
    public List<double> Skills { get; init; } = [1];
    public string? LevelsDir { get; init; }
    /// <summary>
    /// Nullable because it has no default, but Parse returns no options without it. Program's use
    /// of Out! rests on that.
    /// </summary>
    public string? Out { get; init; }
    public List<string> Analytics { get; init; } = [];
    /// <summary>
    /// Half the logical processors, held between 1 and 6: one processor gives 0, raised to 1; 8
    /// give 4; 32 give 6. A value from --jobs may go past 6.
    /// </summary>
    public int Jobs { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
    public double MaxSeconds { get; init; } = 240;

    /// <summary>
    /// The defaults in this text repeat the initialisers above and the limits in Parse, so they
    /// have to be changed together.
    /// </summary>
    public const string Usage = """
        usage: playtest --out DIR [--runs N] [--skills 0.25,0.5,0.75,1] [--levels-dir DIR]
                        [--analytics FILE...] [--jobs N] [--max-seconds S]
          --runs N           games per level and skill, each with its own seed (default 4; 0 plays none)
          --skills LIST      autopilot skills from 0 to 1, comma-separated (default 1)
          --levels-dir DIR   the level files to play (default: the shipped catalogue)
          --analytics FILE   players' outboxes (analytics.jsonl), one or more, for the levels' funnels
          --jobs N           games played at once (default half the cores, at most 6)
          --max-seconds S    game seconds after which a run without a finish counts as a timeout (default 240)
          --out DIR          where report.html, report.json and the charts go
        """;

    /// <summary>The options, or a message naming what is wrong.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i forward when it takes a value. At the end, or before another "--" option, it
            // returns null and leaves i alone, so in "--runs --jobs 2" the error is about --runs
            // and not a bad number "--jobs". A value such as "-1" is taken and left to the
            // caller's check.
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--runs":
                    // NumberStyles.None allows digits alone, so a sign already fails and only the
                    // upper bound needs a test. A missing value is null, which also fails to parse
                    // and gets the same message.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs > 10_000)
                        return (null, "--runs: expected a whole number from 0 to 10000.");
                    o = o with { Runs = runs };
                    break;
                case "--jobs":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int jobs) || jobs < 1 || jobs > 64)
                        return (null, "--jobs: expected a whole number from 1 to 64.");
                    o = o with { Jobs = jobs };
                    break;
                case "--max-seconds":
                    // The range is tested as a negated pattern because "NaN" parses as a number:
                    // it fails both comparisons, so the negation refuses it, while "s < 1 || s >
                    // 3600" would let it through.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s is >= 1 and <= 3600))
                        return (null, "--max-seconds: expected a number of seconds from 1 to 3600.");
                    o = o with { MaxSeconds = s };
                    break;
                case "--skills":
                    var list = Value();
                    if (list == null)
                        return (null, "--skills: expected a comma-separated list such as 0.5,1.");
                    var skills = new List<double>();
                    foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double k) || !(k is >= 0 and <= 1))
                            return (null, $"--skills: '{part}' is not a skill from 0 to 1.");
                        skills.Add(k);
                    }
                    // Empty parts are dropped by the split, so "0.5,,1" gives two skills, while
                    // "," gives none and ends here.
                    if (skills.Count == 0)
                        return (null, "--skills: expected a comma-separated list such as 0.5,1.");
                    // "1,0.5,1" becomes 0.5 and 1. A repeated skill would replay the same games
                    // with the same seeds, and the charts take colours and positions from the
                    // place in this list.
                    o = o with { Skills = skills.Distinct().Order().ToList() };
                    break;
                case "--levels-dir":
                    var levels = Value();
                    if (levels == null || !Directory.Exists(levels))
                        return (null, $"--levels-dir: {(levels == null ? "expected a folder" : $"the folder '{levels}' does not exist")}.");
                    o = o with { LevelsDir = levels };
                    break;
                case "--out":
                    var dir = Value();
                    if (dir == null)
                        return (null, "--out: expected a folder.");
                    // The folder need not exist yet, as Program creates it; an existing file of
                    // that name would make that step fail after the long build.
                    if (File.Exists(dir))
                        return (null, $"--out: '{dir}' is a file, not a folder.");
                    o = o with { Out = dir };
                    break;
                case "--analytics":
                    var files = new List<string>();
                    // Takes values until the next option or the end, so "--analytics a b --jobs 2"
                    // reads a and b and leaves --jobs to the outer loop.
                    while (Value() is string f)
                    {
                        if (!File.Exists(f))
                            return (null, $"--analytics: the file '{f}' does not exist.");
                        files.Add(f);
                    }
                    if (files.Count == 0)
                        return (null, "--analytics: expected one or more outbox files.");
                    o = o with { Analytics = [.. o.Analytics, .. files] };
                    break;
                default:
                    return (null, $"unknown argument '{a}'.");
            }
        }
        // Checked after the loop because --out may stand anywhere among the arguments.
        if (o.Out == null)
            return (null, "--out: the report folder is required.");
        return (o, null);
    }
}
