/*
 * Builds a runner's body from primitive meshes hung on a tree of named joints, and defines the
 * clips and controllers that move those joints. Build creates the tree and attaches the looks
 * components; AddBody separately gives the runner its physics. Clips are stateless functions of an
 * animator and a time that go through Pose, which finds joints by name, so the names given in
 * Build, the strings in Pose and the face paths in RunnerLook must agree. The two controllers
 * share the same clips and differ in their parameters and transitions.
 */
using RushLane.Engine;
using RushLane.Game.Content;

namespace RushLane.Game.Looks;

/// <summary>The runner's figure made of primitives, and the animation controllers that pose it.</summary>
public static class RunnerFigure
{
    /// <summary>
    /// Size of the collision capsule, not of the drawn figure: the cap's centre sits at 0.95 + 0.05
    /// + 0.72 + 0.28 = 2.0 above the feet.
    /// </summary>
    public const float Height = 1.8f;
    public const float Radius = 0.35f;

    public sealed record Parts(SceneObject model, RendererGroup body, RendererGroup gun, SceneObject gunpoint);

    /// <summary>
    /// The body every runner has: rotation locked, contacts with other runners reported but not solved (the push
    /// resolver moves them), swept collision for fast pushes and jumps, and a capsule standing on the origin.
    /// </summary>
    public static PhysicsBody AddBody(SceneObject runner)
    {
        var body = runner.AddComponent(new PhysicsBody
        {
            constraints = BodyConstraints.FreezeRotation,
            passThroughBodies = true,
            continuous = true,
            friction = 0f,
        });
        // The centre at half the height, 0.9, puts the capsule's lower end at the runner's origin,
        // where the feet are.
        runner.AddComponent(new CapsuleCollider { radius = Radius, height = Height, center = new Vec3(0, Height / 2f, 0) });
        return body;
    }

