using Jitter2.LinearMath;

namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);
    internal static Vec3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static Quat ToV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Whether an object's pose may go into the solver. A pose that is not a finite number would make the
    /// physics library throw deep inside a step, so it is refused (the body stays where it was) with a line in the log.
    /// </summary>
    internal static bool PoseAccepted(SceneObject obj)
    {
        if (MathUtil.IsFinite(obj.Position) && MathUtil.IsFinite(obj.Rotation))
            return true;
        Refused(obj, "pose");
        return false;
    }

    internal static bool Accepted(SceneObject obj, Vec3 v, string what)
    {
        if (MathUtil.IsFinite(v))
            return true;
        Refused(obj, what);
        return false;
    }

    private static void Refused(SceneObject obj, string what) =>
        Log.Error($"'{obj.name}': a {what} that is not a finite number was refused by the physics; the body keeps its last one.");
}
