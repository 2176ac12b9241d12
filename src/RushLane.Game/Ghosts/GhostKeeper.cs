using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Runners;

namespace RushLane.Game.Ghosts;

/// <summary>
/// Keeps the player's best run of each level and shows it: while a level is played it samples the runner's
/// pose; when the player banks more points than the level's best (or as many, sooner) the run becomes the new
/// best, written by a worker after the frame that places the next level. A translucent figure runs the best
/// run's poses beside the player. It has no body and no collider, so it takes no part in physics or triggers.
/// </summary>
public sealed class GhostKeeper : Behaviour
{
    public static GhostKeeper? Instance { get; private set; }

    /// <summary>Null keeps no bests (no data folder).</summary>
    public GhostStore? store;
    /// <summary>The level files' names and hashes, in catalogue order.</summary>
    public IReadOnlyList<string> levelFiles = [];
    public IReadOnlyList<string> levelHashes = [];
    /// <summary>The ghost is drawn (the player's option).</summary>
    public bool show = true;
    /// <summary>New bests are written (not in a replay, which must leave the player's files alone).</summary>
    public bool saveBests = true;
    public SceneObject? figure;

    private readonly Dictionary<int, GhostTrack?> _bests = new();
    private Task<GhostTrack?>? _loading;
    private int _loadingFor = -1;
    private int _placed = -1;
    private float[] _samples = [];
    private int _count;
    private bool _sampleDue;
    private float _lastT;
    private Vec3 _lastPose;
    private float _lastHeading;
    private double _runStart = double.NaN;
    private float _finishSeconds = float.NaN;
    private (string file, GhostTrack track)? _pendingSave;
    private long _bankedFrame = -1;
    private long _frame;
    private Task _saving = Task.CompletedTask;

    // Its own method: a lambda's captures inside OnFrame would cost an allocation every frame.
    private void StartSaving(string file, GhostTrack track)
    {
        var s = store!;
        var previous = _saving;
        _saving = Task.Run(() =>
        {
            previous.Wait();
            s.Save(file, track);
        });
    }

    /// <summary>The best of the level being played, once it has been read.</summary>
    public GhostTrack? Best => _placed >= 0 && _bests.TryGetValue(_placed, out var b) ? b : null;

    /// <summary>The ghost's figure is shown at a pose this frame.</summary>
    public bool Running => figure.Exists() && figure!.ActiveSelf;

    public static GhostKeeper Create(Scene scene, GameContent content, GhostStore? store, bool show, bool saveBests)
    {
        var o = new SceneObject("Ghosts");
        var figure = GhostFigure.Build(o);
        var keeper = o.AddComponent(new GhostKeeper
        {
            store = store,
            levelFiles = content.levelFiles,
            levelHashes = content.levelHashes,
            show = show,
            saveBests = saveBests,
            figure = figure,
        });
        scene.Adopt(o);
        return keeper;
    }

    /// <summary>The catalogue was read again (a level designer's reload): bests are looked up afresh.</summary>
    public void UseCatalogue(GameContent content)
    {
        levelFiles = content.levelFiles;
        levelHashes = content.levelHashes;
        _bests.Clear();
        _loading = null;
    }

    public override void OnCreated()
    {
        Instance = this;
        _samples = new float[GhostTrack.MaxSamples * 4];
        SceneController.loaded += OnLevelPlaced;
        StartRoutine(SampleEachFrame());
    }

