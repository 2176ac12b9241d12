using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Track;

namespace RushLane.Game.Content;

/// <summary>Turns a checked level file into the level's object template.</summary>
public static partial class LevelBuilder
{
    /// <summary>How far below the track the pits' and the sides' death zones lie.</summary>
    public const float DeathZoneTop = -2f;
    public const float DeathZoneDepth = 4f;
    public const float TrackThickness = 1f;
    /// <summary>How far the death zone around the level reaches past its sides and ends: more than the fastest runner travels while falling to it.</summary>
    public const float AroundMargin = 300f;

    /// <param name="theme">The sky, ground, trees and light; the original meadow unless given.</param>
    public static ObjectTemplate Template(LevelFile file, string name, Theme? theme = null) =>
        new(name, root => Build(root, file, theme ?? Themes.All[0]));

    private static void Build(SceneObject root, LevelFile file, Theme theme)
    {
        var layout = TrackLayout.Of(file);
        var level = root.AddComponent(new Level { layout = layout });

        var track = Child(root, "Track");
        int piece = 0;
        foreach (var s in layout.spans)
        {
            if (s.gap)
            {
                AddDeathZone(root, $"Pit {piece}", new Vec3(s.x, DeathZoneTop - DeathZoneDepth / 2f, (s.z0 + s.z1) / 2f), new Vec3(s.width + 0.5f, DeathZoneDepth, s.z1 - s.z0));
                int b = 0;
                foreach (var bridge in s.bridges ?? [])
                    AddPiece(track, piece * 100 + b++, s with { x = s.x + bridge.x, width = bridge.width, gap = false }, "Bridge");
            }
            else
                AddPiece(track, piece, s);
            piece++;
        }

        float reach = layout.MaxReach();
        float length = layout.Length;
        // Below and around the whole level, behind the start too: a runner that leaves the surface anywhere, however
        // it was flung (a push-back near the start, a jump off the side), meets this zone before it falls far.
        AddDeathZone(root, "Around", new Vec3(0, DeathZoneTop - DeathZoneDepth / 2f, length / 2f), new Vec3(2f * (reach + AroundMargin), DeathZoneDepth, length + 2f * AroundMargin));
        AddGround(root, reach, length, theme);
        root.AddComponent(new ThemeLook { theme = theme });
        FallPuff.Attach(root);

        var start = file.start!;
        level.startPoint = Child(root, "StartPoint", new Vec3(start[0], start[1], start[2]));
        AddStart(root, start[2] + StartGateAhead, layout);
        float left = file.borders?.left ?? -(layout.width / 2f - 0.5f);
        float right = file.borders?.right ?? layout.width / 2f - 0.5f;
        level.leftBorder = Child(root, "LeftBorder", new Vec3(left, 0, 0));
        level.rightBorder = Child(root, "RightBorder", new Vec3(right, 0, 0));

        if (file.finish != null)
            level.finishLine = AddFinish(root, file.finish.z, layout);

        BuildRace(root, file, level, layout);
        BuildArena(root, file, level, layout);

        if (file.decoration != null)
        {
            int i = 0;
            foreach (var d in file.decoration)
            {
                var o = Child(root, $"Decoration {i++}", new Vec3(d.position![0], d.position[1], d.position[2]));
                o.AddComponent(new MeshRenderer
                {
                    shape = Enum.Parse<PrimitiveShape>(d.shape),
                    size = d.size is { Length: 3 } z ? new Vec3(z[0], z[1], z[2]) : Vec3.One,
                    color = Themes.Foliage(theme, Color.Hex(d.color)),
                });
            }
        }
    }

