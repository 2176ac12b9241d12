using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Flow;

/// <summary>
/// Before every physics step: a runner whose position stopped being a finite number would spread NaN through
/// the camera and the physics, so the level is placed again instead, with a line in the log.
/// </summary>
public sealed class RunnerWatchdog : Behaviour
{
    public static event Action<string>? Incident;

    public override void OnPhysicsStep()
    {
        var player = PlayerController.Instance;
        string? bad = null;
        if (player.Exists() && !MathUtil.IsFinite(player!.Object.Position))
            bad = player.Object.name;
        var level = SceneController.Instance?.currentLevel;
        if (level.Exists())
        {
            foreach (var e in level!.enemies)
            {
                if (e.Exists() && e.Object.ActiveInHierarchy && !MathUtil.IsFinite(e.Object.Position))
                {
                    bad ??= e.Object.name;
                    e.Object.SetActive(false);
                }
            }
        }
        if (bad == null)
            return;
        var message = $"The position of '{bad}' is not a finite number; the level is placed again.";
        Log.Error(message);
        Incident?.Invoke(message);
        if (player.Exists() && !MathUtil.IsFinite(player!.Object.Position))
        {
            var start = level.Exists() && level!.startPoint.Exists() ? level.startPoint!.Position : Vec3.Zero;
            player.Object.SetPositionAndRotation(start, player.startRotation);
        }
        Screens.UIManager.Instance?.ReloadCurrentLevel();
    }

    internal static void ResetStatics() => Incident = null;
}
