/*
 * Checks the physics world through the scene: resting, falling, locks, contacts, triggers, moves
 * made by code, raycasts and the life of bodies. A test builds tracks, boxes and runners with the
 * helpers of its base class, may hang a delegate into each physics step with EveryStep, advances
 * time with Steps, and then reads positions or counts entries in the shared log. Log entries read
 * "listener:T:other" for trigger entries and "listener:C:other" for contact starts. One step is
 * 0.02 s, so fifty steps make a second.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests.Physics;

public class PhysicsTests : PhysicsTest
{
    [Fact]
    public void LockedCapsuleRestingOnABoxKeepsItsHeightForTenSeconds()
    {
        Track("track", -5, 5);
        var runner = Runner("runner", Vec3.Zero);
        float low = float.MaxValue, high = float.MinValue;
        // The height is sampled after every step, so a short bounce or sink in the middle of the
        // run fails the test even if the runner ends at the right height.
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            low = MathF.Min(low, runner.Object.Position.Y);
            high = MathF.Max(high, runner.Object.Position.Y);
        }
        Assert.InRange(low, -0.01f, 0.01f);
        Assert.InRange(high, -0.01f, 0.01f);
        Assert.Equal(Quat.Identity, runner.Rotation);
    }

    [Fact]
    public void WalkingOverAGapDropsTheRunnerIntoTheTriggerBelowOnce()
    {
        Track("near", -5, 0);
        Track("far", 3, 10);
        // The trigger fills the gap from z = 0 to 3 and from y = -4 to -2. The floor's top face is
        // at -4.5 + 0.5 = -4, which is where the feet must end up.
        var pit = Box("pit", new Vec3(0, -3, 1.5f), new Vec3(4, 2, 3), trigger: true);
        Box("pit floor", new Vec3(0, -4.5f, 1.5f), new Vec3(4, 1, 3));
        Listen(pit);
        var runner = Runner("runner", new Vec3(0, 0, -2));
        // Walk at 5 m/s until the middle of the gap, as the runner's own step does with moves.
        EveryStep(() =>
        {
            var p = runner.Position;
            // At z = 1.5 the capsule of radius 0.5 spans 1 to 2, clear of both track edges, so it
            // can fall without catching. Getting there from -2 takes about 35 steps of 0.1 m.
            if (p.Z < 1.5f)
                runner.MovePosition(p + new Vec3(0, 0, 5f * Scene.PhysicsStep));
        });

        Steps(250);

        Assert.Equal(1, Count("pit:T:runner"));
        Assert.Equal(1, Count("runner:T:pit"));
        // It passed through the trigger volume and rests on the floor under it.
        Assert.InRange(runner.Object.Position.Y, -4.02f, -3.98f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CapsulesMovedIntoEachOtherStartContactOnceEach(bool passThrough)
    {
        var a = Runner("a", new Vec3(-2, 0, 0), passThrough, gravity: false);
        var b = Runner("b", new Vec3(2, 0, 0), passThrough, gravity: false);
        EveryStep(() =>
        {
            // Two capsules of radius 0.5 touch at a distance of 1, so the pair is driven until it
            // overlaps by 0.2. Starting 4 m apart and closing 0.1 m per step, they meet well
            // within the 150 steps.
            if (b.Position.X - a.Position.X > 0.8f)
            {
                a.MovePosition(a.Position + new Vec3(0.05f, 0, 0));
                b.MovePosition(b.Position - new Vec3(0.05f, 0, 0));
            }
        });

        Steps(150);

        Assert.Equal(1, Count("a:C:b"));
        Assert.Equal(1, Count("b:C:a"));
        // The total rules out repeated starts while the capsules stay pressed together, in both
        // pass-through modes.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void RunnerStartsContactOncePerTrackPieceItLandsOnAndWalksOver()
    {
        Track("first", -5, 5);
        Track("second", 5, 15);
        var runner = Runner("runner", new Vec3(0, 1, 0));
        // Falling 1 m takes about 0.45 s, so after fifty steps the runner has landed and its
        // contact with the first piece is already logged.
        Steps(50);
        Assert.Equal(["runner:C:first"], log);

        EveryStep(() => runner.MovePosition(runner.Position + new Vec3(0, 0, 5f * Scene.PhysicsStep)));
        // 150 steps of 0.1 m carry the runner 15 m, across the seam at z = 5. Comparing the whole
        // log shows that neither piece is reported twice on the way.
        Steps(150);

        Assert.Equal(["runner:C:first", "runner:C:second"], log);
        Assert.Equal(0f, runner.Position.Y, 0.01f);
    }

    public static TheoryData<bool, bool, float> FallCases => new()
    {
        // kinematic, gravity, drop after 1 s
        { true, true, 0f },
        { true, false, 0f },
        { false, false, 0f },
        { false, true, 0.5f * 9.81f },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void OnlyDynamicBodiesWithGravityFall(bool kinematic, bool gravity, float drop)
    {
        var o = new SceneObject("ball") { LocalPosition = new Vec3(0, 10, 0) };
        var body = o.AddComponent(new PhysicsBody { isKinematic = kinematic, useGravity = gravity });
        o.AddComponent(new SphereCollider());
        scene.Adopt(o);

        Steps(50);

        // The tolerance leaves room for stepwise integration: adding gravity to the velocity
        // before each of the fifty moves gives about 5.0 m instead of 4.905.
        Assert.Equal(10f - drop, o.Position.Y, 0.2f);
        Assert.Equal(o.Position, body.Position);
    }

    public static TheoryData<BodyConstraints, float, float> LockCases => new()
    {
        // locks, hit height relative to the target's centre, travel allowed along x
        { BodyConstraints.None, 0f, float.PositiveInfinity },
        { BodyConstraints.FreezePositionX, 0f, 0f },
        { BodyConstraints.FreezePosition, 0.4f, 0f },
        { BodyConstraints.FreezeRotation, 0.4f, float.PositiveInfinity },
        { BodyConstraints.FreezeAll, 0.4f, 0f },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void LocksHoldUnderAPush(BodyConstraints locks, float hitHeight, float allowedTravel)
    {
        var target = new SceneObject("target");
        var body = target.AddComponent(new PhysicsBody { useGravity = false, constraints = locks });
        target.AddComponent(new BoxCollider());
        scene.Adopt(target);
        var ball = new SceneObject("ball") { LocalPosition = new Vec3(-3, hitHeight, 0) };
        var ballBody = ball.AddComponent(new PhysicsBody { useGravity = false, mass = 5f });
        ball.AddComponent(new SphereCollider { radius = 0.3f });
        scene.Adopt(ball);
        // At 6 m/s the ball has about 2.2 m to cover before it touches the target, some 18 steps,
        // which leaves most of the sixty for the push to show.
        ballBody.Velocity = new Vec3(6, 0, 0);

        Steps(60);

        var moved = target.Position;
        // Infinity marks a target that must be seen to move, so a ball that missed would fail the
        // case. A finite entry means x has to stay at zero.
        if (float.IsPositiveInfinity(allowedTravel))
            Assert.True(moved.X > 0.5f, $"the push should move a free body, x = {moved.X}");
        else
            Assert.Equal(0f, moved.X, 1e-4f);
        if ((locks & BodyConstraints.FreezePositionY) != 0)
            Assert.Equal(0f, moved.Y, 1e-4f);
        // FreezeRotation is compared as a whole mask, so the check applies when all of its bits
        // are locked, not just some.
        if ((locks & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation)
            Assert.True(MathF.Abs(Quat.Dot(target.Rotation, Quat.Identity)) > 0.99999f, $"rotation {target.Rotation}");
    }

    [Fact]
    public void ReleasingPositionLocksLetsTheBodyFall()
    {
        Track("track", -5, 5);
        var boss = new SceneObject("boss") { LocalPosition = new Vec3(0, 3, 0) };
        var body = boss.AddComponent(new PhysicsBody { constraints = BodyConstraints.FreezeAll });
        boss.AddComponent(new BoxCollider());
        scene.Adopt(boss);
        Steps(50);
        Assert.Equal(3f, boss.Position.Y, 1e-4f);

        // The lock is changed while the body hangs still in the world, so the change has to reach
        // the running simulation and set the body falling.
        body.constraints = BodyConstraints.FreezeRotation;
        Steps(100);
        // The box comes to rest on the track with its centre half its height above y = 0.
        Assert.Equal(0.5f, boss.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData("track")]
    [InlineData("runner")]
    public void ColliderSwitchedToTriggerStopsBlocking(string which)
    {
        var track = Track("track", -5, 5);
        var runner = Runner("runner", Vec3.Zero);
        Steps(25);
        Assert.Equal(0f, runner.Position.Y, 0.01f);

        var obj = which == "track" ? track : runner.Object;
        // Either side of the resting contact may become the trigger; the support must vanish in
        // both cases, though the collider is already in the world.
        obj.GetComponent<Collider>()!.isTrigger = true;
        Steps(50);

        Assert.True(runner.Position.Y < -1f, $"runner at {runner.Position.Y}");
    }

    [Fact]
    public void DynamicMoveIsReadBackAtOnceKinematicMoveByTheEndOfTheStep()
    {
        var dyn = Runner("dynamic", Vec3.Zero, gravity: false);
        var kin = Runner("kinematic", new Vec3(5, 0, 0), gravity: false);
        kin.isKinematic = true;
        var reads = new List<Vec3>();
        int step = 0;
        EveryStep(() =>
        {
            // Acts in the third step alone, which is also the last one that Steps(3) runs, so the
            // checks after it see the result of that very step.
            if (step++ != 2)
                return;
            dyn.MovePosition(new Vec3(0, 0, 1));
            reads.Add(dyn.Position);
            // The second move starts from the position just read, so the two add up to z = 2
            // within a single step.
            dyn.MovePosition(dyn.Position + new Vec3(0, 0, 1));
            reads.Add(dyn.Position);
            kin.MovePosition(new Vec3(5, 0, 1));
            // The kinematic body still reports its old place here; it reaches the target when the
            // step is carried out.
            reads.Add(kin.Position);
        });

        Steps(3);
        Assert.Equal([new Vec3(0, 0, 1), new Vec3(0, 0, 2), new Vec3(5, 0, 0)], reads);
        Assert.Equal(new Vec3(5, 0, 1), kin.Position);
        Assert.Equal(new Vec3(5, 0, 1), kin.Object.Position);
        Assert.Equal(new Vec3(0, 0, 2), dyn.Object.Position);

        // A kinematic body stays at its target: the velocity that carried it there is gone.
        Steps(10);
        Assert.Equal(new Vec3(5, 0, 1), kin.Position);
    }

    [Fact]
    public void KinematicMovePushesADynamicBody()
    {
        var wall = new SceneObject("wall");
        var wallBody = wall.AddComponent(new PhysicsBody { isKinematic = true });
        wall.AddComponent(new BoxCollider { size = new Vec3(1, 2, 2) });
        scene.Adopt(wall);
        var ball = new SceneObject("ball") { LocalPosition = new Vec3(1.2f, 0, 0) };
        ball.AddComponent(new PhysicsBody { useGravity = false });
        ball.AddComponent(new SphereCollider());
        scene.Adopt(ball);
        EveryStep(() => wallBody.MovePosition(wallBody.Position + new Vec3(0.05f, 0, 0)));

        Steps(40);

        Assert.Equal(2f, wall.Position.X, 1e-3f);
        // The wall travels 40 * 0.05 = 2 m, so its front face ends at 2.5. A ball that began at
        // 1.2 is beyond 2.9 only if it was carried ahead of that face.
        Assert.True(ball.Position.X > 2.9f, $"ball at {ball.Position.X}");
    }

    [Fact]
    public void SidewaysPushOfFifteenCentimetresPerFrameDoesNotCarryARunnerThroughAnother()
    {
        Track("track", -5, 5);
        var a = Runner("a", new Vec3(-2, 0, 0), tag: "Enemy");
        var b = Runner("b", new Vec3(0, 0, 0), tag: "Enemy");
        var pusher = scene.CreateObject("resolver").AddComponent(new SidePusher { body = a });
        // The first contact with the other enemy turns the pusher round, so the pushes that follow
        // separate the two again.
        a.Object.AddComponent(new OnContact(other =>
        {
            if (other.tag == "Enemy")
                pusher.direction = -1f;
        }));
        // One step runs first so that the push routine is started, with the direction still zero,
        // before pushing begins.
        Steps(1);
        pusher.direction = 1f;
        float closest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame(1f / 60f);
            closest = MathF.Min(closest, b.Position.X - a.Position.X);
        }

        Assert.Equal(1, Count("a:C:b"));
        // One entry on each side also shows that backing out of the overlap starts no further
        // contact.
        Assert.Equal(1, Count("b:C:a"));
        // Seen on the first step of the overlap: at most two frames' pushes deep, never past the other's centre.
        Assert.True(closest > 1f - 2 * 0.15f - 0.01f, $"closest {closest}");
        Assert.True(a.Position.X < -1f, $"a at {a.Position.X}");
        // Runner–runner contacts are reported, not solved: the other runner was not shoved.
        Assert.Equal(0f, b.Position.X, 1e-3f);
    }

    /// <summary>Moves a body sideways by 0.15 m at the end of every frame, like the game's push routine.</summary>
    private sealed class SidePusher : Behaviour
    {
        public PhysicsBody body = null!;
        public float direction;

        public override void OnFirstFrame() => StartRoutine(Push());

        private IEnumerator<Wait> Push()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                // The direction is read after the wait, so a contact heard during a frame already
                // reverses the push at the end of that same frame.
                if (direction != 0f)
                    body.MovePosition(body.Position + new Vec3(0.15f * direction, 0, 0));
            }
        }
    }

    private sealed class OnContact(Action<Collider> action) : Behaviour
    {
        public override void OnContactStarted(Collider other) => action(other);
    }

    public static TheoryData<string> MoveKinds => new() { "object", "parent" };

    [Theory]
    [MemberData(nameof(MoveKinds))]
    public void StaticColliderMovedByCodeTakesItsColliderAlong(string moved)
    {
        Track("track", -5, 5);
        Runner("runner", Vec3.Zero);
        var holder = scene.CreateObject("holder");
        holder.LocalPosition = new Vec3(20, 0, 0);
        // As a child of the holder at x = 20 the pad starts far from the runner. Both ways of
        // moving it put it at (0, 1, 0), inside the runner's capsule.
        var pad = Box("pad", new Vec3(0, 1, 0), Vec3.One, trigger: true, parent: holder);
        Listen(pad);
        Steps(10);
        // Shows that the entries counted below come from the move and not from the starting
        // layout.
        Assert.DoesNotContain(log, e => e.Contains(":T:"));

        if (moved == "object")
            pad.Position = new Vec3(0, 1, 0);
        else
            holder.Position = Vec3.Zero;
        Steps(2);

        Assert.Equal(1, Count("pad:T:runner"));
        Assert.Equal(1, Count("runner:T:pad"));
    }

    public static TheoryData<string> LeaveKinds => new() { "move", "deactivate", "disable" };

    [Theory]
    [MemberData(nameof(LeaveKinds))]
    public void LeavingATriggerAndEnteringAgainFiresAgain(string leave)
    {
        var zone = Box("zone", new Vec3(0, 1, 0), new Vec3(2, 2, 2), trigger: true);
        Listen(zone);
        var runner = Runner("runner", Vec3.Zero, gravity: false);
        Steps(5);
        Assert.Equal(1, Count("zone:T:runner"));

        switch (leave)
        {
            case "move":
                runner.Position = new Vec3(10, 0, 0);
                // The steps spent apart let the simulation notice the exit before the runner
                // returns.
                Steps(3);
                runner.Position = Vec3.Zero;
                break;
            case "deactivate":
                // Out and back between two steps still counts as a new entry.
                runner.Object.SetActive(false);
                runner.Object.SetActive(true);
                break;
            case "disable":
                runner.Object.GetComponent<Collider>()!.enabled = false;
                Steps(3);
                runner.Object.GetComponent<Collider>()!.enabled = true;
                break;
        }
        Steps(5);

        Assert.Equal(2, Count("zone:T:runner"));
        Assert.Equal(2, Count("runner:T:zone"));
    }

    [Fact]
    public void TriggerPushesNothing()
    {
        Box("zone", new Vec3(0, 1, 0), new Vec3(2, 2, 2), trigger: true);
        var runner = Runner("runner", new Vec3(0, 5, 0));
        Steps(100);
        // Two seconds of free fall cover about 19.6 m, so a runner starting at 5 ends near -14.6;
        // landing on the zone would have kept it far higher.
        Assert.True(runner.Position.Y < -10f, $"runner at {runner.Position.Y}");
    }

    [Fact]
    public void TriggerEntriesOfOneStepArriveInCreationOrder()
    {
        var runner = Runner("runner", new Vec3(0, 0, 20), gravity: false);
        // The names are deliberately out of alphabetical order, so sorting by name could not pass
        // for creation order.
        foreach (var name in new[] { "c", "a", "b" })
            Box(name, new Vec3(0, 1, 0), Vec3.One, trigger: true);
        Steps(1);
        log.Clear();

        runner.Position = Vec3.Zero;
        Steps(1);

        Assert.Equal(["runner:T:c", "runner:T:a", "runner:T:b"], log);
    }

    [Fact]
    public void InactiveObjectsLeaveTheWorldAndReturnAtTheirObjectsPose()
    {
        Track("track", -5, 5);
        var runner = Runner("runner", Vec3.Zero);
        Steps(5);
        // The static track counts as a body too, so the runner is the second one.
        Assert.Equal(2, scene.Physics.BodyCount);

        runner.Object.SetActive(false);
        // No step has run since the deactivation: the body leaves the world at once.
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.False(runner.IsInWorld);
        runner.Object.Position = new Vec3(2, 0, 3);
        Steps(20);
        // The pose given to the inactive object must survive twenty steps unchanged, and it is
        // where the body comes back below.
        Assert.Equal(new Vec3(2, 0, 3), runner.Object.Position);

        runner.Object.SetActive(true);
        Steps(20);
        Assert.Equal(2f, runner.Position.X, 1e-4f);
        Assert.Equal(3f, runner.Position.Z, 1e-4f);
        Assert.Equal(0f, runner.Position.Y, 0.01f);

        runner.Object.Destroy();
        // Destruction takes effect at the end of a frame, so one has to run before the body is
        // gone.
        Steps(1);
        Assert.Equal(1, scene.Physics.BodyCount);
        // The ray runs from y = 5 down to 0.5 and stops short of the track at 0, so a hit could
        // come only from a leftover runner capsule, whose top would be at 2.
        Assert.False(scene.Physics.Raycast(new Vec3(2, 5, 3), -Vec3.UnitY, 4.5f, out _));
    }

    [Fact]
    public void ADisposedSceneDoesNotBuildItsWorldAgain()
    {
        Track("track", -5, 5);
        Runner("runner", Vec3.Zero);
        Steps(2);

        scene.Dispose();
        // Disposing a second time must be harmless.
        scene.Dispose();
        // A late collider must not quietly allocate a fresh native world that nobody frees.
        Box("late", new Vec3(0, 3, 0), Vec3.One);
        Assert.Throws<ObjectDisposedException>(() => scene.Physics.BodyCount);
    }

    [Fact]
    public void CollidersOnChildObjectsMoveWithTheBody()
    {
        Track("track", -5, 5);
        var root = new SceneObject("cart") { LocalPosition = new Vec3(0, 4, 0) };
        root.AddComponent(new PhysicsBody { constraints = BodyConstraints.FreezeRotation });
        var wheel = new SceneObject("wheel") { LocalPosition = new Vec3(0, -1, 0) };
        wheel.AddComponent(new SphereCollider { radius = 0.5f });
        // The wheel is parented before the cart is adopted, so the whole tree enters the scene
        // together.
        wheel.SetParent(root, keepWorldPose: false);
        scene.Adopt(root);

        Steps(100);

        // The wheel touches the track; the cart's own pivot is a metre above it.
        Assert.Equal(1.5f, root.Position.Y, 0.02f);
        // Track and cart make two: the wheel's collider belongs to the cart's body and adds none
        // of its own.
        Assert.Equal(2, scene.Physics.BodyCount);
    }

    public static TheoryData<Vec3, bool, float, string?> RayCases => new()
    {
        // ray origin (pointing down), include triggers, max distance, expected collider
        { new Vec3(0, 5, 0), false, 100f, "track" },
        { new Vec3(0, 5, 0), true, 100f, "zone" },
        { new Vec3(0, 5, 0), false, 4f, null },
        { new Vec3(0, 5, 30), false, 100f, null },
        { new Vec3(3.4f, 5, 0), false, 100f, "turned" },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastFindsTheNearestCollider(Vec3 origin, bool includeTriggers, float maxDistance, string? expected)
    {
        Track("track", -5, 5);
        Box("zone", new Vec3(0, 2, 0), Vec3.One, trigger: true);
        // A unit box turned 45° about z: its top corner is 0.707 above its centre.
        var turned = Box("turned", new Vec3(3.4f, 1, 0), Vec3.One);
        turned.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4);

        // The direction has length 2 on purpose, while the range and the hit distance are still
        // expected in metres. Scaled by that length, the 4 m case would reach 8 m and hit the
        // track.
        bool hit = scene.Physics.Raycast(origin, -Vec3.UnitY * 2f, maxDistance, out var h, includeTriggers);

        Assert.Equal(expected != null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.collider.Object.name);
        // The turned box peaks at 1 + 0.707 = 1.707, so its hit distance is about 3.293.
        float top = expected switch { "track" => 0f, "zone" => 2.5f, _ => 1f + MathF.Sqrt(0.5f) };
        Assert.Equal(5f - top, h.distance, 0.01f);
        Assert.Equal(top, h.point.Y, 0.01f);
    }

    [Fact]
    public void ARunnerThrownDeepIntoABoxAllocatesLittle()
    {
        // A thread of its own: the physics library's per-thread solver tables start empty, as in a fresh game.
        long bytes = -1;
        var thread = new Thread(() =>
        {
            var runner = Runner("r", new Vec3(0, 0, -20), passThrough: false, gravity: false);
            Box("wall", new Vec3(0, 1, 0), new Vec3(4, 4, 4));
            // Warm-up steps with the runner far away keep the cost of setting up the world out of
            // the measurement.
            Steps(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The wall spans y from -1 to 3 and 2 m to each side, so the whole capsule, from 0.2
            // to 2.2, lands inside it.
            runner.Position = new Vec3(0, 0.2f, 0);
            Steps(2);
            // The counter covers the calling thread's managed allocations, so the stepping and
            // both readings have to happen on this one thread.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        Assert.InRange(bytes, 0, 4096);
    }
}