    /// <summary>Builds the figure under <paramref name="runner"/>; the runner's origin is at its feet.</summary>
    public static Parts Build(SceneObject runner, Color shirt)
    {
        // Everything drawn of the body hangs under this child, so RunnerLook can squash, lean and
        // pitch it without touching the runner's own pose.
        var model = LevelBuilder.Child(runner, "Model");
        var body = model.AddComponent<RendererGroup>();
        var hips = LevelBuilder.Child(model, "Hips", new Vec3(0, 0.95f, 0));
        var torso = LevelBuilder.Child(hips, "Torso", new Vec3(0, 0.05f, 0));
        Mesh(torso, PrimitiveShape.Capsule, new Vec3(0.5f, 0.75f, 0.34f), shirt, new Vec3(0, 0.32f, 0));
        var head = LevelBuilder.Child(torso, "Head", new Vec3(0, 0.72f, 0));
        Mesh(head, PrimitiveShape.Sphere, new Vec3(0.36f, 0.36f, 0.36f), Palette.Skin, new Vec3(0, 0.12f, 0));
        BuildFace(head, shirt);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // The joint sits at the shoulder and its meshes hang below it, so turning it about x
            // swings the whole arm; the legs work the same way from the hips.
            var arm = LevelBuilder.Child(torso, "Arm" + s, new Vec3(side * 0.31f, 0.58f, 0));
            Mesh(arm, PrimitiveShape.Capsule, new Vec3(0.13f, 0.36f, 0.13f), shirt, new Vec3(0, -0.16f, 0));
            Mesh(arm, PrimitiveShape.Capsule, new Vec3(0.11f, 0.3f, 0.11f), Palette.Skin, new Vec3(0, -0.4f, 0));
            Mesh(arm, PrimitiveShape.Sphere, new Vec3(0.15f, 0.14f, 0.13f), Palette.Skin, new Vec3(0, -0.58f, 0.01f));
            var leg = LevelBuilder.Child(hips, "Leg" + s, new Vec3(side * 0.13f, 0, 0));
            Mesh(leg, PrimitiveShape.Capsule, new Vec3(0.19f, 0.42f, 0.19f), Trousers, new Vec3(0, -0.2f, 0));
            Mesh(leg, PrimitiveShape.Capsule, new Vec3(0.15f, 0.5f, 0.15f), Trousers, new Vec3(0, -0.6f, 0));
            // Shoes: a white sole under an upper in the runner's colour, toes forward.
            Mesh(leg, PrimitiveShape.Sphere, new Vec3(0.19f, 0.1f, 0.32f), Color.White, new Vec3(0, -0.89f, 0.06f));
            Mesh(leg, PrimitiveShape.Sphere, new Vec3(0.17f, 0.12f, 0.26f), Color.Lerp(shirt, Color.Black, 0.15f), new Vec3(0, -0.85f, 0.05f));
        }
        // Relies on the loop above having made both arms; the gun hangs on the right hand and
        // follows that arm's rotation.
        var armR = torso.Find("ArmR")!;
        var gunObj = LevelBuilder.Child(armR, "Gun", new Vec3(0, -0.6f, 0.12f));
        var gun = gunObj.AddComponent<RendererGroup>();
        Mesh(gunObj, PrimitiveShape.Box, new Vec3(0.1f, 0.14f, 0.42f), Palette.Gun, Vec3.Zero);
        Mesh(gunObj, PrimitiveShape.Box, new Vec3(0.08f, 0.16f, 0.09f), Palette.Gun, new Vec3(0, -0.1f, -0.1f));
        // Hidden by zero scale, not by deactivation; Pose scales it back to 1 in the gun clips.
        // The gun point is its child and shrinks with it.
        gunObj.LocalScale = Vec3.Zero;
        var gunpoint = LevelBuilder.Child(gunObj, "GunPoint", new Vec3(0, 0, 0.25f));
        Boss.MuzzleFlash.Attach(gunpoint);
        // Attached to the runner and not the model, so the speed lines and dust are not squashed
        // or leaned with the figure.
        RunnerEffects.Attach(runner, shirt);
        // Comes after the body and gun meshes are built, because RunnerLook counts the renderers
        // under the model to size its array of base colours.
        runner.AddComponent(new RunnerLook { model = model });
        return new Parts(model, body, gun, gunpoint);
    }

    private static readonly Color Trousers = Color.Hex("#1E293B");
    private static readonly Color Ink = Color.Hex("#1F2937");
    private static readonly Color Lips = Color.Hex("#9F1239");

    /// <summary>
    /// Big eyes with highlights, brows and a mouth, each on its own object so <see cref="RunnerLook"/> can pose
    /// them; a cap in the runner's colour whose visor sits over the brows. The face looks along +z.
    /// </summary>
    private static void BuildFace(SceneObject head, Color colour)
    {
        var face = LevelBuilder.Child(head, "Face", new Vec3(0, 0.12f, 0));
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // RunnerLook scales this object to blink and squint; white, pupil and highlight all
            // sit on or under it, so they close together.
            var eye = LevelBuilder.Child(face, "Eye" + s, new Vec3(side * 0.068f, 0.025f, 0.158f));
            Mesh(eye, PrimitiveShape.Sphere, new Vec3(0.085f, 0.105f, 0.05f), Color.White, Vec3.Zero);
            Mesh(eye, PrimitiveShape.Sphere, new Vec3(0.052f, 0.068f, 0.03f), Ink, new Vec3(0, -0.005f, 0.02f));
            // The mirrored 0.01 moves each highlight towards the nose and the shared 0.008 moves
            // both towards +x: 0.018 on the left eye, -0.002 on the right.
            Mesh(eye, PrimitiveShape.Sphere, new Vec3(0.02f, 0.02f, 0.01f), Color.White, new Vec3(side * -0.01f + 0.008f, 0.016f, 0.037f), emissive: true);
            // RunnerLook rewrites the brow's height as 0.095 plus a lift, so a change to 0.095
            // here must be made there too.
            var brow = LevelBuilder.Child(face, "Brow" + s, new Vec3(side * 0.07f, 0.095f, 0.14f));
            Mesh(brow, PrimitiveShape.Box, new Vec3(0.075f, 0.018f, 0.02f), Ink, Vec3.Zero);
            // Cheeks: a touch of colour makes the face read as friendly at a distance.
            Mesh(face, PrimitiveShape.Sphere, new Vec3(0.05f, 0.03f, 0.02f), Color.Hex("#FCA5A5"), new Vec3(side * 0.11f, -0.035f, 0.135f));
        }
        var mouth = LevelBuilder.Child(face, "Mouth", new Vec3(0, -0.065f, 0.165f));
        Mesh(mouth, PrimitiveShape.Sphere, new Vec3(0.09f, 0.04f, 0.03f), Lips, Vec3.Zero);
        var cap = LevelBuilder.Child(head, "Cap", new Vec3(0, 0.28f, -0.02f));
        Mesh(cap, PrimitiveShape.Sphere, new Vec3(0.385f, 0.2f, 0.385f), colour, Vec3.Zero);
        Mesh(cap, PrimitiveShape.Cylinder, new Vec3(0.26f, 0.025f, 0.2f), Color.Lerp(colour, Color.Black, 0.2f), new Vec3(0, -0.025f, 0.16f));
        Mesh(cap, PrimitiveShape.Sphere, new Vec3(0.05f, 0.05f, 0.05f), Color.White, new Vec3(0, 0.1f, 0));
    }

    /// <summary>
    /// Puts the first mesh on the object itself, shifted by the renderer's offset, and each further
    /// one on a new child placed at that offset. Size goes to the renderer and not to LocalScale,
    /// which leaves a joint's scale at rest free for the expressions and the gun to multiply.
    /// </summary>
    private static void Mesh(SceneObject o, PrimitiveShape shape, Vec3 size, Color color, Vec3 offset, bool emissive = false)
    {
        var part = o.Components.OfType<MeshRenderer>().Any() ? LevelBuilder.Child(o, "Part") : o;
        part.AddComponent(new MeshRenderer { shape = shape, size = size, color = color, offset = part == o ? offset : Vec3.Zero, emissive = emissive, shine = 1f });
        if (part != o)
            part.LocalPosition = offset;
    }

    // ---- clips: functions of time posing the named parts ----

    private static Quat RotX(float deg) => MathUtil.Euler(deg, 0, 0);

    /// <summary>
    /// Sets the same joints whichever clip calls it, so no limb keeps an angle from the previous
    /// clip. Legs swing in opposition, and each arm against the leg on its side. A gun value above
    /// 0.5 fixes the right arm at -80 degrees, ignoring swing and raise; the same value is the
    /// gun's scale, so clips pass 0 or 1.
    /// </summary>
    private static void Pose(Animator a, float legSwing, float armSwing, float hipBob, float lean, float gun, float armRaise = 0f)
    {
        Set(a, "LegL", RotX(legSwing));
        Set(a, "LegR", RotX(-legSwing));
        Set(a, "ArmL", RotX(-armSwing - armRaise));
        Set(a, "ArmR", gun > 0.5f ? RotX(-80f) : RotX(armSwing - armRaise));
        var hips = a.Part("Hips");
        if (hips != null)
        {
            // The 0.95 repeats the hips' height in Build; if the two differ, the figure jumps when
            // the first clip plays.
            hips.LocalPosition = new Vec3(0, 0.95f + hipBob, 0);
            hips.LocalRotation = RotX(lean);
        }
        var g = a.Part("Gun");
        if (g != null)
            g.LocalScale = Vec3.One * gun;
    }

    /// <summary>
    /// A joint the animator can't find is skipped, so a misspelt name leaves the limb still without
    /// an error.
    /// </summary>
    private static void Set(Animator a, string part, Quat rotation)
    {
        var p = a.Part(part);
        if (p != null)
            p.LocalRotation = rotation;
    }

    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// One full sine over the 2 seconds, so the loop closes without a jump; arms sway 4 degrees and
    /// hips 0.01 either way.
    /// </summary>
    private static readonly AnimationClip Idle = new("Idle", 2f, true, (a, t) =>
        Pose(a, 0, 4f * MathF.Sin(t * Tau / 2f), 0.01f * MathF.Sin(t * Tau / 2f), 0, 0));
    private static readonly AnimationClip Run = new("Run", 0.5f, true, (a, t) =>
    {
        // One stride in 0.5 s. At t = 0 the legs pass each other and the hips are highest, 0.03
        // up; at t = 0.125 the legs are 45 degrees either side and the hips lowest, 0.03 down. The
        // absolute cosine gives two bobs per stride, one for each step.
        float s = MathF.Sin(t * Tau / 0.5f);
        Pose(a, 45f * s, 50f * s, 0.06f * MathF.Abs(MathF.Cos(t * Tau / 0.5f)) - 0.03f, 12f, 0);
    });
    /// <summary>
    /// A held pose that ignores time, since the jump's length is set by the controller's jump
    /// parameter; both arms turn to -150 degrees.
    /// </summary>
    private static readonly AnimationClip Jump = new("Jump", 0.6f, true, (a, t) => Pose(a, -30f, 0, 0.05f, -5f, 0, 150f));
    /// <summary>
    /// A half sine, so crouch and lean start and end at zero and peak at 0.25 s, with the hips at
    /// 0.80 and the lean at -25 degrees.
    /// </summary>
    private static readonly AnimationClip Dodge = new("Dodge", 0.5f, false, (a, t) =>
        Pose(a, 20f, 20f, -0.15f * MathF.Sin(t / 0.5f * MathF.PI), -25f * MathF.Sin(t / 0.5f * MathF.PI), 0));
    private static readonly AnimationClip GunIdle = new("GunIdle", 1f, true, (a, t) => Pose(a, 0, 0, 0.01f * MathF.Sin(t * Tau), 0, 1f));
    /// <summary>
    /// Recoil starts at -8 degrees, is -4 at 0.1 s and reaches 0 at 0.2 s, which matches the
    /// upright GunIdle that follows.
    /// </summary>
    private static readonly AnimationClip Shoot = new("Shoot", 0.2f, false, (a, t) => Pose(a, 0, 0, 0, -8f * (1f - t / 0.2f), 1f));
    /// <summary>
    /// The arms stay raised and swing about -140 degrees: at s = 1 the left is at -170 and the
    /// right at -110.
    /// </summary>
    private static readonly AnimationClip Dance = new("Dance", 0.8f, true, (a, t) =>
    {
        float s = MathF.Sin(t * Tau / 0.8f);
        Pose(a, 15f * s, 30f * s, 0.08f * MathF.Abs(s), 0, 0, 140f);
    });

    /// <summary>The player's controller: triggers stop, run, boss, shot, finish, dance, dodge and the float jump (5 while jumping).</summary>
    public static AnimatorController PlayerController()
    {
        var c = new AnimatorController();
        foreach (var trig in new[] { "stop", "run", "boss", "shot", "finish", "dance", "dodge" })
            c.Parameter(trig, AnimatorParameterKind.Trigger);
        c.Parameter("jump", AnimatorParameterKind.Float);
        foreach (var clip in new[] { Idle, Run, Jump, Dodge, GunIdle, Shoot, Dance })
            c.State(clip, initial: clip == Idle);
        // A null source names no state to leave, so these triggers are not tied to the current
        // one.
        c.Transition(null, "Idle", false, new TransitionCondition("stop"));
        c.Transition(null, "Run", false, new TransitionCondition("run"));
        c.Transition(null, "Dodge", false, new TransitionCondition("dodge"));
        c.Transition(null, "GunIdle", false, new TransitionCondition("boss"));
        c.Transition(null, "Shoot", false, new TransitionCondition("shot"));
        c.Transition(null, "Idle", false, new TransitionCondition("finish"));
        c.Transition(null, "Dance", false, new TransitionCondition("dance"));
        // Jump is entered only from Run, so a jump value raised during a dodge takes effect once
        // Dodge has gone back to Run.
        c.Transition("Run", "Jump", false, new TransitionCondition("jump", Comparison.Greater, 1f));
        c.Transition("Jump", "Run", false, new TransitionCondition("jump", Comparison.Less, 1f));
        // These two carry no condition: they lead out of the clips that don't loop, Dodge and
        // Shoot.
        c.Transition("Dodge", "Run", true);
        c.Transition("Shoot", "GunIdle", true);
        return c;
    }

    /// <summary>A rival's controller: float speed (2 running, 0 standing), float jump (1 while jumping), triggers dodge, boss, shoot, dance, finish.</summary>
    public static AnimatorController RivalController()
    {
        var c = new AnimatorController();
        foreach (var trig in new[] { "dodge", "boss", "shoot", "dance", "finish" })
            c.Parameter(trig, AnimatorParameterKind.Trigger);
        c.Parameter("speed", AnimatorParameterKind.Float);
        c.Parameter("jump", AnimatorParameterKind.Float);
        foreach (var clip in new[] { Idle, Run, Jump, Dodge, GunIdle, Shoot, Dance })
            c.State(clip, initial: clip == Idle);
        c.Transition(null, "Dodge", false, new TransitionCondition("dodge"));
        c.Transition(null, "GunIdle", false, new TransitionCondition("boss"));
        c.Transition(null, "Shoot", false, new TransitionCondition("shoot"));
        // RunnerLook compares the animator's state with "Dance" to show a winning face, so
        // renaming this state would lose that expression.
        c.Transition(null, "Dance", false, new TransitionCondition("dance"));
        c.Transition(null, "Idle", false, new TransitionCondition("finish"));
        // Speed links only Idle and Run, with 1 halfway between its values 0 and 2; a rival in
        // GunIdle therefore doesn't start running when its speed rises.
        c.Transition("Idle", "Run", false, new TransitionCondition("speed", Comparison.Greater, 1f));
        c.Transition("Run", "Idle", false, new TransitionCondition("speed", Comparison.Less, 1f));
        // The threshold is 0.5 and not the player's 1, because a rival's jump value is only 1 and
        // would not exceed it.
        c.Transition("Run", "Jump", false, new TransitionCondition("jump", Comparison.Greater, 0.5f));
        c.Transition("Jump", "Run", false, new TransitionCondition("jump", Comparison.Less, 0.5f));
        c.Transition("Dodge", "Run", true);
        c.Transition("Shoot", "GunIdle", true);
        return c;
    }
}
