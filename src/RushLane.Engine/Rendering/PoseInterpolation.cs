using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace RushLane.Engine;

/// <summary>
/// Drawing between physics poses. Objects move in 0.02 s steps while frames come at 60 Hz or faster, so
/// a frame drawn from the last step's poses judders. Each step records the world pose of every object that
/// moves in steps (bodies, the camera, anything moved by code during a step) at its start and end; the host
/// draws such an object, and everything under it, at the pose <see cref="Alpha"/> of the way between the two.
/// Only the drawing reads this: no game state changes, and a headless run gives the same results without it.
/// </summary>
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Drawing asks the scene's interpolation for poses, whatever it keeps per object.")]
public sealed class PoseInterpolation
{
    /// <summary>A move longer than this within one step is a jump (a reset, a respawn): it is drawn at once.</summary>
    public const float JumpDistance = 2f;

    /// <summary>An object that has not moved for this many steps is no longer followed (unless given to <see cref="Add"/>).</summary>
    public const int StillStepsKept = 50;

    private readonly Scene _scene;
    private readonly List<SceneObject> _objects = new(32);
    // Poses of objects no longer followed, for the next one: a pickup starting to fly allocates nothing.
    private readonly Stack<StepPoses> _spare = new(32);
    private long _preparedFrame = -1;

    internal PoseInterpolation(Scene scene) => _scene = scene;

    /// <summary>Off: nothing is recorded and everything is drawn at its current pose.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How far the game clock is past the last physics step, in steps (0 to 1).</summary>
    public float Alpha => Math.Clamp((float)((_scene.Clock - _scene.PhysicsClock) / Scene.PhysicsStep), 0f, 1f);

    /// <summary>Objects drawn interpolated.</summary>
    public int Count => _objects.Count;

    /// <summary>Draws <paramref name="o"/> (and what is under it) between its physics poses from now on, even while it rests.</summary>
    public void Add(SceneObject o)
    {
        (o.stepPoses ??= Take()).keep = true;
        Follow(o);
    }

    private void Follow(SceneObject o)
    {
        if (o.interpolationSlot >= 0 || o.removed)
            return;
        var s = o.stepPoses ??= Take();
        s.stillSteps = 0;
        o.interpolationSlot = _objects.Count;
        s.poseValid = false;
        _objects.Add(o);
    }

    // Called from the pose setters: a move during a physics step opts the object in.
    internal void Moved(SceneObject o)
    {
        if (Enabled && o.interpolationSlot < 0 && _scene.InPhysicsStep && !o.removed)
            Follow(o);
    }

    internal void BeginStep()
    {
        if (!Enabled)
            return;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.removed)
            {
                RemoveAt(i);
                continue;
            }
            var s = o.stepPoses!;
            s.startPosition = o.Position;
            s.startRotation = o.Rotation;
            s.startValid = true;
        }
    }

    internal void EndStep()
    {
        if (!Enabled)
            return;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            var p = o.Position;
            var r = o.Rotation;
            var s = o.stepPoses!;
            s.endPosition = p;
            s.endRotation = r;
            if (!s.startValid)
            {
                // Joined during this step: nothing to draw from yet.
                s.startPosition = p;
                s.startRotation = r;
            }
            s.startValid = false;
            s.poseValid = true;
            // Objects moved once in a step (placed, parked) leave after a while; a later move in a step brings them back.
            s.stillSteps = p == s.startPosition && r == s.startRotation ? s.stillSteps + 1 : 0;
            if (s.stillSteps > StillStepsKept && !s.keep)
                RemoveAt(i);
        }
    }

    private void RemoveAt(int i)
    {
        var gone = _objects[i];
        int last = _objects.Count - 1;
        if (i != last)
        {
            _objects[i] = _objects[last];
            _objects[i].interpolationSlot = i;
        }
        _objects.RemoveAt(last);
        gone.interpolationSlot = -1;
        var s = gone.stepPoses!;
        gone.stepPoses = null;
        s.Clear();
        _spare.Push(s);
    }

    /// <summary>Lets go of removed objects now rather than at the next step, so that their trees can serve again.</summary>
    internal void DropRemoved()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (_objects[i].removed)
                RemoveAt(i);
        }
    }

    private StepPoses Take() => _spare.Count > 0 ? _spare.Pop() : new StepPoses();

    /// <summary>Works out this frame's draw offsets; the host calls it once before drawing (later calls in the frame do nothing).</summary>
    public void Prepare()
    {
        if (_preparedFrame == _scene.FrameCount)
            return;
        _preparedFrame = _scene.FrameCount;
        float alpha = Alpha;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.removed)
            {
                RemoveAt(i);
                continue;
            }
            var s = o.stepPoses!;
            s.hasDrawOffset = false;
            if (!Enabled || !s.poseValid)
                continue;
            var from = s.startPosition;
            var to = s.endPosition;
            var current = o.Position;
            // A jump within the step, or one made by code since (a reset): shown at once, not slid over.
            if (Vector3.DistanceSquared(from, to) > JumpDistance * JumpDistance || Vector3.DistanceSquared(current, to) > JumpDistance * JumpDistance)
                continue;
            // The step's motion is drawn alpha of the way through; a small move by code since the step
            // (a push in the frame update) shows at once on top of it.
            var back = Vector3.Lerp(from, to, alpha) - to;
            var turn = Quaternion.Normalize(Quaternion.Slerp(s.startRotation, s.endRotation, alpha) * Quaternion.Inverse(s.endRotation));
            if (back == Vector3.Zero && turn == Quaternion.Identity)
                continue;
            s.drawTurn = turn;
            s.drawOffset = Matrix4x4.CreateTranslation(-current) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(current + back);
            s.hasDrawOffset = true;
        }
    }

    /// <summary>The nearest object at or above <paramref name="o"/> that is drawn away from its current pose this frame.</summary>
    private static SceneObject? OffsetOwner(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.interpolationSlot >= 0)
                return p.stepPoses!.hasDrawOffset ? p : null;
        }
        return null;
    }

    /// <summary>The world matrix to draw <paramref name="o"/> with this frame.</summary>
    public Matrix4x4 DrawnMatrix(SceneObject o)
    {
        var world = o.WorldMatrix;
        var owner = OffsetOwner(o);
        return owner == null ? world : world * owner.stepPoses!.drawOffset;
    }

    /// <summary>Where a point given in <paramref name="o"/>'s space is drawn this frame.</summary>
    public Vec3 DrawnPoint(SceneObject o, Vec3 local)
    {
        var world = o.TransformPoint(local);
        var owner = OffsetOwner(o);
        return owner == null ? world : Vector3.Transform(world, owner.stepPoses!.drawOffset);
    }

    /// <summary>Where <paramref name="o"/>'s origin is drawn this frame.</summary>
    public Vec3 DrawnPosition(SceneObject o)
    {
        var owner = OffsetOwner(o);
        return owner == null ? o.Position : Vector3.Transform(o.Position, owner.stepPoses!.drawOffset);
    }

    /// <summary>The rotation <paramref name="o"/> is drawn with this frame.</summary>
    public Quat DrawnRotation(SceneObject o)
    {
        var owner = OffsetOwner(o);
        return owner == null ? o.Rotation : Quaternion.Normalize(owner.stepPoses!.drawTurn * o.Rotation);
    }
}
