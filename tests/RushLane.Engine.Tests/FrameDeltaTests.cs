using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class FrameDeltaTests : SceneTest
{
    public static TheoryData<float, int> DeltaCases => new()
    {
        // delta, physics steps run in that frame
        { 0f, 0 },
        { 0.001f, 0 },
        { 1f / 60f, 0 },
        { 0.25f, 12 },
        { 10f, 16 },
        { 3600f, 16 },
        { -1f, 0 },
        { float.NaN, 0 },
        { float.PositiveInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(DeltaCases))]
    public void AnyDeltaReachesTheLoopWithinTheCap(float delta, int steps)
    {
        var log = new List<string>();
        Spawn(log);
        host.RunFrame(delta);
        Assert.Equal(steps, scene.LastFrameSteps);
        Assert.True(double.IsFinite(scene.Clock) && scene.Clock <= Scene.MaxFrameDelta + 1e-6);
        // A long hitch drops the time beyond the cap instead of owing it to later frames.
        host.RunFrame(1f / 60f);
        Assert.InRange(scene.LastFrameSteps, 0, 1);
    }
}
