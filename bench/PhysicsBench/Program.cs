/*
 * Measures the time and allocated bytes of a physics step, first by calling the physics world's
 * step and event dispatch directly, then with the same load through Scene.Frame. The top-level
 * code builds the track, pads and runners, warms up, and takes the two measurements in turn. Each
 * step moves the runners first, so the physics step has motion to resolve. Counter components add
 * to one shared total as triggers and contacts start.
 */
using System.Diagnostics;
using System.Reflection;
using RushLane.Engine;

// Physics step cost with the game's load: 5 runners on 60 track boxes among 50 trigger volumes.
// Run in Release: dotnet run -c Release --project bench/PhysicsBench [-- steps]
int steps = 20000;
if (args.Length > 0 && (!int.TryParse(args[0], out steps) || steps <= 0))
{
    Console.Error.WriteLine($"The step count must be a positive whole number, not '{args[0]}'.");
    return 2;
}

using var scene = new Scene();
var world = scene.Physics;

// The engine's own step hooks (internal): timing them alone leaves the rest of the frame out.
var flags = BindingFlags.Instance | BindingFlags.NonPublic;
// Both methods are found by name, so renaming them breaks this at run time, not at build time.
// Bound delegates avoid the argument array and boxing of a reflective Invoke, which would show up
// in the byte count.
var step = typeof(PhysicsWorld).GetMethod("Step", flags)!.CreateDelegate<Action<float>>(world);
var dispatch = typeof(PhysicsWorld).GetMethod("DispatchEvents", flags)!.CreateDelegate<Action>(world);

const int TrackBoxes = 60;
const float PieceLength = 5f;
float trackEnd = TrackBoxes * PieceLength;
var track = scene.CreateObject("track");
for (int i = 0; i < TrackBoxes; i++)
{
    // Boxes are placed by their centre: piece 0 spans z 0 to 5 around 2.5, and a height of 1
    // around -0.5 puts the surface at y 0.
    var piece = new SceneObject($"piece {i}") { LocalPosition = new Vec3(0, -0.5f, i * PieceLength + PieceLength / 2) };
    piece.AddComponent(new BoxCollider { size = new Vec3(8, 1, PieceLength) });
    scene.Adopt(piece, track);
}

// Not reset between phases, so the printed total includes the warm-up and the frame loop.
int entries = 0;
for (int i = 0; i < 50; i++)
{
    // Five lanes from x -3 to 3. The last pad stands at z 277.5, before the point where runners
    // are sent back.
    var pad = new SceneObject($"pad {i}") { LocalPosition = new Vec3((i % 5 - 2) * 1.5f, 0.25f, 8 + i * 5.5f) };
    pad.AddComponent(new BoxCollider { size = new Vec3(1.2f, 0.5f, 1.2f), isTrigger = true });
    pad.AddComponent(new Counter(() => entries++));
    scene.Adopt(pad, track);
}

var runners = new PhysicsBody[5];
for (int i = 0; i < runners.Length; i++)
{
    var o = new SceneObject($"runner {i}", i == 0 ? "Player" : "Enemy") { LocalPosition = new Vec3((i - 2) * 1.1f, 0, 2) };
    runners[i] = o.AddComponent(new PhysicsBody { continuous = true, passThroughBodies = true, constraints = BodyConstraints.FreezeRotation });
    o.AddComponent(new CapsuleCollider { center = new Vec3(0, 1, 0), radius = 0.5f, height = 2f });
    o.AddComponent(new Counter(() => entries++));
    scene.Adopt(o);
}

long stepIndex = 0;
void MoveRunners()
{
    // Time comes from the step count, not a clock, so the weave does not depend on how fast the
    // machine runs.
    float t = stepIndex * Scene.PhysicsStep;
    for (int i = 0; i < runners.Length; i++)
    {
        var r = runners[i];
        var p = r.Position;
        // Forward at 5 m/s and a sideways weave, so runners cross pads and brush each other.
        float side = 0.04f * MathF.Sin(t * 1.7f + i);
        var next = p + new Vec3(side, 0, 5f * Scene.PhysicsStep);
        // With a track of 300, runners passing z 297 are put back at z 2 by setting Position,
        // because MovePosition would ask for a move along the whole track.
        if (next.Z > trackEnd - 3f)
            r.Position = new Vec3(next.X, 0, 2);
        else
            r.MovePosition(next);
    }
    stepIndex++;
}

void Run(int count)
{
    for (int i = 0; i < count; i++)
    {
        MoveRunners();
        step(Scene.PhysicsStep);
        dispatch();
    }
}

// Lets JIT compilation and growing buffers settle before anything is measured; the collection
// after it clears the garbage left behind.
Run(3000);
GC.Collect();
GC.WaitForPendingFinalizers();

long bytes0 = GC.GetAllocatedBytesForCurrentThread();
int gc0 = GC.CollectionCount(0);
var sw = Stopwatch.StartNew();
Run(steps);
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
int gcs = GC.CollectionCount(0) - gc0;

// The same load through the whole frame loop (one physics step a frame), for comparison.
long frameBytes0 = GC.GetAllocatedBytesForCurrentThread();
// From here the hook moves the runners inside Frame, in place of the call in Run.
var driver = scene.CreateObject("driver").AddComponent(new StepHook(MoveRunners));
scene.Frame(Scene.PhysicsStep);
// Read again after one unmeasured frame, so creating the driver and its first frame are left out.
frameBytes0 = GC.GetAllocatedBytesForCurrentThread();
var swFrame = Stopwatch.StartNew();
for (int i = 0; i < steps; i++)
    scene.Frame(Scene.PhysicsStep);
swFrame.Stop();
long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes0;

Console.WriteLine($"bodies {world.BodyCount}, colliders {world.ColliderCount}, steps {steps}, trigger/contact moments {entries}");
Console.WriteLine($"physics step: {sw.Elapsed.TotalMicroseconds / steps:F1} us, {(double)bytes / steps:F2} B/step, gen0 GCs {gcs}");
Console.WriteLine($"whole frame with one step: {swFrame.Elapsed.TotalMicroseconds / steps:F1} us, {(double)frameBytes / steps:F2} B/frame");
GC.KeepAlive(driver);
return 0;

sealed class Counter(Action hit) : Behaviour
{
    public override void OnTriggerEntered(Collider other) => hit();
    public override void OnContactStarted(Collider other) => hit();
}

sealed class StepHook(Action action) : Behaviour
{
    public override void OnPhysicsStep() => action();
}
