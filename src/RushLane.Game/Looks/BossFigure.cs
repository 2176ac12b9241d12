/*
 * Builds a boss out of primitive meshes and supplies the animator controller that moves it. Build
 * puts a "Model" node under the boss, lets one of three builders fill it and add a collider to the
 * boss itself, then attaches the hit effects. The clips reach the parts by name through Pose
 * ("Model", "Body", "ArmL", "ArmR"), and BossLook finds the face by the names Mesh gives, so a
 * renamed node stops moving without an error. The clips write only the model and nodes below it,
 * which leaves the collider still.
 */
using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Content;

namespace RushLane.Game.Looks;

/// <summary>
/// The bosses' figures made of primitives, each with a face, and their animation controller (triggers
/// "fight" and "death"). A figure's origin is at its feet and its face looks along its +z.
/// </summary>
public static class BossFigure
{
    /// <summary>
    /// Keys that pick a figure. Any other text gets the brute's figure and colour, because the
    /// switches in DefaultColor and Build both end in it.
    /// </summary>
    public const string Brute = "brute";
    public const string Tall = "tall";
    public const string Blob = "blob";

    public static readonly string[] Looks = [Brute, Tall, Blob];

    public static Color DefaultColor(string look) => look switch
    {
        Tall => Color.Hex("#7C3AED"),
        Blob => Color.Hex("#65A30D"),
        _ => Color.Hex("#DC2626"),
    };

    private static readonly Color Eye = Color.Hex("#F8FAFC");
    /// <summary>
    /// Mesh compares against Pupil and Mouth to name the face parts, so these two colours double as
    /// markers: a new sphere in Pupil or box in Mouth joins the wince.
    /// </summary>
    private static readonly Color Pupil = Color.Hex("#111827");
    private static readonly Color Mouth = Color.Hex("#3F0D12");

    /// <summary>Builds the figure under <paramref name="boss"/> and returns its collider, on the boss object itself.</summary>
    public static Collider Build(SceneObject boss, string look, Color color)
    {
        var model = LevelBuilder.Child(boss, "Model");
        Collider collider = look switch
        {
            Tall => BuildTall(boss, model, color),
            Blob => BuildBlob(boss, model, color),
            _ => BuildBrute(boss, model, color),
        };
        // Comes after the builder because the look searches the model for its renderers, pupils
        // and mouths.
        BossLook.Attach(boss, model, color);
        return collider;
    }

    /// <summary>A wide, horned, heavy-armed block, about 5 m across and 4 m high.</summary>
    private static BoxCollider BuildBrute(SceneObject boss, SceneObject model, Color color)
    {
        var dark = Darker(color, 0.5f);
        // Part positions are relative to this node, 2 m up: the 2.8 m box spans 0.6 to 3.4 m, and
        // the clips' squash scales everything under the node about that height.
        var body = LevelBuilder.Child(model, "Body", new Vec3(0, 2.0f, 0));
        Mesh(body, PrimitiveShape.Box, new Vec3(3.8f, 2.8f, 2.4f), color, Vec3.Zero);
        Mesh(body, PrimitiveShape.Box, new Vec3(2.6f, 1.5f, 0.1f), Lighter(color, 0.45f), new Vec3(0, -0.35f, 1.21f));
        foreach (float s in new[] { -1f, 1f })
        {
            // Feet hang from the model, not the body, so they keep their shape while the body
            // squashes.
            Mesh(model, PrimitiveShape.Box, new Vec3(1.1f, 0.7f, 1.3f), dark, new Vec3(s * 1.1f, 0.35f, 0));
            // The arm node is the shoulder joint: its meshes hang below it, so turning the node
            // swings the fist, 2.2 m down, in an arc.
            var arm = LevelBuilder.Child(model, s < 0 ? "ArmL" : "ArmR", new Vec3(s * 2.2f, 3.1f, 0));
            Mesh(arm, PrimitiveShape.Box, new Vec3(0.8f, 2.2f, 0.8f), color, new Vec3(0, -1.0f, 0));
            Mesh(arm, PrimitiveShape.Sphere, new Vec3(1.0f, 1.0f, 1.0f), dark, new Vec3(0, -2.2f, 0));
            Mesh(body, PrimitiveShape.Cone, new Vec3(0.5f, 0.9f, 0.5f), Color.Hex("#FEF3C7"), new Vec3(s * 1.3f, 1.85f, 0));
            // The face: big eyes under angry brows.
            Mesh(body, PrimitiveShape.Sphere, new Vec3(0.75f, 0.75f, 0.5f), Eye, new Vec3(s * 0.8f, 0.75f, 1.15f));
            Mesh(body, PrimitiveShape.Sphere, new Vec3(0.34f, 0.34f, 0.2f), Pupil, new Vec3(s * 0.75f, 0.72f, 1.4f));
            Mesh(body, PrimitiveShape.Box, new Vec3(0.9f, 0.2f, 0.2f), Pupil, new Vec3(s * 0.8f, 1.22f, 1.25f), MathUtil.Euler(0, 0, -s * 18f));
        }
        Mesh(body, PrimitiveShape.Box, new Vec3(1.9f, 0.45f, 0.2f), Mouth, new Vec3(0, -0.3f, 1.22f));
        // Teeth at x -0.6, -0.2, 0.2 and 0.6. Their colour is Eye, so they are plain parts and
        // keep their size when the mouth opens.
        for (int i = 0; i < 4; i++)
            Mesh(body, PrimitiveShape.Box, new Vec3(0.24f, 0.2f, 0.1f), Eye, new Vec3(-0.6f + i * 0.4f, -0.17f, 1.33f));
        return boss.AddComponent(new BoxCollider { size = new Vec3(4.6f, 4.0f, 2.4f), center = new Vec3(0, 2.0f, 0) });
    }

