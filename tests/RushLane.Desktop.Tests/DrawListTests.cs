/*
 * Checks the file format of recorded frames: a DrawList is filled with commands, saved, loaded and
 * compared. Drawing calls add to the current frame until EndFrame closes it. Load must take a
 * plain or a gzipped file, and must throw InvalidDataException for a file that is not a recording
 * or is cut short. Each test writes to a temporary file with a unique name, so parallel runs do
 * not meet, and deletes it in the end.
 */
using System.Numerics;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Tests;

public class DrawListTests
{
    /// <summary>The benchmark's replay reads back exactly what the host recorded: every kind of command, text and matrix.</summary>
    [Fact]
    public void RecordedFramesRoundTripThroughTheFile()
    {
        var list = new DrawList { WindowWidth = 540, WindowHeight = 960 };
        // A text command refers to its font by place in this list, so the order must survive the
        // file too: the text below uses font 1, b.otf.
        list.Fonts.Add(("fonts/a.otf", 96));
        list.Fonts.Add(("fonts/b.otf", 128));
        var red = new Raylib_cs.Color(200, 10, 20, 255);
        list.Rect(DrawOp.Clear, 0, 0, 0, 0, red);
        list.Rect(DrawOp.GradientV, 1, 2, 3, 4, red, new Raylib_cs.Color(1, 2, 3, 4));
        list.Rect(DrawOp.RoundedRect, 5, 6, 7, 8, red, a: 0.25f);
        list.Circle(DrawOp.Ring, new Vector2(9, 10), 11, red, inner: 8, start: 0, end: 270, segments: 64);
        list.Begin3D(new Vector3(1, 2, -3), new Vector3(1, 1, -4), Vector3.UnitY, 60f, new Vector4(0, 0, 540, 960), 0.05, 0.08, 0.1, 500);
        list.LitFrame(Vector3.UnitY, Vector3.One, new Vector3(0.3f), new Vector3(0.2f), new Vector3(0.9f), new Vector2(45, 220), new Vector3(0, 3, 4));
        list.Mesh(DrawMesh.Capsule, 17, Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateTranslation(4, 5, 6), red, emissive: true);
        var light = new ShadowFrustum(Matrix4x4.CreateLookAt(Vector3.One, Vector3.Zero, Vector3.UnitY), -20, 22, -30, 34, -5, 60, 1024);
        list.ShadowBegin(light);
        list.Simple(DrawOp.ShadowEnd);
        list.ShadowUse(new Vector2(42, 56));
        list.Batch(DrawMesh.Cone, 2, 1);
        list.Instance(new Vector4(1, 0, 0, 4), new Vector4(0, 2, 0, 5), new Vector4(0, 0, 3, 6), new Vector4(0.5f, 0.25f, 1, 0.75f), new Vector4(1, 0.4f, 0.25f, 0.6f), new Raylib_cs.Color(10, 20, 30, 255));
        // Closes the first frame; the quad, the text and End3D go into a second one, so the file
        // has to keep the border between frames.
        list.EndFrame();
        list.Quad(DrawTexture.Blob, Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ, red);
        // The arrow lies outside ASCII, so a writer that takes one byte for each character would
        // not give this text back.
        list.Text(1, "Level 1\u2192", new Vector2(20.5f, 30), 48, 0.5f, red);
        list.Simple(DrawOp.End3D);
        list.EndFrame();
        var path = Path.Combine(Path.GetTempPath(), $"drawlist-{Guid.NewGuid():N}.rldraw");
        try
        {
            list.Save(path);
            // As saved, and gzipped as the baseline kept in the repository is.
            using (var gz = new System.IO.Compression.GZipStream(File.Create(path + ".gz"), System.IO.Compression.CompressionLevel.Optimal))
                gz.Write(File.ReadAllBytes(path));
            // The gzip stream had to be closed before this, because its last block and trailer are
            // only written when it is disposed.
            foreach (var file in new[] { path, path + ".gz" })
            {
                var back = DrawList.Load(file);
                Assert.Equal((540, 960), (back.WindowWidth, back.WindowHeight));
                Assert.Equal(list.Fonts, back.Fonts);
                // Compared before the frames themselves, since the loop runs over the saved ones
                // and would not notice extra frames in the loaded list.
                Assert.Equal(list.Frames.Count, back.Frames.Count);
                for (int f = 0; f < list.Frames.Count; f++)
                    Assert.Equal(list.Frames[f], back.Frames[f]);
                var shadowPass = back.Frames[0].Single(c => c.Op == DrawOp.ShadowBegin);
                // The light is rebuilt from the fields of the loaded command, and its matrix must
                // be equal without any tolerance.
                Assert.Equal(light.ViewProjection, DrawList.ShadowFrustumOf(shadowPass).ViewProjection);
            }
        }
        finally
        {
            // Deleting a file that does not exist does not throw, so this also works when the save
            // failed before the gzipped copy was made.
            File.Delete(path);
            File.Delete(path + ".gz");
        }
    }

    /// <summary>
    /// The empty file is a case of its own: there is not even a header to compare.
    /// </summary>
    public static TheoryData<byte[]> NotRecordings => new()
    {
        { "not a recording"u8.ToArray() },
        { [] },
    };

    [Theory]
    [MemberData(nameof(NotRecordings))]
    public void AFileOfAnotherKindIsRefusedWithItsName(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"drawlist-{Guid.NewGuid():N}.rldraw");
        File.WriteAllBytes(path, bytes);
        try
        {
            // Assert.Throws wants exactly this type, so an end-of-stream exception from the empty
            // file would not do.
            var e = Assert.Throws<InvalidDataException>(() => DrawList.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A cut-off recording is refused, not read short.</summary>
    [Fact]
    public void ATruncatedRecordingIsRefused()
    {
        var list = new DrawList { WindowWidth = 10, WindowHeight = 10 };
        list.Text(0, "hello", Vector2.Zero, 10, 0, new Raylib_cs.Color(1, 1, 1, 1));
        list.EndFrame();
        var path = Path.Combine(Path.GetTempPath(), $"drawlist-{Guid.NewGuid():N}.rldraw");
        try
        {
            list.Save(path);
            var bytes = File.ReadAllBytes(path);
            // Only the last three bytes go, so the header and the start of the content are intact
            // and the damage shows only at the end.
            File.WriteAllBytes(path, bytes[..^3]);
            Assert.Throws<InvalidDataException>(() => DrawList.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
