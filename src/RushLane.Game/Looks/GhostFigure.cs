using RushLane.Engine;
using RushLane.Game.Content;

namespace RushLane.Game.Looks;

/// <summary>The figure of a level's best run: a pale, see-through runner, drawing only (no body, no collider).</summary>
public static class GhostFigure
{
    public static SceneObject Build(SceneObject parent)
    {
        var f = LevelBuilder.Child(parent, "Ghost");
        var tint = Palette.Ghost;
        f.AddComponent(new MeshRenderer { shape = PrimitiveShape.Capsule, size = new Vec3(0.5f, 1.2f, 0.34f), color = tint, offset = new Vec3(0, 0.75f, 0) });
        var head = LevelBuilder.Child(f, "Head", new Vec3(0, 1.55f, 0));
        head.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.36f, 0.36f, 0.36f), color = tint });
        // A small bead in front, so the way it faces reads.
        var front = LevelBuilder.Child(f, "Front", new Vec3(0, 1.55f, 0.2f));
        front.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.1f, 0.1f, 0.1f), color = tint });
        f.SetActive(false);
        return f;
    }
}
