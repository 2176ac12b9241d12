/*
 * Starts the built game as its own process through ProcessRunner.RunGame and judges it from
 * outside, by its exit code, its two output streams and the files it leaves behind. Settings go in
 * as command-line options and environment variables, and runs that store data are pointed at a
 * TempFolder so that the tests share nothing. The exit codes seen here are 0 for a good run, 1 for
 * bad content or a missing display, and 2 for an unknown option. Results meant for scripts are
 * read back as JSON, from a report file or from standard output when the report is named "-".
 */
using System.Text.Json;
using Raylib_cs;

namespace RushLane.Desktop.Tests;

/// <summary>The built game, run as a player or a script would run it.</summary>
public class SmokeTests
{
    [DisplayFact]
    public void The_game_opens_its_window_draws_120_frames_and_saves_a_screenshot()
    {
        Requirements.EnsureDisplay();
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");

        var (code, _, stderr) = ProcessRunner.RunGame(["--frames", "120", "--screenshot", shot, "--data-dir", dir.File("data"), "--report", dir.File("report.json")]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using (var report = JsonDocument.Parse(File.ReadAllText(dir.File("report.json"))))
            Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt64());
        // The image's pixels live in native memory that the garbage collector does not free, so
        // the finally block unloads them even when an assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            // This has to come before the loops: their steps are integer divisions, so a picture
            // less than 24 pixels high would give a step of 0 and the outer loop would never end.
            // From 100 pixels up the steps are at least 4 down and 8 across.
            Assert.True(image.Width >= 100 && image.Height >= 100, $"{image.Width} × {image.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            // For a 540 × 960 picture the steps are 40 down and 45 across, which gives 24 rows of
            // 12 samples.
            for (int y = 0; y < image.Height; y += image.Height / 24)
            {
                for (int x = 0; x < image.Width; x += image.Width / 12)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            // A window that was only cleared would yield a single colour; alpha is left out of the
            // set, so it cannot add to the count.
            Assert.True(colours.Count >= 4, $"the screenshot is (nearly) one flat colour: {colours.Count} colours on a 12 × 24 grid");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Without_an_audio_device_the_game_runs_silent_and_says_so_once()
    {
        Requirements.EnsureDisplay();
        using var dir = new TempFolder();
        // No sound server and an empty ALSA configuration: no backend finds a device.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["ALSA_CONFIG_PATH"] = "/dev/null" };

        var (code, _, stderr) = ProcessRunner.RunGame(["--frames", "10", "--data-dir", dir.Path], environment: env);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may match, so a notice repeated for each sound or frame fails here just
        // as a missing one does.
        Assert.Single(lines, l => l == "no audio device: the game runs silent");
        // The sound library's own complaints must not leak into the player's console beside the
        // game's one line.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var (code, stdout, stderr) = ProcessRunner.RunGame(["--check-content"]);

        // The check lists its findings on standard output, so that stream goes into the failure
        // message along with standard error.
        Assert.True(code == 0, $"exit {code}: {stdout}{stderr}");
        Assert.StartsWith("content ok: ", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_leaves_the_players_one_alone()
    {
        using var home = new TempFolder();
        // Both variables that can lead to a user's data folder point at the same empty folder, so
        // a write by either route would show up there. No --data-dir is given, since that is the
        // case under test.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path, ["HOME"] = home.Path };

        var (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--autoplay", "--frames", "600"], environment: env);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Even an empty sub-folder left behind would fail this.
        Assert.Empty(Directory.GetFileSystemEntries(home.Path));
    }

    [Fact]
    public void A_pipe_and_a_link_loop_in_the_levels_folder_are_refused_without_waiting()
    {
        using var dir = new TempFolder();
        // One playable level keeps the run going, so that the two bad entries show up as reported
        // errors and not as a folder without levels.
        File.WriteAllText(Path.Combine(dir.Path, "01.json"), """
            { "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 } }
            """);
        // Opening a named pipe for reading blocks until something writes to it, and nothing does
        // here, so the game has to recognise the pipe before it opens it. The wait makes sure the
        // pipe exists when the game starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir.Path, "02.json"))!)
            mkfifo.WaitForExit();
        // The link's target is its own path, so following it never reaches a file.
        File.CreateSymbolicLink(Path.Combine(dir.Path, "03.json"), Path.Combine(dir.Path, "03.json"));

        var (code, stdout, stderr) = ProcessRunner.RunGame(["--headless", "--levels-dir", dir.Path, "--frames", "60", "--report", "-", "--data-dir", Path.Combine(dir.Path, "data")], TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Bad level files do not change the exit code of a run; they are listed in the report's
        // errors. Joining the list lets both be looked for whatever their order.
        var errors = string.Join("\n", JsonDocument.Parse(stdout).RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("02.json: (file): is not a regular file but a named pipe", errors, StringComparison.Ordinal);
        Assert.Contains("03.json: (file): is a link that leads round in a loop", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_reads_the_levels_folder_that_would_be_played()
    {
        using var dir = new TempFolder();
        // The null is the second piece, so the message must name index 1. The next level is
        // readable but has a gap too short to matter, which calls for a warning only.
        File.WriteAllText(Path.Combine(dir.Path, "01.json"), """
            { "track": { "pieces": [ { "length": 30 }, null ] }, "start": [0, 0, 2], "finish": { "z": 20 } }
            """);
        File.WriteAllText(Path.Combine(dir.Path, "02.json"), """
            { "track": { "pieces": [ { "length": 30 }, { "gap": 0.6 }, { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 50 } }
            """);

        var (code, stdout, stderr) = ProcessRunner.RunGame(["--check-content", "--levels-dir", dir.Path]);

        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        Assert.Empty(stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each file, in file-name order. The comparisons below use the start of each
        // line, which leaves the rest of the wording free.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("01.json: track.pieces[1]: null is not a value here", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("warning: 02.json: track.pieces[1].gap: a 0.6 m pit is stepped over", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_reports_as_json_on_standard_output()
    {
        using var dir = new TempFolder();

        var (code, stdout, stderr) = ProcessRunner.RunGame(["--headless", "--frames", "600", "--report", "-", "--data-dir", dir.Path]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The whole of standard output is parsed as one document, so a stray line printed there by
        // the game would break this.
        using var report = JsonDocument.Parse(stdout);
        var root = report.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // 600 frames must make 10 seconds of game time, that is 1/60 s a frame, however fast the
        // machine gets through them.
        Assert.Equal(10.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        foreach (var field in new[] { "wallSeconds", "state", "level", "levelCount", "totalPoints", "levelName", "player", "rivals", "finishes", "errors" })
            Assert.True(root.TryGetProperty(field, out _), $"the report has no '{field}'");
        Assert.Equal(3, root.GetProperty("player").GetProperty("position").GetArrayLength());
    }

    /// <summary>
    /// Two ways to lack a display: no DISPLAY value, and a display number where no server is
    /// expected. WAYLAND_DISPLAY is null in both, so that a Wayland session on the test machine
    /// does not provide a window after all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_it_says_so_in_one_line(string? display)
    {
        using var dir = new TempFolder();

        var (code, _, stderr) = ProcessRunner.RunGame(["--data-dir", dir.Path], environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, code);
        // The whole stream is compared, so extra lines from the window library would fail the test
        // too.
        Assert.Equal("no display: run with --headless or under a virtual X server", stderr.Trim());
    }

    [Fact]
    public void An_unknown_option_exits_with_2_naming_it()
    {
        // --headless is a known option, which leaves --fly as the only reason to refuse.
        var (code, stdout, stderr) = ProcessRunner.RunGame(["--headless", "--fly"]);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Only the first line has to name the option; what follows it is free.
        Assert.Contains("--fly", stderr.Split('\n')[0]);
    }
}
