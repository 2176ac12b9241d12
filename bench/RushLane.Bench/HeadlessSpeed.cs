using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;

namespace RushLane.Bench;

/// <summary>
/// Figure 3: the whole game headless with the autopilot over the catalogue (each level once), against the
/// same levels' bodies stepped in a bare Jitter2 world for the same number of steps. Turns A B A B.
/// </summary>
internal static class HeadlessSpeed
{
    public const double Goal = 1.5;

    /// <summary>One level as the game played it: its bodies (taken when it was placed) and the steps spent on it.</summary>
    private sealed class Played
    {
        public required string name;
        public required List<BareBody> bodies;
        public long steps;
        public float runSpeed = 5f;
    }

    private readonly record struct BareBody(Vec3 position, Quat rotation, BareShape shape, bool dynamic, bool trigger, bool ccd);

    private readonly record struct BareShape(char kind, Vec3 size, Vec3 offset, Quat turn);

    public static bool Run(string content, int rounds)
    {
        double ratio = Measure(content, rounds, warmSeconds: 4, report: true);
        return ratio <= Goal;
    }

    /// <summary>The median ratio over <paramref name="rounds"/> rounds after a warm-up; the context lines when asked.</summary>
    public static double Measure(string content, int rounds, double warmSeconds, bool report = false)
    {
        Support.Silence();
        // Warm-up: the JIT tiers for about three seconds; shorter warm-ups mislead.
        var warm = Stopwatch.StartNew();
        List<Played> levels = [];
        while (warm.Elapsed.TotalSeconds < warmSeconds)
            PlayCatalogue(content, out levels);
        var warmBare = Stopwatch.StartNew();
        while (warmBare.Elapsed.TotalSeconds < warmSeconds - 1)
            StepBare(levels, 0.25);

        BareBytes = BareSteps = 0;
        var gameUs = new List<double>();
        var bareUs = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            double game = PlayCatalogue(content, out levels);
            long steps = levels.Sum(l => l.steps);
            gameUs.Add(game * 1e6 / steps);
            double bare = StepBare(levels, 1.0);
            bareUs.Add(bare * 1e6 / steps);
        }
        var ratios = gameUs.Zip(bareUs, (g, b) => g / b).ToList();
        double ratio = Support.Median(ratios);
        if (!report)
            return ratio;
        long total = levels.Sum(l => l.steps);
        bool ok = ratio <= Goal;
        Console.WriteLine($"headless speed: {ratio:0.00} x bare physics per step (goal {Goal:0.0} x) {(ok ? "ok" : "short")}");
        Console.WriteLine($"  game {Support.Median(gameUs):0.0} us/step, bare Jitter2 {Support.Median(bareUs):0.0} us/step over {total} steps of {levels.Count} levels; " +
            $"{Scene.PhysicsStep * 1e6 / Support.Median(gameUs):0} game s per wall s; ratio per round {string.Join(" ", ratios.Select(r => r.ToString("0.00")))}");
        Console.WriteLine($"  the bare world allocates {BareBytes / (double)Math.Max(BareSteps, 1):0.0} B a step itself (new contact pairs)");
        foreach (var l in levels)
            Console.WriteLine($"  {l.name}: {l.steps} steps, {l.bodies.Count} bodies");
        return ratio;
    }

    /// <summary>Plays every level of the catalogue once with the autopilot; the wall seconds of the game's frames.</summary>
    private static double PlayCatalogue(string content, out List<Played> levels)
    {
        // Fresh preferences each time: every pass starts at the first level.
        Support.Silence();
        using var session = GameSession.Start(new GameSessionOptions { ContentRoot = content, Seed = 7, Autoplay = true });
        var scene = session.Scene;
        // As the headless host runs it: nothing is drawn, so no poses are kept for drawing.
        scene.Interpolation.Enabled = false;
        int count = session.Content.levels.Count;
        var played = new List<Played>();
        Played? current = null;
        object? placed = null;
        long stepsAt = 0;
        double seconds = 0;
        const float delta = 1f / 60f;
        // Bounded: a level the autopilot cannot win still ends the pass.
        for (int frame = 0; frame < count * 60 * 120 && session.Finishes.Count < count; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            session.Frame(delta);
            seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var level = SceneController.Instance?.currentLevel;
            if (level != null && !ReferenceEquals(level, placed) && level.Object.ActiveInHierarchy)
            {
                placed = level;
                if (current != null)
                    current.steps += scene.PhysicsStepCount - stepsAt;
                stepsAt = scene.PhysicsStepCount;
                current = new Played { name = level.Object.name, bodies = BodiesOf(scene) };
                played.Add(current);
            }
        }
        if (current != null)
            current.steps += scene.PhysicsStepCount - stepsAt;
        else
            throw new InvalidOperationException("no level was placed");
        levels = played;
        scene.Quit();
        return seconds;
    }

    /// <summary>Every collider that takes part in the physics now, with its world pose and its body's kind.</summary>
    private static List<BareBody> BodiesOf(Scene scene)
    {
        var list = new List<BareBody>();
        var colliders = new List<Collider>();
        foreach (var root in scene.Roots)
        {
            colliders.Clear();
            root.GetComponentsInChildren(colliders);
            foreach (var c in colliders)
            {
                if (!c.IsInWorld)
                    continue;
                var o = c.Object;
                var body = c.AttachedBody;
                var scale = Vec3.Abs(o.LossyScale);
                BareShape shape = c switch
                {
                    BoxCollider b => new BareShape('b', Vec3.Abs(b.size * scale), Vec3.Zero, Quat.Identity),
                    SphereCollider s => new BareShape('s', new Vec3(s.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 0, 0), Vec3.Zero, Quat.Identity),
                    CapsuleCollider k => new BareShape('c', new Vec3(k.radius * MathF.Max(scale.X, scale.Z), k.height * scale.Y, 0), Vec3.Zero, Quat.Identity),
                    _ => throw new InvalidOperationException(c.GetType().Name),
                };
                var owner = body?.Object ?? o;
                var centre = o.TransformPoint(c.center);
                var offset = Vec3.Transform(centre - owner.Position, Quat.Inverse(owner.Rotation));
                var turn = Quat.Normalize(Quat.Inverse(owner.Rotation) * o.Rotation);
                shape = shape with { offset = offset, turn = turn };
                list.Add(new BareBody(owner.Position, owner.Rotation, shape, body != null && !body.isKinematic, c.isTrigger, body?.continuous ?? false));
            }
        }
        return list;
    }

    private sealed class BareFilter : INarrowPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> triggers = new();
        public readonly HashSet<RigidBody> runners = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (triggers.Contains(a) || triggers.Contains(b))
                return false;
            // Runners pass through each other, as in the game.
            return !(a.RigidBody != null && b.RigidBody != null && runners.Contains(a.RigidBody) && runners.Contains(b.RigidBody));
        }
    }

    /// <summary>Steps each level's bodies for its share of the steps (times <paramref name="share"/>); wall seconds.</summary>
    private static long BareBytes, BareSteps;

    private static double StepBare(List<Played> levels, double share)
    {
        double seconds = 0;
        foreach (var level in levels)
        {
            var filter = new BareFilter();
            using var world = new World { SubstepCount = PhysicsWorld.Substeps, AllowDeactivation = false, NarrowPhaseFilter = filter };
            world.Gravity = new JVector(0, -9.81f, 0);
            var runners = new List<RigidBody>();
            var owners = new Dictionary<(Vec3, bool), RigidBody>();
            foreach (var b in level.bodies)
            {
                // Colliders of one body share it, as in the game; every static collider gets its own body.
                RigidBody rb;
                if (b.dynamic && owners.TryGetValue((b.position, true), out var existing))
                    rb = existing;
                else
                {
                    rb = world.CreateRigidBody();
                    rb.Position = new JVector(b.position.X, b.position.Y, b.position.Z);
                    rb.Orientation = new JQuaternion(b.rotation.X, b.rotation.Y, b.rotation.Z, b.rotation.W);
                    if (b.dynamic)
                    {
                        owners[(b.position, true)] = rb;
                        runners.Add(rb);
                        filter.runners.Add(rb);
                        rb.Damping = (0f, 0f);
                        rb.EnableCcd = b.ccd;
                    }
                }
                var primitive = MakeShape(b.shape);
                var placed = new TransformedShape(primitive, new JVector(b.shape.offset.X, b.shape.offset.Y, b.shape.offset.Z),
                    JMatrix.CreateFromQuaternion(new JQuaternion(b.shape.turn.X, b.shape.turn.Y, b.shape.turn.Z, b.shape.turn.W)));
                rb.AddShape(placed, MassInertiaUpdateMode.Preserve);
                if (b.trigger)
                    filter.triggers.Add(placed);
                if (!b.dynamic)
                    rb.MotionType = MotionType.Static;
            }
            foreach (var rb in runners)
            {
                rb.SetMassInertia(1f);
                rb.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ;
            }
            long steps = (long)(level.steps * share);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (long i = 0; i < steps; i++)
            {
                // The runners run forward at the game's speed; gravity and the track do the rest.
                for (int r = 0; r < runners.Count; r++)
                {
                    var v = runners[r].Velocity;
                    runners[r].Velocity = new JVector(0f, v.Y, level.runSpeed);
                }
                world.Step(Scene.PhysicsStep, false);
            }
            seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            BareBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            BareSteps += steps;
        }
        return seconds;
    }

    private static RigidBodyShape MakeShape(BareShape s) => s.kind switch
    {
        'b' => new BoxShape(MathF.Max(s.size.X, 1e-4f), MathF.Max(s.size.Y, 1e-4f), MathF.Max(s.size.Z, 1e-4f)),
        's' => new SphereShape(MathF.Max(s.size.X, 1e-4f)),
        _ => new CapsuleShape(MathF.Max(s.size.X, 1e-4f), MathF.Max(0f, s.size.Y - 2f * s.size.X)),
    };
}
