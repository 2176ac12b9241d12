/*
 * Counts players' attempts per level from text that holds one JSON event per line. ReadFiles opens
 * the files and hands them to Read, which passes each non-blank line to ReadLine; that updates a
 * LevelFunnel in the shared dictionary or returns a problem text. Starts and finishes of levels
 * are counted, and other events are accepted but ignored. A finish is checked in full before its
 * funnel is touched, so a refused line leaves no partial count.
 */
using System.Text.Json;

namespace RushLane.Playtest;

/// <summary>Real players' attempts at one level, from their analytics outboxes.</summary>
internal sealed class LevelFunnel
{
    public required string levelName { get; init; }
    public int starts { get; set; }
    public int wins { get; set; }
    public int losses { get; set; }
    /// <summary>Attempts left unfinished (the game was closed).</summary>
    public int leaves { get; set; }
    /// <summary>Finished attempts by progress bucket (0, 25, 50, 75, 100) of where they ended.</summary>
    public SortedDictionary<int, int> buckets { get; init; } = new() { [0] = 0, [25] = 0, [50] = 0, [75] = 0, [100] = 0 };

    /// <summary>
    /// ReadLine adds one outcome and one bucket entry per finish, so this equals the sum of the
    /// buckets. With 2 finishes in bucket 0, 1 in 50 and 1 in 100, Reached(50) is 2 / 4 = 0.5.
    /// Starts are counted apart and need not match.
    /// </summary>
    public int Finishes => wins + losses + leaves;

    /// <summary>Share of finished attempts that ended in a bucket at or past <paramref name="bucket"/>.</summary>
    public double Reached(int bucket) =>
        Finishes == 0 ? 0 : (double)buckets.Where(kv => kv.Key >= bucket).Sum(kv => kv.Value) / Finishes;
}

internal sealed record OutboxSummary(List<LevelFunnel> levels, int lines, int malformed, List<string> firstProblems);

internal static class Outbox
{
    /// <summary>
    /// These have to be the keys that LevelFunnel.buckets starts with: ReadLine increments an entry
    /// by its key, and a missing key would throw.
    /// </summary>
    public static readonly int[] Buckets = [0, 25, 50, 75, 100];

    /// <summary>Reads outboxes; a line that is not an event the report understands is counted and skipped.</summary>
    public static OutboxSummary Read(IEnumerable<(string name, TextReader text)> files)
    {
        var levels = new Dictionary<string, LevelFunnel>(StringComparer.Ordinal);
        int lines = 0, malformed = 0;
        var problems = new List<string>();
        foreach (var (name, text) in files)
        {
            int number = 0;
            while (text.ReadLine() is string line)
            {
                // Blank lines are numbered too, so that a problem points at the right line of the
                // file, but they don't add to the line total.
                number++;
                if (line.Trim().Length == 0)
                    continue;
                lines++;
                var problem = ReadLine(line, levels);
                if (problem != null)
                {
                    malformed++;
                    // The count of malformed lines goes on after the tenth; only the messages
                    // stop.
                    if (problems.Count < 10)
                        problems.Add($"{name}:{number}: {problem}");
                }
            }
        }
        return new OutboxSummary(levels.Values.OrderBy(l => l.levelName, StringComparer.Ordinal).ToList(), lines, malformed, problems);
    }

    public static OutboxSummary ReadFiles(IEnumerable<string> paths)
    {
        // Opened into a list first, so that when one file fails to open, the finally block still
        // closes those before it.
        var opened = new List<(string, TextReader)>();
        try
        {
            foreach (var p in paths)
                opened.Add((p, new StreamReader(p)));
            return Read(opened);
        }
        finally
        {
            foreach (var (_, r) in opened)
                r.Dispose();
        }
    }

    /// <summary>The level's name as the catalogue has it: a placed level is named after its template with "(Clone)".</summary>
    public static string LevelName(string placed) =>
        placed.EndsWith("(Clone)", StringComparison.Ordinal) ? placed[..^"(Clone)".Length] : placed;

    /// <summary>
    /// Returns null both for a counted event and for one of another kind; a text means the line is
    /// malformed.
    /// </summary>
    private static string? ReadLine(string line, Dictionary<string, LevelFunnel> levels)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            return "not JSON";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("event", out var ev) || ev.ValueKind != JsonValueKind.String)
                return "no \"event\"";
            string name = ev.GetString()!;
            if (name is not ("level_start" or "level_finish"))
                return null;
            if (!root.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Object)
                return $"{name} without \"params\"";
            if (!ps.TryGetProperty("level_name", out var ln) || ln.ValueKind != JsonValueKind.String)
                return $"{name} without \"level_name\"";
            var key = LevelName(ln.GetString()!);
            if (name == "level_start")
            {
                Funnel(levels, key).starts++;
                return null;
            }
            if (!ps.TryGetProperty("result", out var res) || res.ValueKind != JsonValueKind.String)
                return "level_finish without \"result\"";
            int? bucket = BucketOf(ps);
            // Tested before Funnel is called, which would otherwise create an empty entry for a
            // level known just from a bad line.
            if (bucket == null)
                return "level_finish without a progress";
            var f = Funnel(levels, key);
            // A result other than "win" or "leave" counts as a loss, whatever its text.
            switch (res.GetString())
            {
                case "win":
                    f.wins++;
                    break;
                case "leave":
                    f.leaves++;
                    break;
                default:
                    f.losses++;
                    break;
            }
            f.buckets[bucket.Value]++;
            return null;
        }
    }

    /// <summary>The bucket from "level_progress" ("003_50_lose_pit"), else from "progress".</summary>
    private static int? BucketOf(JsonElement ps)
    {
        // "003_50_lose_pit" splits into 003, 50, lose and pit, and the second part is the bucket.
        // A number that is no bucket, such as 30, falls through to "progress".
        if (ps.TryGetProperty("level_progress", out var lp) && lp.ValueKind == JsonValueKind.String)
        {
            var parts = lp.GetString()!.Split('_');
            if (parts.Length >= 3 && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int b) && Buckets.Contains(b))
                return b;
        }
        // Each bucket is named after the upper end of its range: 9 gives 0, 10 gives 25, 49 gives
        // 50, 74 gives 75 and 75 gives 100. A fraction such as 49.5 is not read as an integer and
        // yields null. Report.BucketOf uses the same limits, and the funnel charts compare the
        // two.
        if (ps.TryGetProperty("progress", out var pr) && pr.ValueKind == JsonValueKind.Number && pr.TryGetInt32(out int progress))
            return progress switch { < 10 => 0, < 25 => 25, < 50 => 50, < 75 => 75, _ => 100 };
        return null;
    }

    private static LevelFunnel Funnel(Dictionary<string, LevelFunnel> levels, string name)
    {
        if (!levels.TryGetValue(name, out var f))
            levels[name] = f = new LevelFunnel { levelName = name };
        return f;
    }
}