    /// <summary>A tall thin one-eyed stalk with long arms and an antenna, about 5.5 m high.</summary>
    private static CapsuleCollider BuildTall(SceneObject boss, SceneObject model, Color color)
    {
        var body = LevelBuilder.Child(model, "Body", new Vec3(0, 2.1f, 0));
        Mesh(body, PrimitiveShape.Capsule, new Vec3(1.4f, 3.6f, 1.4f), color, Vec3.Zero);
        var headColor = Lighter(color, 0.3f);
        Mesh(body, PrimitiveShape.Sphere, new Vec3(1.5f, 1.5f, 1.5f), headColor, new Vec3(0, 2.2f, 0));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.85f, 0.85f, 0.5f), Eye, new Vec3(0, 2.3f, 0.56f));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.38f, 0.38f, 0.2f), Pupil, new Vec3(0, 2.28f, 0.8f));
        Mesh(body, PrimitiveShape.Box, new Vec3(0.7f, 0.12f, 0.1f), Mouth, new Vec3(0, 1.78f, 0.66f));
        // The antenna borrows the Pupil colour, but as a cylinder it is named "Part" and does not
        // shrink in a wince.
        Mesh(body, PrimitiveShape.Cylinder, new Vec3(0.08f, 0.6f, 0.08f), Pupil, new Vec3(0, 3.2f, 0));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.28f, 0.28f, 0.28f), Color.Hex("#FDE047"), new Vec3(0, 3.55f, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            var arm = LevelBuilder.Child(model, s < 0 ? "ArmL" : "ArmR", new Vec3(s * 0.85f, 3.4f, 0));
            Mesh(arm, PrimitiveShape.Capsule, new Vec3(0.3f, 2.6f, 0.3f), color, new Vec3(0, -1.2f, 0));
            Mesh(arm, PrimitiveShape.Sphere, new Vec3(0.45f, 0.45f, 0.45f), headColor, new Vec3(0, -2.5f, 0));
            Mesh(model, PrimitiveShape.Capsule, new Vec3(0.35f, 0.7f, 0.35f), Darker(color, 0.5f), new Vec3(s * 0.35f, 0.35f, 0));
        }
        return boss.AddComponent(new CapsuleCollider { radius = 0.8f, height = 5.4f, center = new Vec3(0, 2.7f, 0) });
    }

    /// <summary>A round spotted blob with eyes on stalks and a wide grin, about 4.2 m across.</summary>
    private static SphereCollider BuildBlob(SceneObject boss, SceneObject model, Color color)
    {
        // This figure has no arm nodes; Pose skips them, so only its model and body move.
        var body = LevelBuilder.Child(model, "Body", new Vec3(0, 1.8f, 0));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(4.2f, 3.6f, 4.2f), color, Vec3.Zero);
        var spot = Darker(color, 0.7f);
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.7f, 0.7f, 0.4f), spot, new Vec3(1.2f, 0.9f, 1.45f));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.55f, 0.55f, 0.4f), spot, new Vec3(-1.55f, -0.3f, 1.3f));
        Mesh(body, PrimitiveShape.Sphere, new Vec3(0.6f, 0.4f, 0.6f), spot, new Vec3(-0.6f, 1.7f, 0.4f));
        foreach (float s in new[] { -1f, 1f })
        {
            Mesh(body, PrimitiveShape.Cylinder, new Vec3(0.16f, 0.9f, 0.16f), color, new Vec3(s * 0.7f, 1.95f, 0.6f));
            Mesh(body, PrimitiveShape.Sphere, new Vec3(0.7f, 0.7f, 0.7f), Eye, new Vec3(s * 0.7f, 2.45f, 0.6f));
            Mesh(body, PrimitiveShape.Sphere, new Vec3(0.3f, 0.3f, 0.2f), Pupil, new Vec3(s * 0.68f, 2.45f, 0.92f));
        }
        Mesh(body, PrimitiveShape.Box, new Vec3(1.8f, 0.35f, 0.3f), Mouth, new Vec3(0, 0.1f, 1.98f));
        Mesh(body, PrimitiveShape.Box, new Vec3(0.6f, 0.16f, 0.1f), Color.Hex("#F472B6"), new Vec3(0, -0.05f, 2.1f));
        return boss.AddComponent(new SphereCollider { radius = 2.0f, center = new Vec3(0, 1.8f, 0) });
    }

    /// <summary>
    /// Adds one primitive as a child node. The size goes to the renderer and the node's scale is
    /// left alone, so BossLook can scale pupils and mouths from their own base.
    /// </summary>
    private static void Mesh(SceneObject parent, PrimitiveShape shape, Vec3 size, Color color, Vec3 at, Quat? rotation = null)
    {
        // Named so the boss's look can find its face to hurt it.
        string name = (shape, color) switch
        {
            (PrimitiveShape.Sphere, _) when color == Pupil => "Pupil",
            (PrimitiveShape.Box, _) when color == Mouth => "Mouth",
            _ => "Part",
        };
        var part = LevelBuilder.Child(parent, name, at);
        if (rotation is Quat r)
            part.LocalRotation = r;
        part.AddComponent(new MeshRenderer { shape = shape, size = size, color = color, shine = 0.8f });
    }

    private static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    private static Color Lighter(Color c, float f) => Color.Lerp(c, Color.White, f);

    // ---- clips ----

    private const float Tau = MathF.PI * 2f;
    /// <summary>
    /// Also sets how long the sinking takes: the fall uses the first 0.6 s whatever this is, so it
    /// must stay above 0.6 for the division in Death to work.
    /// </summary>
    public const float DeathLength = 1.6f;

    /// <summary>
    /// Sets the whole pose from its arguments and adds nothing to the last one, so a clip leaves no
    /// tilt or lift behind for the next. Angles are in degrees. The model's x and z are set to 0 as
    /// well, so it has to sit at the boss's origin.
    /// </summary>
    private static void Pose(Animator a, float lift, float yaw, float topple, float armSwing, Vec3 bodyScale)
    {
        var model = a.Part("Model");
        if (model != null)
        {
            model.LocalPosition = new Vec3(0, lift, 0);
            model.LocalRotation = MathUtil.Euler(topple, yaw, 0);
        }
        var body = a.Part("Body");
        if (body != null)
            body.LocalScale = bodyScale;
        var armL = a.Part("ArmL");
        if (armL != null)
            armL.LocalRotation = MathUtil.Euler(-armSwing, 0, -12f);
        var armR = a.Part("ArmR");
        if (armR != null)
            armR.LocalRotation = MathUtil.Euler(armSwing, 0, 12f);
    }

    /// <summary>
    /// One full sine per 2 s loop, so the end meets the start. At 0.5 s the sine is 1: the body is
    /// 2% wider and 2% lower.
    /// </summary>
    private static readonly AnimationClip Idle = new("Idle", 2f, true, (a, t) =>
    {
        float s = MathF.Sin(t * Tau / 2f);
        Pose(a, 0f, 0f, 0f, 4f * s, new Vec3(1f + 0.02f * s, 1f - 0.02f * s, 1f + 0.02f * s));
    });

    /// <summary>
    /// The sway takes one 0.8 s loop, the squash half of that, and Abs makes two hops per loop. At
    /// 0.2 s the figure is 0.25 m up and turned 10 degrees, with the squash passing zero.
    /// </summary>
    private static readonly AnimationClip Fight = new("Fight", 0.8f, true, (a, t) =>
    {
        float s = MathF.Sin(t * Tau / 0.8f);
        float squash = 0.07f * MathF.Sin(t * Tau / 0.4f);
        Pose(a, 0.25f * MathF.Abs(s), 10f * s, 0f, 45f * s, new Vec3(1f + squash, 1f - squash, 1f + squash));
    });

    // Topples backward, then sinks out of sight below the arena floor.
    private static readonly AnimationClip Death = new("Death", DeathLength, false, (a, t) =>
    {
        // Both phases are squared below to start slowly: at 0.3 s fall is 0.5 and the tilt -18.75
        // degrees; at 1.1 s sink is 0.5 and the figure 1.75 m down, on its way to 7 m.
        float fall = Math.Clamp(t / 0.6f, 0f, 1f);
        float sink = Math.Clamp((t - 0.6f) / (DeathLength - 0.6f), 0f, 1f);
        Pose(a, -7f * sink * sink, 0f, -75f * fall * fall, 70f * fall, new Vec3(1f + 0.2f * fall, 1f - 0.25f * fall, 1f));
    });

    /// <summary>
    /// Each call makes a new controller over the shared clips, which keep no state and get the
    /// animator as an argument. The transitions name states by the clips' names, so rename both
    /// together. None leads back to Idle.
    /// </summary>
    public static AnimatorController Controller() => new AnimatorController()
        .Parameter(BossController.FightTrigger, AnimatorParameterKind.Trigger)
        .Parameter(BossController.DeathTrigger, AnimatorParameterKind.Trigger)
        .State(Idle, initial: true)
        .State(Fight)
        .State(Death)
        .Transition("Idle", "Fight", false, new TransitionCondition(BossController.FightTrigger))
        .Transition(null, "Death", false, new TransitionCondition(BossController.DeathTrigger));
}
