using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Track;

namespace RushLane.Game.Looks;

/// <summary>
/// Builds the race's objects from primitives: rivals, pads whose kind reads by the shape of its icon,
/// coins and slow lines. Every pad lies turned over when ready, so its ready face is built upside down.
/// </summary>
public static class RaceLooks
{
    public const float PadSize = 1.5f;
    /// <summary>How far from its centre a coin is picked up.</summary>
    public const float CoinTriggerRadius = 0.75f;
    public const float PadThickness = 0.08f;
    /// <summary>The drawn tile, taller than the pad's own thickness: half of the extra sinks into the track, half stands proud.</summary>
    public const float TileHeight = 0.14f;
    public const float BevelHeight = TileHeight + 0.03f;
    public const float PlatformThickness = 0.08f;

    public static readonly Color BarePad = Color.Hex("#E879F9");
    private static readonly Color PoppedFace = Color.Hex("#94A3B8");
    private static readonly Color Icon = Color.White;
    private static readonly Color CoinRim = Color.Hex("#FFE08A");
    private static readonly Color NegativeCoin = Color.Hex("#F87171");
    private static readonly Color NegativeRim = Color.Hex("#B91C1C");

    private static SceneObject Child(SceneObject parent, string name, Vec3 local = default) => LevelBuilder.Child(parent, name, local);

    private static MeshRenderer Mesh(SceneObject o, PrimitiveShape shape, Vec3 size, Color color, bool emissive = false) =>
        o.AddComponent(new MeshRenderer { shape = shape, size = size, color = color, emissive = emissive });

    private static Color Darker(Color c, float by) => Color.Lerp(c, Color.Black, by).WithAlpha(c.a);

    // ---- rivals ----

    public static EnemyController Rival(SceneObject parent, int number, Vec3 feet, float speed, Color colour)
    {
        var o = Child(parent, $"Rival {number}", feet);
        o.tag = "Enemy";
        var body = RunnerFigure.AddBody(o);
        var parts = RunnerFigure.Build(o, colour);
        var animator = o.AddComponent(new Animator { controller = RunnerFigure.RivalController() });
        var among = Child(o, "Among", new Vec3(0, 1f, 0));
        // The number tells rivals apart for players who cannot tell their colours apart.
        var marker = Child(o, "Identifier", new Vec3(0, 2.55f, 0));
        marker.AddComponent(new SpriteRenderer { image = "triangle-down", size = new Vec2(0.34f, 0.26f), offset = new Vec3(0, -0.38f, 0), color = colour });
        marker.AddComponent(new WorldLabel { text = number.ToString(CultureInfo.InvariantCulture), size = 0.42f, color = colour });
        Badge(marker, 0.62f);
        return o.AddComponent(new EnemyController
        {
            among = among,
            speed = speed,
            enemyAnimator = animator,
            gunpoint = parts.gunpoint,
            enemyRigidbody = body,
        });
    }

    /// <summary>
    /// A white badge behind a marker's label, so the label reads as a pointer's tag against track and sky; it
    /// lives under the marker and so shows and hides with it.
    /// </summary>
    public static void Badge(SceneObject marker, float width) =>
        Child(marker, "Badge").AddComponent(new SpriteRenderer { image = "disc", size = new Vec2(width, 0.62f), color = Color.White.WithAlpha(0.95f) });

    // ---- pads ----

