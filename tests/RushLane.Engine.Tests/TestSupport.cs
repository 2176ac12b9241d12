/*
 * Shared base for the engine tests: a scene with a headless host, and a component that logs its
 * callbacks. SceneTest builds both anew for each test case, as xUnit creates a new instance per
 * case, and disposes the scene afterwards. Test parallelism is off for the whole assembly, which
 * keeps tests that touch static state from overlapping.
 */
using RushLane.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RushLane.Engine.Tests;

/// <summary>Writes every moment it receives, with its place in the frame, into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> log = new();
    public string id = "r";

    /// <summary>
    /// Entries read as id, dot, moment: id "pad" gives "pad.created".
    /// </summary>
    private void Add(string what) => log.Add($"{id}.{what}");

    public override void OnCreated() => Add("created");
    public override void OnActivated() => Add("activated");
    public override void OnFirstFrame() => Add("first");
    public override void OnPhysicsStep() => Add("step");
    public override void OnFrame() => Add("frame");
    public override void OnDeactivated() => Add("deactivated");
    public override void OnDestroyed() => Add("destroyed");
    public override void OnApplicationQuit() => Add("quit");
}

/// <summary>A fresh scene and in-memory preferences for each test.</summary>
public abstract class SceneTest : IDisposable
{
    protected readonly Scene scene;
    protected readonly HeadlessHost host;

    protected SceneTest()
    {
        Preferences.Open(null);
        scene = new Scene();
        host = new HeadlessHost(scene);
    }

    public virtual void Dispose()
    {
        scene.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The log and id are set before AddComponent, and the active flag before Adopt, so no callback
    /// reaches the default list or sees the wrong state.
    /// </summary>
    protected Recorder Spawn(List<string> log, string id = "r", bool active = true)
    {
        var o = new SceneObject(id);
        o.SetActive(active);
        var r = o.AddComponent(new Recorder { log = log, id = id });
        scene.Adopt(o);
        return r;
    }
}
