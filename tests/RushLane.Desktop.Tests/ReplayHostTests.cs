/*
 * Runs the built game in separate processes to check that a recorded run replays to the same
 * result. Recordings come from --record or from window runs, which write into their data folder,
 * and some are then cut, replaced by foreign text or left behind by a killed process. Each replay
 * gets a data folder of its own and is judged by exit code, stderr, the files it leaves or its
 * JSON report. SameReport and Same compare two such reports field by field.
 */
using System.Text.Json.Nodes;

namespace RushLane.Desktop.Tests;

/// <summary>Recording and replaying through the built game, each run in its own process.</summary>
public class ReplayHostTests
{
    /// <summary>The reports agree in every field but the wall time, positions within a millimetre.</summary>
    private static void SameReport(string recorded, string replayed)
    {
        var a = JsonNode.Parse(File.ReadAllText(recorded))!.AsObject();
        var b = JsonNode.Parse(File.ReadAllText(replayed))!.AsObject();
        // Taken out of both sides, since Same demands identical keys and the time a run takes
        // differs between processes.
        a.Remove("wallSeconds");
        b.Remove("wallSeconds");
        Same(a, b, "report");
    }

    /// <summary>
    /// Walks both trees in step. The path in where grows on the way down, so a key k under the root
    /// becomes report.k; it names the spot in a failure and also decides which arrays get a
    /// tolerance.
    /// </summary>
    private static void Same(JsonNode? a, JsonNode? b, string where)
    {
        switch (a)
        {
            case JsonObject o:
                var other = Assert.IsType<JsonObject>(b);
                // Compared as sequences, so a missing, extra or reordered field fails here, before
                // any value is looked up.
                Assert.Equal(o.Select(kv => kv.Key), other.Select(kv => kv.Key));
                foreach (var (key, value) in o)
                    Same(value, other[key], where + "." + key);
                break;
            case JsonArray arr:
                var list = Assert.IsType<JsonArray>(b);
                Assert.True(arr.Count == list.Count, $"{where}: {arr.Count} vs {list.Count} entries");
                for (int i = 0; i < arr.Count; i++)
                {
                    // Only elements directly in an array named position may differ, and they must
                    // be numbers: 1.2500 against 1.2508 passes, against 1.2520 fails. Everything
                    // else has to match exactly.
                    if (where.EndsWith(".position", StringComparison.Ordinal))
                        Assert.True(Math.Abs(arr[i]!.GetValue<double>() - list[i]!.GetValue<double>()) <= 0.001, $"{where}[{i}]: {arr[i]} vs {list[i]}");
                    else
                        Same(arr[i], list[i], $"{where}[{i}]");
                }
                break;
            default:
                // Strings, numbers, booleans and null end up here; a JSON null is a null
                // reference, hence the null-conditional calls.
                Assert.True(JsonNode.DeepEquals(a, b), $"{where}: {a?.ToJsonString()} recorded, {b?.ToJsonString()} replayed");
                break;
        }
    }

