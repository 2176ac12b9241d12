using System.Diagnostics;
using System.Text.Json;
using RushLane.Desktop.Audio;
using RushLane.Desktop.Options;
using RushLane.Desktop.Platform;
using RushLane.Engine;
using RushLane.Game.Analytics;
using RushLane.Game.Hosting;
using RushLane.Game.Platform;
using RushLane.Game.Replays;

namespace RushLane.Desktop.Hosting;

/// <summary>
/// What the windowed and headless runs share: the plug-ins, the game session, the end condition,
/// quitting, and the report.
/// </summary>
internal sealed class HostSession : IDisposable
{
    public const float HeadlessDelta = 1f / 60f;

    private readonly Stopwatch _wall = new();
    private readonly List<string> _errors = new();
    private readonly object _errorLock = new();

    public HostSession(HostOptions options, string contentRoot, string dataFolder, bool useAudioDevice)
    {
        Options = options;
        ContentRoot = contentRoot;
        DataFolder = dataFolder;
        Audio = new AudioMiddleware(contentRoot, useAudioDevice, Console.Error);
        Analytics = new OutboxAnalyticsClient(dataFolder);
        if (options.Stats != null)
            Stats = new FrameStats(options.Frames ?? (long)Math.Ceiling((options.Seconds ?? 600) * (options.FrameRate ?? 60) * 1.2 + 60));
    }

    /// <summary>Set with --stats: what each frame cost.</summary>
    public FrameStats? Stats { get; }

    /// <summary>The game time a frame advances when it is not the real time since the last one (headless, --frame-rate).</summary>
    public float FixedDelta => Options.FrameRate is double rate ? (float)(1.0 / rate) : HeadlessDelta;

    public HostOptions Options { get; }
    public string ContentRoot { get; }
    public string DataFolder { get; }
    public AudioMiddleware Audio { get; }
    public HapticsFeedback Haptics { get; } = new();
    public OutboxAnalyticsClient Analytics { get; }
    public SocialStub Social { get; } = new();
    public DebugConsole DebugConsole { get; } = new();
    public GameSession? Game { get; private set; }
    /// <summary>The player's desktop options (options.json), read at start.</summary>
    public DesktopOptions PlayerOptions { get; private set; } = new();
    /// <summary>The game's settings panel asked for the options panel (windowed runs only).</summary>
    public bool OptionsRequested { get; set; }
    public long Frames { get; set; }
    private DataFolderLock? _lock;
    private TraceWriter? _trace;
    public bool Failed { get; private set; }
    /// <summary>A level file the player asked to edit from the debug console; the editor opens on it once the game has closed.</summary>
    public string? EditRequested { get; set; }

    private string? _notSaving;
    private string? _savingNotice;

    /// <summary>The line the window shows while progress is not being saved (made once per reason, not per frame).</summary>
    public string? SavingNotice
    {
        get
        {
            var why = Preferences.NotSavingReason;
            if (!ReferenceEquals(why, _notSaving))
            {
                _notSaving = why;
                _savingNotice = why == null ? null : $"Progress is not being saved: {why}.";
            }
            return _savingNotice;
        }
    }

    /// <summary>Loads sounds, opens the preferences and builds the game (safe on a loading thread).</summary>
    public void Start()
    {
        Plugins.Audio = Audio;
        Plugins.Haptics = Haptics;
        Plugins.Analytics = Analytics;
        Plugins.Social = Social;
        Plugins.DebugConsole = DebugConsole;
        Plugins.OpenHostOptions = Options.Headless ? null : () => OptionsRequested = true;
        Log.ForceEnabled = Options.Log;
        _lock = DataFolderLock.Acquire(DataFolder, out var access, out var detail);
        if (access == DataFolderAccess.HeldElsewhere)
            throw new HostStartException($"another RushLane is already running on the data folder '{DataFolder}'; close it first (or use --data-dir)");
        if (access == DataFolderAccess.Unusable)
            throw new HostStartException($"cannot use the data folder '{DataFolder}': {detail} (or use --data-dir)");
        ReplayFile? replay = null;
        if (Options.Replay is string replayPath)
        {
            try
            {
                replay = ReplayFile.Read(replayPath);
            }
            catch (ReplayRefusedException e)
            {
                throw new HostStartException(e.Message);
            }
            // A replayed run's events are not the player's.
            Plugins.Analytics = new NullPlugins();
        }
        Audio.Load();
        Preferences.Open(DataFolder, readOnly: _lock == null);
        PlayerOptions = OptionsFile.Load(DataFolder, readOnly: _lock == null);
        if (_lock != null)
        {
            Preferences.FolderClaim = _lock.Keep;
        }
        else
        {
            // Nothing is written this run; the analytics keep their events in memory instead of warning too.
            Analytics.Suspended = true;
            Log.Warning($"The data folder '{DataFolder}' cannot be written ({detail}); playing on without saving progress.");
        }
        // The frame that banks progress does not wait for the disk; quitting does.
        Preferences.WriteBehind = true;
        Analytics.WriteBehind = true;
        _trace = Options.Trace != null ? OpenTrace(Options.Trace) : null;
        Game = GameSession.Start(new GameSessionOptions
        {
            ContentRoot = ContentRoot,
            Seed = Options.Seed,
            Autoplay = Options.Autoplay,
            LevelsDir = Options.LevelsDir,
            Trace = _trace,
            Skill = Options.Skill,
            Replay = replay,
            RecordTo = replay == null ? RecordPath() : null,
            RecordHost = Options.Headless ? "headless" : "window",
            OptionsText = ReadOptionsText(),
            RunConsoleOption = DebugConsole.Run,
            DataFolder = DataFolder,
            Ghosts = !Options.NoGhost,
            // A folder the game cannot write keeps its bests as they are.
            KeepBests = _lock != null,
        });
        OptionsApplier.ApplyGame(PlayerOptions, Audio, Haptics, Options.Autoplay);
        // Only drawing reads the poses between steps: a headless run need not record them.
        Game.Scene.Interpolation.Enabled = !Options.Headless && !Options.NoInterpolation;
        _wall.Start();
    }

