using RushLane.Engine;
using RushLane.Game.Autoplay;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Replays;
using RushLane.Game.Runners;

namespace RushLane.Game.Hosting;

public sealed class GameSessionOptions
{
    /// <summary>The folder holding levels/, audio/ and fonts/.</summary>
    public string ContentRoot { get; init; } = "content";
    public int? Seed { get; init; }
    /// <summary>The autopilot plays: it presses start, steers and taps through the screens.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Plays the level files of this folder instead of the content folder's levels/.</summary>
    public string? LevelsDir { get; init; }
    /// <summary>Every <see cref="TraceEvery"/> frames a line of runner poses and memory goes to this writer (repeatability and soak runs).</summary>
    public TextWriter? Trace { get; init; }
    public int TraceEvery { get; init; } = 1000;
    /// <summary>How well the autopilot plays, 0 to 1; 1 is its best.</summary>
    public double Skill { get; init; } = 1;
    /// <summary>Records the run to this file as it goes.</summary>
    public string? RecordTo { get; init; }
    /// <summary>Where the recording was made, kept in its header ("window", "headless").</summary>
    public string RecordHost { get; init; } = "";
    /// <summary>The options file's text at the start, kept in the recording's header.</summary>
    public string? OptionsText { get; init; }
    /// <summary>Plays this recording back instead of any live input; the preferences start from its own and stay in memory.</summary>
    public ReplayFile? Replay { get; init; }
    /// <summary>Runs the debug console's option of this index (the host's console), for a replay of a run that used it.</summary>
    public Action<int>? RunConsoleOption { get; init; }
    /// <summary>Where the levels' best runs are kept (ghosts/); null keeps none.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The ghost of a level's best run is shown.</summary>
    public bool Ghosts { get; init; } = true;
    /// <summary>New bests are written to the data folder (not when it cannot be written; never in a replay).</summary>
    public bool KeepBests { get; init; } = true;
}

/// <summary>The game cannot start: the content is unusable. The message says why.</summary>
public sealed class GameStartException(string message) : Exception(message);

