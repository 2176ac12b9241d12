using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using Camera = RushLane.Engine.Camera;
using EColor = RushLane.Engine.Color;

namespace RushLane.Desktop.Tests;

public class ShadowTests
{
    private static readonly Vector3 s_toLight = Vector3.Normalize(new Vector3(-0.4f, 0.85f, -0.35f));

    /// <summary>Camera poses the game uses: the runners' follow view, the battle view from higher up, a level look.</summary>
    public static TheoryData<Vector3, float> Views => new()
    {
        { new Vector3(0f, 6f, -6f), 22f },
        { new Vector3(3f, 9f, 200f), 40f },
        { new Vector3(0f, 2f, 0f), 0f },
    };

    private static CameraPose Pose(Vector3 eye, float pitchDown)
    {
        float a = pitchDown * MathF.PI / 180f;
        return new CameraPose(eye, new Vector3(0f, -MathF.Sin(a), MathF.Cos(a)), new Vector3(0f, MathF.Cos(a), MathF.Sin(a)), 60f, 0.1f, 500f);
    }

    /// <summary>
    /// Every bit of ground the view shows within the shadows' distance lies inside the light's box, and a
    /// point straight up the light's ray from it falls on the same spot of the map, nearer the light.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void TheLightsBoxCoversTheGroundInViewAndCastsAlongTheLight(Vector3 eye, float pitchDown)
    {
        var pose = Pose(eye, pitchDown);
        const float distance = 56f, aspect = 9f / 16f;
        var f = ShadowFrustum.Fit(pose, aspect, WorldSpace.ToRaylib(s_toLight), distance, 1024);
        var view = new ViewProjection(pose, new Viewport(0, 0, 540, 960));
        int inView = 0;
        // Ground points at the eye's feet and a little below it (a pit's floor), across the view.
        foreach (float drop in (ReadOnlySpan<float>)[eye.Y, eye.Y + 3f])
        {
            for (float z = -10f; z <= distance; z += 2f)
            {
                for (float x = -40f; x <= 40f; x += 2f)
                {
                    var ground = new Vector3(eye.X + x, eye.Y - drop, eye.Z + z);
                    if (!view.TryProject(ground, out var at, out float depth) || depth > distance || at.X < 0 || at.X > 540 || at.Y < 0 || at.Y > 960)
                        continue;
                    inView++;
                    var p = Clip(f, ground);
                    Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Y) < 1f && MathF.Abs(p.Z) < 1f, $"{ground} shows in the view but is outside the light's box at {p}");
                    var above = Clip(f, ground + s_toLight * 8f);
                    Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(above.X, above.Y)) < 1e-3f, $"a caster above {ground} lands elsewhere in the map");
                    Assert.True(above.Z < p.Z, $"a caster above {ground} is not nearer the light");
                }
            }
        }
        Assert.True(inView > 20, $"only {inView} ground points in view: the test's views are off");
    }

    /// <summary>As the camera glides, a point on the ground keeps its place within its texel: shadow edges do not crawl.</summary>
    [Fact]
    public void TheMapsTexelGridStaysOnTheGroundAsTheCameraGlides()
    {
        var spot = WorldSpace.ToRaylib(new Vector3(1.3f, 0f, 20.7f));
        var first = ShadowFrustum.Fit(Pose(new Vector3(0f, 6f, 0f), 22f), 9f / 16f, WorldSpace.ToRaylib(s_toLight), 56f, 1024);
        int compared = 0;
        for (float glide = 0.01f; glide < 3f; glide += 0.137f)
        {
            var f = ShadowFrustum.Fit(Pose(new Vector3(0.2f * glide, 6f, glide), 22f), 9f / 16f, WorldSpace.ToRaylib(s_toLight), 56f, 1024);
            if (f.Right - f.Left != first.Right - first.Left || f.Top - f.Bottom != first.Top - first.Bottom)
                continue;
            compared++;
            Assert.Equal(Fraction(TexelOf(first, spot)), Fraction(TexelOf(f, spot)), 0.01f);
        }
        Assert.True(compared > 10, "the box changed size at almost every step");
    }

    private static Vector3 Clip(in ShadowFrustum f, Vector3 game)
    {
        var c = Vector4.Transform(new Vector4(WorldSpace.ToRaylib(game), 1f), f.ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    private static Vector2 TexelOf(in ShadowFrustum f, Vector3 raylib)
    {
        var c = Vector4.Transform(new Vector4(raylib, 1f), f.ViewProjection);
        return (new Vector2(c.X, c.Y) * 0.5f + new Vector2(0.5f)) * f.Size;
    }

    private static float Fraction(Vector2 texel) => texel.X - MathF.Floor(texel.X) + 10f * (texel.Y - MathF.Floor(texel.Y));

    /// <summary>Casters for the follow view (eye at 0, 6, −6, 22° down), shadows out to 48 m, a map reaching 30 m past them.</summary>
    public static TheoryData<string, Vector3, bool> Sighted => new()
    {
        { "on the track ahead", new Vector3(0f, 1f, 10f), true },
        { "out to the right, its shadow falls further right", new Vector3(30f, 1f, 10f), false },
        { "tall, out to the left, its shadow falls across the view", new Vector3(-12f, 8f, 14f), true },
        { "high behind the camera, its shadow falls ahead", new Vector3(-5f, 12f, -4f), true },
        { "past where shadows fade", new Vector3(0f, 1f, 80f), false },
        { "behind the camera, low, its shadow falls behind too", new Vector3(0f, 0f, -14f), false },
    };

    [Theory]
    [MemberData(nameof(Sighted))]
    public void OnlyCastersWhoseShadowTheViewCanShowAreDrawnIntoTheMap(string what, Vector3 centre, bool seen)
    {
        var view = new ViewProjection(Pose(new Vector3(0f, 6f, -6f), 22f), new Viewport(0, 0, 540, 960));
        var sight = new ShadowSight(view, s_toLight, 48f, 0.05f);
        Assert.True(sight.Sees(centre, 1f, 30f) == seen, $"a caster {what} {(seen ? "should" : "should not")} be drawn");
    }

    /// <summary>
    /// Never too few: wherever a receiver the view shows within the shadows' distance lies in a caster's
    /// shadow (the sphere swept away from the light), that caster is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void ACasterIsKeptWheneverItsShadowFallsOnSomethingInView(Vector3 eye, float pitchDown)
    {
        const float distance = 48f, reach = 30f;
        var view = new ViewProjection(Pose(eye, pitchDown), new Viewport(0, 0, 540, 960));
        var sight = new ShadowSight(view, s_toLight, distance, 0.05f);
        var rng = new Random(21);
        int shadowing = 0, culled = 0;
        for (int c = 0; c < 3000; c++)
        {
            var centre = eye + new Vector3(rng.NextSingle() * 120f - 60f, rng.NextSingle() * 30f - 15f, rng.NextSingle() * 100f - 30f);
            float radius = 0.2f + rng.NextSingle() * 3f;
            bool seen = sight.Sees(centre, radius, reach);
            culled += seen ? 0 : 1;
            for (int k = 0; k < 60 && !seen; k++)
            {
                // A receiver somewhere in the caster's shadow.
                var inShadow = centre - s_toLight * (rng.NextSingle() * reach) + RandomInBall(rng) * radius;
                if (view.TryProject(inShadow, out var at, out float depth) && depth < distance && at.X is >= 0f and <= 540f && at.Y is >= 0f and <= 960f)
                {
                    shadowing++;
                    Assert.Fail($"a caster at {centre} (radius {radius}) shadows {inShadow}, which shows, but is left out");
                }
            }
        }
        Assert.True(culled > 1000 && shadowing == 0, $"{culled} of 3000 casters left out");
    }

    private static Vector3 RandomInBall(Random rng)
    {
        while (true)
        {
            var v = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2f - Vector3.One;
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    public static TheoryData<string, PrimitiveShape, Vector3, bool, float, bool> Casters => new()
    {
        { "a runner's body", PrimitiveShape.Capsule, new Vector3(0.5f, 1.2f, 0.34f), false, 1f, true },
        { "a pedestal's column", PrimitiveShape.Box, new Vector3(1.4f, 6f, 1.4f), false, 1f, true },
        { "an arena wall", PrimitiveShape.Box, new Vector3(0.5f, 1.2f, 30f), false, 1f, true },
        { "a coin", PrimitiveShape.Cylinder, new Vector3(0.6f, 0.08f, 0.6f), false, 1f, true },
        { "a tree's crown", PrimitiveShape.Cone, new Vector3(2.6f, 4f, 2.6f), false, 1f, true },
        { "a track piece", PrimitiveShape.Box, new Vector3(8f, 0.6f, 20f), false, 1f, false },
        { "the arena's deep floor", PrimitiveShape.Box, new Vector3(16f, 7f, 24f), false, 1f, false },
        { "the arena's ring", PrimitiveShape.Cylinder, new Vector3(7f, 0.02f, 7f), false, 1f, false },
        { "the ground", PrimitiveShape.Plane, new Vector3(60f, 1f, 300f), false, 1f, false },
        { "a lane line", PrimitiveShape.Plane, new Vector3(0.08f, 1f, 10f), false, 1f, false },
        { "a torch's flame", PrimitiveShape.Sphere, new Vector3(0.7f, 0.9f, 0.7f), true, 1f, false },
        { "a ghost", PrimitiveShape.Capsule, new Vector3(0.5f, 1.2f, 0.34f), false, 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void BroadFlatGroundGlowAndSeeThroughThingsCastNoShadow(string what, PrimitiveShape shape, Vector3 size, bool emissive, float alpha, bool casts)
    {
        var m = new MeshRenderer { shape = shape, size = size, emissive = emissive, color = EColor.White.WithAlpha(alpha) };
        // Turned a quarter round: the footprint is the world's, not the shape's own axes.
        var placed = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3f, 1f, 40f);
        Assert.True(ShadowCasters.Casts(m, placed) == casts, $"{what} {(casts ? "should" : "should not")} cast");
    }

    /// <summary>
    /// In the window: a post's shadow darkens the ground on its far side from the light and nowhere else
    /// (lit ground looks exactly as without the map: no acne); without the map the ground is even.
    /// </summary>
    [DisplayFact]
    public void APostsShadowFallsAwayFromTheLightAndLitGroundStaysClean()
    {
        using var window = TestWindow.Open(540, 960, "RushLane shadow test");
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        // From the left, high: the post's shadow lies straight to its right.
        TestScenes.Camera(scene, new Vector3(0f, 6f, -2f), 25f, Vector3.Normalize(new Vector3(-1f, 1f, 0f)));
        TestScenes.Shape(scene, "Ground", new Vector3(0f, -0.5f, 20f), "#D8D8D8", new Vector3(40f, 1f, 60f));
        TestScenes.Shape(scene, "Post", new Vector3(0f, 1.5f, 10f), "#4060C0", new Vector3(0.6f, 3f, 0.6f));

        var vp = Viewport.Fit(540, 960);
        var projection = new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp);
        Vector2 At(Vector3 p)
        {
            Assert.True(projection.TryProject(p, out var at, out _) && at.X > 0 && at.X < 540 && at.Y > 0 && at.Y < 960, $"{p} is not in view");
            return at;
        }
        var shadowed = At(new Vector3(1.5f, 0f, 10f));
        var lit = At(new Vector3(-1.5f, 0f, 10f));
        Vector2[] open = [At(new Vector3(-2f, 0f, 7f)), At(new Vector3(3f, 0f, 20f)), At(new Vector3(0f, 0f, 16f)), At(new Vector3(-3f, 0f, 28f))];

        var (withMap, mapped) = Draw(view, scene, vp, shadowMaps: true);
        var (without, _) = Draw(view, scene, vp, shadowMaps: false);
        try
        {
            Assert.True(mapped, "no shadow map could be made under this display");
            Assert.True(Brightness(withMap, shadowed) < 0.8f * Brightness(withMap, lit),
                $"no shadow to the post's right: {Brightness(withMap, shadowed)} against {Brightness(withMap, lit)} on its left");
            Assert.InRange(Brightness(without, shadowed) - Brightness(without, lit), -6f, 6f);
            foreach (var p in open.Append(lit))
                Assert.InRange(Brightness(withMap, p) - Brightness(without, p), -4f, 4f);
        }
        finally
        {
            Raylib.UnloadImage(withMap);
            Raylib.UnloadImage(without);
        }
    }

    /// <summary>
    /// Without the map, a runner standing near the far end of a long track piece, far from the piece's
    /// middle, gets its soft spot on the piece's top: not on the wide ground far below it (hidden there
    /// under the track), and not lost because the piece's centre lies far away.
    /// </summary>
    [DisplayFact]
    public void ARunnersSpotLiesOnTheTrackUnderItWhereverOnThePiece()
    {
        using var window = TestWindow.Open(540, 960, "RushLane shadow test");
        using var view = new SceneView(ContentLocator.Find());
        using var scene = new Scene();
        TestScenes.Camera(scene, new Vector3(0f, 5f, 0f), 30f);
        TestScenes.Shape(scene, "Ground", new Vector3(0f, -3f, 100f), "#60A060", new Vector3(60f, 1f, 400f), PrimitiveShape.Plane);
        // 200 m long: the runner stands 8 m from its near end, 92 m from its middle.
        TestScenes.Shape(scene, "Track", new Vector3(0f, -0.5f, 100f), "#D8D8D8", new Vector3(4f, 1f, 200f));
        var runner = scene.CreateObject("Runner");
        runner.tag = "Player";
        runner.Position = new Vector3(0f, 0.25f, 8f);
        // Narrow and deep: the spot (as wide as the runner is deep) shows beside it.
        runner.AddComponent(new MeshRenderer { color = EColor.Hex("#C04040"), size = new Vector3(0.4f, 0.5f, 2f) });

        var vp = Viewport.Fit(540, 960);
        Assert.True(new ViewProjection(WorldRenderer.PoseOf(scene.MainCamera!, Vector2.Zero), vp).TryProject(new Vector3(0.7f, 0f, 8f), out var beside, out _));
        var (withRunner, _) = Draw(view, scene, vp, shadowMaps: false);
        runner.SetActive(false);
        var (withoutRunner, _) = Draw(view, scene, vp, shadowMaps: false);
        try
        {
            Assert.True(Brightness(withRunner, beside) < 0.85f * Brightness(withoutRunner, beside),
                $"no spot beside the runner: {Brightness(withRunner, beside)} against {Brightness(withoutRunner, beside)} without it");
        }
        finally
        {
            Raylib.UnloadImage(withRunner);
            Raylib.UnloadImage(withoutRunner);
        }
    }

    private static (Raylib_cs.Image frame, bool mapped) Draw(SceneView view, Scene scene, Viewport vp, bool shadowMaps)
    {
        view.World.ShadowMaps = shadowMaps;
        var frame = Frames.Draw(view, scene, vp);
        return (frame, view.World.ShadowMapped);
    }

    private static float Brightness(Raylib_cs.Image image, Vector2 at)
    {
        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        return (c.R + c.G + c.B) / 3f;
    }
}