    /// <summary>Samples at the end of the frame, once every behaviour has moved the runner (the pose that was drawn).</summary>
    private IEnumerator<Wait> SampleEachFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (_sampleDue && PlayerController.Instance.Exists())
                Sample((float)(Scene!.Clock - _runStart), PlayerController.Instance!.Object);
            _sampleDue = false;
        }
    }

    public override void OnDestroyed()
    {
        SceneController.loaded -= OnLevelPlaced;
        if (Instance == this)
            Instance = null;
    }

    private void OnLevelPlaced()
    {
        _placed = SceneController.Instance?.rand ?? -1;
        _count = 0;
        _runStart = double.NaN;
        _finishSeconds = float.NaN;
        if (store == null || _placed < 0 || _placed >= levelFiles.Count || _bests.ContainsKey(_placed))
            return;
        // Read on a worker: this frame places the level and has enough to do.
        int placed = _placed;
        _loadingFor = placed;
        _loading = Task.Run(() => Read(placed));
    }

    /// <summary>A level's kept best, if it was made on the level as it is now.</summary>
    private GhostTrack? Read(int level)
    {
        var s = store;
        if (s == null || level < 0 || level >= levelFiles.Count)
            return null;
        return s.Load(levelFiles[level]) is { } t && t.level == levelHashes[level] ? t : null;
    }

    /// <summary>The best of the level being played, read here should the worker not have finished (a busy machine).</summary>
    private GhostTrack? KnownBest()
    {
        if (_loading != null && _loadingFor == _placed)
        {
            var loaded = _loading.IsCompletedSuccessfully ? _loading.Result : Read(_placed);
            _bests.TryAdd(_placed, loaded);
            _loading = null;
        }
        return Best;
    }

    public override void OnFrame()
    {
        _frame++;
        if (_loading is { IsCompleted: true } loading)
        {
            _bests.TryAdd(_loadingFor, loading.IsCompletedSuccessfully ? loading.Result : null);
            _loading = null;
        }
        if (_pendingSave is { } save && _frame > _bankedFrame + 1)
        {
            _pendingSave = null;
            StartSaving(save.file, save.track);
        }

        var state = GameManager.gameState;
        var player = PlayerController.Instance;
        bool playing = state is GameManager.GameState.Game or GameManager.GameState.BossFight;
        if (playing && player.Exists() && _placed >= 0)
        {
            if (double.IsNaN(_runStart))
                _runStart = Scene!.Clock;
            float t = (float)(Scene!.Clock - _runStart);
            _sampleDue = true;
            Place(t);
            return;
        }
        if (state == GameManager.GameState.Win && float.IsNaN(_finishSeconds) && !double.IsNaN(_runStart))
            _finishSeconds = (float)(Scene!.Clock - _runStart);
        Hide();
    }

    /// <summary>Keeps the pose at each tenth of a second, between this frame's pose and the last one's, so the track does not depend on the frame rate.</summary>
    private void Sample(float t, SceneObject runner)
    {
        var p = runner.Position;
        var forward = Vec3.Transform(MathUtil.Forward, runner.Rotation);
        float heading = MathF.Atan2(forward.X, forward.Z);
        while (_count < GhostTrack.MaxSamples && _count * GhostTrack.SampleEvery <= t + 1e-4f)
        {
            float at = _count * GhostTrack.SampleEvery;
            float u = _count == 0 || t <= _lastT ? 1f : Math.Clamp((at - _lastT) / (t - _lastT), 0f, 1f);
            var q = Vec3.Lerp(_lastPose, p, u);
            int k = _count * 4;
            _samples[k] = q.X;
            _samples[k + 1] = q.Y;
            _samples[k + 2] = q.Z;
            _samples[k + 3] = u < 0.5f ? _lastHeading : heading;
            _count++;
        }
        _lastT = t;
        _lastPose = p;
        _lastHeading = heading;
    }

    private void Place(float t)
    {
        if (!show || !figure.Exists() || Best is not { } best || !best.PoseAt(t, out var at, out float heading))
        {
            Hide();
            return;
        }
        figure!.Position = at;
        figure.Rotation = Quat.CreateFromAxisAngle(MathUtil.Up, heading);
        if (!figure.ActiveSelf)
            figure.SetActive(true);
    }

    private void Hide()
    {
        if (figure.Exists() && figure!.ActiveSelf)
            figure.SetActive(false);
    }

    /// <summary>The win screen's line about the level's best before this run.</summary>
    public string BestLine()
    {
        if (KnownBest() is not { } b)
            return store == null ? "" : Text.Texts.Get("ghost.first");
        return Text.Texts.Format("ghost.best", b.points).Replace("{1}", b.seconds.ToString("0.0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The player banked <paramref name="points"/> for the level just won: a new best is kept.</summary>
    public void Banked(int points)
    {
        if (store == null || !saveBests || _placed < 0 || _placed >= levelFiles.Count || float.IsNaN(_finishSeconds) || _count == 0)
            return;
        var best = KnownBest();
        if (best != null && !best.IsBeatenBy(points, _finishSeconds))
            return;
        int n = Math.Min(_count, (int)(_finishSeconds / GhostTrack.SampleEvery) + 2);
        var track = new GhostTrack
        {
            points = points,
            seconds = _finishSeconds,
            level = levelHashes[_placed],
            poses = _samples.AsSpan(0, n * 4).ToArray(),
        };
        _bests[_placed] = track;
        _pendingSave = (levelFiles[_placed], track);
        _bankedFrame = _frame;
    }

    /// <summary>Waits for bests still being written (quit, tests).</summary>
    public void FinishSaving()
    {
        if (_pendingSave is { } save)
        {
            _pendingSave = null;
            store?.Save(save.file, save.track);
        }
        _saving.Wait();
    }

    public override void OnApplicationQuit() => FinishSaving();

    internal static void ResetStatics() => Instance = null;
}
