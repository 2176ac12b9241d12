namespace RushLane.Engine;

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>Base of the components the host draws. Registered with the scene while active.</summary>
public abstract class Renderer : Component
{
    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.render.Add(this);
        else
            scene.render.Remove(this);
    }

    internal override void Detach(Scene scene) => scene.render.Remove(this);

    /// <summary>Active, enabled, and not under a switched-off <see cref="RendererGroup"/>. The host draws only these.</summary>
    public bool Visible
    {
        get
        {
            if (!enabled || removed || Object == null)
                return false;
            // One walk for both the activity and the groups, with the group found by its exact type: the
            // host asks this of every renderer every frame.
            for (var o = Object; o != null; o = o.Parent)
            {
                if (!o.ActiveSelf)
                    return false;
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is RendererGroup g && !g.removed)
                    {
                        if (g != this && !g.enabled)
                            return false;
                        break;
                    }
                }
            }
            return true;
        }
    }
}

/// <summary>Draws nothing itself; switching it off hides every renderer of its object and below (a figure made of parts).</summary>
public sealed class RendererGroup : Renderer
{
}

/// <summary>A lit primitive shape: <see cref="size"/> is the extent along each axis before the object's scale.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Color color = Color.White;
    public Vec3 size = Vec3.One;
    public Vec3 offset;
    public Quat localRotation = Quat.Identity;
    /// <summary>Drawn unlit at full colour (glowing pads, markers).</summary>
    public bool emissive;
    /// <summary>0 to 1: a rim of sky light and a highlight from the key light (characters, coins).</summary>
    public float shine;
    /// <summary>
    /// Cross stripes on a plane, along its z: in each stretch of this length from its back end (0: none),
    /// <see cref="stripeColor"/> from <see cref="stripeFrom"/> to the stretch's end. One plane striped so
    /// draws far cheaper than a plane for each stripe. Drawn on opaque planes.
    /// </summary>
    public float stripeEvery;
    public float stripeFrom;
    public Color stripeColor = Color.White;
}

/// <summary>A flat coloured quad facing the camera (or lying flat), optionally showing a named image.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Color color = Color.White;
    public Vec2 size = Vec2.One;
    public Vec3 offset;
    public string? image;
    /// <summary>True: always faces the camera. False: lies in the object's xz plane.</summary>
    public bool billboard = true;
}

/// <summary>Text placed in the world, facing the camera.</summary>
public sealed class WorldLabel : Renderer
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float size = 0.5f;
    public Vec3 offset;
}

/// <summary>The key light and ambient the host lights the scene with, on the main camera's object; defaults without one.</summary>
public sealed class SceneLight : Component
{
    /// <summary>Unit vector toward the light, in world space.</summary>
    public Vec3 toLight = Vec3.Normalize(new Vec3(-0.4f, 0.85f, -0.35f));
    /// <summary>Linear colours.</summary>
    public Color color = new(0.80f, 0.77f, 0.70f);
    public Color skyAmbient = new(0.34f, 0.40f, 0.50f);
    public Color groundAmbient = new(0.20f, 0.18f, 0.16f);
}

/// <summary>
/// Kicks to the drawn view only, on the main camera's object: a shake (world units) and a widening of the
/// field of view (degrees). The camera's own pose and field of view stay as they are.
/// </summary>
public sealed class ViewEffects : Component
{
    public float shake;
    public float widen;
}

/// <summary>The camera the host draws from. The first active one marked main wins.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float near = 0.1f;
    public float far = 500f;
    public Color background = Color.Hex("#87CEEB");
    public bool isMain = true;

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.render.AddCamera(this);
        else
            scene.render.RemoveCamera(this);
    }

    internal override void Detach(Scene scene) => scene.render.RemoveCamera(this);
}
