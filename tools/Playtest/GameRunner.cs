/*
 * Runs the game's executable as a child process, both to play a level and to print a level's map.
 * Build compiles the desktop project and gives the path that the constructor takes; Play and
 * Layout then start that executable and turn what it leaves into a RunResult or a LevelLayout.
 * Play's answer comes from a report file decoded by Read, Layout's from standard output matched
 * line by line in ParseLayout. Play works in a folder under scratch, named from level, skill and
 * run, and tries to delete it before returning.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RushLane.Playtest;

/// <summary>Plays games through the game's own executable, one process per game: its state is process-wide and its data folder is locked.</summary>
internal sealed partial class GameRunner(string executable, string scratch, double maxSeconds)
{
    public string Executable { get; } = executable;

    /// <summary>Builds the game once and returns its executable, or null with the build's output on standard error.</summary>
    public static string? Build(string repoRoot)
    {
        var project = Path.Combine(repoRoot, "src", "RushLane.Desktop");
        var psi = new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // One pipe is drained in the background while the other is read to its end. Reading them
        // one after the other could hang: the build would block on the full pipe while this side
        // waits on the quiet one.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine(output.Result + errors);
            return null;
        }
        // The framework folder is fixed here, so it has to change together with the project's
        // target framework. Otherwise the check below returns null after a build that succeeded.
        var exe = Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "rushlane.exe" : "rushlane");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>Plays one level alone (a levels folder holding only its file) and reads the first finish of the report.</summary>
    public RunResult Play(string levelPath, double skill, int run, int seed)
    {
        string file = Path.GetFileName(levelPath);
        // For a level file 003.json, skill 0.25 and run 2 the folder is "003-0.25-2". The skill is
        // cut to three decimals in this name only; the game gets the full value.
        var dir = Path.Combine(scratch, $"{Path.GetFileNameWithoutExtension(file)}-{skill.ToString("0.###", CultureInfo.InvariantCulture)}-{run}");
        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(levelPath, Path.Combine(levels, file), overwrite: true);
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo(Executable,
        [
            "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--skill", skill.ToString("R", CultureInfo.InvariantCulture),
            "--levels-dir", levels, "--data-dir", Path.Combine(dir, "data"), "--report", report,
            "--seconds", maxSeconds.ToString("R", CultureInfo.InvariantCulture),
        ])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        // Starts as an error, so the early returns below need to add nothing but a message. Read
        // replaces the outcome once there is a report.
        var basis = new RunResult { LevelFile = file, Skill = skill, Run = run, Seed = seed, Outcome = "error" };
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained in the background, because a game that fills one would block
            // and then look like a hang to the timed wait below.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // A healthy game plays its seconds far faster than real time; one that hangs is ended.
            if (!p.WaitForExit(TimeSpan.FromSeconds(Math.Max(60, maxSeconds))))
            {
                // The limit is in real seconds and at least 60: a maxSeconds of 10 still allows
                // 60, and 240 allows 240. The whole tree is ended so that no child process stays
                // behind.
                p.Kill(entireProcessTree: true);
                return basis with { Error = "the game did not end in time" };
            }
            // The report's presence decides, not the exit code: a game that wrote one is read even
            // if it exited with a failure.
            if (!File.Exists(report))
                return basis with { Error = $"no report (exit {p.ExitCode}): {Last(stderr.Result)}" };
            return Read(File.ReadAllText(report), basis);
        }
        finally
        {
            // An exception escaping from here would replace the result already chosen, so a folder
            // that is still in use is left behind. Program deletes the whole scratch folder at the
            // end.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The outer trim drops trailing newlines, which would otherwise make the last line empty; the
    /// inner one removes a carriage return.
    /// </summary>
    private static string Last(string text) => text.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";

    /// <summary>The run's result from the game's report: its first finish, or a timeout when there was none.</summary>
    internal static RunResult Read(string reportJson, RunResult basis)
    {
        using var doc = JsonDocument.Parse(reportJson);
        var root = doc.RootElement;
        if (!root.TryGetProperty("finishes", out var finishes) || finishes.GetArrayLength() == 0)
        {
            // Distance is the third coordinate of the position, the one that the level map's
            // pieces are measured along. It is 0 when the report has no player.
            double z = root.TryGetProperty("player", out var pl) ? pl.GetProperty("position")[2].GetDouble() : 0;
            return basis with { Outcome = "timeout", Distance = z, Seconds = root.GetProperty("gameSeconds").GetDouble(), LevelName = Str(root, "levelName").Replace("(Clone)", "") };
        }
        var f = finishes[0];
        // A non-empty cause is preferred to the result, so a fall is told as "lose_pit", the text
        // that Aggregation and Report compare with. Missing boss seconds become 0, which later
        // code takes as no boss fight, and a missing multiplier becomes 1. The keys have to be
        // spelled as the game writes them, "multiplyier" included.
        return basis with
        {
            Outcome = Str(f, "cause") is { Length: > 0 } cause ? cause : Str(f, "result"),
            LevelName = Str(f, "levelName"),
            Distance = f.GetProperty("position")[2].GetDouble(),
            Seconds = f.GetProperty("gameSeconds").GetDouble(),
            Points = f.GetProperty("points").GetInt32(),
            BossSeconds = f.TryGetProperty("bossSeconds", out var b) ? b.GetDouble() : 0,
            Multiplier = f.TryGetProperty("multiplyier", out var m) ? m.GetInt32() : 1,
        };
    }

    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>The level's pieces from the game's level map; an empty layout when it cannot be read.</summary>
    public LevelLayout Layout(string levelPath)
    {
        string file = Path.GetFileName(levelPath);
        var psi = new ProcessStartInfo(Executable, ["--level-map", levelPath]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Drained so that the game can't block on it; its text is not used. The exit code isn't
        // looked at either: output without matching lines simply gives an empty layout.
        var errors = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return ParseLayout(file, text);
    }

    internal static LevelLayout ParseLayout(string file, string map)
    {
        string name = "";
        double length = 0;
        var pieces = new List<LayoutPiece>();
        foreach (var line in map.Split('\n'))
        {
            var head = Header().Match(line);
            if (head.Success)
            {
                name = head.Groups[1].Value;
                length = double.Parse(head.Groups[2].Value, CultureInfo.InvariantCulture);
                continue;
            }
            var piece = Piece().Match(line);
            if (piece.Success)
            {
                // Bridges are looked for in gaps only, so a track piece never counts as bridged.
                bool gap = piece.Groups[3].Value.StartsWith("gap", StringComparison.Ordinal);
                pieces.Add(new LayoutPiece(
                    double.Parse(piece.Groups[1].Value, CultureInfo.InvariantCulture),
                    double.Parse(piece.Groups[2].Value, CultureInfo.InvariantCulture),
                    gap, gap && piece.Groups[3].Value.Contains("bridges", StringComparison.Ordinal)));
            }
        }
        // Without a header the furthest piece end stands in, so that charts and progress still
        // have a length to scale by. Three pieces ending at 20, 35 and 60 give 60.
        if (length == 0 && pieces.Count > 0)
            length = pieces.Max(p => p.To);
        return new LevelLayout(file, name, length, pieces);
    }

    /// <summary>
    /// The line `a.json: "Dunes", track 6 m wide, 120.5 m long` gives the name Dunes and the length
    /// 120.5. The name is matched greedily, so it may hold quotes itself.
    /// </summary>
    [GeneratedRegex("""^\S+: "(.*)", track .* wide, ([-0-9.]+) m long""")]
    private static partial Regex Header();

    /// <summary>
    /// The line `track.pieces[3]  z 40 to 52.5  gap, bridges` gives 40, 52.5 and "gap, bridges". A
    /// carriage return at the end lands in the third group, which is only tested for its start and
    /// for a word.
    /// </summary>
    [GeneratedRegex(@"^track\.pieces\[\d+\]\s+z ([-0-9.]+) to ([-0-9.]+)\s+(.*)$")]
    private static partial Regex Piece();
}
