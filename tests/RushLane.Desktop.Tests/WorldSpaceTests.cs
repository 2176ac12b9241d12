using System.Numerics;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Tests;

public class WorldSpaceTests
{
    private static readonly Viewport s_view = new(0, 0, 540, 960);

    public enum Side { Left, Centre, Right }

    public static TheoryData<Vector3, Vector3, Vector3, Side> SideCases => new()
    {
        // Looking along +z, as the chase camera does: +x is on the right.
        { new(0, 0, 0), new(0, 0, 1), new(1, 0, 5), Side.Right },
        { new(0, 0, 0), new(0, 0, 1), new(-1, 0, 5), Side.Left },
        { new(0, 0, 0), new(0, 0, 1), new(0, 3, 5), Side.Centre },
        { new(0, 6, -8), new(0, 0, 6), new(2, 0, 6), Side.Right },
        { new(0, 6, -8), new(0, 0, 6), new(-2, 0.9f, 0), Side.Left },
        // Turned round (a podium camera facing the runners): +x is now on the left.
        { new(0, 2, 10), new(0, 2, 0), new(1, 2, 5), Side.Left },
        // Looking along +x: +z (forward in the world) is on the left, as in a left-handed world.
        { new(0, 0, 0), new(1, 0, 0), new(5, 0, 1), Side.Left },
    };

    [Theory]
    [MemberData(nameof(SideCases))]
    public void Game_space_points_land_on_the_expected_side_of_the_screen(Vector3 eye, Vector3 target, Vector3 point, Side expected)
    {
        var pose = new CameraPose(eye, Vector3.Normalize(target - eye), Vector3.UnitY, 60f, 0.1f, 500f);
        var view = new ViewProjection(pose, s_view);

        Assert.True(view.TryProject(point, out var screen, out _));
        float dx = screen.X - s_view.Width / 2f;
        var side = MathF.Abs(dx) < 0.5f ? Side.Centre : dx > 0 ? Side.Right : Side.Left;
        Assert.Equal(expected, side);
    }

    [Fact]
    public void Up_is_up_and_points_behind_the_camera_are_not_projected()
    {
        var view = new ViewProjection(new CameraPose(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 500f), s_view);

        Assert.True(view.TryProject(new Vector3(0, 1, 5), out var above, out _));
        Assert.True(above.Y < s_view.Height / 2f);
        Assert.False(view.TryProject(new Vector3(0, 0, -5), out _, out _));
    }

    public static TheoryData<Matrix4x4, Vector3> Transforms => new()
    {
        { Matrix4x4.CreateTranslation(1, 2, 3), new(0.5f, -1, 2) },
        { Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f) * Matrix4x4.CreateTranslation(-4, 1, 9), new(1, 1, 1) },
        { Matrix4x4.CreateScale(2, 0.5f, 3) * Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(0, 0, 20), new(0.3f, 0.4f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void A_converted_transform_moves_converted_points_to_the_converted_result(Matrix4x4 game, Vector3 local)
    {
        var raylib = WorldSpace.ToRaylib(game);

        var viaRaylib = Vector3.Transform(WorldSpace.ToRaylib(local), raylib);
        var expected = WorldSpace.ToRaylib(Vector3.Transform(local, game));

        Assert.True(Vector3.Distance(expected, viaRaylib) < 1e-4f, $"{expected} vs {viaRaylib}");
        // Same handedness as the original: triangles keep their winding, back faces stay culled.
        Assert.Equal(MathF.Sign(game.GetDeterminant()), MathF.Sign(raylib.GetDeterminant()));
    }

    [Fact]
    public void Raylib_gets_matrices_with_the_translation_in_the_last_column()
    {
        var m = WorldSpace.ToRaylibColumnMajor(Matrix4x4.CreateTranslation(1, 2, 3));

        Assert.Equal(new Vector3(1, 2, -3), new Vector3(m.M14, m.M24, m.M34));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, float, float> FadeCases => new()
    {
        // The arch's crossbar over an arena's entrance, with the battle view's eye just above it: gone.
        { "eye 0.3 m over a bar", new(0, 8.4f, 158), new(9.8f, 0.6f, 0.6f), new(0.4f, 9f, 157.6f), 0f, 0f },
        { "eye inside a box", new(0, 0, 0), new(2, 2, 2), new(0.5f, 0.5f, 0.5f), 0f, 0f },
        // Along a long bar, what counts is its nearest point, not its centre 4 m away.
        { "beside the end of a long bar", new(0, 0, 0), new(9.8f, 0.6f, 0.6f), new(4.9f, 0.3f + 1.5f, 0), 0.4f, 0.6f },
        { "a runner 5 m ahead", new(0, 1, 5), new(0.6f, 1.8f, 0.6f), new(0, 1, 0), 1f, 1f },
        { "the track 6 m below", new(0, -0.5f, 0), new(6, 1, 40), new(0, 6, 0), 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(FadeCases))]
    public void Shapes_fade_out_as_the_camera_closes_in_on_them(string what, Vector3 centre, Vector3 size, Vector3 eye, float min, float max)
    {
        var shape = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

        float opacity = CameraFade.Opacity(shape, eye);

        Assert.True(opacity >= min && opacity <= max, $"{what}: opacity {opacity}, expected {min}–{max}");
    }
}
