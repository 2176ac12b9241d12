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

    /// <summary>The x with the most room over the stretch ahead, nearer stretches counting more; ties keep the current line.</summary>
    public float BestX(TrackLayout layout, float x, float z)
    {
        float reach = layout.MaxReach();
        float best = x, bestScore = float.NegativeInfinity;
        for (float cx = -reach; cx <= reach; cx += 0.1f)
        {
            float score = 0f;
            for (float dz = 0.4f; dz <= lookAhead; dz += 0.5f)
            {
                float margin = layout.Margin(cx, z + dz) - safety;
                // The runner can only move sideways half as fast as it runs: a line it cannot reach in time counts as lost.
                bool reachable = Math.Abs(cx - x) <= 0.5f * dz + 0.2f;
                float value = Math.Clamp(margin, -1f, 1.5f);
                if (!reachable && margin < 0f)
                    value = -1f;
                score += value / (1f + 0.3f * dz);
            }
            score -= 0.05f * Math.Abs(cx - x);
            if (score > bestScore)
            {
                bestScore = score;
                best = cx;
            }
        }
        return best;
    }
}
