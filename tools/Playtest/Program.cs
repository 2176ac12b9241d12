/*
 * Runs a whole playtest: reads the options, finds the repository, levels and outboxes, builds the
 * game, plays the games in parallel and writes the report. Bad input ends it with exit code 2
 * before the slow build starts, and a failed build gives 1. Games that end in an error are printed
 * and reported but leave the exit code at 0.
 */
using System.Collections.Concurrent;
using RushLane.Playtest;

var (options, error) = Options.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"playtest: {error}\n\n{Options.Usage}");
    return 2;
}
var root = RepoRoot();
if (root == null)
{
    Console.Error.WriteLine("playtest: run it from inside the game's repository (no RushLane.slnx above the current folder).");
    return 2;
}
var levelsDir = options.LevelsDir ?? Path.Combine(root, "content", "levels");
// This ordinal order is the catalogue order that the summaries, layouts and chart positions
// follow.
var levelPaths = Directory.GetFiles(levelsDir, "*.json").Order(StringComparer.Ordinal).ToList();
if (levelPaths.Count == 0)
{
    Console.Error.WriteLine($"playtest: no level file (*.json) in '{levelsDir}'.");
    return 2;
}
OutboxSummary? outbox = null;
if (options.Analytics.Count > 0)
{
    try
    {
        outbox = Outbox.ReadFiles(options.Analytics);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"playtest: --analytics: {e.Message}");
        return 2;
    }
    Console.Error.WriteLine($"analytics: {outbox.lines} lines, {outbox.malformed} malformed and skipped");
    foreach (var p in outbox.firstProblems)
        Console.Error.WriteLine($"  {p}");
}

Console.Error.WriteLine("building the game…");
var exe = GameRunner.Build(root);
if (exe == null)
{
    Console.Error.WriteLine("playtest: the game did not build.");
    return 1;
}
var outDir = Path.GetFullPath(options.Out!);
Directory.CreateDirectory(outDir);
// The process id keeps two playtests running at once out of each other's files.
var scratch = Path.Combine(Path.GetTempPath(), $"playtest-{Environment.ProcessId}");
var runner = new GameRunner(exe, scratch, options.MaxSeconds);
var layouts = levelPaths.Select(runner.Layout).ToList();

// 10 levels, 2 skills and 4 runs make 80 games. With --runs 0 the list is empty, and the report
// then holds just levels and analytics.
var jobs = (from path in levelPaths
            from skill in options.Skills
            from run in Enumerable.Range(0, options.Runs)
            select (path, skill, run)).ToList();
var results = new ConcurrentBag<RunResult>();
var progress = new Progress(jobs.Count);
Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, job =>
{
    var file = Path.GetFileName(job.path);
    // The seed depends on the file name, skill and run, not on scheduling, so --jobs does not
    // change it.
    results.Add(runner.Play(job.path, job.skill, job.run, Aggregation.Seed(file, job.skill, job.run)));
    progress.Step();
});
progress.Done();
// Without any games the folder was never created; the exception for that is an IOException and is
// caught as well.
try
{
    Directory.Delete(scratch, recursive: true);
}
catch (IOException)
{
}
catch (UnauthorizedAccessException)
{
}

var order = levelPaths.Select(Path.GetFileName).ToList();
// The bag has no order and games finish in any, so sorting makes the report's order repeatable.
var all = results.OrderBy(r => order.IndexOf(r.LevelFile)).ThenBy(r => r.Skill).ThenBy(r => r.Run).ToList();
foreach (var bad in all.Where(r => r.Outcome == "error").Take(5))
    Console.Error.WriteLine($"error: {bad.LevelFile} skill {bad.Skill} run {bad.Run}: {bad.Error}");
var summaries = Aggregation.Summarise(order!, all);
Report.Write(outDir, options, layouts, summaries, all, outbox);
Console.Error.WriteLine($"wrote {Path.Combine(outDir, "report.html")} and report.json");
return 0;

static string? RepoRoot()
{
    // Searches upwards from the current folder first, then from the program's own.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RushLane.slnx")))
                return d.FullName;
    }
    return null;
}

/// <summary>A bar on standard error that redraws itself on one line.</summary>
internal sealed class Progress(int total)
{
    private int _done;
    /// <summary>
    /// Step is called from parallel workers; the lock keeps the count and the drawn line together.
    /// </summary>
    private readonly object _lock = new();

    public void Step()
    {
        lock (_lock)
        {
            _done++;
            const int width = 40;
            // Whole-number division: 3 of 8 games fill 3 * 40 / 8 = 15 places.
            int filled = total == 0 ? width : _done * width / total;
            Console.Error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {_done}/{total} games");
        }
    }

    public void Done()
    {
        if (total > 0)
            Console.Error.WriteLine();
    }
}