/// <summary>The running game as the host sees it: one scene to run frames on and a report of where play stands.</summary>
public sealed class GameSession : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly List<FinishReport> _finishes = new();
    private readonly List<DropoutReport> _dropouts = new();
    /// <summary>The placed level whose rivals <see cref="_out"/> follows, and which of them were seen out of the race.</summary>
    private Level? _watched;
    private bool[] _out = [];
    private GameManager.GameState _lastState;
    /// <summary>A level ended in the last frame: the next frame, a quiet one on the result screen, collects ahead of the placing.</summary>
    private bool _collectAhead;
    private Level? _endedLevel;
    private long _frames;
    /// <summary>Game clock when the boss fight of the level in play began and ended; NaN while none has.</summary>
    private double _bossFrom = double.NaN, _bossTo = double.NaN;
    private ReplayRecorder? _recorder;
    private readonly Checkpoint _checkpoint = new();

    private GameSession(GameSceneBuilder.Built built, GameContent content, GameSessionOptions options)
    {
        Built = built;
        Content = content;
        Options = options;
        _errors.AddRange(content.problems);
        _errors.AddRange(content.warnings);
        _lastState = GameManager.gameState;
        if (options.Autoplay)
            Autopilot = new Autopilot { Skill = new AutopilotSkill(options.Skill, options.Seed ?? 0) };
        Flow.RunnerWatchdog.Incident += _errors.Add;
    }

    /// <summary>Plays the game when the session was started with autoplay.</summary>
    public Autopilot? Autopilot { get; }

    public Scene Scene => Built.scene;
    public GameSceneBuilder.Built Built { get; }
    /// <summary>The level files as last read: at start, then by each reload that was taken.</summary>
    public GameContent Content { get; private set; }
    public GameSessionOptions Options { get; }
    public IList<string> Errors => _errors;
    public IReadOnlyList<FinishReport> Finishes => _finishes;

    /// <summary>Null unless recording; its <see cref="ReplayRecorder.Problem"/> says when writing failed.</summary>
    public ReplayRecorder? Recorder => _recorder;
    public ReplayFile? Replay => Options.Replay;
    /// <summary>One line naming the first frame whose checkpoint differs from the recording's, once one has.</summary>
    public string? Divergence { get; private set; }
    /// <summary>A replay has played its last frame or diverged: the host stops.</summary>
    public bool ReplayEnded => Options.Replay is { } r && (_frames >= r.Frames.Count || Divergence != null);

    /// <summary>Builds the game scene. Plug-ins (<see cref="Plugins"/>) and preferences must be set up first.</summary>
    public static GameSession Start(GameSessionOptions options)
    {
        var content = GameContent.Load(options.ContentRoot, options.LevelsDir);
        // Without the other languages the game still reads in English; the problem is reported.
        content.problems.AddRange(Text.Texts.Load(options.ContentRoot));
        return Start(options, content);
    }

    public static GameSession Start(GameSessionOptions options, GameContent content)
    {
        if (content.levels.Count == 0)
            throw new GameStartException("no playable level: " + string.Join("; ", content.problems));
        int? seed = options.Seed;
        if (options.Replay is { } replay)
        {
            var h = replay.Header;
            if (h.version != GameInfo.Version)
                throw new GameStartException($"--replay: the recording was made by RushLane {h.version}; this is {GameInfo.Version}, and a recording plays back only on the version that made it.");
            if (h.content != content.Hash())
                throw new GameStartException($"--replay: the recording was made with other level files (content {h.content}, these are {content.Hash()}); give the folder it was played from with --levels-dir.");
            seed = h.seed;
            // The run's own progress and settings, in memory: a replay never touches the player's saved ones.
            Preferences.Open(null);
            foreach (var kv in h.preferences)
                Preferences.SetInt(kv.Key, kv.Value);
        }
        else if (options.RecordTo != null)
            seed ??= Environment.TickCount;
        if (seed is int s)
            Rng.Seed(s);
        ReplayRecorder? recorder = null;
        if (options.RecordTo is string path)
        {
            var header = new ReplayHeader
            {
                content = content.Hash(),
                seed = seed!.Value,
                host = options.RecordHost,
                recordedUtc = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
                options = options.OptionsText,
            };
            foreach (var kv in Preferences.Snapshot())
                header.preferences[kv.Key] = kv.Value;
            try
            {
                recorder = ReplayRecorder.Create(path, header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameStartException($"--record: cannot write '{path}': {e.Message}");
            }
        }
        GameSceneBuilder.ResetStatics();
        // The score labels' number texts are made now, not when the first points come in during a level.
        NumberText.Of(0);
        var scene = new Scene();
        var built = GameSceneBuilder.Build(scene, content);
        var store = options.DataFolder != null ? new Ghosts.GhostStore(options.DataFolder) : null;
        Ghosts.GhostKeeper.Create(scene, content, store, options.Ghosts, saveBests: options.KeepBests && options.Replay == null);
        var session = new GameSession(built, content, options) { _recorder = recorder };
        Analytics.Analytics.Initialize();
        Screens.UIManager.RegisterDebugOptions(Plugins.DebugConsole);
        return session;
    }

    /// <summary>One frame of the game; <paramref name="draw"/> runs at the drawing point.</summary>
    public void Frame(float delta, Action? draw = null)
    {
        if (Options.Replay is { } replay)
        {
            if (ReplayEnded)
                return;
            var f = replay.Frames[(int)_frames];
            delta = f.Delta;
            foreach (var e in f.Events ?? [])
                RunEvent(e);
            Input.Refeed(f.Input);
        }
        else
        {
            Autopilot?.BeforeFrame(Scene, delta);
            _recorder?.BeforeFrame(delta, Input.Fed);
        }
        Scene.Frame(delta, draw);
        _frames++;
        if (_collectAhead)
        {
            // The next level is placed by a click on this screen; a collection due in that frame would also
            // have to move the newly placed level. Emptying the young generation now leaves it the whole budget.
            _collectAhead = false;
            if (ReferenceEquals(SceneController.Instance?.currentLevel, _endedLevel))
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
        if (_recorder is { CheckpointDue: true })
        {
            _checkpoint.Fill();
            _recorder.AfterFrame(_checkpoint);
        }
        if (Options.Replay is { } played && played.Checkpoints.TryGetValue(_frames - 1, out var recorded) &&
            recorded.FirstDifference(Checkpoint.Take()) is string difference)
            Divergence = $"replay diverged at frame {_frames}: {difference}";
        if (Options.Trace != null && _frames % Options.TraceEvery == 0)
            WriteTrace(Options.Trace);
        var state = GameManager.gameState;
        if (state != _lastState && state == GameManager.GameState.BossFight)
            _bossFrom = Scene.Clock;
        else if (state != _lastState && _lastState == GameManager.GameState.BossFight)
            _bossTo = Scene.Clock;
        if (state != _lastState && state is GameManager.GameState.Win or GameManager.GameState.Lose)
        {
            var player = PlayerController.Instance;
            var at = player.Exists() ? player!.Object.Position : Vec3.Zero;
            bool won = state == GameManager.GameState.Win;
            _finishes.Add(new FinishReport
            {
                level = GameManager.level,
                levelFile = PlayingFile() ?? "",
                levelName = PlayingName(),
                result = won ? "win" : "lose",
                cause = won ? "win" : Analytics.Analytics.LoseResult(),
                position = [at.X, at.Y, at.Z],
                points = player?.GetPoints() ?? 0,
                gameSeconds = Scene.Clock,
                bossSeconds = double.IsNaN(_bossFrom) ? 0 : (double.IsNaN(_bossTo) ? Scene.Clock : _bossTo) - _bossFrom,
                multiplyier = player?.multiplyier ?? 1,
            });
            _bossFrom = _bossTo = double.NaN;
        }
        if (state != _lastState && state is GameManager.GameState.Win or GameManager.GameState.Lose)
        {
            _collectAhead = true;
            _endedLevel = SceneController.Instance?.currentLevel;
        }
        _lastState = state;
        WatchRivals(state);
    }

    /// <summary>The file of the level in play, or null before one is placed.</summary>
    public string? PlayingFile()
    {
        var flow = SceneController.Instance;
        return flow != null && flow.currentLevel.Exists() && flow.rand >= 0 && flow.rand < Content.levelFiles.Count ? Content.levelFiles[flow.rand] : null;
    }

    private static string PlayingName()
    {
        var flow = SceneController.Instance;
        return flow != null && flow.currentLevel.Exists() && flow.rand >= 0 && flow.rand < flow.levelTemplates.Count ? flow.levelTemplates[flow.rand].name : "";
    }

    /// <summary>Notes each rival that leaves the race (a death zone, the watchdog) during play, once, where it was.</summary>
    private void WatchRivals(GameManager.GameState state)
    {
        var level = SceneController.Instance?.currentLevel;
        if (!level.Exists())
            return;
        if (!ReferenceEquals(level, _watched))
        {
            _watched = level;
            _out = new bool[level!.enemies.Count];
        }
        if (state != GameManager.GameState.Game)
            return;
        var enemies = level!.enemies;
        for (int i = 0; i < enemies.Count && i < _out.Length; i++)
        {
            var e = enemies[i];
            if (_out[i] || e == null || e.Object == null || e.Object.ActiveSelf)
                continue;
            _out[i] = true;
            var p = e.Object.Position;
            _dropouts.Add(new DropoutReport { rival = i + 1, levelFile = PlayingFile() ?? "", levelName = PlayingName(), gameSeconds = Scene.Clock, position = [p.X, p.Y, p.Z] });
        }
    }

    /// <summary>Runs a debug console option for the host, so that a recording of the run repeats it.</summary>
    public void RunConsoleOption(int index)
    {
        _recorder?.Note(new ReplayEvent(ReplayEventKind.ConsoleOption, index));
        Options.RunConsoleOption?.Invoke(index);
    }

    private void RunEvent(ReplayEvent e)
    {
        if (e.Kind == ReplayEventKind.ConsoleOption)
            Options.RunConsoleOption?.Invoke(e.Argument);
    }

    /// <summary>The quit moment of every behaviour; a recording is closed after it.</summary>
    public void Quit()
    {
        try
        {
            Scene.Quit();
        }
        finally
        {
            _recorder?.Close();
        }
    }

    /// <summary>Ends a recording here without its end (a level reload changes the content under it).</summary>
    public void StopRecording()
    {
        _recorder?.Close();
        _recorder = null;
    }

    /// <summary>Frees the scene's native physics memory; the session is not run after this.</summary>
    public void Dispose()
    {
        _recorder?.Close();
        Scene.Dispose();
    }

    private static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children)
            n += CountTree(c);
        return n;
    }

    /// <summary>One line: frame, state, level, finishes, points, objects, memory, then every runner's position.</summary>
    private void WriteTrace(TextWriter w)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append(inv, $"frame={_frames} state={GameManager.gameState} level={GameManager.level} finishes={_finishes.Count} total={GameManager.points}");
        var placed = SceneController.Instance?.currentLevel;
        int all = Scene.CountObjects();
        int inLevel = placed.Exists() ? CountTree(placed!.Object) : 0;
        sb.Append(inv, $" objects={all} others={all - inLevel} heap={GC.GetTotalMemory(false)} rss={Environment.WorkingSet} gen2={GC.CollectionCount(2)}");
        var player = PlayerController.Instance;
        if (player.Exists())
            sb.Append(inv, $" player={player!.Object.Position.X:R},{player.Object.Position.Y:R},{player.Object.Position.Z:R}");
        var level = SceneController.Instance?.currentLevel;
        if (level.Exists())
        {
            int i = 0;
            foreach (var e in level!.enemies)
            {
                var p = e.Object.Position;
                sb.Append(inv, $" rival{i++}={p.X:R},{p.Y:R},{p.Z:R}");
            }
        }
        w.WriteLine(sb.ToString());
        w.Flush();
    }

    /// <summary>
    /// Reads the level files again and replays the current level from them. A broken file is refused with its
    /// problems and the level that was playing stays; nothing changes then.
    /// </summary>
    public IReadOnlyList<string> ReloadLevels()
    {
        var fresh = GameContent.Load(Options.ContentRoot, Options.LevelsDir);
        if (fresh.problems.Count > 0 || fresh.levels.Count == 0)
            return fresh.problems.Count > 0 ? [.. fresh.problems, .. fresh.warnings] : ["no level file to play"];
        var flow = SceneController.Instance;
        if (flow == null)
            return ["the game is not running"];
        // The recording ends here: what follows is played on other content.
        StopRecording();
        // The file being edited is replayed, wherever it now stands in the catalogue (a file added before it moves it).
        string? playing = PlayingFile();
        flow.levelTemplates.Clear();
        flow.levelTemplates.AddRange(fresh.levels);
        Ghosts.GhostKeeper.Instance?.UseCatalogue(fresh);
        int same = playing != null ? fresh.levelFiles.IndexOf(playing) : -1;
        if (same >= 0)
            flow.rand = same;
        else if (flow.rand >= fresh.levels.Count)
            flow.rand = 0;
        Content = fresh;
        Screens.UIManager.Instance?.ReloadCurrentLevel();
        return fresh.warnings;
    }

    public GameReport Report(long frames, double wallSeconds)
    {
        var player = PlayerController.Instance;
        var level = SceneController.Instance?.currentLevel;
        var p = player.Exists() ? player!.Object.Position : Vec3.Zero;
        var rivals = new List<RivalReport>();
        if (level.Exists())
        {
            foreach (var e in level!.enemies)
            {
                if (e == null || e.Object == null)
                    continue;
                var ep = e.Object.Position;
                rivals.Add(new RivalReport { position = [ep.X, ep.Y, ep.Z], points = e.points, active = e.Object.ActiveInHierarchy });
            }
        }
        return new GameReport
        {
            frames = frames,
            gameSeconds = Scene.Clock,
            wallSeconds = wallSeconds,
            state = GameManager.gameState.ToString(),
            level = GameManager.level,
            levelCount = GameManager.levelCount,
            totalPoints = GameManager.points,
            levelName = level.Exists() ? level!.Object.name : "",
            player = new PlayerReport
            {
                position = [p.X, p.Y, p.Z],
                points = player?.GetPoints() ?? 0,
                multiplyier = player?.multiplyier ?? 1,
                isDead = player?.isDead ?? false,
            },
            rivals = rivals,
            finishes = _finishes.ToList(),
            dropouts = _dropouts.ToList(),
            errors = _errors.ToList(),
        };
    }
}

