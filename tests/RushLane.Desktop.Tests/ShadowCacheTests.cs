using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using Camera = RushLane.Engine.Camera;
using EColor = RushLane.Engine.Color;

namespace RushLane.Desktop.Tests;

public class ShadowCacheTests
{
    private static readonly Matrix4x4 s_light = Matrix4x4.CreateLookAt(Vector3.Normalize(new Vector3(-0.4f, 0.85f, 0.35f)), Vector3.Zero, Vector3.UnitZ);

    /// <summary>A 16-texel map over 16 m: a texel is a metre.</summary>
    private static ShadowFrustum Box(float x = 0f, float y = 0f, float width = 16f, float far = 40f, Matrix4x4? view = null) =>
        new(view ?? s_light, x - width / 2, x + width / 2, y - 8f, y + 8f, -40f, far, 16);

    private sealed record Caster(object Owner, Matrix4x4 Shape, bool Casts = true, bool InBox = true);

    private static ShadowRedraw Frame(ShadowCache cache, object map, ShadowFrustum box, IReadOnlyList<Caster> casters, out int dx, out int dy)
    {
        cache.BeginFrame(casters.Count);
        for (int i = 0; i < casters.Count; i++)
            cache.Observe(i, casters[i].Owner, 0, casters[i].Shape, casters[i].Casts, casters[i].InBox);
        return cache.Plan(box, map, out dx, out dy);
    }

