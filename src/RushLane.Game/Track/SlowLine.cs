using RushLane.Engine;

namespace RushLane.Game.Track;

/// <summary>Sweeps its platform between the two end points for as long as the level exists, menu included.</summary>
public sealed class SlowLine : Behaviour
{
    /// <summary>Within this distance (m) of an end point the platform turns.</summary>
    public const float TurnDistance = 0.1f;

    public float speed = 5f;
    public SceneObject? leftPop;
    public SceneObject? rightPop;
    public SceneObject? movingPlatform;

    public override void OnFirstFrame() => StartRoutine(IEMove());

    private IEnumerator<Wait> IEMove()
    {
        if (!movingPlatform.Exists() || !leftPop.Exists() || !rightPop.Exists())
            yield break;
        while (true)
        {
            bool moved = false;
            while (Vec3.Distance(movingPlatform!.Position, leftPop!.Position) > TurnDistance)
            {
                Step(leftPop.Position);
                moved = true;
                yield return Wait.EndOfFrame;
            }
            while (Vec3.Distance(movingPlatform.Position, rightPop!.Position) > TurnDistance)
            {
                Step(rightPop.Position);
                moved = true;
                yield return Wait.EndOfFrame;
            }
            // End points this close leave the platform near both: wait for the next frame rather than spin.
            if (!moved)
                yield return Wait.EndOfFrame;
        }
    }

    private void Step(Vec3 target) =>
        movingPlatform!.Position = MathUtil.MoveTowards(movingPlatform.Position, target, speed * GameTime.FrameTime);
}
