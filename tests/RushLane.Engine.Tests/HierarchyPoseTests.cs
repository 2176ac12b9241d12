/*
 * Checks what an object inherits from the objects above it: its world pose, and whether its
 * renderer is drawn. Both tests build a chain of three objects and read the result from the lowest
 * one without running a frame, so the answers must follow from the hierarchy as it stands at that
 * moment. The pose test compares the engine with matrices composed by hand; the visibility test
 * switches off one thing per case.
 */
using System.Numerics;
using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class HierarchyPoseTests : SceneTest
{
    /// <summary>
    /// Three levels, each turned, moved and evenly scaled: the deepest object's world pose, however it is
    /// asked for, is its local transforms composed from the root down.
    /// </summary>
    [Fact]
    public void ANestedObjectsWorldPoseComposesItsParentsTransforms()
    {
        var root = scene.CreateObject("Root");
        root.LocalPosition = new Vec3(4f, 1f, -2f);
        root.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        root.LocalScale = new Vec3(2f);
        var middle = scene.CreateObject("Middle");
        // The local pose is assigned after parenting, so there is no world pose worth keeping
        // here.
        middle.SetParent(root, keepWorldPose: false);
        middle.LocalPosition = new Vec3(0f, 3f, 1f);
        middle.LocalRotation = MathUtil.Euler(20f, 0f, 10f);
        middle.LocalScale = new Vec3(0.5f);
        var leaf = scene.CreateObject("Leaf");
        leaf.SetParent(middle, keepWorldPose: false);
        leaf.LocalPosition = new Vec3(1f, 0f, 2f);
        leaf.LocalRotation = MathUtil.Euler(0f, -45f, 0f);
        leaf.LocalScale = new Vec3(3f);

        // System.Numerics transforms row vectors, so the leftmost factor applies first: scale,
        // then rotation, then translation, and below the leaf before its parents.
        static Matrix4x4 Local(SceneObject o) =>
            Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
        var composed = Local(leaf) * Local(middle) * Local(root);
        var point = new Vec3(0.5f, -1f, 2f);

        AssertNear(composed.Translation, leaf.Position);
        AssertNear(Vector3.Transform(point, composed), leaf.TransformPoint(point));
        AssertNear(Vector3.Transform(point, composed), Vector3.Transform(point, leaf.WorldMatrix));
        // The scales multiply down the chain: 2 * 0.5 * 3 = 3. Even scales keep the composed
        // matrix free of shear, so this and the rotation below are well defined.
        AssertNear(new Vec3(3f), leaf.LossyScale);
        // Quaternion products apply the right factor first, so the root stands on the left here,
        // the reverse of the matrix order above.
        var turned = Quaternion.Normalize(root.LocalRotation * middle.LocalRotation * leaf.LocalRotation);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, leaf.Rotation)) > 0.99999f, $"{leaf.Rotation} against {turned}");

        // Moving the root carries the leaf along.
        root.Position += new Vec3(0f, 0f, 10f);
        // The root has no parent, so its world offset reaches the leaf unturned and unscaled.
        AssertNear(composed.Translation + new Vec3(0f, 0f, 10f), leaf.Position);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} against {expected}");

    public static TheoryData<string, bool> Visibility => new()
    {
        { "plain", true },
        { "disabled", false },
        { "inactive grandparent", false },
        { "group off two levels up", false },
        { "group on two levels up", true },
        { "group off on its own object", false },
        { "destroyed group off", true },
    };

    /// <summary>A renderer is drawn only while it, its objects up to the root and every group above it are on.</summary>
    [Theory]
    [MemberData(nameof(Visibility))]
    public void ARendererIsVisibleOnlyWhileNothingAboveSwitchesItOff(string situation, bool visible)
    {
        var top = scene.CreateObject("Figure");
        var arm = scene.CreateObject("Arm");
        arm.SetParent(top);
        var hand = scene.CreateObject("Hand");
        hand.SetParent(arm);
        var part = hand.AddComponent(new MeshRenderer());
        // "plain" has no case on purpose of the data: it leaves the chain untouched and expects a
        // visible part.
        switch (situation)
        {
            case "disabled":
                part.enabled = false;
                break;
            case "inactive grandparent":
                top.SetActive(false);
                break;
            case "group off two levels up":
                top.AddComponent(new RendererGroup()).enabled = false;
                break;
            case "group on two levels up":
                top.AddComponent(new RendererGroup());
                break;
            case "group off on its own object":
                hand.AddComponent(new RendererGroup()).enabled = false;
                break;
            case "destroyed group off":
                // The group is switched off before it is destroyed, so the part can only be
                // visible if a destroyed group stops counting, and that at once, with no frame run
                // in between.
                var gone = top.AddComponent(new RendererGroup());
                gone.enabled = false;
                gone.Destroy();
                break;
        }
        Assert.Equal(visible, part.Visible);
    }
}