/// <summary>The host's end-of-run report. Field names are stable: scripts and tests read them.</summary>
public sealed class GameReport
{
    public long frames { get; init; }
    public double gameSeconds { get; init; }
    public double wallSeconds { get; init; }
    public string state { get; init; } = "MainMenu";
    public int level { get; init; }
    public int levelCount { get; init; }
    public int totalPoints { get; init; }
    public string levelName { get; init; } = "";
    public PlayerReport player { get; init; } = new();
    public List<RivalReport> rivals { get; init; } = new();
    public List<FinishReport> finishes { get; init; } = new();
    /// <summary>Rivals that left the race, in order.</summary>
    public List<DropoutReport> dropouts { get; init; } = new();
    public List<string> errors { get; init; } = new();
}

public sealed class PlayerReport
{
    public float[] position { get; init; } = [0, 0, 0];
    public int points { get; init; }
    public int multiplyier { get; init; } = 1;
    public bool isDead { get; init; }
}

public sealed class RivalReport
{
    public float[] position { get; init; } = [0, 0, 0];
    public int points { get; init; }
    public bool active { get; init; }
}

public sealed class FinishReport
{
    /// <summary>The player's progress index (the stored Level), not the file: past the last file levels are drawn at random.</summary>
    public int level { get; init; }
    public string levelFile { get; init; } = "";
    public string levelName { get; init; } = "";
    public string result { get; init; } = "";
    /// <summary>"win", or how the player was lost as the analytics say it: "lose_pit" or "lose_track".</summary>
    public string cause { get; init; } = "";
    /// <summary>[x, y, z] of the player's runner when the level ended.</summary>
    public float[] position { get; init; } = [0, 0, 0];
    public int points { get; init; }
    public double gameSeconds { get; init; }
    /// <summary>How long the level's boss fight lasted, in game seconds; 0 for a level without one.</summary>
    public double bossSeconds { get; init; }
    /// <summary>The pedestal multiplier the boss fight gave the player (1 without one).</summary>
    public int multiplyier { get; init; } = 1;
}

public sealed class DropoutReport
{
    /// <summary>The rival's number, 1 for the level file's first.</summary>
    public int rival { get; init; }
    public string levelFile { get; init; } = "";
    public string levelName { get; init; } = "";
    public double gameSeconds { get; init; }
    public float[] position { get; init; } = [0, 0, 0];
}
