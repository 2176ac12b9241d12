using RushLane.Engine;

namespace RushLane.Game.Flow;

public sealed partial class Level
{
    // A level with an arena is done when the player stands on its podium spot.
    private Vec3? ArenaFinishPosition() =>
        BossFight.Exists() && BossFight!.rewardPoints.Count > 0 && BossFight.rewardPoints[0].Exists()
            ? BossFight.rewardPoints[0].Position
            : null;
}