    private static TraceWriter OpenTrace(string path)
    {
        try
        {
            return new TraceWriter(new StreamWriter(path, append: false), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException($"--trace: cannot write '{path}': {e.Message}");
        }
    }

    public const string ReplaysFolder = "replays";
    public const string LastRecording = "last.rlr";
    public const string PreviousRecording = "previous.rlr";

    /// <summary>
    /// --record's file; else, in the window, the data folder's replays/last.rlr, the one before kept as
    /// previous.rlr (so the run that met a fault survives one restart).
    /// </summary>
    private string? RecordPath()
    {
        if (Options.Record != null)
            return Options.Record;
        // A data folder the game cannot write has been said already; there is nowhere to keep the run.
        if (Options.Headless || _lock == null)
            return null;
        var folder = Path.Combine(DataFolder, ReplaysFolder);
        var last = Path.Combine(folder, LastRecording);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(last))
                File.Move(last, Path.Combine(folder, PreviousRecording), overwrite: true);
            return last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: this run is not recorded: cannot use '{folder}': {e.Message}");
            return null;
        }
    }

    private string? ReadOptionsText()
    {
        var path = Path.Combine(DataFolder, "options.json");
        try
        {
            return File.Exists(path) && new FileInfo(path).Length < 64 * 1024 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>After a replay: the line naming the first divergence (a failure), or how a damaged recording ended.</summary>
    public void FinishReplay()
    {
        if (Game?.Replay is not { } replay)
            return;
        if (Game.Divergence is string d)
        {
            Failed = true;
            AddError(d);
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: {d}");
        }
        else if (replay.Problem is string p)
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --replay: {p}");
    }

    /// <summary>The end the command line set (frames or game seconds), or the recording's, is reached.</summary>
    public bool ReachedEnd()
    {
        if (Game is { ReplayEnded: true })
            return true;
        if (Options.Frames is long n && Frames >= n)
            return true;
        return Options.Seconds is double s && Game != null && Game.Scene.Clock >= s - 1e-6;
    }

    /// <summary>Records a failure of the game's code; the run stops and reports it.</summary>
    public void Fail(string where, Exception e)
    {
        Failed = true;
        if (e is HostStartException or GameStartException)
        {
            // The user's situation, not a fault of the game: the message says what to do, without a stack trace.
            AddError(e.Message);
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return;
        }
        AddError($"{where}: {e.GetType().Name}: {e.Message}");
        System.Console.Error.WriteLine($"error: {where}: {e}");
    }

    public void AddError(string message)
    {
        lock (_errorLock)
            _errors.Add(message);
    }

    /// <summary>The application-quit moment of every behaviour, then preferences and analytics are written.</summary>
    /// <summary>Saves the options unless this run does not write its data folder (read-only, or taken by another game).</summary>
    public void SaveOptions()
    {
        if (Preferences.NotSavingReason != null || Preferences.FolderClaim?.Invoke() != null)
            return;
        OptionsFile.Save(DataFolder, PlayerOptions);
    }

    public void Quit()
    {
        _wall.Stop();
        if (Game != null)
        {
            try
            {
                Game.Quit();
            }
            catch (Exception e)
            {
                Fail("quitting", e);
            }
        }
        if (Game?.Recorder?.Problem is string recording)
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: {recording}");
        Preferences.FlushIfDirty();
        Preferences.WaitForWrites();
        Preferences.WriteBehind = false;
        Analytics.SendBufferedEvents();
        Analytics.WaitForWrites();
        _lock?.Dispose();
        _lock = null;
        _trace?.Dispose();
    }

    /// <summary>Releases the game's scene; after <see cref="Quit"/> and the report, which still read it.</summary>
    public void Dispose() => Game?.Dispose();

    /// <summary>Writes the report if one was asked for; false when it or another output (stats, trace) could not be written.</summary>
    public bool WriteReport()
    {
        bool ok = true;
        if (_trace?.Failure is string traceFailed)
        {
            AddError(traceFailed);
            ok = false;
        }
        // One output failing does not keep the others from being written.
        if (Stats != null && !Stats.Write(Options.Stats!, Options.Headless ? "headless" : "window", Options.FrameRate ?? 0))
            ok = false;
        if (Options.Report is not string target)
            return ok;
        GameReport report;
        if (Game != null)
        {
            lock (_errorLock)
            {
                foreach (var e in _errors)
                    Game.Errors.Add(e);
                _errors.Clear();
            }
            report = Game.Report(Frames, _wall.Elapsed.TotalSeconds);
        }
        else
        {
            lock (_errorLock)
                report = new GameReport { frames = Frames, wallSeconds = _wall.Elapsed.TotalSeconds, errors = _errors.ToList() };
        }
        var json = JsonSerializer.Serialize(report, ReportJsonContext.Default.GameReport);
        try
        {
            if (target == "-")
            {
                System.Console.Out.WriteLine(json);
                System.Console.Out.Flush();
            }
            else
            {
                File.WriteAllText(target, json + "\n");
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --report: cannot write '{target}': {e.Message}");
            return false;
        }
    }
}

/// <summary>The game cannot start for a reason the user can fix; the message says which.</summary>
internal sealed class HostStartException(string message) : Exception(message);
