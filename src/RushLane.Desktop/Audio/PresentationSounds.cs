using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Platform;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Desktop.Audio;

/// <summary>
/// Extra sounds for moments the game already shows: the player landing, a boss bursting, a result panel
/// opening. It only watches the scene after each frame and adds its own groups; the game's cues and what
/// its sound manager calls stay as they are.
/// </summary>
internal sealed class PresentationSounds(IAudioMiddleware audio)
{
    public const string Land = "Fx_Land";
    public const string BossBurst = "Fx_BossBurst";
    public const string Win = "Fx_Win";
    public const string Lose = "Fx_Lose";
    // A jump that ends with the runner this far from where it was a frame ago was a reset, not a landing.
    private const float TeleportDistance = 2f;

    /// <summary>What the watcher needs from one frame.</summary>
    internal readonly record struct Moment(bool Jumping, Vec3 PlayerPosition, HashSet<SceneObject> LiveBosses, UIScreen? Screen);

    private Moment? _last;
    private readonly List<BossController> _bosses = new();
    // Two sets taken in turn: this frame's live bosses and the last frame's, without allocating each frame.
    private HashSet<SceneObject> _alive = new(), _aliveBefore = new();
    private readonly List<(string Group, SceneObject At)> _due = new();

    /// <summary>Once per game frame, after the game's own update.</summary>
    public void Watch()
    {
        var scene = Scene.CurrentOrNull;
        var player = PlayerController.Instance;
        if (scene == null || !player.Exists())
        {
            _last = null;
            return;
        }
        _bosses.Clear();
        scene.FindAll(_bosses);
        (_alive, _aliveBefore) = (_aliveBefore, _alive);
        var alive = _alive;
        alive.Clear();
        foreach (var b in _bosses)
            if (b.alive && b.Object.ActiveInHierarchy)
                alive.Add(b.Object);
        var now = new Moment(player!.PlayerAnimator?.jumpInProgress != null, player.Object.Position, alive,
            UIManager.Instance?.prevScreen);
        if (_last is { } last && (UIManager.Instance?.soundEnabled ?? true))
        {
            _due.Clear();
            Changes(last, now, player.Object, _due);
            foreach (var (group, at) in _due)
                audio.PlayAt(group, at);
        }
        _last = now;
    }

    /// <summary>Adds the sounds due between two frames to <paramref name="due"/>; bosses that were alive and are no
    /// longer burst where they stand. A list filled in place, as this runs every frame.</summary>
    internal static void Changes(Moment last, Moment now, SceneObject player, List<(string Group, SceneObject At)> due)
    {
        if (last.Jumping && !now.Jumping && Vec3.Distance(last.PlayerPosition, now.PlayerPosition) < TeleportDistance)
            due.Add((Land, player));
        foreach (var boss in last.LiveBosses)
            if (!now.LiveBosses.Contains(boss) && boss.Exists())
                due.Add((BossBurst, boss));
        if (now.Screen.Exists() && now.Screen != last.Screen)
        {
            if (now.Screen is WinScreen)
                due.Add((Win, player));
            else if (now.Screen is GameOverScreen)
                due.Add((Lose, player));
        }
    }
}
