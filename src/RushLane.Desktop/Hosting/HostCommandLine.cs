/*
 * Turns the program's arguments into a HostOptions to run with, or into an exit code and the text
 * to print. Parse builds a Definition, lets System.CommandLine match the arguments against it, and
 * answers errors, help and version requests before it copies the values into the options. Validate
 * and ValidateEditing then check ranges, paths and combinations, and the first problem they return
 * goes through Fail, which adds the usage text. Nothing is printed or started here: the caller
 * gets a CommandLineOutcome and acts on it. The converters for numbers report bad text during
 * parsing, so Validate sees only values that could be read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace RushLane.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// Null when not given. The folder may be missing, but Validate refuses a blank name or the
    /// path of an existing file.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Unlike the data folder, this one must already exist, because levels are read from it.
    /// </summary>
    public string? LevelsDir { get; init; }
    /// <summary>
    /// Its folder must exist; the file itself is opened, and emptied, when HostSession starts.
    /// </summary>
    public string? Trace { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit, while 0 is a real limit: HostSession.ReachedEnd is then true before the
    /// first frame is played.
    /// </summary>
    public long? Frames { get; init; }
    /// <summary>
    /// Measured on the game's clock, not real time, so a headless run of 60 seconds can finish much
    /// sooner.
    /// </summary>
    public double? Seconds { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null means no seed was asked for; 0 is a seed like any other, so the two must stay apart.
    /// </summary>
    public int? Seed { get; init; }
    public bool Log { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>A file path, or "-" for standard output.</summary>
    public string? Report { get; init; }
    public bool CheckContent { get; init; }
    /// <summary>A level file to print piece by piece (z ranges, gaps, what stands on each) instead of playing.</summary>
    public string? LevelMap { get; init; }
    /// <summary>Frame timings, allocations and start-up figures for the benchmarks.</summary>
    public string? Stats { get; init; }
    /// <summary>Each frame advances the game by 1/rate s, drawn as fast as it goes (benchmarks).</summary>
    public double? FrameRate { get; init; }
    /// <summary>The draw commands of some frames played in a level, for the benchmark's bare replay.</summary>
    public string? RecordFrames { get; init; }
    /// <summary>
    /// Matters only in a window: HostSession switches interpolation off for a headless run anyway.
    /// </summary>
    public bool NoInterpolation { get; init; }
    /// <summary>How well the autopilot plays, 0 to 1.</summary>
    public double Skill { get; init; } = 1;
    /// <summary>Records the run to this file (the window records to the data folder's replays/ without it).</summary>
    public string? Record { get; init; }
    /// <summary>Plays a recording back instead of live input.</summary>
    public string? Replay { get; init; }
    public bool NoGhost { get; init; }
    /// <summary>Keys, clicks and screenshots at set times of the game clock, instead of the keyboard and mouse.</summary>
    public string? InputScript { get; init; }

    // Level editing.
    /// <summary>A level file to rewrite in the canonical layout, then exit.</summary>
    public string? FormatLevel { get; init; }
    /// <summary>A level file to open in the editor (created from a short track when missing).</summary>
    public string? Edit { get; init; }

    /// <summary>A run with an end set on the command line (tests, benchmarks): it never pauses itself.</summary>
    public bool IsScripted => Frames != null || Seconds != null || InputScript != null;
}

/// <summary>The parsed command line: options to run with, or an exit code and the text to print.</summary>
internal sealed record CommandLineOutcome(HostOptions? Options, int ExitCode, string StandardOutput, string StandardError)
{
    /// <summary>
    /// False for help, version and usage errors alike; ExitCode tells those apart.
    /// </summary>
    public bool ShouldRun => Options != null;
}

internal static class HostCommandLine
{
    /// <summary>
    /// Differs from the 1 that a failed run returns, so a script can tell a bad command line from a
    /// failure in the game.
    /// </summary>
    public const int UsageError = 2;
    public const string ProgramName = "rushlane";

    /// <summary>The version set once in the build settings.</summary>
    public static string Version => Game.GameInfo.Version;

    /// <summary>
    /// The option objects are also the keys by which Parse reads values back, so a result must be
    /// read with the same Definition that parsed it. Parse and Usage each make their own.
    /// </summary>
    private sealed class Definition
    {
        public readonly Command Root = new(ProgramName, "RushLane: a small 3D runner. With no option it plays in a window.");
        public readonly Option<string> DataDir = new("--data-dir") { Description = "Folder for preferences and the analytics outbox (default: the per-user data folder; a scratch folder for --headless)", HelpName = "DIR" };
        public readonly Option<string> LevelsDir = new("--levels-dir") { Description = "Play the level files (*.json) of this folder instead of the shipped ones", HelpName = "DIR" };
        public readonly Option<string> Trace = new("--trace") { Description = "Every 1,000 frames write a line of runner positions and memory to FILE (repeatability and soak runs)", HelpName = "FILE" };
        public readonly Option<bool> Headless = new("--headless") { Description = "No window and no audio device: run frames at a fixed 1/60 s as fast as possible" };
        /// <summary>
        /// A negative count is still a whole number and passes the converter; Validate refuses it
        /// afterwards.
        /// </summary>
        public readonly Option<long> Frames = new("--frames") { Description = "Stop after N frames", HelpName = "N", CustomParser = r => Whole(r, "--frames") };
        public readonly Option<double> Seconds = new("--seconds") { Description = "Stop after S seconds of game clock", HelpName = "S", CustomParser = Decimal };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "The autopilot plays" };
        /// <summary>
        /// Whole has already refused anything outside 32 bits, so the clamp leaves an accepted seed
        /// unchanged and the cast loses nothing.
        /// </summary>
        public readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random source", HelpName = "N", CustomParser = r => (int)Math.Clamp(Whole(r, "--seed"), int.MinValue, int.MaxValue) };
        public readonly Option<bool> Log = new("--log") { Description = "Keep the engine log on (standard error), even after the game switches it off" };
        public readonly Option<string> Screenshot = new("--screenshot") { Description = "Save the last drawn frame to FILE.png before exiting (needs a window)", HelpName = "FILE.png" };
        public readonly Option<string> Report = new("--report") { Description = "Write a JSON report at exit to FILE ('-' for standard output)", HelpName = "FILE" };
        public readonly Option<bool> CheckContent = new("--check-content") { Description = "Validate every content file, print each problem, exit 1 if there is any" };
        public readonly Option<string> LevelMap = new("--level-map") { Description = "Print a level file piece by piece: z ranges, gaps and bridges, what stands on each; then its problems and warnings", HelpName = "FILE" };
        public readonly Option<string> Stats = new("--stats") { Description = "Write each frame's time and allocations and the start-up figures as JSON to FILE (benchmarks)", HelpName = "FILE" };
        public readonly Option<double> FrameRate = new("--frame-rate") { Description = "Advance the game 1/HZ s each frame and draw as fast as possible (benchmarks)", HelpName = "HZ", CustomParser = Rate };
        public readonly Option<string> RecordFrames = new("--record-frames") { Description = "Save the draw commands of one in 30 frames played in a level, and of the last, to FILE (needs a window; benchmarks)", HelpName = "FILE" };
        public readonly Option<bool> NoInterpolation = new("--no-interpolation") { Description = "Draw moving things at their last physics pose instead of between the last two" };
        public readonly Option<double> Skill = new("--skill") { Description = "How well the autopilot plays, from 0 to 1 (default 1, its best)", HelpName = "X", CustomParser = SkillLevel };
        public readonly Option<string> Record = new("--record") { Description = "Record the run (seed, preferences, every frame's input) to FILE as it goes; the window always records to <data folder>/replays/last.rlr otherwise", HelpName = "FILE" };
        public readonly Option<string> Replay = new("--replay") { Description = "Play a recording back, in the window or with --headless, checking it on the way; stops at the first frame that differs", HelpName = "FILE" };
        public readonly Option<bool> NoGhost = new("--no-ghost") { Description = "Do not show the ghost of a level's best run" };
        // Level editing.
        public readonly Option<string> FormatLevel = new("--format-level") { Description = "Rewrite a level file in the canonical layout (as the editor saves it) and exit", HelpName = "FILE" };
        public readonly Option<string> Edit = new("--edit") { Description = "Open the level editor on FILE.json (a missing file starts as a short track)", HelpName = "FILE.json" };

        /// <summary>
        /// Root is a plain Command, which brings no version option of its own; Parse answers this
        /// one itself.
        /// </summary>
        public readonly Option<bool> ShowVersion = new("--version") { Description = "Print the version and exit" };
        public readonly Option<string> InputScript = new("--input-script") { Description = "Play the keys, clicks and screenshots of FILE (one 'SECONDS ACTION' a line) instead of the keyboard and mouse (needs a window)", HelpName = "FILE" };

        public Definition()
        {
            // A plain Command has no help option either. Both the HelpAction test in Parse and the
            // text made by Usage depend on this one.
            Root.Options.Add(new System.CommandLine.Help.HelpOption());
            // An option is recognized only if it is in this list. A new one needs its field above,
            // an entry here and a line in the HostOptions that Parse fills.
            foreach (var o in new Option[] { DataDir, LevelsDir, Trace, Headless, Frames, Seconds, Autoplay, Seed, Log, Screenshot, Report, CheckContent, LevelMap, Stats, FrameRate, RecordFrames, NoInterpolation, Record, Replay, NoGhost, FormatLevel, Edit, Skill, ShowVersion, InputScript })
                Root.Options.Add(o);
        }
    }

    /// <summary>
    /// An option without a value gives an empty string, which no number parser accepts, so the
    /// converter reports an error instead of failing on a missing token.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Accepts digits with an optional leading sign, in the same form on every system: "-5" passes,
    /// while "1,000", "1e3" and "2.0" do not. For --seed the number must also fit in an int:
    /// 3000000000 fits in a long but is refused.
    /// </summary>
    private static long Whole(ArgumentResult r, string option)
    {
        var token = Token(r);
        if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) &&
            (option != "--seed" || v is >= int.MinValue and <= int.MaxValue))
            return v;
        // The added error makes Parse return before it reads any value, so the 0 below never
        // reaches the options.
        r.AddError($"{option}: '{token}' is not a whole number{(option == "--seed" ? " that fits in 32 bits" : "")}.");
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the point as the decimal sign whatever the user's locale. "1.5"
    /// and "1e3" pass, and so do "NaN" and "Infinity", which is why Validate tests for finite
    /// values.
    /// </summary>
    private static double Decimal(ArgumentResult r)
    {
        var token = Token(r);
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            return v;
        r.AddError($"--seconds: '{token}' is not a number of seconds.");
        return 0;
    }

    /// <summary>
    /// Reads numbers as Decimal does but names its own option in the error. The range of 1 to 10000
    /// is left to Validate.
    /// </summary>
    private static double Rate(ArgumentResult r)
    {
        var token = Token(r);
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            return v;
        r.AddError($"--frame-rate: '{token}' is not a number of frames per second.");
        return 0;
    }

    /// <summary>
    /// The range is checked here, so Validate has no test for it. NaN fails both comparisons and is
    /// refused with the rest.
    /// </summary>
    private static double SkillLevel(ArgumentResult r)
    {
        var token = Token(r);
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is >= 0 and <= 1)
            return v;
        r.AddError($"--skill: expected a number from 0 to 1, got '{token}'.");
        return 1;
    }

    // File names starting with '@' are names, not response files.
    private static readonly ParserConfiguration s_parser = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Has the library write its own help for "--help" into a string, so the text follows the
    /// Definition. It calls the library's parser rather than Parse, which itself calls Usage, so
    /// the two cannot loop.
    /// </summary>
    public static string Usage()
    {
        var d = new Definition();
        var text = new StringWriter();
        d.Root.Parse(["--help"], s_parser).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    /// <summary>
    /// The order decides which answer wins: parse errors, then help, then version, then Validate. A
    /// line with --version and a missing --levels-dir folder therefore prints the version and exits
    /// 0.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args)
    {
        var d = new Definition();
        var result = d.Root.Parse(args.ToArray(), s_parser);
        // Only the first error is shown, since Fail prints a single message above the usage text.
        if (result.Errors.Count > 0)
            return Fail(result.Errors[0].Message);
        if (result.Action is System.CommandLine.Help.HelpAction)
            return new CommandLineOutcome(null, 0, Usage(), "");
        if (result.GetValue(d.ShowVersion))
            return new CommandLineOutcome(null, 0, $"{ProgramName} {Version}\n", "");

        // GetValue returns 0 for a number option that was not given, so those are tested with
        // GetResult first. Without that test, leaving out --frames would read as --frames 0 and
        // end the run at once, and leaving out --skill would give the weakest autopilot instead of
        // 1. Strings and switches need no test: their defaults, null and false, already mean "not
        // given".
        var o = new HostOptions
        {
            DataDir = result.GetValue(d.DataDir),
            LevelsDir = result.GetValue(d.LevelsDir),
            Trace = result.GetValue(d.Trace),
            Headless = result.GetValue(d.Headless),
            Frames = result.GetResult(d.Frames) != null ? result.GetValue(d.Frames) : null,
            Seconds = result.GetResult(d.Seconds) != null ? result.GetValue(d.Seconds) : null,
            Autoplay = result.GetValue(d.Autoplay),
            Seed = result.GetResult(d.Seed) != null ? result.GetValue(d.Seed) : null,
            Log = result.GetValue(d.Log),
            Screenshot = result.GetValue(d.Screenshot),
            Report = result.GetValue(d.Report),
            CheckContent = result.GetValue(d.CheckContent),
            LevelMap = result.GetValue(d.LevelMap),
            Stats = result.GetValue(d.Stats),
            FrameRate = result.GetResult(d.FrameRate) != null ? result.GetValue(d.FrameRate) : null,
            RecordFrames = result.GetValue(d.RecordFrames),
            NoInterpolation = result.GetValue(d.NoInterpolation),
            Skill = result.GetResult(d.Skill) != null ? result.GetValue(d.Skill) : 1,
            Record = result.GetValue(d.Record),
            Replay = result.GetValue(d.Replay),
            NoGhost = result.GetValue(d.NoGhost),
            InputScript = result.GetValue(d.InputScript),
            FormatLevel = result.GetValue(d.FormatLevel),
            Edit = result.GetValue(d.Edit),
        };
        var problem = Validate(o);
        return problem != null ? Fail(problem) : new CommandLineOutcome(o, 0, "", "");
    }

    /// <summary>
    /// Returns the first problem as a message that starts with the option's name, or null when all
    /// is well. It looks at the disk as it is now and creates nothing, so code that opens these
    /// paths later must still handle failure.
    /// </summary>
    private static string? Validate(HostOptions o)
    {
        // The pattern does not match null, so a run without --frames passes.
        if (o.Frames is < 0)
            return $"--frames: expected 0 or more frames, got {o.Frames}.";
        // NaN is not less than 0, so the comparison alone would let it through; IsFinite stops it
        // and both infinities.
        if (o.Seconds is double s && (!double.IsFinite(s) || s < 0))
            return $"--seconds: expected 0 or more seconds, got {s.ToString(CultureInfo.InvariantCulture)}.";
        // A folder that does not exist is accepted here; only a blank name or an existing file is
        // refused.
        if (o.DataDir is string dir)
        {
            if (dir.Trim().Length == 0)
                return "--data-dir: the folder name is empty.";
            if (File.Exists(dir))
                return $"--data-dir: '{dir}' is a file, not a folder.";
        }
        if (o.LevelsDir is string levels)
        {
            if (levels.Trim().Length == 0)
                return "--levels-dir: the folder name is empty.";
            if (File.Exists(levels))
                return $"--levels-dir: '{levels}' is a file, not a folder.";
            if (!Directory.Exists(levels))
                return $"--levels-dir: the folder '{levels}' does not exist.";
        }
        if (o.Trace is string trace)
        {
            var folderProblem = MissingFolder("--trace", trace);
            if (folderProblem != null)
                return folderProblem;
        }
        if (o.Screenshot is string shot)
        {
            if (o.Headless)
                return "--screenshot: needs a window, so it cannot be combined with --headless.";
            // Case is ignored, so "shot.PNG" passes.
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot: '{shot}' is not a .png file name.";
            var folderProblem = MissingFolder("--screenshot", shot);
            if (folderProblem != null)
                return folderProblem;
        }
        // HostSession.FixedDelta divides 1 by this rate, so the bounds keep a frame between 1 s
        // and 0.0001 s of game time and rule out division by zero. NaN passes both comparisons and
        // needs the IsFinite test.
        if (o.FrameRate is double rate && (!double.IsFinite(rate) || rate < 1 || rate > 10_000))
            return $"--frame-rate: expected a rate from 1 to 10000 frames per second, got {rate.ToString(CultureInfo.InvariantCulture)}.";
        if (o.RecordFrames is string record)
        {
            if (o.Headless)
                return "--record-frames: needs a window, so it cannot be combined with --headless.";
            var folderProblem = MissingFolder("--record-frames", record);
            if (folderProblem != null)
                return folderProblem;
        }
        if (o.InputScript is string script)
        {
            if (o.Headless)
                return "--input-script: needs a window, so it cannot be combined with --headless.";
            if (!File.Exists(script))
                return $"--input-script: the file '{script}' does not exist.";
            // Loaded only to find mistakes before a window opens; the result is dropped, and a
            // malformed line becomes a usage error with the loader's message.
            try
            {
                Controls.InputScript.Load(script);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                return $"--input-script: {e.Message}";
            }
        }
        // The statistics are written after the run, so a bad path is caught here rather than once
        // the measuring is done.
        if (o.Stats is string stats)
        {
            var folderProblem = MissingFolder("--stats", stats);
            if (folderProblem != null)
                return folderProblem;
            if (Directory.Exists(stats))
                return $"--stats: '{stats}' is a folder, not a file.";
        }
        if (o.Record is string rec)
        {
            var folderProblem = MissingFolder("--record", rec);
            if (folderProblem != null)
                return folderProblem;
            if (Directory.Exists(rec))
                return $"--record: '{rec}' is a folder, not a file.";
        }
        if (o.Replay is string replay)
        {
            if (replay.Trim().Length == 0)
                return "--replay: the file name is empty.";
            if (!File.Exists(replay))
                return $"--replay: '{replay}' does not exist.";
            // The recording holds the seed and every input: nothing else may steer the replayed run.
            foreach (var (set, name) in new[] { (o.Autoplay, "--autoplay"), (o.Seed != null, "--seed"), (o.Record != null, "--record") })
            {
                if (set)
                    return $"--replay: plays the recorded seed and input, so it cannot be combined with {name}.";
            }
        }
        // "-" means standard output, so it skips the path checks.
        if (o.Report is string report && report != "-")
        {
            var folderProblem = MissingFolder("--report", report);
            if (folderProblem != null)
                return folderProblem;
            if (Directory.Exists(report))
                return $"--report: '{report}' is a folder, not a file.";
        }
        return ValidateEditing(o);
    }

    private static string? ValidateEditing(HostOptions o)
    {
        // The file is rewritten in place, so it must exist. File.Exists is also false for a
        // folder, and the second test only picks the clearer message.
        if (o.FormatLevel is string format)
        {
            if (format.Trim().Length == 0)
                return "--format-level: the file name is empty.";
            if (!File.Exists(format))
                return Directory.Exists(format) ? $"--format-level: '{format}' is a folder, not a level file." : $"--format-level: the file '{format}' does not exist.";
        }
        // The level file itself may be missing, since the editor can start a new one, but the
        // folder it goes in must exist.
        if (o.Edit is string edit)
        {
            if (o.Headless)
                return "--edit: needs a window, so it cannot be combined with --headless.";
            if (!edit.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                return $"--edit: '{edit}' is not a .json file name.";
            if (Directory.Exists(edit))
                return $"--edit: '{edit}' is a folder, not a level file.";
            var folderProblem = MissingFolder("--edit", edit);
            if (folderProblem != null)
                return folderProblem;
        }
        return null;
    }

    /// <summary>
    /// Checks the folder that would hold the file, not the file. The path is made full first
    /// because "run.json" alone has an empty folder part, which would count as missing; made full,
    /// it gives the current folder.
    /// </summary>
    private static string? MissingFolder(string option, string file)
    {
        // Must come first: Path.GetFullPath throws on an empty path.
        if (file.Trim().Length == 0)
            return $"{option}: the file name is empty.";
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        // The folder is null when the path is a root such as "/", which passes here; callers that
        // need a file test for a directory themselves.
        return folder != null && !Directory.Exists(folder) ? $"{option}: the folder '{folder}' does not exist." : null;
    }

    /// <summary>
    /// Null options make ShouldRun false. The message, a blank line and the whole usage text go to
    /// the error text, leaving standard output empty for scripts that read it.
    /// </summary>
    private static CommandLineOutcome Fail(string message) =>
        new(null, UsageError, "", $"{ProgramName}: {message}\n\n{Usage()}");
}