    [Fact]
    public void A_recorded_autopilot_run_replays_to_the_same_report_in_another_process()
    {
        using var dir = new TempFolder();
        var rec = dir.File("run.rlr");

        // The replay below is given no seed, length or autoplay flag, so those must come from the
        // recording, and its own data folder keeps it from picking up anything this run saved.
        var (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--autoplay", "--seed", "5", "--seconds", "30", "--record", rec, "--report", dir.File("a.json"), "--data-dir", dir.File("d1")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--replay", rec, "--report", dir.File("b.json"), "--data-dir", dir.File("d2")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        // The exit code alone is not enough: a replay of a cut recording also exits with 0 but
        // complains on stderr.
        Assert.Equal("", stderr);
        SameReport(dir.File("a.json"), dir.File("b.json"));
        // A replay leaves the data folder's progress alone: nothing was saved there.
        Assert.False(File.Exists(Path.Combine(dir.File("d2"), "preferences.json")));
    }

    /// <summary>
    /// Kind of damage, expected exit code and how the message begins. The texts stop where a frame
    /// number or quoted text follows.
    /// </summary>
    public static TheoryData<string, int, string> Damaged => new()
    {
        { "cut", 0, "--replay: the recording is cut short; replayed up to frame " },
        { "foreign", 1, "--replay: '" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_cut_recording_replays_what_it_holds_and_a_foreign_file_is_refused_in_one_line(string kind, int exitCode, string message)
    {
        using var dir = new TempFolder();
        var rec = dir.File("run.rlr");
        if (kind == "cut")
        {
            var (recorded, _, err) = ProcessRunner.RunGame(["--headless", "--autoplay", "--seed", "2", "--seconds", "5", "--record", rec, "--data-dir", dir.File("d1")]);
            Assert.True(recorded == 0, err);
            var bytes = File.ReadAllBytes(rec);
            // Keeps the first half, rounded down: 1001 bytes become 500, so the beginning is
            // intact and the end is gone.
            File.WriteAllBytes(rec, bytes[..(bytes.Length / 2)]);
        }
        else
            File.WriteAllText(rec, "{}");

        var (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--replay", rec, "--data-dir", dir.File("d2")]);

        Assert.True(code == exitCode, $"exit {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("rushlane: " + message, lines[0]);
        if (kind == "foreign")
            Assert.EndsWith("is not a RushLane recording.", lines[0]);
    }

    [Fact]
    public void A_run_killed_while_recording_leaves_a_file_that_replays_up_to_the_kill()
    {
        using var dir = new TempFolder();
        var rec = dir.File("killed.rlr");
        var err = new System.Text.StringBuilder();
        // The huge length keeps the run from finishing by itself, which would close the recording
        // normally.
        using (var p = ProcessRunner.StartGame(["--headless", "--autoplay", "--seed", "6", "--seconds", "100000", "--record", rec, "--data-dir", dir.File("d1")], err))
        {
            // A few seconds of play are on disk; then the process dies without closing anything.
            var until = DateTime.UtcNow.AddSeconds(60);
            // Existence is tested first because Length throws for a missing file. The wait ends at
            // 4000 bytes, after 60 seconds or when the process exits, and the last case is
            // reported below.
            while ((!File.Exists(rec) || new FileInfo(rec).Length < 4000) && DateTime.UtcNow < until && !p.HasExited)
                Thread.Sleep(20);
            Assert.False(p.HasExited, "the run ended before it could be killed");
            p.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; the replay must not open the file while
            // it is still being written.
            p.WaitForExit();
        }

        var (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--replay", rec, "--report", dir.File("b.json"), "--data-dir", dir.File("d2")]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Where the kill lands in the recording is not controlled, so either message is accepted.
        Assert.Matches("^rushlane: --replay: the recording (has no end|is cut short)", stderr);
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("b.json")));
        // At least 300 frames must survive, which holds only if the recording reaches the disk
        // during play and not just at the end.
        Assert.True(report.RootElement.GetProperty("frames").GetInt64() >= 300, report.RootElement.GetProperty("frames").ToString());
    }

    [DisplayFact]
    public void The_window_records_every_run_and_a_recording_replays_the_same_in_the_window_and_headless()
    {
        Requirements.EnsureDisplay();
        using var dir = new TempFolder();
        var data = dir.File("data");
        var replays = Path.Combine(data, "replays");

        // Two window runs: the second one's recording is last.rlr, the first one's previous.rlr.
        foreach (var (frames, report) in new[] { ("20", "first.json"), ("90", "window.json") })
        {
            // No --record here: the window run records by itself. Both runs share one data folder
            // so that the second moves the first one's recording aside, and the differing frame
            // counts, 20 and 90, tell them apart.
            var (code, _, stderr) = ProcessRunner.RunGame(["--autoplay", "--seed", "4", "--frames", frames, "--data-dir", data, "--report", dir.File(report)]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        Assert.True(File.Exists(Path.Combine(replays, "previous.rlr")));
        var last = Path.Combine(replays, "last.rlr");

        var (c1, _, e1) = ProcessRunner.RunGame(["--headless", "--replay", last, "--report", dir.File("headless.json"), "--data-dir", dir.File("d2")]);
        Assert.True(c1 == 0, $"exit {c1}: {e1}");
        var (c2, _, e2) = ProcessRunner.RunGame(["--replay", last, "--report", dir.File("replayed-window.json"), "--data-dir", dir.File("d3")]);
        Assert.True(c2 == 0, $"exit {c2}: {e2}");

        // window.json is the 90-frame run's report, so this also fails if last.rlr holds the first
        // run.
        SameReport(dir.File("window.json"), dir.File("headless.json"));
        SameReport(dir.File("window.json"), dir.File("replayed-window.json"));
        // A replay in the window is not itself recorded over the player's last run.
        Assert.False(Directory.Exists(Path.Combine(dir.File("d3"), "replays")));
    }
}