    /// <param name="lift">Height of the surface the pad lies on, above its parent's origin.</param>
    public static Pop Pad(SceneObject parent, PadSpec spec, string name, float lift = 0f)
    {
        // The loader refuses a kind it does not know; a pad built past it must not pass for a bare one.
        var kind = PadKinds.Find(spec.kind ?? PadKinds.Bare.name) ?? throw new ArgumentException($"\"{spec.kind}\" is not a pad kind", nameof(spec));
        var o = Child(parent, name, LevelBuilder.ToVec(spec.position!) + new Vec3(0, lift + PadThickness / 2f + 0.01f, 0));
        o.LocalEulerAngles = new Vec3(0, 0, 180f);
        // Symmetric about the pad, so turning it over leaves the volume where it was.
        o.AddComponent(new BoxCollider { size = new Vec3(PadSize, 2.4f, PadSize), isTrigger = true });
        var pop = kind.build(spec);
        o.AddComponent(pop);

        var colour = kind.colour;
        var visual = Child(o, "Visual");
        // A raised tile: dark sides, a light bevel stepping up to the face. Symmetric about the pad's middle, so
        // one tile serves the ready face and the popped one.
        Mesh(Child(visual, "Tile"), PrimitiveShape.Box, new Vec3(PadSize, TileHeight, PadSize), Darker(colour, 0.45f));
        Mesh(Child(visual, "Bevel"), PrimitiveShape.Box, new Vec3(PadSize - 0.1f, BevelHeight, PadSize - 0.1f), Color.Lerp(colour, Color.White, 0.55f));
        const float top = BevelHeight / 2f;
        // Built the right way up inside a child turned over again.
        var ready = Child(visual, "Ready");
        ready.LocalEulerAngles = new Vec3(0, 0, 180f);
        var faceObject = Child(ready, "Face", new Vec3(0, top + 0.002f, 0));
        var face = Mesh(faceObject, PrimitiveShape.Plane, new Vec3(PadSize - 0.22f, 1, PadSize - 0.22f), colour, emissive: true);
        var icon = Child(ready, "Icon", new Vec3(0, top + 0.008f, 0));
        var label = kind.icon(icon, ready, colour, spec);
        // The face a popped pad shows: greyed, with a tick.
        var popped = Child(visual, "PoppedFace", new Vec3(0, top + 0.002f, 0));
        Mesh(popped, PrimitiveShape.Plane, new Vec3(PadSize - 0.22f, 1, PadSize - 0.22f), PoppedFace);
        var tick = Child(popped, "Tick", new Vec3(0, 0.006f, 0));
        Bar(tick, "Short", new Vec2(-0.22f, -0.05f), 0.42f, 0.16f, -45f, Darker(colour, 0.2f));
        Bar(tick, "Long", new Vec2(0.14f, 0.06f), 0.8f, 0.16f, 45f, Darker(colour, 0.2f));
        // What a runner takes from a points pad, shown rising from it when it pops.
        WorldLabel? number = pop is PointsPop points
            ? Child(o, "Number").AddComponent(new WorldLabel { text = "+" + points.points.ToString(CultureInfo.InvariantCulture), size = 1.1f, color = Color.Hex("#FDE047"), enabled = false })
            : null;

        var burstObject = Child(o, "Burst");
        var burst = burstObject.AddComponent(new ParticleSystem
        {
            color = colour,
            endColor = Color.White.WithAlpha(0f),
            burst = 18,
            lifetime = 0.55f,
            speed = 3.5f,
            spread = 0.9f,
            size = 0.14f,
            gravity = new Vec3(0, -7f, 0),
            // A pad that answers every entry can be crossed by the whole field within one burst's life.
            bursts = kind.burstOnEntry ? LevelLoader.MaxRivals + 1 : 2,
        });
        o.AddComponent(new PadLook
        {
            visual = visual,
            burst = burst,
            readyLabel = label,
            burstOnEntry = kind.burstOnEntry,
            icon = icon,
            face = face,
            number = number,
            motion = kind.name switch
            {
                "SpeedPop" => PadLook.IconMotion.Forward,
                "PushBackPop" => PadLook.IconMotion.Back,
                "JumpPop" => PadLook.IconMotion.Spring,
                "PointsPop" => PadLook.IconMotion.Pulse,
                "DamagePop" => PadLook.IconMotion.Spin,
                _ => PadLook.IconMotion.None,
            },
        });
        return pop;
    }

    // ---- pad icons, read by shape: one per kind (PadKinds) ----

