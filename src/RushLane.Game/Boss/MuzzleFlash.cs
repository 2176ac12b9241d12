using RushLane.Engine;

namespace RushLane.Game.Boss;

/// <summary>The short burst of sparks at a gun's muzzle when it fires.</summary>
public static class MuzzleFlash
{
    public const string PartName = "MuzzleFlash";

    public static void Fire(SceneObject muzzle)
    {
        if (!muzzle.Exists() || muzzle.Scene == null)
            return;
        var flash = muzzle.Find(PartName)?.GetComponent<ParticleSystem>() ?? Make(muzzle);
        flash.Play();
    }

    /// <summary>
    /// Builds the flash under a figure's muzzle with the figure, so that a runner's first shot of a level does
    /// not make it (a muzzle without one gets it at its first shot).
    /// </summary>
    public static void Attach(SceneObject muzzle)
    {
        Build(Content.LevelBuilder.Child(muzzle, PartName));
    }

    private static ParticleSystem Make(SceneObject muzzle) => Build(muzzle.Scene!.CreateObject(PartName, muzzle));

    private static ParticleSystem Build(SceneObject o)
    {
        // The sparks leave along the barrel: the system emits along its up axis, turned here onto the muzzle's forward.
        o.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        return o.AddComponent(new ParticleSystem
        {
            burst = 10,
            lifetime = 0.12f,
            speed = 3.5f,
            spread = 0.45f,
            size = 0.13f,
            gravity = Vec3.Zero,
            color = Color.Hex("#FFF59D"),
            endColor = Color.Hex("#FB923C").WithAlpha(0f),
            seed = 7,
        });
    }
}
