/*
 * Renders a simplified 3D scene of the level into an off-screen texture, then copies that picture
 * to a given spot on the screen. Draw creates the texture on first use, so the object can be
 * constructed before there is a graphics context, and Dispose frees it. Each Draw rebuilds the
 * scene from the document, so edits show at once. Because Draw opens its own texture mode, it must
 * not be called inside another one.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;
using RushLane.Game.Content;
using RushLane.Game.Editing;
using RushLane.Game.Looks;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Editor;

/// <summary>
/// A small view of the place under the cursor from about where the chase camera follows a runner: behind and
/// above, looking ahead. Plain shapes in the game's colours; only what lies near is drawn.
/// </summary>
internal sealed class EditorPreview : IDisposable
{
    public const int Width = 300;
    public const int Height = 200;
    /// <summary>
    /// Metres kept behind and ahead of the cursor: at z = 100, things between 88 and 160 are drawn.
    /// </summary>
    private const float Near = 12f;
    private const float Ahead = 60f;
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>
    /// Level coordinates pass through here before they reach a 3D draw call, so the conversion to
    /// Raylib's axes stays in one place.
    /// </summary>
    private static Vector3 R(float x, float y, float z) => WorldSpace.ToRaylib(new Vector3(x, y, z));
    private static RColor C(Engine.Color c) => Paint.ToRaylib(c);

    public void Draw(LevelDocument doc, float x, float z, Vector2 at)
    {
        if (!_loaded)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
            _loaded = true;
        }
        var l = doc.Level;
        var layout = doc.Layout;
        // Hides the constant of the same name inside this method, which is why the constant is
        // written EditorPreview.Near here.
        bool Near(float pz) => pz > z - EditorPreview.Near && pz < z + Ahead;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(C(Palette.Horizon));
        var camera = new Camera3D(R(x, 3.4f, z - 6.5f), R(x, 0.6f, z + 7f), new Vector3(0, 1, 0), 55f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawCube(R(x, -9.05f, z + 40f), 400f, 0.1f, 200f, C(Palette.Ground));
        foreach (var s in layout.spans)
        {
            // Tests the span's ends, not its middle: a span from 0 to 500 must still show at z =
            // 100.
            if (s.z1 < z - EditorPreview.Near || s.z0 > z + Ahead)
                continue;
            float mid = (s.z0 + s.z1) / 2f, len = s.z1 - s.z0;
            if (!s.gap)
            {
                // Centred half a metre down and one metre thick, so the running surface lies at y
                // = 0.
                Raylib.DrawCube(R(s.x, -0.5f, mid), s.width, 1f, len, C(Palette.TrackTop));
                Raylib.DrawCubeWires(R(s.x, -0.5f, mid), s.width, 1f, len, C(Palette.TrackEdge));
            }
            // Bridges exist only in gaps, and b.x is an offset from the span's own centre. At 0.4
            // thick and centred on -0.2, their tops are level with the track.
            foreach (var b in s.gap ? s.bridges ?? [] : [])
                Raylib.DrawCube(R(s.x + b.x, -0.2f, mid), b.width, 0.4f, len, C(Palette.TrackSide));
        }
        if (l.finish != null && Near(l.finish.z))
            Raylib.DrawCube(R(layout.CenterXAt(l.finish.z), 0.02f, l.finish.z), layout.MaxReach() * 2f, 0.04f, 1f, RColor.Black);
        if (l.arena != null)
        {
            var a = ArenaLayout.Of(l.arena, layout);
            // The second test covers an arena whose front edge is far behind the cursor but whose
            // floor still reaches it: origin 50 and depth 100 at z = 120.
            if (Near(a.origin.Z) || (a.origin.Z < z && a.origin.Z + a.depth > z))
                Raylib.DrawCube(R(a.origin.X, -0.5f, a.origin.Z + a.depth / 2f), a.width, 1f, a.depth, Paint.Hex("#CBD5E1"));
        }
        foreach (var p in l.pads ?? [])
        {
            // Entries without exactly three coordinates are skipped, here and in the loops below,
            // so a half-finished level still previews.
            if (p.position is { Length: 3 } v && Near(v[2]))
                Raylib.DrawCube(R(v[0], v[1] + 0.05f, v[2]), LevelDocument.PadSize, 0.1f, LevelDocument.PadSize, C((PadKinds.Find(p.kind) ?? PadKinds.Bare).colour));
        }
        foreach (var c in l.pickups ?? [])
        {
            if (c.position is { Length: 3 } v && Near(v[2]))
                Raylib.DrawSphere(R(v[0], v[1] + 0.6f, v[2]), 0.3f, C(Palette.Coin));
        }
        for (int i = 0; i < (l.rivals?.Count ?? 0); i++)
        {
            // Palette colours repeat when there are more rivals than colours. DrawCylinder takes
            // the base, so the figure stands on its start point.
            if (l.rivals![i].start is { Length: 3 } v && Near(v[2]))
                Raylib.DrawCylinder(R(v[0], v[1], v[2]), 0.35f, 0.35f, 1.7f, 10, C(Palette.Rivals[i % Palette.Rivals.Length]));
        }
        if (l.start is { Length: 3 } st && Near(st[2]))
            Raylib.DrawCylinder(R(st[0], st[1], st[2]), 0.35f, 0.35f, 1.7f, 10, C(Palette.Player));
        foreach (var d in l.decoration ?? [])
        {
            if (d.position is not { Length: 3 } v || !Near(v[2]))
                continue;
            var size = d.size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;
            RColor colour;
            try
            {
                colour = Paint.Hex(d.color);
            }
            catch (FormatException)
            {
                // An unreadable colour drops the object from this picture; the top view draws it
                // in magenta instead.
                continue;
            }
            var centre = R(v[0], v[1], v[2]);
            // Cylinders and cones are placed by their base while a decoration's position is its
            // centre: at y = 2 with height 3 the foot is 0.5.
            var foot = R(v[0], v[1] - size.Y / 2f, v[2]);
            switch (d.shape)
            {
                case "Box" or "Plane": Raylib.DrawCube(centre, size.X, d.shape == "Plane" ? 0.02f : size.Y, size.Z, colour); break;
                case "Cylinder" or "Capsule": Raylib.DrawCylinder(foot, size.X / 2f, size.X / 2f, size.Y, 10, colour); break;
                case "Cone": Raylib.DrawCylinder(foot, 0f, size.X / 2f, size.Y, 10, colour); break;
                // Any other shape, or none, becomes a ball whose diameter is the mean of the three
                // sizes: 1, 2 and 3 give a radius of 1.
                default: Raylib.DrawSphere(centre, (size.X + size.Y + size.Z) / 6f, colour); break;
            }
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // A render texture is stored upside down.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), at, RColor.White);
        // Drawn on the screen after the picture, so the frame covers its outer two pixels.
        Raylib.DrawRectangleLinesEx(new Rectangle(at.X, at.Y, Width, Height), 2f, new RColor(250, 204, 21, 255));
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadRenderTexture(_target);
        // Makes a second Dispose harmless and lets a later Draw create a new texture.
        _loaded = false;
    }
}
