/*
 * Draws small scenes through SceneView and compares pixels of the captured frame with the expected
 * colours. Most tests go the same way: open a window, create the view, build a scene, fit the
 * viewport, draw, then ask a ViewProjection at which pixel a world point must appear. The view
 * needs the window's graphics context, so it is created after the window, and the using
 * declarations dispose it first. The meshes are emissive, so their own colour can be expected
 * instead of a lit one. Captured images hold native memory and are released in finally blocks.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using EColor = RushLane.Engine.Color;
using Image = RushLane.Engine.Image;

namespace RushLane.Desktop.Tests;

/// <summary>A small scene drawn in a real window in this process, read back pixel by pixel.</summary>
public class DrawingTests
{
    /// <summary>
    /// Covers the way from world and canvas coordinates to window pixels. At 960 high a 9:16 view
    /// is 540 wide, which leaves a bar of 270 on either side, so a position that ignores the
    /// viewport's offset misses its pixel.
    /// </summary>
    [DisplayFact]
    public void TheWorldAndTheUiLandWhereTheyBelongInALetterboxedWindow()
    {
        // Wider than 9:16, so the view has bars left and right.
        using var window = TestWindow.Open(1080, 960, "RushLane drawing test");
        Assert.True(Raylib.IsWindowReady());
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<RushLane.Engine.Camera>();
        var right = scene.CreateObject("Right");
        right.Position = new Vector3(2, 0, 10);
        right.AddComponent(new MeshRenderer { color = EColor.Hex("#00FF00"), emissive = true, size = new Vector3(1.5f) });
        var left = scene.CreateObject("Left");
        left.Position = new Vector3(-2, 0, 10);
        left.AddComponent(new MeshRenderer { shape = PrimitiveShape.Sphere, color = EColor.Hex("#FF0000"), emissive = true, size = new Vector3(1.5f) });
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = scene.CreateObject("Bar", canvas);
        // In canvas units the bar spans x 100 to 980 and y 1500 to 1700. Half filled, it is blue
        // up to x 540, hence the probes at x 150 and x 900 below.
        bar.AddComponent(new UIRect { anchor = Vector2.Zero, pivot = Vector2.Zero, offset = new Vector2(100, 1500), size = new Vector2(880, 200) });
        bar.AddComponent(new Image { color = EColor.Hex("#0000FF"), fillAmount = 0.5f });
        var title = scene.CreateObject("Title", canvas);
        title.AddComponent(new UIRect { anchor = Vector2.Zero, pivot = Vector2.Zero, offset = new Vector2(0, 100), size = new Vector2(1080, 300) });
        title.AddComponent(new Label { text = "RUSH", fontSize = 240, bold = true, color = EColor.White });

        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var frame = Frames.Draw(view, scene, vp);

        try
        {
            // Both bars stay clear, the sun and the clouds past the view's edges included.
            for (int y = 0; y < frame.Height; y += 4)
            {
                // Probes the middle of each bar and a spot close to the view's edge. With the view
                // at x 270 to 810 these are x 135, 268, 812 and 945.
                foreach (float x in (ReadOnlySpan<float>)[vp.X / 2f, vp.X - 2f, vp.X + vp.Width + 2f, vp.X + vp.Width + vp.X / 2f])
                    RColorAt(frame, new Vector2(x, y), c => (c.R, c.G, c.B) == (HostOverlay.Bars.R, HostOverlay.Bars.G, HostOverlay.Bars.B), "the bar beside the view");
            }
            var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
            Assert.True(projection.TryProject(right.Position, out var greenAt, out _));
            Assert.True(projection.TryProject(left.Position, out var redAt, out _));
            // The boxes differ only in the sign of x, so this catches a mirrored projection, which
            // would move the expected pixels along with it and could let the colour checks pass.
            Assert.True(greenAt.X > vp.X + vp.Width / 2f && redAt.X < vp.X + vp.Width / 2f);
            RColorAt(frame, greenAt, c => c.G > 200 && c.R < 60 && c.B < 60, "the green box on the right");
            RColorAt(frame, redAt, c => c.R > 200 && c.G < 60 && c.B < 60, "the red ball on the left");
            RColorAt(frame, vp.ToWindow(new Vector2(150, 1600)), c => c.B > 200 && c.R < 40, "the filled half of the bar");
            // What shows here is the world behind the canvas, so the check only rules out the
            // bar's blue and does not ask for a certain colour.
            RColorAt(frame, vp.ToWindow(new Vector2(900, 1600)), c => !(c.B > 200 && c.R < 40), "the empty half of the bar");
            // The exact shape of the letters depends on the font, so white pixels are counted
            // instead of probed, on every second column and row of the title's rows, y 100 to 400
            // in canvas units.
            int white = 0;
            for (int x = 0; x < vp.Width; x += 2)
            {
                for (int y = (int)vp.ToWindow(new Vector2(0, 100)).Y; y < vp.ToWindow(new Vector2(0, 400)).Y; y += 2)
                {
                    var c = Raylib.GetImageColor(frame, vp.X + x, y);
                    if (c.R > 240 && c.G > 240 && c.B > 240)
                        white++;
                }
            }
            Assert.True(white > 200, $"the title's text shows too few white pixels: {white}");
        }
        finally
        {
            // The image lies in raylib's own memory, which the garbage collector does not free, so
            // it is released even when an assertion throws.
            Raylib.UnloadImage(frame);
        }
    }

    /// <summary>
    /// Parts that share a mesh are drawn together, so each must still get its own position, colour
    /// and opacity. Mixed-up instance data would show as a wrong colour at one of the probes.
    /// </summary>
    [DisplayFact]
    public void BoxesDrawnInOneBatchKeepTheirOwnColourAndPlace()
    {
        using var window = TestWindow.Open(540, 960, "RushLane batch test");
        Assert.True(Raylib.IsWindowReady());
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        scene.CreateObject("Camera").AddComponent<RushLane.Engine.Camera>();
        // One mesh, several parts: opaque ones drawn together, a blended one over the middle box.
        var boxes = new (float x, string color, float alpha)[] { (-2f, "#FF0000", 1f), (0f, "#00FF00", 1f), (2f, "#0000FF", 1f) };
        var objects = new List<SceneObject>();
        foreach (var (x, color, alpha) in boxes)
        {
            var o = scene.CreateObject(color);
            o.Position = new Vector3(x, 2f, 14f);
            o.AddComponent(new MeshRenderer { color = EColor.Hex(color).WithAlpha(alpha), emissive = true, size = new Vector3(1.2f) });
            objects.Add(o);
        }
        var veil = scene.CreateObject("Veil");
        // Two units nearer than the middle box and half its size, so the box is seen both through
        // the veil and beside it.
        veil.Position = new Vector3(0f, 2f, 12f);
        veil.AddComponent(new MeshRenderer { color = EColor.Hex("#FF0000").WithAlpha(0.5f), emissive = true, size = new Vector3(0.6f) });

        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var frame = Frames.Draw(view, scene, vp);
        try
        {
            var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
            Raylib_cs.Color At(Vector3 p)
            {
                // A point behind the camera has no pixel, so the probe fails here instead of
                // reading a meaningless place.
                Assert.True(projection.TryProject(p, out var at, out _));
                return Raylib.GetImageColor(frame, (int)at.X, (int)at.Y);
            }
            // Beside the veil, then through it.
            var red = At(objects[0].Position);
            // Half a unit from the centre is still on the box, whose half width is 0.6, but past
            // the veil, whose half width is 0.3.
            var green = At(objects[1].Position + new Vector3(0.5f, 0f, 0f));
            var blue = At(objects[2].Position);
            // Two blends at half opacity leave a quarter of the green, about 64 of 255, and bring
            // red to about 191. A single blend would leave green near 128, above the limit of 100.
            var veiled = At(veil.Position);
            Assert.True(red.R > 200 && red.G < 60 && red.B < 60, $"the red box: ({red.R}, {red.G}, {red.B})");
            Assert.True(green.G > 200 && green.R < 60 && green.B < 60, $"the green box: ({green.R}, {green.G}, {green.B})");
            Assert.True(blue.B > 200 && blue.R < 60 && blue.G < 60, $"the blue box: ({blue.R}, {blue.G}, {blue.B})");
            // Both faces of the veil blend (its back is not culled): three quarters red, a quarter green.
            Assert.True(veiled.R > 150 && veiled.G is > 40 and < 100 && veiled.B < 40, $"the green box through the half-red veil: ({veiled.R}, {veiled.G}, {veiled.B})");
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }
    }

    /// <summary>
    /// Checks on which side of each colour change a point falls, which depends on the period, on
    /// the start of the stripe within it and on the end from which the pattern is counted.
    /// </summary>
    [DisplayFact]
    public void AStripedPlaneShowsItsStripesWhereItsStretchesSayCountedFromItsBackEnd()
    {
        using var window = TestWindow.Open(540, 960, "RushLane stripes test");
        Assert.True(Raylib.IsWindowReady());
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        TestScenes.Camera(scene, new Vector3(0f, 6f, 0f), 25f);
        // From z 10 to 22: red stretches of 4 m, each followed by 2 m of blue.
        var plane = scene.CreateObject("Striped");
        // Centred at z 16 with a depth of 12, the plane starts at z 10. Each period of 6 m has its
        // stripe from 4 m on, so blue lies at z 14 to 16 and 20 to 22.
        plane.Position = new Vector3(0f, 0f, 16f);
        plane.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Plane,
            size = new Vector3(4f, 1f, 12f),
            color = EColor.Hex("#FF0000"),
            emissive = true,
            stripeEvery = 6f,
            stripeFrom = 4f,
            stripeColor = EColor.Hex("#0000FF"),
        });

        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var frame = Frames.Draw(view, scene, vp);
        try
        {
            var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
            // The points at 13.5 and 19.5 lie just before a stripe. Counted from the far end
            // instead, blue would lie at 10 to 12 and 16 to 18, and the points at 11, 15, 17 and
            // 21 would all fail.
            foreach (var (z, blue) in new[] { (11f, false), (13.5f, false), (15f, true), (17f, false), (19.5f, false), (21f, true) })
            {
                Assert.True(projection.TryProject(new Vector3(0f, 0f, z), out var at, out _));
                // Each probe is a single pixel in the middle of the plane's width, away from its
                // side edges.
                var c = Raylib.GetImageColor(frame, (int)at.X, (int)at.Y);
                bool isBlue = c.B > 200 && c.R < 60, isRed = c.R > 200 && c.B < 60;
                Assert.True(blue ? isBlue : isRed, $"at z {z}: ({c.R}, {c.G}, {c.B}), {(blue ? "blue" : "red")} expected");
            }
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }
    }

    [DisplayFact]
    public void AWorldFillingTheWindowStartsEachFrameOnFreshDepthWithTheSkyOverAllOfIt()
    {
        // The world's own clear is the frame's only one here; looking up, the sky covers the whole view.
        using var window = TestWindow.Open(540, 960, "RushLane clear test");
        Assert.True(Raylib.IsWindowReady());
        // Marks the window as multisampled, so the world is drawn straight into it and not through
        // a texture that brings its own depth.
        using var view = new SceneView(ContentLocator.Find()) { WindowMultisampled = true };
        using var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<RushLane.Engine.Camera>();
        cam.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Right, -1.2f);
        var up = Vector3.Transform(MathUtil.Forward, cam.Rotation);
        // Which way a negative angle turns depends on the handedness of the axes. If the camera
        // ends up looking down, the conjugate, which is the opposite turn, makes it look up by the
        // same angle.
        if (up.Y < 0f)
        {
            cam.Rotation = Quaternion.Conjugate(cam.Rotation);
            up = Vector3.Transform(MathUtil.Forward, cam.Rotation);
        }
        var far = scene.CreateObject("Far");
        // Both boxes lie on one line along the viewing direction, so at the same pixel the near
        // one, at 8, hides the far one, at 20.
        far.Position = up * 20f;
        far.AddComponent(new MeshRenderer { color = EColor.Hex("#00FF00"), emissive = true, size = new Vector3(3f) });
        var near = scene.CreateObject("Near");
        near.Position = up * 8f;
        var nearBox = near.AddComponent(new MeshRenderer { color = EColor.Hex("#FF0000"), emissive = true, size = new Vector3(1f) });

        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The test means something only if the world covers the whole window. With bars there
        // would be another clear, which could hide a missing one here.
        Assert.True(WorldRenderer.ClearsWhole(vp, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
        // One pixel serves both frames, since neither the camera nor the boxes move between them.
        Assert.True(projection.TryProject(far.Position, out var middle, out _));
        // With the near box gone, a depth left from the frame before would hide the far box behind it.
        foreach (bool nearShown in (ReadOnlySpan<bool>)[true, false])
        {
            // The order matters: the frame with the near box has to come first, to leave its depth
            // behind for the frame without it.
            nearBox.enabled = nearShown;
            var frame = Frames.Draw(view, scene, vp);
            try
            {
                if (nearShown)
                    RColorAt(frame, middle, c => c.R > 200 && c.G < 60, "the near red box");
                else
                    RColorAt(frame, middle, c => c.G > 200 && c.R < 60, "the far green box, the near one gone");
            }
            finally
            {
                Raylib.UnloadImage(frame);
            }
        }
    }

    /// <summary>
    /// Checks the view's own multisampled frame, where covered and partly covered pixels have to be
    /// combined with a sky that is laid in behind them. It compares the plain sky, a
    /// half-transparent sheet and the slanted edge of a box. Window, view and scene are made anew
    /// for each case and disposed at the end of each pass of the loop.
    /// </summary>
    [DisplayFact]
    public void OurOwnMultisampledFrameLaysTheSkyBehindWhatTheWorldLeavesUncovered()
    {
        // window width (1080: letterboxed, bars beside the view), bloom (the world through its texture, the sky drawn there)
        foreach (var (width, bloom) in new[] { (540, false), (540, true), (1080, false) })
        {
            // Goes into the failure messages, since all cases share the same assertions.
            string path = $"width {width}, bloom {bloom}";
            // A window without multisampling of its own, as the game opens it.
            using var window = TestWindow.Open(width, 960, "RushLane resolve test");
            Assert.True(Raylib.IsWindowReady());
            using var view = new SceneView(ContentLocator.Find()) { Bloom = bloom };
            // Asserted, with the reason as its message, because a view that fell back to another
            // way of drawing would leave the subject of this test untested.
            Assert.True(view.TryOwnFrame(out var reason), reason);
            using var scene = new Scene();
            var cam = scene.CreateObject("Camera");
            // A warm top, so a pixel mixed with black instead of the sky shows in red as well as green and blue.
            var background = EColor.Hex("#C06030");
            cam.AddComponent(new RushLane.Engine.Camera { background = background });
            // Turned, so its edges cross pixels part way; and a half-transparent black sheet beside it.
            var box = scene.CreateObject("Box");
            box.Position = new Vector3(-1.5f, 2f, 10);
            box.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Forward, 0.5f);
            box.AddComponent(new MeshRenderer { color = EColor.Hex("#FF0000"), emissive = true, size = new Vector3(1.5f, 1.5f, 0.1f) });
            var veil = scene.CreateObject("Veil");
            veil.Position = new Vector3(1.5f, 2f, 10);
            // A plane lies flat, so a quarter turn about the right axis stands it up to face the
            // camera.
            veil.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Right, MathF.PI / 2);
            veil.AddComponent(new MeshRenderer { shape = PrimitiveShape.Plane, color = EColor.Black.WithAlpha(0.5f), emissive = true, size = new Vector3(1.5f, 1f, 1.5f) });
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
            Vector2 At(Vector3 p) => projection.TryProject(p, out var at, out _) ? at : throw new InvalidOperationException("behind the camera");
            // The horizon's row is taken from a point at height 0 and 200 units ahead, far enough
            // for it to lie close to the true horizon.
            int horizonRow = (int)At(new Vector3(0, 0, 200)).Y, middle = vp.X + vp.Width / 2;
            var boxAt = At(box.Position);
            var veilAt = At(veil.Position);

            var frame = Frames.Draw(view, scene, vp);
            try
            {
                Raylib_cs.Color Px(int x, int y) => Raylib.GetImageColor(frame, x, y);
                // Compares each colour channel on its own, within the given number of steps out of
                // 255.
                void Near(Raylib_cs.Color want, Raylib_cs.Color got, int by, string what) =>
                    Assert.True(Math.Abs(want.R - got.R) <= by && Math.Abs(want.G - got.G) <= by && Math.Abs(want.B - got.B) <= by,
                        $"{path}: {what}: want ({want.R}, {want.G}, {want.B}), got ({got.R}, {got.G}, {got.B})");
                // The sky runs from the camera's background colour in the top row to the horizon
                // colour, and keeps that colour below the horizon, so these three rows pin down
                // both ends of the gradient.
                Near(Paint.ToRaylib(background), Px(middle, 0), 2, "the sky's top row");
                Near(Paint.ToRaylib(WorldRenderer.HorizonColor(background)), Px(middle, horizonRow - 1), 3, "the sky just above the horizon");
                Near(Paint.ToRaylib(WorldRenderer.HorizonColor(background)), Px(middle, horizonRow + 100), 1, "below the horizon");
                // Only the 1080 wide window has bars. The probe is the last column before the
                // view, where a sky drawn one pixel too wide would show, and it allows no
                // difference.
                if (vp.X > 0)
                    Near(HostOverlay.Bars, Px(vp.X - 1, horizonRow), 0, "the bar beside the view");
                // Through the veil, half the sky beside it in the same row.
                var beside = Px((int)veilAt.X + 120, (int)veilAt.Y);
                // Black at half opacity halves what is behind it. The sky changes from row to row,
                // so the reference is taken from the same row, 120 pixels to the right; the
                // tolerance covers the rounding of the integer division.
                Near(new Raylib_cs.Color(beside.R / 2, beside.G / 2, beside.B / 2, 255), Px((int)veilAt.X, (int)veilAt.Y), 3, "the sky through the veil");
                // Bloom can spread light over the box's edge, where a pixel is then no longer a
                // plain mix of the two colours.
                if (bloom)
                    continue;
                // Across the box's turned edge every pixel is the box's colour over the sky, by its coverage.
                var red = Px((int)boxAt.X, (int)boxAt.Y);
                int y = (int)boxAt.Y;
                // The view's first column is clear of the box and gives the plain sky of this row.
                var sky = Px(vp.X, y);
                int partial = 0;
                for (int x = vp.X + 1; x < (int)boxAt.X; x++)
                {
                    var c = Px(x, y);
                    // The box has no green, so the green that is missing tells how much of the
                    // pixel it covers: with 100 in the sky, a pixel of 40 is covered by 0.6. Green
                    // is used up by this, so the comparison below rests on red and blue.
                    float k = 1f - c.G / (float)sky.G;
                    var mixed = new Raylib_cs.Color((int)MathF.Round(k * red.R + (1 - k) * sky.R), c.G, (int)MathF.Round(k * red.B + (1 - k) * sky.B), 255);
                    Near(mixed, c, 3, $"the box's edge at x {x}");
                    // Counts only pixels that are clearly mixed, leaving out those that differ
                    // from sky or box by little more than rounding.
                    if (k is > 0.15f and < 0.85f)
                        partial++;
                }
                // If the edge met no pixel part way, the loop would have compared only plain sky
                // and plain box and shown nothing about the mixing.
                Assert.True(partial > 0, $"{path}: no pixel along the box's edge is part covered");
            }
            finally
            {
                Raylib.UnloadImage(frame);
            }
        }
    }

    /// <summary>
    /// Draws one scene along each way to the window: directly or through a texture, with and
    /// without bloom, and at half resolution. One view serves all cases, so switching between the
    /// ways is covered as well. Position checks find a flipped image, and colour checks beside the
    /// boxes find a glow that is missing or unwanted.
    /// </summary>
    [DisplayFact]
    public void EveryWayTheWorldReachesTheWindowKeepsItUprightAndOnlyBloomGlows()
    {
        using var window = TestWindow.Open(540, 960, "RushLane post-processing test");
        Assert.True(Raylib.IsWindowReady());
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        // A grey backdrop: bright, and still no glow of its own.
        cam.AddComponent(new RushLane.Engine.Camera { background = EColor.Hex("#000000") });
        // Yellow above left, white below right: a flipped or mirrored copy puts the wrong colour in each place.
        var yellow = scene.CreateObject("Yellow");
        yellow.Position = new Vector3(-1.5f, 1.5f, 10);
        yellow.AddComponent(new MeshRenderer { color = EColor.Hex("#FFD000"), emissive = true, size = new Vector3(1.5f, 1.5f, 0.1f) });
        var white = scene.CreateObject("White");
        white.Position = new Vector3(1.5f, -1.5f, 10);
        white.AddComponent(new MeshRenderer { color = EColor.White, emissive = true, size = new Vector3(1.5f, 1.5f, 0.1f) });
        var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var projection = new ViewProjection(WorldRenderer.PoseOf(cam.GetComponent<RushLane.Engine.Camera>()!, Vector2.Zero), vp);
        Vector2 At(Vector3 p) => projection.TryProject(p, out var at, out _) ? at : throw new InvalidOperationException("behind the camera");
        // Just beyond each box's left edge.
        var besideYellow = At(yellow.Position - new Vector3(0.95f, 0, 0));
        // A box is 1.5 wide, so 0.95 from its centre is 0.2 past the edge: off the box itself, but
        // near enough for its glow to reach.
        var besideWhite = At(white.Position - new Vector3(0.95f, 0, 0));

        // straight into a multisampled window, bloom, render scale
        foreach (var (multisampled, bloom, scale) in new[] { (true, false, 1f), (true, true, 1f), (false, false, 1f), (false, true, 1f), (false, true, 0.5f) })
        {
            // The three settings are set for every case, so nothing carries over from the case
            // before.
            view.WindowMultisampled = multisampled;
            view.Bloom = bloom;
            view.RenderScale = scale;
            var frame = Frames.Draw(view, scene, vp);
            try
            {
                string path = $"multisampled {multisampled}, bloom {bloom}, scale {scale}";
                RColorAt(frame, At(yellow.Position), c => c.R > 230 && c.G > 190 && c.B < 60, $"{path}: the yellow box");
                RColorAt(frame, At(white.Position), c => c.R > 240 && c.G > 240 && c.B > 240, $"{path}: the white box");
                // The backdrop is grey (red equals blue) unless yellow light spills onto it.
                var y = Raylib.GetImageColor(frame, (int)besideYellow.X, (int)besideYellow.Y);
                var w = Raylib.GetImageColor(frame, (int)besideWhite.X, (int)besideWhite.Y);
                // Yellow light carries no blue, so a glow lifts red above blue. The comparison
                // with bloom works both ways: the glow must be there when it is on and must be
                // absent when it is off.
                Assert.True(bloom == (y.R - y.B > 10), $"{path}: beside the yellow box ({y.R}, {y.G}, {y.B})");
                // White light lifts all channels alike and leaves the backdrop grey, so a tint
                // here would be yellow light in the wrong place.
                Assert.True(Math.Abs(w.R - w.B) <= 6, $"{path}: beside the white box ({w.R}, {w.G}, {w.B})");
            }
            finally
            {
                Raylib.UnloadImage(frame);
            }
        }
    }

    /// <summary>
    /// The knob may be seen only if the player can steer, the game is running and no panel covers
    /// it. The first case meets all three conditions and each of the others breaks one, so a
    /// failure points to a single rule.
    /// </summary>
    [DisplayFact]
    public void TheHeldJoystickIsDrawnUnderTheScreensAndOnlyWhileSteering()
    {
        using var window = TestWindow.Open(540, 960, "RushLane joystick test");
        Assert.True(Raylib.IsWindowReady());
        using var view = new SceneView(ContentLocator.Find());
        // panel over the screen, can steer, the game holds still (paused), knob seen
        foreach (var (panel, steerable, still, seen) in new[] { (false, true, false, true), (true, true, false, false), (false, false, false, false), (false, true, true, false) })
        {
            var scene = new Scene();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var stick = scene.CreateObject("Joystick", canvas);
            stick.AddComponent(new UIRect { stretch = true });
            stick.AddComponent(new Joystick { radius = 160f });
            var result = scene.CreateObject("Result panel", canvas);
            // The panel is a later child of the same canvas and fills it, so when it is active it
            // has to cover the knob.
            result.AddComponent(new UIRect { stretch = true });
            result.AddComponent(new Image { color = EColor.Hex("#102030") });
            result.SetActive(panel);
            var at = new Vector2(540, 1200);
            // Fed before the frame runs, so that the joystick already finds the press when the
            // scene updates. The position is in canvas units, and vp.ToWindow turns it into window
            // pixels for the probe.
            Input.FeedPointer(true, at);

            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Set inside the callback below; without a first value the compiler would not accept
            // its use afterwards.
            Raylib_cs.Image frame = default;
            scene.Frame(1f / 60f, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // The paused case goes through the whole view, which has to leave the joystick out
                // by itself. The other cases draw only the canvas over black, where steerable is
                // passed in directly and no bright part of the world can be taken for the knob.
                if (still)
                    view.Draw(scene, vp, still: true);
                else
                {
                    view.Snapshot.Collect(scene);
                    view.Ui.Draw(view.Snapshot, vp, steerable);
                }
                // Captured before EndDrawing, which swaps the buffers and so takes away the
                // picture just drawn.
                frame = SceneView.Capture();
                Raylib.EndDrawing();
            });
            // The input is shared by all scenes, so the pointer is released here; otherwise the
            // next case would begin with it already held.
            Input.FeedPointer(false, at);
            try
            {
                var c = Raylib.GetImageColor(frame, (int)vp.ToWindow(at).X, (int)vp.ToWindow(at).Y);
                // The knob is light in all three channels, while the panel's #102030 and the black
                // ground are far below 180.
                bool knob = c.R > 180 && c.G > 180 && c.B > 180;
                Assert.True(knob == seen, $"panel {panel}, steerable {steerable}, still {still}: knob seen {knob} ({c.R}, {c.G}, {c.B})");
            }
            finally
            {
                Raylib.UnloadImage(frame);
            }
        }
    }

    /// <summary>
    /// Reads the pixel that holds the point, with the fractions cut off, and leaves the judgement
    /// to a condition, since lighting and blending make exact colours too strict. On failure the
    /// message gives the place and the colour found.
    /// </summary>
    private static void RColorAt(Raylib_cs.Image image, Vector2 at, Func<Raylib_cs.Color, bool> expected, string what)
    {
        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        Assert.True(expected(c), $"{what} at {at}: got ({c.R}, {c.G}, {c.B})");
    }
}
