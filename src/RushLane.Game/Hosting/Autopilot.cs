using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Hosting;

/// <summary>
/// Plays like a player would: presses start, steers to keep the runner over the track using the placed
/// level's layout, and taps through the result screens. It only feeds input; the game does the rest.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Seconds a screen is shown before the autopilot taps its button.</summary>
    public float readDelay = 0.6f;
    public float lookAhead = 12f;
    /// <summary>How far from an edge the runner's centre should stay.</summary>
    public float safety = 0.55f;
    /// <summary>Seconds between taps at the boss.</summary>
    public float shotInterval = 0.15f;

    private object? _screen;
    private float _screenTime;
    private float _shotTimer;

    public float TargetX { get; private set; }

    public void BeforeFrame(Scene scene, float delta)
    {
        var ui = UIManager.Instance;
        var screen = ui?.prevScreen;
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenTime = 0f;
        }
        _screenTime += delta;
        Input.SteerOverride = Vec2.Zero;
        switch (screen)
        {
            case MainMenuScreen when GameManager.gameState == GameManager.GameState.MainMenu && _screenTime > readDelay:
                Tap(scene, "StartButton");
                break;
            case WinScreen when _screenTime > readDelay:
                Tap(scene, "MultiplyButton");
                break;
            case GameOverScreen when _screenTime > readDelay:
                Tap(scene, "RestartButton");
                break;
        }
        if (GameManager.gameState == GameManager.GameState.Game)
            Steer();
        else if (GameManager.gameState == GameManager.GameState.BossFight)
            TapAtTheBoss(delta);
    }

    /// <summary>A few taps a second while the runner can shoot; the boss fight's screens have no buttons to hit.</summary>
    private void TapAtTheBoss(float delta)
    {
        _shotTimer -= delta;
        if (PlayerController.Instance?.canShoot != true || _shotTimer > 0f)
            return;
        _shotTimer = shotInterval;
        Input.FeedTap(new Vec2(540, 1300));
    }

    private void Tap(Scene scene, string buttonName)
    {
        foreach (var b in scene.UI.Buttons)
        {
            if (b.Object.name != buttonName || !b.IsActiveAndEnabled)
                continue;
            var (min, size) = b.Object.GetComponent<UIRect>()!.Rect;
            Input.FeedTap(min + size / 2f);
            _screenTime = float.MinValue;
            return;
        }
    }

    private void Steer()
    {
        var player = PlayerController.Instance;
        var layout = SceneController.Instance?.currentLevel?.layout;
        if (!player.Exists() || layout == null || player!.isDead)
            return;
        var p = player.Object.Position;
        TargetX = BestX(layout, p.X, p.Z);
        float diff = TargetX - p.X;
        float steer = Math.Abs(diff) < 0.04f ? 0f : Math.Clamp(diff / 0.25f, -1f, 1f);
        Input.SteerOverride = new Vec2(steer, 0f);
    }

    // BestX's look-ahead rows: the stretch of track at each distance ahead, gathered once per call
    // (not once per candidate line), in buffers that are kept between frames.
    private float[] _rowDz = new float[32];
    private int[] _rowStart = new int[33];
    private bool[] _rowAny = new bool[32];
    private float[] _surfaceCentre = new float[64];
    private float[] _surfaceHalf = new float[64];
    private TrackLayout? _reachOf;
    private float _reach;

    private float[] _lines = new float[128];
    private float[] _scores = new float[128];
    private bool _answered;
    private float _askedX, _askedZ, _askedLookAhead, _askedSafety, _answer;

    /// <summary>The x with the most room over the stretch ahead, nearer stretches counting more; ties keep the current line.</summary>
    public float BestX(TrackLayout layout, float x, float z)
    {
        if (!ReferenceEquals(layout, _reachOf))
        {
            _reachOf = layout;
            _reach = layout.MaxReach();
            _answered = false;
        }
        // Frames between physics steps ask again from the same place: the answer is the same.
        if (_answered && x == _askedX && z == _askedZ && lookAhead == _askedLookAhead && safety == _askedSafety)
            return _answer;
        int rows = GatherRows(layout, z);
        int lines = GatherLines(_reach);
        Array.Clear(_scores, 0, lines);
        // Row by row over every candidate line; each line's score adds up its rows in the same order as before.
        for (int row = 0; row < rows; row++)
        {
            float dz = _rowDz[row];
            float weight = 1f + 0.3f * dz;
            float reachIn = 0.5f * dz + 0.2f;
            bool any = _rowAny[row];
            int first = _rowStart[row], end = _rowStart[row + 1];
            for (int k = 0; k < lines; k++)
            {
                float cx = _lines[k];
                // From the line to the nearest edge of the surface; past the end of the track the line does not matter.
                float margin = any ? -10f : 10f;
                for (int i = first; i < end; i++)
                    margin = Math.Max(margin, _surfaceHalf[i] - Math.Abs(cx - _surfaceCentre[i]));
                margin -= safety;
                // The runner can only move sideways half as fast as it runs: a line it cannot reach in time counts as lost.
                bool reachable = Math.Abs(cx - x) <= reachIn;
                float value = Math.Clamp(margin, -1f, 1.5f);
                if (!reachable && margin < 0f)
                    value = -1f;
                _scores[k] += value / weight;
            }
        }
        float best = x, bestScore = float.NegativeInfinity;
        for (int k = 0; k < lines; k++)
        {
            float score = _scores[k] - 0.05f * Math.Abs(_lines[k] - x);
            if (score > bestScore)
            {
                bestScore = score;
                best = _lines[k];
            }
        }
        (_answered, _askedX, _askedZ, _askedLookAhead, _askedSafety, _answer) = (true, x, z, lookAhead, safety, best);
        return best;
    }

    /// <summary>The candidate lines across the track, a tenth of a metre apart.</summary>
    private int GatherLines(float reach)
    {
        int n = 0;
        for (float cx = -reach; cx <= reach; cx += 0.1f)
        {
            if (n == _lines.Length)
            {
                Array.Resize(ref _lines, n * 2);
                Array.Resize(ref _scores, n * 2);
            }
            _lines[n++] = cx;
        }
        return n;
    }

    /// <summary>For each distance ahead, the walkable surfaces across the track there (pieces, and bridges over gaps).</summary>
    private int GatherRows(TrackLayout layout, float z)
    {
        var spans = layout.spans;
        int rows = 0, surfaces = 0;
        for (float dz = 0.4f; dz <= lookAhead; dz += 0.5f)
        {
            if (rows == _rowDz.Length)
            {
                Array.Resize(ref _rowDz, rows * 2);
                Array.Resize(ref _rowAny, rows * 2);
                Array.Resize(ref _rowStart, rows * 2 + 1);
            }
            float at = z + dz;
            _rowDz[rows] = dz;
            _rowStart[rows] = surfaces;
            bool any = false;
            for (int i = 0; i < spans.Count; i++)
            {
                var s = spans[i];
                if (at < s.z0 || at > s.z1)
                    continue;
                any = true;
                if (!s.gap)
                    AddSurface(ref surfaces, s.x, s.width / 2f);
                else if (s.bridges != null)
                {
                    for (int k = 0; k < s.bridges.Count; k++)
                        AddSurface(ref surfaces, s.x + s.bridges[k].x, s.bridges[k].width / 2f);
                }
            }
            _rowAny[rows] = any;
            rows++;
        }
        _rowStart[rows] = surfaces;
        return rows;
    }

    private void AddSurface(ref int count, float centre, float half)
    {
        if (count == _surfaceCentre.Length)
        {
            Array.Resize(ref _surfaceCentre, count * 2);
            Array.Resize(ref _surfaceHalf, count * 2);
        }
        _surfaceCentre[count] = centre;
        _surfaceHalf[count] = half;
        count++;
    }
}
