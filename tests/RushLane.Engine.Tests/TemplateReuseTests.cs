/*
 * Tests when a destroyed clone of a template may serve as the next clone, and what state it must
 * then show. Template builds a Panel with a Tally and a Caption child holding a Label, and turns
 * recycling on with s_inputs as the value that stands for what the build reads. Each test clones,
 * destroys, runs a host frame and clones again, then compares references and contents. The static
 * s_word and s_inputs feed the build, so Dispose puts them back for the next test.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

/// <summary>A kind that can be set back: it counts its moments and pings by a delayed call.</summary>
public sealed class Tally : Behaviour
{
    public int created, firstFrames, pings;
    public string word = "";

    protected internal override bool CanRestore => true;

    /// <summary>
    /// Copies each field from the built component, which wipes what the last showing left behind. A
    /// field added to Tally must be copied here too, or a reused tree keeps its old value. The map
    /// goes unused because the fields are plain counts and a string.
    /// </summary>
    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (Tally)built;
        created = b.created;
        firstFrames = b.firstFrames;
        pings = b.pings;
        word = b.word;
    }

    public override void OnCreated() => created++;
    public override void OnFirstFrame() => firstFrames++;
    public void Ping() => pings++;
}

/// <summary>
/// Clones and destroys a template within a single OnFrame, which a test cannot do from outside a
/// running frame. The template must be set before the first frame.
/// </summary>
public sealed class Spawner : Behaviour
{
    public ObjectTemplate? template;
    public SceneObject? made;

    public override void OnFrame()
    {
        // Since made keeps its reference after Destroy, the clone is made once and the test can
        // still compare it later.
        if (made != null)
            return;
        made = template!.Clone();
        made.Destroy();
    }
}

public class TemplateReuseTests : SceneTest
{
    /// <summary>
    /// The build reads s_word when it runs, so a test that changes it must change s_inputs as well.
    /// </summary>
    private static string s_word = "one";
    private static int s_inputs;

    private static ObjectTemplate Template() => new ObjectTemplate("Panel", root =>
    {
        root.AddComponent(new Tally { word = s_word });
        var child = new SceneObject("Caption");
        child.AddComponent(new Label { text = s_word });
        child.SetParent(root);
    }).Recycling(static () => s_inputs);

    public override void Dispose()
    {
        s_word = "one";
        s_inputs = 0;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The flag tells whether the destroyed tree is expected to be kept as a spare and returned by
    /// the next Clone.
    /// </summary>
    public static TheoryData<string, bool> LiveChanges => new()
    {
        { "nothing", true },
        { "a child added", false },
        { "a component added", false },
        { "a child destroyed", false },
        { "a component destroyed", false },
        { "a child moved out", false },
        { "a kind that cannot be set back", false },
        { "hidden before its first frame", false },
        { "followed by the pose interpolation", true },
    };

    [Theory]
    [MemberData(nameof(LiveChanges))]
    public void OnlyATreeOfTheBuiltShapeServesTheNextClone(string change, bool reused)
    {
        var template = Template();
        SceneObject first;
        if (change == "hidden before its first frame")
        {
            // Shown and hidden late in a frame: its first frame is still due when the frame ends.
            var spawner = Spawn(new List<string>()).Object.AddComponent(new Spawner { template = template });
            host.RunFrame();
            first = spawner.made!;
        }
        else
        {
            first = template.Clone();
            host.RunFrame();
        }
        var caption = first.Find("Caption")!;
        switch (change)
        {
            case "a child added":
                scene.CreateObject("Extra", first);
                break;
            case "a component added":
                caption.AddComponent(new Image());
                break;
            case "a child destroyed":
                // The host frame lets the destruction of the child finish before the root itself
                // is destroyed.
                caption.Destroy();
                host.RunFrame();
                break;
            case "a component destroyed":
                caption.GetComponent<Label>()!.Destroy();
                break;
            case "a child moved out":
                caption.SetParent(null);
                break;
            case "a kind that cannot be set back":
                // Recorder does not override CanRestore, unlike Tally, so one such component is
                // enough to rule out the whole tree.
                first.AddComponent(new Recorder());
                break;
            case "followed by the pose interpolation":
                scene.Interpolation.Enabled = true;
                scene.Interpolation.Add(caption);
                break;
        }
        first.Destroy();
        host.RunFrame();
        // The spare is counted after a host frame, not straight after Destroy.
        Assert.Equal(reused ? 1 : 0, template.SpareCount);

        var second = template.Clone();
        host.RunFrame();
        Assert.Equal(reused, ReferenceEquals(first, second));
        var tally = second.GetComponent<Tally>()!;
        // Fresh or reused, the tally must read one creation and one first frame: counts from the
        // last showing may not add up to two.
        Assert.Equal((1, 1), (tally.created, tally.firstFrames));
        Assert.Equal(["Caption"], second.Children.Select(c => c.name));
        // Matters for the interpolation case, where the reused caption had been added to the
        // interpolation in its last showing.
        Assert.False(second.Find("Caption")!.Interpolated);
    }

    [Fact]
    public void AReusedOwnerDoesNotAnswerTheDelayedCallsOfItsLastShowing()
    {
        var template = Template();
        var first = template.Clone();
        host.RunFrame();
        // The call is due in 0.5 s, and its owner is destroyed before another frame runs.
        first.GetComponent<Tally>()!.Invoke(nameof(Tally.Ping), 0.5f);
        first.Destroy();
        host.RunFrame();
        var second = template.Clone();
        // Without this check a fresh tree would pass as well, since its pings start at zero.
        Assert.Same(first, second);
        for (int i = 0; i < 60; i++)
            host.RunFrame();
        Assert.Equal(0, second.GetComponent<Tally>()!.pings);
    }

    [Fact]
    public void AChangeOfWhatTheBuildReadsIsShownByTheNextReusedTree()
    {
        var template = Template();
        var first = template.Clone();
        // Clone and Destroy both happen between frames here, with a whole host frame after them,
        // so this tree is expected back, unlike the one the Spawner hides within a frame.
        first.Destroy();
        host.RunFrame();
        s_word = "two";
        s_inputs = 1;
        var second = template.Clone();
        Assert.Same(first, second);
        Assert.Equal("two", second.GetComponent<Tally>()!.word);
        Assert.Equal("two", second.Find("Caption")!.GetComponent<Label>()!.text);
    }
}
