/*
 * Draws the level as a flat map and converts between map pixels and world metres. Three public
 * fields, centre, zoom and area, define the view; area has to be set before Fit or Draw, as both
 * work from its size. ToScreen and ToWorld are exact inverses, and the small shape helpers go
 * through ToScreen, so panning or zooming needs no other change. Draw paints in layers from ground
 * to selection outlines, and what comes later covers what came before.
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
/// The level seen from straight above, orthographic: +z (the running direction) up the screen, +x right.
/// Objects in the game's colours; what the game never shows (death zones, borders, trigger volumes,
/// battle spots, camera poses) as outlines.
/// </summary>
internal sealed class EditorView
{
    /// <summary>World point at the centre of the view area.</summary>
    public Vector2 centre;
    /// <summary>Pixels per metre.</summary>
    public float zoom = 4f;
    public Rectangle area;

    /// <summary>
    /// Screen y grows downwards and z upwards, hence the minus. With an 800 by 600 area at the
    /// origin, centre (0, 50) and zoom 4, world (10, 60) lands on pixel (440, 260).
    /// </summary>
    public Vector2 ToScreen(float x, float z) =>
        new(area.X + area.Width / 2f + (x - centre.X) * zoom, area.Y + area.Height / 2f - (z - centre.Y) * zoom);

    /// <summary>
    /// Divides by zoom, which must stay above zero; ZoomAt and Fit hold it between 0.5 and 200.
    /// </summary>
    public Vector2 ToWorld(Vector2 screen) =>
        new(centre.X + (screen.X - area.X - area.Width / 2f) / zoom, centre.Y - (screen.Y - area.Y - area.Height / 2f) / zoom);

    /// <summary>
    /// Keeps the world point under the cursor where it is. With centre 0 and zoom 4, a cursor 40
    /// pixels right of the middle is at 10 m; doubling the zoom puts it at 5 m, so the centre moves
    /// by 5 and 10 m is under the cursor again.
    /// </summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        var before = ToWorld(screen);
        // At either limit the zoom no longer changes, so before equals after and the view does not
        // drift.
        zoom = Math.Clamp(zoom * factor, 0.5f, 200f);
        var after = ToWorld(screen);
        centre += before - after;
    }

    /// <summary>The whole level in view.</summary>
    public void Fit(LevelDocument doc)
    {
        // Decoration is left out, so far-off scenery does not shrink the level. With nothing else
        // placed, the current view is kept.
        var objects = doc.Objects().Where(o => o.obj.kind != ObjectKind.Decoration).Select(o => o.at).ToList();
        if (objects.Count == 0)
            return;
        float x0 = objects.Min(f => f.x - f.halfX), x1 = objects.Max(f => f.x + f.halfX);
        float z0 = objects.Min(f => f.z - f.halfZ) - 3f, z1 = objects.Max(f => f.z + f.halfZ) + 3f;
        centre = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
        // The smaller of the two scales is used so that both directions fit. For x from -5 to 5
        // and z from -3 to 203 in 800 by 600 pixels, that is min(800/30, 600/206), about 2.9. The
        // floor of 1 m prevents a division by zero.
        zoom = Math.Clamp(Math.Min(area.Width / Math.Max(x1 - x0 + 20f, 1f), area.Height / Math.Max(z1 - z0, 1f)), 0.5f, 200f);
    }

    private static RColor C(Engine.Color c) => Paint.ToRaylib(c);

    /// <summary>
    /// Takes a centre and half sizes in metres. Raylib wants the top left corner, which is the
    /// smallest x but the largest z.
    /// </summary>
    private void Box(float x, float z, float halfX, float halfZ, RColor fill)
    {
        var a = ToScreen(x - halfX, z + halfZ);
        Raylib.DrawRectangleV(a, new Vector2(halfX * 2f * zoom, halfZ * 2f * zoom), fill);
    }

    /// <summary>
    /// The box scales with the zoom, but thick is in pixels, so lines stay readable at any scale.
    /// </summary>
    private void Outline(float x, float z, float halfX, float halfZ, RColor line, float thick = 1.5f)
    {
        var a = ToScreen(x - halfX, z + halfZ);
        Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, halfX * 2f * zoom, halfZ * 2f * zoom), thick, line);
    }

    /// <summary>
    /// The pixel minimum keeps small things visible when zoomed out: a 0.3 m coin at zoom 4 would
    /// be 1.2 pixels in radius.
    /// </summary>
    private void Dot(float x, float z, float radiusM, RColor fill, float minPx = 3f) =>
        Raylib.DrawCircleV(ToScreen(x, z), Math.Max(radiusM * zoom, minPx), fill);

    private void Ring(float x, float z, float radiusM, RColor line) =>
        Raylib.DrawCircleLinesV(ToScreen(x, z), Math.Max(radiusM * zoom, 2f), line);

    private static readonly RColor DeathZone = new(220, 38, 38, 200);
    private static readonly RColor Border = new(37, 99, 235, 230);
    private static readonly RColor Trigger = new(255, 255, 255, 150);
    private static readonly RColor Spot = new(253, 224, 71, 255);
    private static readonly RColor CameraPose = new(168, 85, 247, 255);
    private static readonly RColor Selected = new(255, 230, 0, 255);

    /// <summary>
    /// dragOffset is in metres, with z in its Y. It moves only the selection outlines, so during a
    /// drag the objects themselves stay put until the document changes.
    /// </summary>
    public void Draw(LevelDocument doc, IReadOnlyCollection<ObjectRef> selection, Vector2 dragOffset)
    {
        var l = doc.Level;
        var layout = doc.Layout;
        // Clips everything to the view area, since shapes partly in view would otherwise spill
        // over the rest of the window; it needs the matching EndScissorMode.
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        Raylib.DrawRectangleRec(area, C(Palette.Ground));
        DrawGrid();

        // Decoration under the track first (rocks on the grass, tree trunks), the rest over it.
        var decoration = l.decoration ?? [];
        // The filter also drops entries without three coordinates, which DrawDecoration relies on.
        foreach (var d in decoration.Where(d => d.position is { Length: 3 } p && p[1] < 0f))
            DrawDecoration(d);

        float reach = layout.MaxReach();
        float length = layout.Length;
        foreach (var s in layout.spans)
        {
            float mid = (s.z0 + s.z1) / 2f, half = (s.z1 - s.z0) / 2f;
            if (!s.gap)
            {
                Box(s.x, mid, s.width / 2f, half, C(Palette.TrackTop));
                Outline(s.x, mid, s.width / 2f, half, C(Palette.TrackEdge), 1f);
            }
            else
            {
                // Bridges are offset from the span's centre. The red outline is drawn after them
                // and still marks the whole gap.
                foreach (var b in s.bridges ?? [])
                    Box(s.x + b.x, mid, b.width / 2f, half, C(Palette.TrackSide));
                Outline(s.x, mid, s.width / 2f, half, DeathZone);
            }
        }
        // The death zones along both sides, behind the start and past the end.
        Outline(0f, length / 2f, reach + 2f, length / 2f + 4f, DeathZone, 1f);

        if (l.borders != null)
        {
            // The borders are plain x positions, so they stay straight from 0 to the track's
            // length even where spans shift sideways.
            foreach (var bx in new[] { l.borders.left, l.borders.right })
                Raylib.DrawLineEx(ToScreen(bx, 0f), ToScreen(bx, length), 2f, Border);
        }
        if (l.finish != null)
        {
            float fx = layout.CenterXAt(l.finish.z);
            // The chequered line takes its width from the solid span that holds the finish, not
            // from the widest part of the track.
            float w = layout.spans.FirstOrDefault(s => !s.gap && l.finish.z >= s.z0 && l.finish.z <= s.z1).width;
            // Squares are about half a metre and stretch to fill the width exactly: 2.7 m gives 5
            // squares of 0.54 m.
            int squares = Math.Max(2, (int)(w / 0.5f));
            for (int i = 0; i < squares; i++)
            {
                float sx = fx - w / 2f + (i + 0.5f) * w / squares;
                // Two rows, one on each side of the finish, with opposite parity so that the
                // colours alternate both ways.
                Box(sx, l.finish.z + 0.25f, w / squares / 2f, 0.25f, i % 2 == 0 ? RColor.Black : RColor.White);
                Box(sx, l.finish.z - 0.25f, w / squares / 2f, 0.25f, i % 2 == 1 ? RColor.Black : RColor.White);
            }
        }
        if (l.arena != null)
            DrawArena(l.arena, layout);

        foreach (var (s, i) in (l.slowLines ?? []).Select((s, i) => (s, i)))
        {
            if (s.left is not { Length: 3 } a || s.right is not { Length: 3 } b)
                continue;
            Raylib.DrawLineEx(ToScreen(a[0], a[2]), ToScreen(b[0], b[2]), 2f, C(Palette.Secondary));
            // Pads and coins of a slow line store positions relative to this centre, so it is
            // added to each below; the level's own pads and coins are absolute.
            var c = LevelDocument.SlowLineCentre(s);
            // Half sizes; without a platform they are 1.1 by 0.8 m, and the depth falls back on
            // its own when only a width is given.
            float pw = (s.platform?[0] ?? 2.2f) / 2f, pd = (s.platform is { Length: 2 } p ? p[1] : 1.6f) / 2f;
            Box(c.X, c.Z, pw, pd, Paint.Fade(C(Palette.TrackSide), 0.8f));
            foreach (var pad in s.pads ?? [])
            {
                if (pad.position is { Length: 3 } pp)
                    DrawPad(pad, c.X + pp[0], c.Z + pp[2]);
            }
            foreach (var coin in s.pickups ?? [])
            {
                if (coin.position is { Length: 3 } pp)
                    DrawCoin(coin, c.X + pp[0], c.Z + pp[2]);
            }
        }
        foreach (var pad in l.pads ?? [])
        {
            if (pad.position is { Length: 3 } p)
                DrawPad(pad, p[0], p[2]);
        }
        foreach (var coin in l.pickups ?? [])
        {
            if (coin.position is { Length: 3 } p)
                DrawCoin(coin, p[0], p[2]);
        }
        for (int i = 0; i < (l.rivals?.Count ?? 0); i++)
        {
            var r = l.rivals![i];
            // A rival's own colour wins; otherwise its place in the list picks one from the
            // palette, starting over at the end.
            if (r.start is { Length: 3 } p)
                Dot(p[0], p[2], 0.35f, r.color != null ? Paint.Hex(r.color) : C(Palette.Rivals[i % Palette.Rivals.Length]));
        }
        if (l.start is { Length: 3 } st)
        {
            Dot(st[0], st[2], 0.35f, C(Palette.Player));
            Ring(st[0], st[2], 0.6f, RColor.White);
        }
        foreach (var d in decoration.Where(d => d.position is { Length: 3 } p && p[1] >= 0f))
            DrawDecoration(d);

        // Outlines come last so nothing hides them. The 0.3 m minimum half size leaves an outline
        // to see around very small objects.
        var objects = doc.Objects().ToList();
        foreach (var (obj, at) in objects)
        {
            if (selection.Contains(obj))
                Outline(at.x + dragOffset.X, at.z + dragOffset.Y, Math.Max(at.halfX, 0.3f), Math.Max(at.halfZ, 0.3f), Selected, 2f);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Below 1.5 pixels per metre the step grows to 50 m. The thresholds keep neighbouring lines at
    /// least 12 pixels apart, which also bounds how many are drawn.
    /// </summary>
    private void DrawGrid()
    {
        // One line a metre when they are far enough apart to read, else one in ten.
        float step = zoom >= 12f ? 1f : zoom >= 1.5f ? 10f : 50f;
        // Top left holds the smallest x and the largest z, bottom right the reverse, so the z loop
        // below runs from br to tl.
        var tl = ToWorld(new Vector2(area.X, area.Y));
        var br = ToWorld(new Vector2(area.X + area.Width, area.Y + area.Height));
        var line = new RColor(0, 0, 0, 25);
        // Starting on a multiple of the step ties the lines to the world, so they move with the
        // level when panning: a left edge at -37 with step 10 starts at -40.
        for (float x = MathF.Floor(tl.X / step) * step; x <= br.X; x += step)
            Raylib.DrawLineV(ToScreen(x, tl.Y), ToScreen(x, br.Y), line);
        for (float z = MathF.Floor(br.Y / step) * step; z <= tl.Y; z += step)
            Raylib.DrawLineV(ToScreen(tl.X, z), ToScreen(br.X, z), line);
    }

    /// <summary>
    /// The position comes as arguments because a slow line's pad has only a relative one. An
    /// unknown kind is drawn as Bare.
    /// </summary>
    private void DrawPad(PadSpec pad, float x, float z)
    {
        var kind = PadKinds.Find(pad.kind) ?? PadKinds.Bare;
        float half = LevelDocument.PadSize / 2f;
        Box(x, z, half, half, C(kind.colour));
        Outline(x, z, half, half, Paint.Shade(C(kind.colour), 0.6f), 1f);
        // Where a runner meets the pad.
        Ring(x, z, 1.1f, Trigger);
        // Shows the pad's length ahead of it at 1.24 m a unit: a length of 5 draws 6.2 m. Without
        // a length there is no line.
        if (pad.kind == "JumpPop" && pad.length is int units)
            Raylib.DrawLineEx(ToScreen(x, z), ToScreen(x, z + units * 1.24f), 1.5f, Paint.Fade(C(kind.colour), 0.7f));
    }

    private void DrawCoin(PickupSpec coin, float x, float z)
    {
        // A negative value takes the damage colour, which tells harmful pickups from coins.
        Dot(x, z, 0.3f, coin.value < 0 ? C(Palette.DamagePad) : C(Palette.Coin), 2.5f);
        Ring(x, z, 0.3f, Paint.Shade(C(Palette.Coin), 0.6f));
    }

    /// <summary>
    /// The caller must have checked that position holds three numbers. Height is ignored, and a
    /// missing size counts as 1 m.
    /// </summary>
    private void DrawDecoration(DecorationSpec d)
    {
        var p = d.position!;
        float sx = (d.size?[0] ?? 1f) / 2f, sz = (d.size is { Length: 3 } s ? s[2] : 1f) / 2f;
        RColor colour;
        try
        {
            colour = Paint.Hex(d.color);
        }
        catch (FormatException)
        {
            // Magenta keeps an object with an unreadable colour visible, so it can still be found
            // and corrected.
            colour = RColor.Magenta;
        }
        if (d.shape is "Box" or "Plane")
            Box(p[0], p[2], sx, sz, colour);
        else
            Raylib.DrawEllipse((int)ToScreen(p[0], p[2]).X, (int)ToScreen(p[0], p[2]).Y, Math.Max(sx * zoom, 1f), Math.Max(sz * zoom, 1f), colour);
    }

    private void DrawArena(ArenaSpec arena, TrackLayout layout)
    {
        var a = ArenaLayout.Of(arena, layout);
        // The origin is the middle of the arena's front edge, so the centre lies half the depth
        // further along z.
        Box(a.origin.X, a.origin.Z + a.depth / 2f, a.width / 2f, a.depth / 2f, Paint.Hex("#CBD5E1"));
        Outline(a.origin.X, a.origin.Z + a.depth / 2f, a.width / 2f, a.depth / 2f, Paint.Hex("#334155"), 3f);
        Ring(a.boss.X, a.boss.Z, 1.6f, Paint.Hex("#991B1B"));
        // Only the first boss gives the colour, with a fixed red when there is none or it has no
        // colour.
        Dot(a.boss.X, a.boss.Z, 0.8f, Paint.Hex(arena.bosses?.FirstOrDefault()?.color ?? "#DC2626"));
        foreach (var s in a.battleSpots)
            Ring(s.X, s.Z, 0.45f, Spot);
        float half = ArenaLayout.PedestalSize / 2f;
        foreach (var p in a.pedestals)
            Outline(p.X, p.Z, half, half, Spot);
        foreach (var cam in new[] { a.battleCamera, a.rewardCamera })
        {
            var c = ToScreen(cam.X, cam.Z);
            // Sized in pixels, so the marker looks the same at every zoom. It shows where the
            // camera stands, not where it looks.
            Raylib.DrawTriangleLines(c + new Vector2(0, -8), c + new Vector2(-7, 6), c + new Vector2(7, 6), CameraPose);
        }
    }
}
