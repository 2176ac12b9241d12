/*
 * Exercises Pool, which keeps ready-made clones in a list and lends them out by name. Filled
 * builds a scene with one pool of inactive bullets, and Seconds steps that scene so that delayed
 * returns come due. The tests follow clones from being taken, through a delayed return or
 * destruction, to being lent again, and check when the list grows or shrinks.
 */
using RushLane.Engine;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class PoolTests
{
    private static readonly Vec3 PoolAt = new(0, -50, 0);

    private static (Scene scene, Pool pool) Filled(bool expand, int amount = 3)
    {
        // Pool keeps static state, so it is cleared before a new pool is built.
        Pool.ResetStatics();
        var scene = new Scene();
        var o = new SceneObject("Pool") { Position = PoolAt };
        var pool = o.AddComponent(new Pool
        {
            itemsToPool =
            {
                new PoolItem { partName = "bullet", amountToPool = amount, shouldExpand = expand, objectToPool = new ObjectTemplate("Bullet", r => r.AddComponent(new MeshRenderer())) },
            },
        });
        scene.Adopt(o);
        scene.Frame(0.02f);
        return (scene, pool);
    }

    private static void Seconds(Scene scene, float s)
    {
        // Rounding guards against a quotient just under a whole number, which the cast alone would
        // cut by a step; 0.12 s must be 6 frames.
        for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++)
            scene.Frame(0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFourthBulletIsMissingOrGrownAndAReturnedOneComesBack(bool expand)
    {
        var (scene, pool) = Filled(expand);
        Assert.Equal(3, pool.pooledObjects.Count);
        // Clones are named after partName, bullet, not after the template's Bullet, and start
        // inactive.
        Assert.All(pool.pooledObjects, b => Assert.Equal(("bullet", false), (b.name, b.ActiveSelf)));
        var taken = Enumerable.Range(0, 3).Select(_ => pool.TakeFromPool("bullet", new Vec3(1, 2, 3))).ToList();
        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, b => Assert.Equal(new Vec3(1, 2, 3), b!.Position));

        var fourth = pool.TakeFromPool("bullet", Vec3.Zero);
        if (expand)
        {
            Assert.NotNull(fourth);
            Assert.Equal(4, pool.pooledObjects.Count);
            Assert.Same(pool.Object, fourth!.Parent);
        }
        else
        {
            Assert.Null(fourth);
            Assert.Equal(3, pool.pooledObjects.Count);
        }

        // The return is due after 0.5 s: 20 frames (0.40 s) leave the bullet active and 6 more
        // (0.52 s) switch it off. It is then the one free clone, so the next take must hand it out
        // without growing the list, even with expand on.
        pool.ReturnToPool(taken[1]!, 0.5f);
        Seconds(scene, 0.4f);
        Assert.True(taken[1]!.ActiveSelf);
        Seconds(scene, 0.12f);
        Assert.False(taken[1]!.ActiveSelf);
        Assert.Same(taken[1], pool.TakeFromPool("bullet", Vec3.Zero));
        Assert.Equal(expand ? 4 : 3, pool.pooledObjects.Count);
    }

    /// <summary>
    /// While a clone is free, bull is enough to find bullet. Growing takes the full item name, so
    /// the second bull gets null and the last call adds a clone.
    /// </summary>
    [Fact]
    public void APartOfTheNameFindsAFreeCloneButNeverGrowsTheRow()
    {
        var (_, pool) = Filled(expand: true, amount: 1);
        var first = pool.TakeFromPool("bull", Vec3.Zero);
        Assert.Same(pool.pooledObjects[0], first);
        Assert.Null(pool.TakeFromPool("bull", Vec3.Zero));
        Assert.Single(pool.pooledObjects);
        Assert.NotNull(pool.TakeFromPool("bullet", Vec3.Zero));
    }

    [Fact]
    public void ASelfDestroyedCloneIsDroppedAndTheNextOneStillExamined()
    {
        var (scene, pool) = Filled(expand: false);
        var (gone, inUse, free) = (pool.pooledObjects[0], pool.pooledObjects[1], pool.pooledObjects[2]);
        gone.Destroy();
        inUse.SetActive(true);
        scene.Frame(0.02f);
        // The destroyed clone drops out, the active one is passed over as in use, and the third is
        // handed out.
        Assert.Same(free, pool.GetPooledObject("bullet"));
        Assert.Equal([inUse, free], pool.pooledObjects);
    }

    [Fact]
    public void AReturnedObjectIsParkedAtThePoolAndADestroyedOneIsLeftAlone()
    {
        var (scene, pool) = Filled(expand: false);
        var elsewhere = scene.CreateObject("Elsewhere");
        elsewhere.Position = new Vec3(5, 5, 5);
        var bullet = pool.TakeFromPool("bullet", new Vec3(7, 0, 0))!;
        bullet.SetParent(elsewhere);
        var doomed = pool.TakeFromPool("bullet", Vec3.Zero)!;
        pool.ReturnToPool(bullet, 0.5f);
        pool.ReturnToPool(doomed, 0.5f);
        // Destroyed while its return is still pending, so the pool must pass it by when the 0.5 s
        // run out.
        doomed.Destroy();
        Seconds(scene, 0.52f);
        Assert.False(bullet.ActiveSelf);
        Assert.Same(pool.Object, bullet.Parent);
        Assert.Equal(PoolAt, bullet.Position);
        Assert.False(doomed.Exists());
        Assert.Equal(2, pool.pooledObjects.Count(o => o.Exists()));
    }
}
