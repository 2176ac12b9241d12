/*
 * Supplies the pooled bullets, the confetti and the hit spark of the boss fight. Build calls
 * BuildBossSingletons after the player is in the scene and before the camera; it adopts the pool,
 * whose two rows take the Bullet and Confetti methods as templates, and then the shot controller.
 * During play ShootController takes a bullet from the pool, flies it to its goal and plays the
 * spark there. ResetBossStatics runs as part of ResetStatics.
 */
using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Track;

namespace RushLane.Game.Content;

public static partial class GameSceneBuilder
{
    /// <summary>Bullets seen at once: the player's taps and four rivals' shots, each out for half a second.</summary>
    public const int PooledBullets = 24;

    /// <summary>The object pool with its "bullet" and "confetti" rows, and the shot controller.</summary>
    internal static void BuildBossSingletons(Scene scene)
    {
        var poolObject = new SceneObject("Pool");
        // The row name is the key: ShootController asks for "bullet" by this exact string, and a
        // shot for which it gets no object ends unseen, so change both together.
        poolObject.AddComponent(new Pool
        {
            itemsToPool =
            {
                new PoolItem { partName = "bullet", amountToPool = PooledBullets, shouldExpand = true, objectToPool = new ObjectTemplate("Bullet", Bullet) },
                new PoolItem { partName = "confetti", amountToPool = BossFight.ConfettiCount, shouldExpand = true, objectToPool = new ObjectTemplate("Confetti", Confetti) },
            },
        });
        scene.Adopt(poolObject);

        var shoot = new SceneObject("ShootController");
        // One spark serves every hit, moved to the bullet's goal and played there. It hangs under
        // the controller, so a bullet going back to the pool does not take it along.
        var spark = LevelBuilder.Child(shoot, "HitSpark");
        var sparks = spark.AddComponent(new ParticleSystem
        {
            color = Color.Hex("#FFF7AE"),
            endColor = Color.Hex("#F97316").WithAlpha(0f),
            burst = 12,
            lifetime = 0.3f,
            speed = 4f,
            spread = 2.5f,
            size = 0.12f,
            gravity = new Vec3(0, -4f, 0),
            seed = 5,
        });
        shoot.AddComponent(new ShootController { hitSpark = sparks });
        scene.Adopt(shoot);
    }

    internal static void ResetBossStatics()
    {
        Pool.ResetStatics();
        ShootController.ResetStatics();
    }

    /// <summary>A small glowing ball with a fading tail behind it (the bullet looks where it flies).</summary>
    private static void Bullet(SceneObject root)
    {
        root.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.24f, 0.24f, 0.24f), color = Color.Hex("#FFF176"), emissive = true });
        // Negative z is behind, because ShootController turns the bullet's forward to its goal
        // each frame before moving it.
        var tail = LevelBuilder.Child(root, "Tail", new Vec3(0, 0, -0.22f));
        tail.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.16f, 0.16f, 0.16f), color = Color.Hex("#FB923C").WithAlpha(0.8f), emissive = true });
        var tip = LevelBuilder.Child(root, "TailEnd", new Vec3(0, 0, -0.4f));
        tip.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, size = new Vec3(0.1f, 0.1f, 0.1f), color = Color.Hex("#F97316").WithAlpha(0.5f), emissive = true });
    }

    private static readonly Color[] ConfettiColors =
    [
        Color.Hex("#F43F5E"), Color.Hex("#FACC15"), Color.Hex("#22D3EE"), Color.Hex("#A3E635"), Color.Hex("#A855F7"), Color.Hex("#FB923C"),
    ];

    /// <summary>A burst of paper bits in six colours that rises, drifts and falls; it hands itself back when done.</summary>
    private static void Confetti(SceneObject root)
    {
        // A system has one start colour, hence one per entry: 6 times 12 gives 72 bits. The seeds
        // run 11, 28, 45 up to 96, so no two systems share one.
        for (int i = 0; i < ConfettiColors.Length; i++)
        {
            var part = LevelBuilder.Child(root, "Bits " + i);
            var c = ConfettiColors[i];
            part.AddComponent(new ParticleSystem
            {
                burst = 12,
                lifetime = 2.4f,
                speed = 9f,
                spread = 0.9f,
                size = 0.2f,
                gravity = new Vec3(0, -5f, 0),
                color = c,
                endColor = c.WithAlpha(0f),
                playOnActivate = true,
                seed = 11 + 17 * i,
            });
        }
        root.AddComponent<PoolEffect>();
    }
}
