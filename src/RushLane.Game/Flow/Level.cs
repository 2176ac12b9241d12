using RushLane.Engine;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;

namespace RushLane.Game.Flow;

/// <summary>On the root of every level: names its start point, arena, rivals and borders, and resets the player once placed.</summary>
public sealed partial class Level : Behaviour
{
    public SceneObject? startPoint;
    public Boss.BossFight? BossFight;
    public List<Runners.EnemyController> enemies = new();
    public SceneObject? leftBorder;
    public SceneObject? rightBorder;
    /// <summary>The finish line of a level without an arena (where progress is measured to).</summary>
    public SceneObject? finishLine;
    /// <summary>Where the track's pieces, gaps and bridges lie (read by the autopilot).</summary>
    public Content.TrackLayout? layout;

    /// <summary>
    /// Where progress is measured to: the arena's first reward point, or the finish line of a level without an arena.
    /// </summary>
    public Vec3? FinishPosition()
    {
        return ArenaFinishPosition() ?? (finishLine.Exists() ? finishLine!.Position : null);
    }

    public void CallAction()
    {
        SceneController.Instance?.InvokeLoadAction();
        if (CameraFollow.Instance.Exists())
            CameraFollow.Instance!.NormalCameraMode();
        RevivePlayer();
    }

    public void RevivePlayer()
    {
        if (startPoint.Exists() && PlayerController.Instance.Exists())
            PlayerController.Instance!.ResetToStartPosition(startPoint!.Position);
    }
}
