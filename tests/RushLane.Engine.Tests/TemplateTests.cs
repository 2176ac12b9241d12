using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class TemplateTests : SceneTest
{
    private static ObjectTemplate Template(List<string> log) => new("Pad", root =>
    {
        root.AddComponent(new Recorder { log = log, id = "pad" });
        var child = new SceneObject("Glow");
        child.LocalPosition = new Vec3(0, 1, 0);
        child.SetParent(root);
    }, position: new Vec3(1, 2, 3));

    public static TheoryData<string, Vec3, Vec3> PoseCases => new()
    {
        { "own", Vec3.Zero, new Vec3(1, 2, 3) },
        { "given", new Vec3(5, 0, 5), new Vec3(5, 0, 5) },
        // Under a parent at x = 10: the template's pose is kept as the local placement.
        { "keepLocal", Vec3.Zero, new Vec3(11, 2, 3) },
        // Under a parent without keepLocal: the template's pose is kept in world space.
        { "world", Vec3.Zero, new Vec3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void CloneIsAFreshTreeAtTheRightPose(string how, Vec3 given, Vec3 expected)
    {
        var log = new List<string>();
        var template = Template(log);
        var parent = scene.CreateObject("Parent");
        parent.Position = new Vec3(10, 0, 0);
        var clone = how switch
        {
            "own" => template.Clone(),
            "given" => template.Clone(given, Quat.Identity),
            "keepLocal" => template.Clone(parent, keepLocal: true),
            _ => template.Clone(parent, keepLocal: false),
        };
        Assert.Equal("Pad(Clone)", clone.name);
        Assert.True(MathUtil.Approximately(expected, clone.Position), $"{clone.Position}");
        // The moments of creation ran inside the clone call.
        Assert.Equal(["pad.created", "pad.activated"], log);
        var second = template.Clone();
        Assert.NotSame(clone.Find("Glow"), second.Find("Glow"));
    }

    [Theory]
    [InlineData("Torso/Head/Face", "Face")]
    [InlineData("Torso/Head", "Head")]
    [InlineData("Face", "Face")] // a bare name is searched at any depth
    [InlineData("Torso/Face", null)] // a path names each step
    [InlineData("Torso/Head/", null)]
    [InlineData("/Torso", null)]
    [InlineData("Torso//Head", null)]
    [InlineData("Torso/Hea", null)]
    public void FindFollowsAPathStepByStep(string path, string? expected)
    {
        var root = new SceneObject("Hips");
        var torso = new SceneObject("Torso");
        torso.SetParent(root);
        var head = new SceneObject("Head");
        head.SetParent(torso);
        new SceneObject("Face").SetParent(head);
        Assert.Equal(expected, root.Find(path)?.name);
    }
}