    /// <summary>What happens in the frame after the layer settled, what it brings, and whether the tree is then in the layer.</summary>
    public static TheoryData<string, string, int, int, bool> Events => new()
    {
        { "nothing", "Same", 0, 0, true },
        { "the runner goes, the tree moves up the list", "Same", 0, 0, true },
        { "the runner stops a moment", "Same", 0, 0, true },
        { "the box moves by whole texels", "Shift", 3, -2, true },
        { "the box moves by part of a texel", "Full", 0, 0, true },
        { "the box slides far from the layer's", "Full", 0, 0, true },
        { "the box turns", "Full", 0, 0, true },
        { "the box grows", "Full", 0, 0, true },
        { "the box's depth range changes", "Full", 0, 0, true },
        { "the map is remade", "Full", 0, 0, true },
        { "the tree moves", "Full", 0, 0, false },
        { "the tree hides", "Full", 0, 0, false },
        { "the tree goes", "Full", 0, 0, false },
        { "another renderer takes the tree's place, at its very pose", "Full", 0, 0, false },
        { "the rock outside the box moves", "Full", 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void TheLayerIsKeptUntilWhatItHoldsMovesOrTheBoxTurnsGrowsOrSlides(string what, string expected, int dx, int dy, bool treeHeld)
    {
        var cache = new ShadowCache();
        var map = new object();
        object tree = new(), runner = new(), rock = new();
        var box = Box();
        List<Caster> Scene(int frame) =>
        [
            new(runner, Matrix4x4.CreateTranslation(0f, 0f, frame * 0.1f)),
            new(tree, Matrix4x4.CreateTranslation(1f, 0f, 2f)),
            new(rock, Matrix4x4.CreateTranslation(40f, 0f, 0f), InBox: false),
        ];
        // A new map is drawn afresh; the tree joins the layer once it has stood still long enough, with one more.
        Assert.Equal(ShadowRedraw.Full, Frame(cache, map, box, Scene(0), out _, out _));
        for (int f = 1; f < ShadowCache.SettleFrames; f++)
            Assert.Equal(ShadowRedraw.Same, Frame(cache, map, box, Scene(f), out _, out _));
        Assert.Equal(ShadowRedraw.Full, Frame(cache, map, box, Scene(ShadowCache.SettleFrames), out _, out _));
        Assert.True(!cache.Held(0) && cache.Held(1) && cache.Held(2), "the tree and the rock should be in the layer, the runner not");

        var casters = Scene(ShadowCache.SettleFrames + 1);
        switch (what)
        {
            case "the runner goes, the tree moves up the list":
                casters.RemoveAt(0);
                break;
            case "the runner stops a moment":
                casters[0] = casters[0] with { Shape = Scene(ShadowCache.SettleFrames)[0].Shape };
                break;
            case "the box moves by whole texels":
                box = Box(3f, -2f);
                break;
            case "the box slides far from the layer's":
                box = Box(0f, ShadowCache.MaxSlide + 1f);
                break;
            case "the box moves by part of a texel":
                box = Box(0.5f);
                break;
            case "the box turns":
                box = Box(view: s_light * Matrix4x4.CreateRotationZ(0.01f));
                break;
            case "the box grows":
                box = Box(width: 18f);
                break;
            case "the box's depth range changes":
                box = Box(far: 44f);
                break;
            case "the map is remade":
                map = new object();
                break;
            case "the tree moves":
                casters[1] = casters[1] with { Shape = Matrix4x4.CreateTranslation(1f, 0.01f, 2f) };
                break;
            case "the tree hides":
                casters[1] = casters[1] with { Casts = false };
                break;
            case "the tree goes":
                casters.RemoveAt(1);
                break;
            case "another renderer takes the tree's place, at its very pose":
                casters[1] = casters[1] with { Owner = new object() };
                break;
            case "the rock outside the box moves":
                casters[2] = casters[2] with { Shape = Matrix4x4.CreateTranslation(41f, 0f, 0f) };
                break;
        }
        Assert.Equal(Enum.Parse<ShadowRedraw>(expected), Frame(cache, map, box, casters, out int gotX, out int gotY));
        Assert.Equal((dx, dy), (gotX, gotY));
        int at = casters.FindIndex(c => ReferenceEquals(c.Owner, tree));
        if (at >= 0)
            Assert.Equal(treeHeld, cache.Held(at));
        else if (casters.Count == 3)
            Assert.False(cache.Held(1), "what took the tree's place has not stood still yet");
    }

    [Theory]
    [InlineData(100, 0, 0, 1, 1)]
    [InlineData(100, 30, 30, 5, 5)]
    [InlineData(100, 90, 10, 40, 3)]
    [InlineData(100, -5, -5, 12, 70)]
    [InlineData(1120, 500, 600, 64, 33)]
    [InlineData(1120, 1000, 1100, 400, 400)]
    [InlineData(4096, 2040, 10, 30, 4096)]
    public void WhatACasterDrewIsCopiedBackOnceWithinTheMapAndThenForgotten(int size, int x, int y, int width, int height)
    {
        var dirt = new ShadowDirt();
        dirt.Clean(size);
        dirt.Mark(new TexelRect(x, y, width, height));
        dirt.Mark(new TexelRect(x + 3, y, 2, 2));
        var covered = new int[size, size];
        while (dirt.NextRun(out var r))
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= size && r.Y + r.Height <= size && !r.IsEmpty, $"a copy outside the map: {r}");
            for (int tx = r.X; tx < r.X + r.Width; tx++)
            {
                for (int ty = r.Y; ty < r.Y + r.Height; ty++)
                    covered[tx, ty]++;
            }
        }
        for (int tx = Math.Max(x, 0); tx < Math.Min(x + width, size); tx++)
        {
            for (int ty = Math.Max(y, 0); ty < Math.Min(y + height, size); ty++)
                Assert.True(covered[tx, ty] == 1, $"texel ({tx}, {ty}) is copied {covered[tx, ty]} times");
        }
        Assert.False(dirt.NextRun(out _), "a run is copied twice");
    }

    /// <summary>
    /// Over a run along the track the depth range always takes in what the fitted box needs, yet stays put for
    /// metres at a time, so nearly every frame's map is the last one slid by whole texels.
    /// </summary>
    [Fact]
    public void TheDepthRangeHoldsStillWhileTheEyeTravelsAndAlwaysCoversTheBox()
    {
        var toLight = WorldSpace.ToRaylib(Vector3.Normalize(new Vector3(-0.4f, 0.85f, -0.35f)));
        ShadowFrustum? last = null;
        int frames = 0, slid = 0;
        for (float z = 0f; z < 120f; z += 0.25f, frames++)
        {
            // Heading down the track, drifting across it and bobbing as a runner's camera does.
            var eye = new Vector3(MathF.Sin(z * 0.05f) * 3f, 6f + MathF.Sin(z) * 0.5f, z - 6f);
            var pose = new CameraPose(eye, Vector3.Normalize(new Vector3(0f, -0.37f, 0.93f)), Vector3.Normalize(new Vector3(0f, 0.93f, 0.37f)), 60f, 0.1f, 500f);
            var fitted = ShadowFrustum.Fit(pose, 9f / 16f, toLight, 48f, 1024);
            var f = fitted.Settled(last);
            Assert.True(f.Near <= fitted.Near && f.Far >= fitted.Far, $"at {z} m the range {f.Near}..{f.Far} leaves out {fitted.Near}..{fitted.Far}");
            Assert.True(f.Far - f.Near <= fitted.Far - fitted.Near + 2f * (ShadowFrustum.DepthSlack + 2f * ShadowFrustum.DepthStep), "the range grew far past what the box needs");
            if (last is { } l && f.ShiftFrom(l, out _, out _))
                slid++;
            last = f;
        }
        Assert.True(slid > frames * 0.9, $"only {slid} of {frames} maps were the last one slid");
    }

