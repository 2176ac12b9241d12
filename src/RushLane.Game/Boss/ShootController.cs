using RushLane.Engine;
using RushLane.Game.Track;

namespace RushLane.Game.Boss;

/// <summary>Flies the visible shots. Points, sound and haptics of a shot happen at once; the bullet follows later.</summary>
public sealed class ShootController : Behaviour
{
    /// <summary>A shot shows this long after it was fired.</summary>
    public const float ShowDelay = 0.3f;
    /// <summary>How long a bullet stays out before the pool takes it back.</summary>
    public const float BulletLife = 0.5f;

    public static ShootController? Instance { get; private set; }

    public float bulletSpeed = 15f;
    /// <summary>Sparks where a bullet reaches the boss; moved to each hit and fired there.</summary>
    public ParticleSystem? hitSpark;

    public override void OnCreated() => Instance = this;

    public void ShootBullet(Vec3 startPos, Vec3 finishPos) => StartRoutine(IEShootBullet(startPos, finishPos));

    public IEnumerator<Wait> IEShootBullet(Vec3 startPos, Vec3 finishPos)
    {
        yield return Wait.Seconds(ShowDelay);
        var pool = Pool.Instance;
        var bullet = pool.Exists() ? pool!.TakeFromPool("bullet", startPos) : null;
        if (bullet == null)
            yield break;
        pool!.ReturnToPool(bullet, BulletLife);
        while (bullet.Exists() && bullet.ActiveInHierarchy)
        {
            bullet.LookAt(finishPos);
            bullet.Position = MathUtil.MoveTowards(bullet.Position, finishPos, bulletSpeed * GameTime.FrameTime);
            if (MathUtil.Approximately(bullet.Position, finishPos))
            {
                if (hitSpark != null)
                {
                    hitSpark.Object.Position = finishPos;
                    hitSpark.Play();
                }
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}
