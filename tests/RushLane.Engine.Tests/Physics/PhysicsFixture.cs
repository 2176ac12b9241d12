using RushLane.Engine;

namespace RushLane.Engine.Tests.Physics;

/// <summary>Writes the trigger entries and contact starts its object hears, as "id:T:other" and "id:C:other".</summary>
public sealed class PhysicsProbe : Behaviour
{
    public List<string> log = new();
    public string id = "p";

    public override void OnTriggerEntered(Collider other) => log.Add($"{id}:T:{other.Object.name}");
    public override void OnContactStarted(Collider other) => log.Add($"{id}:C:{other.Object.name}");

    public int Count(string entry) => log.Count(e => e == $"{id}:{entry}");
}

/// <summary>Runs a delegate in each physics step.</summary>
public sealed class StepAction(Action action) : Behaviour
{
    public override void OnPhysicsStep() => action();
}

/// <summary>Scenes of runners, track boxes and trigger volumes, stepped one physics step per frame.</summary>
public abstract class PhysicsTest : SceneTest
{
    protected readonly List<string> log = new();

    protected void Steps(int count) => host.RunFrames(count, Scene.PhysicsStep);

    protected SceneObject Box(string name, Vec3 position, Vec3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { LocalPosition = position };
        o.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
        scene.Adopt(o, parent);
        return o;
    }

    /// <summary>A track slab whose top face is at y = 0, spanning <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    protected SceneObject Track(string name, float fromZ, float toZ, float width = 10f) =>
        Box(name, new Vec3(0, -0.5f, (fromZ + toZ) / 2f), new Vec3(width, 1f, toZ - fromZ));

    /// <summary>A runner as the game builds one: pivot at the feet, capsule of radius 0.5 and height 2 above it.</summary>
    protected PhysicsBody Runner(string name, Vec3 feet, bool passThrough = true, bool gravity = true, string tag = "Untagged")
    {
        var o = new SceneObject(name, tag) { LocalPosition = feet };
        var body = o.AddComponent(new PhysicsBody
        {
            useGravity = gravity,
            continuous = true,
            passThroughBodies = passThrough,
            constraints = BodyConstraints.FreezeRotation,
        });
        o.AddComponent(new CapsuleCollider { center = new Vec3(0, 1, 0), radius = 0.5f, height = 2f });
        o.AddComponent(new PhysicsProbe { log = log, id = name });
        scene.Adopt(o);
        return body;
    }

    protected PhysicsProbe Listen(SceneObject o) => o.AddComponent(new PhysicsProbe { log = log, id = o.name });

    protected void EveryStep(Action action) => scene.CreateObject("driver").AddComponent(new StepAction(action));

    protected int Count(string entry) => log.Count(e => e == entry);
}