    /// <summary>
    /// In the window: posts' shadows kept in the layer while the view slides look as drawn afresh (in place,
    /// no seam), a box that never stops leaves no shadow where it was, and a kept shadow follows its post
    /// when it moves (no ghost).
    /// </summary>
    [DisplayFact]
    public void AKeptShadowSlidesWithTheViewAndFollowsAPostThatMoves()
    {
        using var window = TestWindow.Open(540, 960, "RushLane shadow layer test");
        using var kept = new SceneView(ContentLocator.Find());
        using var fresh = new SceneView(ContentLocator.Find());
        fresh.World.StillShadowLayer = false;
        using var scene = new Scene();
        var cam = TestScenes.Camera(scene, new Vector3(0f, 6f, 52f), 25f, Vector3.Normalize(new Vector3(-1f, 1f, 0.3f)));
        TestScenes.Shape(scene, "Ground", new Vector3(0f, -0.5f, 60f), "#D8D8D8", new Vector3(40f, 1f, 160f));
        // Posts stand a little clear of the ground: where a caster's face lies on the receiver, the two
        // depths tie and the maps' different depth ranges break the tie differently.
        // This one where the view ends up looking.
        var post = TestScenes.Shape(scene, "Post", new Vector3(1f, 2f, 12f), "#4060C0", new Vector3(0.6f, 3f, 0.6f));
        // A row along the way the view slides: their shadows come from the layer, slid by whole texels.
        for (float z = -4f; z < 120f; z += 2f)
            TestScenes.Shape(scene, "Row post", new Vector3(-1f, 2f, z), "#4060C0", new Vector3(0.6f, 3f, 0.6f));
        // Never still, so drawn over the layer every frame.
        var runner = TestScenes.Shape(scene, "Runner", new Vector3(0f, 1.5f, 64f), "#C04060", new Vector3(0.8f, 2f, 0.8f));
        var vp = Viewport.Fit(540, 960);

        // Long enough for the posts to go into the layer; then the view slides (a little aside too), then the post moves.
        for (int f = 0; f <= ShadowCache.SettleFrames + 1; f++)
            Raylib.UnloadImage(Frames.Draw(kept, scene, vp));
        for (int step = 0; step < 40; step++)
        {
            cam.Position -= new Vector3(step % 3 == 0 ? 0.13f : 0f, 0f, 1.37f);
            runner.Position = new Vector3(step % 2 == 0 ? -2f : 2f, 1.5f, cam.Position.Z + 12f);
            Raylib.UnloadImage(Frames.Draw(kept, scene, vp));
        }
        AssertSame(kept, fresh, scene, vp, $"after the view slid to {cam.Position}");
        post.Position += new Vector3(2f, 0f, 0f);
        AssertSame(kept, fresh, scene, vp, "after the post moved");
    }

    private static void AssertSame(SceneView kept, SceneView fresh, Scene scene, Viewport vp, string when)
    {
        var a = Frames.Draw(kept, scene, vp);
        var b = Frames.Draw(fresh, scene, vp);
        try
        {
            Assert.True(kept.World.ShadowMapped, "no shadow map could be made under this display");
            int differ = 0;
            // The ground only: the clouds drift between the two frames.
            for (int y = a.Height / 3; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    differ += Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8 ? 1 : 0;
                }
            }
            Assert.True(differ < 20, $"{differ} pixels differ from the map drawn afresh {when}");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
