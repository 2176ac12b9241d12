/*
 * Starts the real game and checks how it ends: exit code 0 with its files written after a stop
 * signal, exit code 1 with an error on stderr when an output cannot be written. The signal tests
 * share StopsThroughTheQuitMoment, which waits for the lock file, sends the signal and then reads
 * what the run left on disk. Unwritable outputs come from /dev/full, a device that can be opened
 * but fails writes for lack of space; where it does not exist, those tests return early.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace RushLane.Desktop.Tests;

/// <summary>How a run ends when a signal tells it to stop, or when one of its outputs cannot be written.</summary>
public class EndingTests
{
    /// <summary>
    /// Process.Kill would end the game without giving it a chance to react, so the C library's kill
    /// sends the chosen signal. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static TheoryData<string, int> StopSignals => new()
    {
        { "SIGTERM", 15 },
        { "SIGINT", 2 },
        { "SIGHUP", 1 },
    };

    [Theory]
    [MemberData(nameof(StopSignals))]
    public void AStopSignalEndsAHeadlessRunThroughItsQuitMoment(string name, int signal) =>
        StopsThroughTheQuitMoment(name, signal, headless: true);

    [DisplayFact]
    public void AStopSignalEndsTheWindowThroughItsQuitMoment()
    {
        Requirements.EnsureDisplay();
        StopsThroughTheQuitMoment("SIGTERM", 15, headless: false);
    }

    private static void StopsThroughTheQuitMoment(string name, int signal, bool headless)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempFolder();
        var data = dir.File("data");
        var stderr = new StringBuilder();
        // A day of running time, so that the run cannot reach its own end before the signal
        // arrives.
        List<string> args = ["--seconds", "86400", "--data-dir", data, "--report", dir.File("report.json")];
        if (headless)
            args.Add("--headless");
        using var game = ProcessRunner.StartGame(args, stderr);
        try
        {
            // The lock is taken after the signals are listened for; the window builds the game a little later.
            var until = DateTime.UtcNow.AddSeconds(60);
            // Also stops waiting once the game has exited, so a failed start is reported by the
            // assertion below without sitting out the 60 seconds.
            while (!File.Exists(Path.Combine(data, "rushlane.lock")) && DateTime.UtcNow < until && !game.HasExited)
                Thread.Sleep(50);
            Thread.Sleep(headless ? 300 : 2000);
            Assert.False(game.HasExited, $"the game ended before the {name}: {stderr}");
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(20_000), $"the game did not end within 20 s of {name}");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
        // Unlike the overload with a timeout, this one also waits until redirected output read
        // asynchronously has reached its end, so the messages below can quote all of stderr.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"{name}: exit {game.ExitCode}: {stderr}");
        Assert.Contains("leave", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
        Assert.Contains("\"LevelCount\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.True(File.Exists(dir.File("report.json")));
    }

    public static TheoryData<string, string, string> FailingOutputs => new()
    {
        // option, frames to run, what the line says
        { "--trace", "1100", "--trace: cannot write '/dev/full'" },
        { "--stats", "30", "--stats: cannot write '/dev/full'" },
        { "--report", "30", "--report: cannot write '/dev/full'" },
    };

    [Theory]
    [MemberData(nameof(FailingOutputs))]
    public void AnOutputThatCannotBeWrittenGivesOneLineAndExit1(string option, string frames, string line)
    {
        if (!File.Exists("/dev/full"))
            return;
        using var dir = new TempFolder();

        var (code, _, stderr) = ProcessRunner.RunGame(["--headless", "--frames", frames, "--data-dir", dir.Path, option, "/dev/full"], TimeSpan.FromSeconds(60));

        Assert.True(code == 1, $"exit {code}: {stderr}");
        // Dropping empty entries removes the piece after the last newline; Assert.Single then
        // fails on a second line and otherwise returns the only one.
        Assert.StartsWith("rushlane: " + line, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [DisplayFact]
    public void AScreenshotThatCannotBeWrittenGivesOneLineAndExit1()
    {
        Requirements.EnsureDisplay();
        if (!File.Exists("/dev/full"))
            return;
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");
        // The link keeps the .png name while whatever is written through it goes to /dev/full.
        File.CreateSymbolicLink(shot, "/dev/full");

        var (code, _, stderr) = ProcessRunner.RunGame(["--frames", "10", "--screenshot", shot, "--data-dir", dir.File("data")]);

        Assert.True(code == 1, $"exit {code}: {stderr}");
        // Other lines on stderr are allowed here, but exactly one must be the screenshot error.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("rushlane: --screenshot: cannot write", StringComparison.Ordinal));
    }
}