    public static WorldLabel? SpeedPadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        Chevron(icon, -0.32f, 0.5f, 0.22f, 1f, 0.16f);
        Chevron(icon, 0.24f, 0.5f, 0.22f, 1f, 0.16f);
        return null;
    }

    public static WorldLabel? JumpPadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        JumpIcon(icon);
        return null;
    }

    public static WorldLabel? PushBackPadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        Chevron(icon, -0.28f, 0.45f, 0.26f, -1f, 0.17f);
        Bar(icon, "Stem", new Vec2(0, 0.06f), 0.95f, 0.17f, 0f);
        return null;
    }

    public static WorldLabel? DamagePadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        Bar(icon, "Cross", Vec2.Zero, 1.15f, 0.22f, 45f);
        Bar(icon, "Cross", Vec2.Zero, 1.15f, 0.22f, -45f);
        return null;
    }

    public static WorldLabel? PointsPadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        var label = Label(ready, "+" + (spec.points ?? 100).ToString(CultureInfo.InvariantCulture));
        Disc(icon, 0.95f, Icon);
        Disc(Child(icon, "Inner", new Vec3(0, 0.003f, 0)), 0.7f, colour);
        return label;
    }

    public static WorldLabel? BarePadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec)
    {
        var label = Label(ready, "+1");
        Disc(icon, 0.8f, Icon);
        return label;
    }

    private static WorldLabel Label(SceneObject ready, string text) =>
        Child(ready, "Label", new Vec3(0, 0.7f, 0)).AddComponent(new WorldLabel { text = text, size = 0.5f, color = Color.White });

    private static void Disc(SceneObject o, float diameter, Color colour) =>
        Mesh(o, PrimitiveShape.Cylinder, new Vec3(diameter, 0.01f, diameter), colour, emissive: true);

    /// <summary>A thin flat bar on the pad, centred at (x, z), turned <paramref name="angle"/> degrees about y.</summary>
    private static void Bar(SceneObject parent, string name, Vec2 centre, float length, float thickness, float angle, Color? colour = null)
    {
        var o = Child(parent, name, new Vec3(centre.X, 0, centre.Y));
        o.LocalEulerAngles = new Vec3(0, angle, 0);
        Mesh(o, PrimitiveShape.Box, new Vec3(thickness, 0.012f, length), colour ?? Icon, emissive: true);
    }

    /// <summary>A chevron centred at z, pointing forward (+z) when <paramref name="dir"/> is 1, back when -1.</summary>
    private static void Chevron(SceneObject parent, float z, float halfWidth, float halfHeight, float dir, float thickness)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // From the outer end (side × w, z − dir × h) to the tip (0, z + dir × h).
            float dx = -side * halfWidth, dz = 2f * dir * halfHeight;
            float angle = MathF.Atan2(dx, dz) * MathUtil.Rad2Deg;
            float length = MathF.Sqrt(dx * dx + dz * dz) + thickness * 0.5f;
            Bar(parent, "Chevron", new Vec2(side * halfWidth / 2f, z), length, thickness, angle);
        }
    }

    /// <summary>An arc over a zigzag spring: the jump.</summary>
    private static void JumpIcon(SceneObject parent)
    {
        const int segments = 7;
        const float radius = 0.5f, baseZ = -0.2f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
            var p0 = new Vec2(radius * MathF.Cos(a0), baseZ + radius * MathF.Sin(a0));
            var p1 = new Vec2(radius * MathF.Cos(a1), baseZ + radius * MathF.Sin(a1));
            Segment(parent, "Arc", p0, p1, 0.14f);
        }
        const int zigs = 5;
        for (int i = 0; i < zigs; i++)
        {
            float x0 = -0.45f + 0.9f * i / zigs, x1 = -0.45f + 0.9f * (i + 1) / zigs;
            Segment(parent, "Spring", new Vec2(x0, (i & 1) == 0 ? -0.38f : -0.6f), new Vec2(x1, (i & 1) == 0 ? -0.6f : -0.38f), 0.1f);
        }
    }

    private static void Segment(SceneObject parent, string name, Vec2 a, Vec2 b, float thickness)
    {
        var d = b - a;
        Bar(parent, name, (a + b) / 2f, d.Length() + thickness * 0.6f, thickness, MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
    }

    // ---- pickups ----

    public static PointsScript Pickup(SceneObject parent, PickupSpec spec, string name, float lift = 0f)
    {
        bool negative = spec.value < 0;
        var o = Child(parent, name, LevelBuilder.ToVec(spec.position!) + new Vec3(0, lift, 0));
        o.AddComponent(new SphereCollider { radius = CoinTriggerRadius, center = new Vec3(0, 1f, 0), isTrigger = true });
        var spinner = Child(o, "Spinner", new Vec3(0, 1f, 0));
        // On the mesh's parent, not the pickup: the pickup itself flies to its runner.
        spinner.AddComponent<RotationScript>();
        var coinObject = Child(spinner, "Coin");
        var coin = coinObject.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Cylinder,
            size = new Vec3(0.7f, 0.12f, 0.7f),
            localRotation = MathUtil.Euler(90f, 0, 0),
            color = negative ? NegativeCoin : Palette.Coin,
            shine = 1f,
        });
        var detailsObject = Child(spinner, "Details");
        var details = detailsObject.AddComponent<RendererGroup>();
        Child(detailsObject, "Rim").AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Cylinder,
            size = new Vec3(0.82f, 0.08f, 0.82f),
            localRotation = MathUtil.Euler(90f, 0, 0),
            color = negative ? NegativeRim : CoinRim,
            shine = 1f,
        });
        // A plus or a minus on both faces.
        foreach (float side in new[] { -1f, 1f })
        {
            var emblem = Child(detailsObject, "Emblem", new Vec3(0, 0, side * 0.065f));
            Mesh(Child(emblem, "Across"), PrimitiveShape.Box, new Vec3(0.32f, 0.08f, 0.02f), Color.White, emissive: true);
            if (!negative)
                Mesh(Child(emblem, "Up"), PrimitiveShape.Box, new Vec3(0.08f, 0.32f, 0.02f), Color.White, emissive: true);
        }
        var help = Child(o, "Help", new Vec3(0, 1f, 0));
        var sprite = help.AddComponent(new SpriteRenderer { size = new Vec2(0.5f, 0.5f), color = (negative ? NegativeCoin : Palette.Coin).WithAlpha(0.3f) });
        // A coin is collected once: its burst goes when it is over.
        var burst = Child(help, "Burst");
        burst.AddComponent(new ParticleSystem
        {
            color = negative ? NegativeCoin : Palette.Coin,
            endColor = Color.White.WithAlpha(0f),
            burst = 14,
            lifetime = 0.45f,
            speed = 3f,
            spread = 1.2f,
            size = 0.12f,
            gravity = new Vec3(0, -5f, 0),
            playOnActivate = true,
        });
        burst.AddComponent<ParticleDestroy>();
        help.SetActive(false);
        var labelObject = Child(o, "Label", new Vec3(0, 1.9f, 0));
        var label = labelObject.AddComponent(new WorldLabel { text = "", size = 0.6f, color = Color.White });
        var script = o.AddComponent(new PointsScript
        {
            value = spec.value,
            flySpeed = spec.flySpeed,
            helpImage = sprite,
            text = label,
            meshRenderer = coin,
            textTr = labelObject,
        });
        o.AddComponent(new CoinLook { spinner = spinner, coin = coin, details = details, label = labelObject });
        return script;
    }

    // ---- slow lines ----

    public static SlowLine SlowLine(SceneObject parent, SlowLineSpec spec, string name)
    {
        var a = LevelBuilder.ToVec(spec.left!);
        var b = LevelBuilder.ToVec(spec.right!);
        var mid = (a + b) / 2f;
        float width = spec.platform?[0] ?? 2.2f, depth = spec.platform?[1] ?? 1.6f;
        var o = Child(parent, name, mid);
        var left = Child(o, "LeftEnd", a - mid);
        var right = Child(o, "RightEnd", b - mid);
        var along = b - a;
        float angle = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
        float span = along.Length();
        var axis = along / span;

        // Above the track's top planes and lane lines, or they hide it.
        var rail = Child(o, "Rail", new Vec3(0, 0.012f, 0));
        rail.LocalEulerAngles = new Vec3(0, angle, 0);
        float railWidth = depth + 0.2f, railLength = span + width;
        var band = Mesh(rail, PrimitiveShape.Plane, new Vec3(railWidth, 1, railLength), Color.Hex("#475569").WithAlpha(0.55f));
        // Warning tape along both edges of the swept band: yellow with black slants.
        foreach (float side in new[] { -1f, 1f })
        {
            var tape = Child(rail, "Tape", new Vec3(side * (railWidth / 2f + 0.13f), 0.002f, 0));
            Mesh(tape, PrimitiveShape.Plane, new Vec3(0.26f, 1, railLength), Palette.PointsPad, emissive: true);
            int slants = Math.Max(2, (int)(railLength / 0.5f));
            for (int i = 0; i < slants; i++)
            {
                var slant = Child(tape, "Slant", new Vec3(0, 0.002f, -railLength / 2f + (i + 0.5f) * railLength / slants));
                slant.LocalEulerAngles = new Vec3(0, 45f, 0);
                Mesh(slant, PrimitiveShape.Plane, new Vec3(0.11f, 1, 0.34f), Color.Hex("#111827"), emissive: true);
            }
        }
        var lights = new MeshRenderer[2];
        foreach (float side in new[] { -1f, 1f })
        {
            var end = side < 0 ? a - mid : b - mid;
            var post = Child(o, "Post", end + side * axis * (width / 2f + 0.25f) + new Vec3(0, 0.5f, 0));
            Mesh(post, PrimitiveShape.Cylinder, new Vec3(0.25f, 1f, 0.25f), Color.Hex("#F8FAFC"));
            Mesh(Child(post, "Band", new Vec3(0, 0.1f, 0)), PrimitiveShape.Cylinder, new Vec3(0.27f, 0.22f, 0.27f), Palette.DamagePad);
            lights[side < 0 ? 0 : 1] = Mesh(Child(post, "Cap", new Vec3(0, 0.55f, 0)), PrimitiveShape.Sphere, new Vec3(0.3f, 0.3f, 0.3f), Palette.DamagePad, emissive: true);
        }
        o.AddComponent(new SlowLineLook { band = band, lights = lights });

        var platform = Child(o, "Platform");
        var slab = Child(platform, "Slab", new Vec3(0, PlatformThickness / 2f, 0));
        slab.LocalEulerAngles = new Vec3(0, angle - 90f, 0);
        Mesh(slab, PrimitiveShape.Box, new Vec3(width, PlatformThickness, depth), Darker(Palette.DamagePad, 0.15f));
        // Hazard stripes along the slab.
        int stripes = Math.Max(2, (int)MathF.Round(width / 0.45f));
        for (int i = 0; i < stripes; i++)
        {
            float x = -width / 2f + (i + 0.5f) * width / stripes;
            var stripe = Child(slab, "Stripe", new Vec3(x, PlatformThickness / 2f + 0.004f, 0));
            stripe.LocalEulerAngles = new Vec3(0, 30f, 0);
            Mesh(stripe, PrimitiveShape.Box, new Vec3(0.12f, 0.006f, depth * 0.95f), Color.White.WithAlpha(0.85f), emissive: true);
        }
        for (int i = 0; spec.pads != null && i < spec.pads.Count; i++)
            Pad(platform, spec.pads[i], $"{spec.pads[i].kind} {i}", PlatformThickness);
        for (int i = 0; spec.pickups != null && i < spec.pickups.Count; i++)
            Pickup(platform, spec.pickups[i], $"Coin {i}", PlatformThickness);

        return o.AddComponent(new SlowLine { speed = spec.speed, leftPop = left, rightPop = right, movingPlatform = platform });
    }
}
