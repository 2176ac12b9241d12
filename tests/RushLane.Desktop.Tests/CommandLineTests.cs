/*
 * Checks HostCommandLine.Parse, which turns the arguments into an outcome: either options to run
 * with, or an exit code and a text to print. Bad input gives code 2 and an error that names the
 * option, while help and version give code 0. Nothing is started here, so only the outcome is
 * looked at.
 */
using RushLane.Desktop.Hosting;

namespace RushLane.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and the option that the error must name. Where two options
    /// exclude each other, that is the one that cannot join the other: --replay with --seed blames
    /// --seed. The rows are built on each access, when s_existing is already set; a static field
    /// initialised here would run before it, in textual order, and read null.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus"], "--bogus" },
        { ["stray"], "stray" },
        { ["--frames", "abc"], "--frames" },
        { ["--frames"], "--frames" },
        { ["--frames", "-3"], "--frames" },
        { ["--seconds", "NaN"], "--seconds" },
        { ["--seed", "1.5"], "--seed" },
        { ["--screenshot", "shot.jpg"], "--screenshot" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot" },
        { ["--report", "/no/such/folder/report.json"], "--report" },
        { ["--frame-rate", "0"], "--frame-rate" },
        { ["--frame-rate", "fast"], "--frame-rate" },
        { ["--headless", "--record-frames", "f.rldraw"], "--record-frames" },
        { ["--stats", "/no/such/folder/stats.json"], "--stats" },
        { ["--skill", "1.5"], "--skill" },
        { ["--skill", "-0.1"], "--skill" },
        { ["--skill", "half"], "--skill" },
        { ["--format-level", "/no/such/level.json"], "--format-level" },
        { ["--edit", "level.txt"], "--edit" },
        { ["--headless", "--edit", "level.json"], "--edit" },
        { ["--edit", "/no/such/folder/level.json"], "--edit" },
        { ["--record", "/no/such/folder/run.rlr"], "--record" },
        { ["--replay", "/no/such/run.rlr"], "--replay" },
        { ["--replay", s_existing, "--autoplay"], "--autoplay" },
        { ["--replay", s_existing, "--seed", "3"], "--seed" },
        { ["--replay", s_existing, "--record", "again.rlr"], "--record" },
        { ["--input-script", "/no/such/folder/tour.txt"], "--input-script" },
    };

    /// <summary>Any file that exists will do: the command line only checks that a recording is there.</summary>
    private static readonly string s_existing = typeof(CommandLineTests).Assembly.Location;

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_option_is_named_in_one_line_followed_by_the_usage(string[] args, string named)
    {
        var outcome = HostCommandLine.Parse(args);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        var lines = outcome.StandardError.Split('\n');
        Assert.StartsWith("rushlane: ", lines[0]);
        // Only the first line is searched, because the usage after it lists options too and would
        // make this pass for the wrong reason.
        Assert.Contains(named, lines[0]);
        Assert.Contains("Usage:", outcome.StandardError);
        Assert.Contains("--check-content", outcome.StandardError);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Some values are easily mistaken: -7 is a valid seed although it looks like an option and
        // a negative --frames is refused, and the lone dash after --report is taken as its value,
        // not as a stray argument.
        var outcome = HostCommandLine.Parse(["--data-dir", "d", "--headless", "--frames", "600", "--seconds", "2.5", "--autoplay", "--seed", "-7", "--log", "--report", "-", "--check-content",
            "--stats", "s.json", "--frame-rate", "144", "--no-interpolation", "--record", "r.rlr", "--no-ghost"]);

        Assert.True(outcome.ShouldRun);
        // The whole object is compared by value, so an option that sets a wrong field, or one that
        // was not asked for, fails as well.
        Assert.Equal(new HostOptions
        {
            DataDir = "d",
            Headless = true,
            Frames = 600,
            Seconds = 2.5,
            Autoplay = true,
            Seed = -7,
            Log = true,
            Report = "-",
            CheckContent = true,
            Stats = "s.json",
            FrameRate = 144,
            NoInterpolation = true,
            Record = "r.rlr",
            NoGhost = true,
        }, outcome.Options);
        // A replay is read apart from the others, since it is refused together with --autoplay,
        // --seed or --record.
        Assert.Equal(s_existing, HostCommandLine.Parse(["--replay", s_existing, "--headless"]).Options!.Replay);
    }

    [Fact]
    public void No_argument_plays_in_a_window_and_help_prints_the_usage()
    {
        Assert.Equal(new HostOptions(), HostCommandLine.Parse([]).Options);

        // Help and version end the program without an error, so their text is on standard output
        // and not on standard error.
        var help = HostCommandLine.Parse(["--help"]);
        Assert.False(help.ShouldRun);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot", help.StandardOutput);

        var version = HostCommandLine.Parse(["--version"]);
        Assert.False(version.ShouldRun);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^rushlane \d+\.\d+\.\d+\n$", version.StandardOutput);
    }
}