    internal static SceneObject Child(SceneObject parent, string name, Vec3 localPosition = default)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        o.LocalPosition = localPosition;
        return o;
    }

    private static void AddPiece(SceneObject track, int index, TrackLayout.Span s, string kind = "Piece")
    {
        float len = s.z1 - s.z0;
        var o = Child(track, $"{kind} {index}", new Vec3(s.x, -TrackThickness / 2f, (s.z0 + s.z1) / 2f));
        o.AddComponent(new BoxCollider { size = new Vec3(s.width, TrackThickness, len) });
        AddSides(o, s.width, len);
        // The top surface, edge stripes and lane lines, just above the box so they never flicker.
        // The top surface in light stretches and darker cross bands: one striped plane, since a plane a band
        // would cost the software rasteriser every band's edges again. The bands stream past, so speed reads.
        var top = Child(o, "Top", new Vec3(0, TrackThickness / 2f + 0.005f, 0));
        top.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Plane,
            size = new Vec3(s.width - 0.5f, 1, len),
            color = Palette.TrackTop,
            stripeEvery = Light + Band,
            stripeFrom = Light,
            stripeColor = TrackBand,
        });
        // Raised trims on the edges, so the edge (and the fall past it) shows from the chase camera.
        foreach (float side in new[] { -1f, 1f })
        {
            var edge = Child(o, side < 0 ? "Edge Left" : "Edge Right", new Vec3(side * (s.width / 2f - 0.125f), TrackThickness / 2f + 0.03f, 0));
            edge.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(0.25f, 0.06f, len), color = Palette.TrackEdge });
            var trim = Child(o, "Trim", new Vec3(side * (s.width / 2f - 0.3f), TrackThickness / 2f + 0.007f, 0));
            trim.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(0.08f, 1, len), color = TrackTrim });
        }
        int lanes = Math.Max(2, (int)MathF.Round(s.width / 2.3f));
        for (int i = 1; i < lanes; i++)
        {
            float x = -s.width / 2f + s.width * i / lanes;
            var line = Child(o, $"Lane {i}", new Vec3(x, TrackThickness / 2f + 0.007f, 0));
            line.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(0.08f, 1, len - 0.4f), color = Palette.LaneLine });
        }
    }

    /// <summary>
    /// The piece's block without its top, which the surface covers: each face a plane looking out, so the
    /// block looks whole from any side while the rasteriser never covers the surface's pixels twice.
    /// </summary>
    private static void AddSides(SceneObject piece, float width, float len)
    {
        const float h = TrackThickness;
        var quarter = MathF.PI / 2f;
        Face("Side Left", new Vec3(-width / 2f, 0, 0), Quat.CreateFromAxisAngle(Vec3.UnitZ, quarter), new Vec3(h, 1, len));
        Face("Side Right", new Vec3(width / 2f, 0, 0), Quat.CreateFromAxisAngle(Vec3.UnitZ, -quarter), new Vec3(h, 1, len));
        Face("Side Front", new Vec3(0, 0, -len / 2f), Quat.CreateFromAxisAngle(Vec3.UnitX, -quarter), new Vec3(width, 1, h));
        Face("Side Back", new Vec3(0, 0, len / 2f), Quat.CreateFromAxisAngle(Vec3.UnitX, quarter), new Vec3(width, 1, h));
        Face("Side Under", new Vec3(0, -h / 2f, 0), Quat.CreateFromAxisAngle(Vec3.UnitX, 2f * quarter), new Vec3(width, 1, len));

        void Face(string name, Vec3 at, Quat rotation, Vec3 size) =>
            Child(piece, name, at).AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, localRotation = rotation, size = size, color = Palette.TrackSide });
    }

    private const float Band = 2f, Light = 4f;
    /// <summary>Far enough ahead that the gate's banner does not cut through the chase camera's view at the start.</summary>
    private const float StartGateAhead = 10f;
    /// <summary>Above the chase camera (6 m up), so the camera passes under the banner instead of through it.</summary>
    private const float StartGateHeight = 7.8f;
    private static readonly Color TrackBand = Color.Hex("#EAE5D9");
    private static readonly Color TrackTrim = Color.Hex("#FACC15");

    private static void AddDeathZone(SceneObject root, string name, Vec3 center, Vec3 size)
    {
        var o = Child(root, "DeathZone " + name, center);
        o.AddComponent(new BoxCollider { size = size, isTrigger = true });
        o.AddComponent<DeathZone>();
    }

    private static void AddGround(SceneObject root, float reach, float length, Theme theme)
    {
        var ground = Child(root, "Ground", new Vec3(0, -9f, 0));
        const float tile = 12f;
        int across = (int)MathF.Ceiling((reach + 40f) / tile);
        int along = (int)MathF.Ceiling((length + 80f) / tile);
        // A checker of light and dark tiles side by side, and a light strip past each end of it: nothing is
        // laid over anything (the software rasteriser pays for every pixel it covers, hidden or not).
        int from = -3, to = along - 3;
        float halfWidth = across * tile;
        float back = length / 2f - (along * tile + 40f) / 2f, front = length / 2f + (along * tile + 40f) / 2f;
        Strip(back, from * tile);
        Strip(to * tile, front);
        for (int i = -across; i < across; i++)
        {
            for (int j = from; j < to; j++)
            {
                bool dark = ((i + j) & 1) != 0;
                var t = Child(ground, dark ? "Tile" : "Grass", new Vec3((i + 0.5f) * tile, 0f, (j + 0.5f) * tile));
                t.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(tile, 1, tile), color = dark ? theme.groundDark : theme.ground });
            }
        }

        void Strip(float z0, float z1)
        {
            if (z1 - z0 <= 1e-3f)
                return;
            var strip = Child(ground, "Grass", new Vec3(0, 0, (z0 + z1) / 2f));
            strip.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(2f * halfWidth, 1, z1 - z0), color = theme.ground });
        }
    }

    private static SceneObject AddFinish(SceneObject root, float z, TrackLayout layout)
    {
        float x = layout.CenterXAt(z);
        float w = layout.width;
        var o = Child(root, "FinishLine", new Vec3(x, 0, z));
        o.AddComponent(new BoxCollider { size = new Vec3(w + 1f, 4f, 0.6f), center = new Vec3(0, 2f, 0), isTrigger = true });
        o.AddComponent<FinishTrigger>();
        // A chequered band on the track and an arch over it.
        int squares = (int)MathF.Round(w / 0.5f);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < squares; i++)
            {
                var sq = Child(o, "Check", new Vec3(-w / 2f + (i + 0.5f) * w / squares, 0.01f, (row - 0.5f) * 0.5f));
                sq.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(w / squares, 1, 0.5f), color = ((i + row) & 1) == 0 ? Color.Black : Color.White });
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var post = Child(o, "Post", new Vec3(side * (w / 2f + 0.4f), 2f, 0));
            post.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, size = new Vec3(0.35f, 4f, 0.35f), color = Color.Hex("#F8FAFC") });
        }
        Gate(o, w, "track.finish", Palette.Primary);
        return o;
    }

    /// <summary>Posts and a banner over the track: a chequered band along the banner's top and bottom, the word between.</summary>
    private static void Gate(SceneObject o, float w, string? textKey, Color colour, float height = 4.2f)
    {
        var banner = Child(o, "Banner", new Vec3(0, height, 0));
        float width = w + 1.2f;
        banner.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(width, 1f, 0.2f), color = colour });
        if (textKey != null)
        {
            banner.AddComponent(new WorldLabel { text = Text.Texts.Get(textKey), size = 0.55f, offset = new Vec3(0, 0, -0.15f) });
            banner.AddComponent(new Text.LocalText { key = textKey });
        }
        const float square = 0.25f, across = 0.5f;
        int count = (int)MathF.Round(width / across);
        foreach (float row in new[] { -1f, 1f })
        {
            // One dark plane per row and white squares over it: half the draws of a full board. Both stand
            // off far enough that the depth buffer tells them apart from across the level, whatever order
            // they are drawn in.
            var strip = Child(banner, "Chequer", new Vec3(0, row * 0.375f, -0.15f));
            strip.LocalEulerAngles = new Vec3(-90f, 0, 0);
            strip.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(width, 1, square), color = Color.Hex("#111827"), emissive = true });
            for (int i = (row > 0 ? 0 : 1); i < count; i += 2)
            {
                var sq = Child(strip, "Square", new Vec3(-width / 2f + (i + 0.5f) * width / count, 0.03f, 0));
                sq.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, size = new Vec3(width / count, 1, square), color = Color.White, emissive = true });
            }
        }
    }

    private static void AddStart(SceneObject root, float z, TrackLayout layout)
    {
        float w = layout.width;
        var o = Child(root, "StartGate", new Vec3(layout.CenterXAt(z), 0, z));
        foreach (float side in new[] { -1f, 1f })
        {
            var post = Child(o, "Post", new Vec3(side * (w / 2f + 0.4f), StartGateHeight / 2f, 0));
            post.AddComponent(new MeshRenderer { shape = PrimitiveShape.Cylinder, size = new Vec3(0.35f, StartGateHeight, 0.35f), color = Color.Hex("#F8FAFC") });
        }
        Gate(o, w, "track.start", Palette.SpeedPad, StartGateHeight);
    }
}
