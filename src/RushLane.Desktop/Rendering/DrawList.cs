using System.Numerics;
using System.Text;

namespace RushLane.Desktop.Rendering;

/// <summary>What a recorded draw command does; the replay maps each onto one bare Raylib call.</summary>
internal enum DrawOp : byte
{
    Clear,
    Rect,
    GradientV,
    GradientH,
    RoundedRect,
    Circle,
    Sector,
    Ring,
    Text,
    BeginScissor,
    EndScissor,
    /// <summary>Matrix: eye (row 1), target (row 2), up (row 3); Rect: viewport; A: fov; B/C: frustum right/top; D/E: near/far.</summary>
    Begin3D,
    End3D,
    /// <summary>The lit shader's per-frame values: rows of Matrix and Vectors (see <see cref="DrawList.LitFrame"/>).</summary>
    LitFrame,
    /// <summary>Index: mesh (see <see cref="DrawMesh"/>), Shape: capsule cap share key; Matrix: column-major model matrix; A: emissive; B: shine.</summary>
    Mesh,
    /// <summary>Index: texture (see <see cref="DrawTexture"/>); Matrix rows 1–4: corners in Raylib space.</summary>
    Quad,
    Flush,
    DepthMaskOff,
    DepthMaskOn,
    CullOff,
    CullOn,
    /// <summary>One instanced call of the <see cref="Instance"/> commands that follow. Index: mesh (see <see cref="DrawMesh"/>); Shape: its level of detail, or a capsule's key; A: how many instances; B: the program (a lit variant).</summary>
    Batch,
    /// <summary>A part of the batch before it: Matrix rows 1–3: its model matrix's rows; Rect: colour; Extra: emissive, shine, and a plane's stripes (see <see cref="MeshBatch.Add"/>); Color: the stripes' colour.</summary>
    Instance,
    /// <summary>The world goes into the post-processing texture: Rect: its width (Z) and height (W); Color: the clear; A: bloom.</summary>
    PostBegin,
    /// <summary>The post-processed world is drawn into the framebuffer: Rect: where.</summary>
    PostEnd,
    /// <summary>Into the shadow map: Matrix: the light's view (row vectors); Rect: left, right, bottom, top; A/B: near/far; Shape: map size. Batches up to <see cref="ShadowEnd"/> are casters.</summary>
    ShadowBegin,
    ShadowEnd,
    /// <summary>The lit shader reads the last shadow map drawn; A/B: where shadows start to fade and are gone.</summary>
    ShadowUse,
    /// <summary>Colour blending off (the opaque parts) and back on.</summary>
    BlendOff,
    BlendOn,
    /// <summary>The frame is drawn into the multisampled framebuffer, with coverage kept in alpha.</summary>
    FrameBegin,
    /// <summary>The frame is resolved into the window with the sky behind: Rect: the view; Color/Color2: sky top/horizon; A: sky rows; Shape: the bars' colour.</summary>
    Resolve,
    /// <summary>
    /// Into a target of the shadow map (Index: see <see cref="ShadowMap.FrameTarget"/>): the box as in
    /// <see cref="ShadowBegin"/>; Extra: the texels drawn (x, y, width, height); C: cleared there first.
    /// Batches up to <see cref="ShadowEnd"/> are casters.
    /// </summary>
    ShadowInto,
    /// <summary>Depths copied from target Index to target Shape: Rect: from x, y, to x, y; Extra: width, height, the map's size; C: made only where the frame is replayed for its picture (as <see cref="ShadowRestore"/>).</summary>
    ShadowCopy,
    /// <summary>
    /// As <see cref="ShadowInto"/>, for a layer as the frames before this one left it: drawn only where the
    /// frame is replayed for its picture (the game drew it over those frames, not in this one).
    /// </summary>
    ShadowRestore,
    /// <summary>What was drawn so far is handed to the rasteriser (see <see cref="GlSubmit"/>).</summary>
    Submit,
}

internal enum DrawMesh : byte { Cube, Sphere, Cylinder, Cone, Plane, Capsule }

internal enum DrawTexture : byte { White, Blob, Disc }

/// <summary>One recorded command; fields mean what its <see cref="Op"/> says.</summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public byte Index;
    public int Shape;
    public Vector4 Rect;
    public Vector4 Extra;
    public Matrix4x4 Matrix;
    public float A, B, C, D, E;
    public uint Color, Color2;
    public string? Text;
}

/// <summary>
/// The draw commands of some frames, as the host issued them, for the benchmark's bare replay. Recording
/// is off unless <see cref="Recording"/> is set; each draw site then adds what it drew to
/// <see cref="Commands"/>, and <see cref="EndFrame"/> keeps them as one frame. The file is a small binary:
/// a header (window size, the fonts), then each frame's commands.
/// </summary>
internal sealed class DrawList
{
    private const string Magic = "RLDRAW2";

    /// <summary>Where the host's draw sites record to; null (the usual case) records nothing.</summary>
    public static DrawList? Recording { get; set; }

    /// <summary>The frame being recorded.</summary>
    public readonly List<DrawCommand> Commands = new(512);
    /// <summary>The frames recorded so far.</summary>
    public readonly List<DrawCommand[]> Frames = new();
    public int WindowWidth, WindowHeight;
    /// <summary>Font files (relative to the content folder) and the pixel sizes they are rasterised at, by face.</summary>
    public readonly List<(string file, int size)> Fonts = new();

    public static uint Pack(Raylib_cs.Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    public static Raylib_cs.Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    public void Add(in DrawCommand c) => Commands.Add(c);

    /// <summary>Keeps the commands recorded since the last call as one frame.</summary>
    public void EndFrame()
    {
        Frames.Add(Commands.ToArray());
        Commands.Clear();
    }

    public void Simple(DrawOp op) => Commands.Add(new DrawCommand { Op = op });

    public void Resolve(in Backdrop b) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Resolve, Rect = new Vector4(b.X, b.Y, b.Width, b.Height), Color = Pack(b.Top), Color2 = Pack(b.Horizon), A = b.SkyRows, Shape = unchecked((int)Pack(b.Bars)) });

    public static Backdrop BackdropOf(in DrawCommand c) =>
        new(Unpack(c.Color), Unpack(c.Color2), Unpack(unchecked((uint)c.Shape)), (int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Z, (int)c.Rect.W, (int)c.A);

    public void Rect(DrawOp op, float x, float y, float w, float h, Raylib_cs.Color c, Raylib_cs.Color c2 = default, float a = 0f) =>
        Commands.Add(new DrawCommand { Op = op, Rect = new Vector4(x, y, w, h), Color = Pack(c), Color2 = Pack(c2), A = a });

    public void Circle(DrawOp op, Vector2 centre, float radius, Raylib_cs.Color c, float inner = 0f, float start = 0f, float end = 360f, int segments = 0) =>
        Commands.Add(new DrawCommand { Op = op, Rect = new Vector4(centre, radius, inner), A = start, B = end, Shape = segments, Color = Pack(c) });

    public void Text(int face, string text, Vector2 at, float size, float spacing, Raylib_cs.Color c) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Text, Index = (byte)face, Text = text, Rect = new Vector4(at, size, spacing), Color = Pack(c) });

    public void Mesh(DrawMesh mesh, int capsuleKey, in Matrix4x4 columnMajor, Raylib_cs.Color c, bool emissive, float shine = 0f) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Mesh, Index = (byte)mesh, Shape = capsuleKey, Matrix = columnMajor, Color = Pack(c), A = emissive ? 1f : 0f, B = shine });

    public void Batch(DrawMesh mesh, int key, int instances, int program = 0) =>
        Commands.Add(new DrawCommand { Op = DrawOp.Batch, Index = (byte)mesh, Shape = key, A = instances, B = program });

    public void Instance(Vector4 row0, Vector4 row1, Vector4 row2, Vector4 color, Vector4 look, Raylib_cs.Color stripe) =>
        Commands.Add(new DrawCommand
        {
            Op = DrawOp.Instance,
            Matrix = new Matrix4x4(row0.X, row0.Y, row0.Z, row0.W, row1.X, row1.Y, row1.Z, row1.W, row2.X, row2.Y, row2.Z, row2.W, 0, 0, 0, 1),
            Rect = color,
            Extra = look,
            Color = Pack(stripe),
        });

    public void Quad(DrawTexture texture, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color color) =>
        Commands.Add(new DrawCommand
        {
            Op = DrawOp.Quad,
            Index = (byte)texture,
            Matrix = new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, c.X, c.Y, c.Z, 0, d.X, d.Y, d.Z, 0),
            Color = Pack(color),
        });

    /// <summary>Light direction, light colour, sky and ground ambient in the matrix rows; fog colour, view position and the fog range in the vectors.</summary>
    public void LitFrame(Vector3 toLight, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 fog, Vector2 fogRange, Vector3 viewPos) =>
        Commands.Add(new DrawCommand
        {
            Op = DrawOp.LitFrame,
            Matrix = new Matrix4x4(toLight.X, toLight.Y, toLight.Z, 0, lightColor.X, lightColor.Y, lightColor.Z, 0, sky.X, sky.Y, sky.Z, 0, ground.X, ground.Y, ground.Z, 0),
            Rect = new Vector4(fog, 0f),
            Extra = new Vector4(viewPos, 0f),
            A = fogRange.X,
            B = fogRange.Y,
        });

    public void ShadowBegin(in ShadowFrustum f) =>
        Commands.Add(new DrawCommand { Op = DrawOp.ShadowBegin, Matrix = f.View, Rect = new Vector4(f.Left, f.Right, f.Bottom, f.Top), A = f.Near, B = f.Far, Shape = f.Size });

    /// <summary>The light's box recorded by <see cref="ShadowBegin"/>.</summary>
    public static ShadowFrustum ShadowFrustumOf(in DrawCommand c) => new(c.Matrix, c.Rect.X, c.Rect.Y, c.Rect.Z, c.Rect.W, c.A, c.B, c.Shape);

    public void ShadowInto(in ShadowFrustum f, int target, TexelRect area, bool clear, bool restore = false) =>
        Commands.Add(new DrawCommand
        {
            Op = restore ? DrawOp.ShadowRestore : DrawOp.ShadowInto,
            Index = (byte)target,
            Matrix = f.View,
            Rect = new Vector4(f.Left, f.Right, f.Bottom, f.Top),
            A = f.Near,
            B = f.Far,
            Shape = f.Size,
            Extra = new Vector4(area.X, area.Y, area.Width, area.Height),
            C = clear ? 1f : 0f,
        });

    public void ShadowCopy(int size, int from, int to, int fromX, int fromY, int toX, int toY, int width, int height, bool restore = false) =>
        Commands.Add(new DrawCommand { Op = DrawOp.ShadowCopy, Index = (byte)from, Shape = to, Rect = new Vector4(fromX, fromY, toX, toY), Extra = new Vector4(width, height, size, 0f), C = restore ? 1f : 0f });

    public void ShadowUse(Vector2 fade) => Commands.Add(new DrawCommand { Op = DrawOp.ShadowUse, A = fade.X, B = fade.Y });

    public void Begin3D(Vector3 eye, Vector3 target, Vector3 up, float fov, Vector4 viewport, double right, double top, double near, double far) =>
        Commands.Add(new DrawCommand
        {
            Op = DrawOp.Begin3D,
            Matrix = new Matrix4x4(eye.X, eye.Y, eye.Z, 0, target.X, target.Y, target.Z, 0, up.X, up.Y, up.Z, 0, 0, 0, 0, 1),
            Rect = viewport,
            A = fov,
            B = (float)right,
            C = (float)top,
            D = (float)near,
            E = (float)far,
        });

    // ---- the file ----

    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
        w.Write(Magic);
        w.Write(WindowWidth);
        w.Write(WindowHeight);
        w.Write(Fonts.Count);
        foreach (var (file, size) in Fonts)
        {
            w.Write(file);
            w.Write(size);
        }
        w.Write(Frames.Count);
        foreach (var frame in Frames)
        {
            w.Write(frame.Length);
            foreach (var c in frame)
                Write(w, c);
        }
    }

    private static void Write(BinaryWriter w, in DrawCommand c)
    {
        w.Write((byte)c.Op);
        w.Write(c.Index);
        w.Write(c.Shape);
        Write(w, c.Rect);
        Write(w, c.Extra);
        var m = c.Matrix;
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
                w.Write(m[row, col]);
        }
        w.Write(c.A);
        w.Write(c.B);
        w.Write(c.C);
        w.Write(c.D);
        w.Write(c.E);
        w.Write(c.Color);
        w.Write(c.Color2);
        w.Write(c.Text != null);
        if (c.Text != null)
            w.Write(c.Text);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static Vector4 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>Reads a file written by <see cref="Save"/>; a file of another kind is refused with <see cref="InvalidDataException"/>.</summary>
    public static DrawList Load(string path)
    {
        // A recording kept in the repository is stored gzipped; the bench's own are not.
        Stream stream = File.OpenRead(path);
        if (stream.ReadByte() == 0x1f && stream.ReadByte() == 0x8b)
        {
            stream.Position = 0;
            stream = new System.IO.Compression.GZipStream(stream, System.IO.Compression.CompressionMode.Decompress);
        }
        else
        {
            stream.Position = 0;
        }
        using var r = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            if (r.ReadString() != Magic)
                throw new InvalidDataException($"'{path}' is not a recorded frame");
            var list = new DrawList { WindowWidth = r.ReadInt32(), WindowHeight = r.ReadInt32() };
            int fonts = r.ReadInt32();
            for (int i = 0; i < fonts; i++)
                list.Fonts.Add((r.ReadString(), r.ReadInt32()));
            int frames = r.ReadInt32();
            if (frames < 0 || frames > 100_000)
                throw new InvalidDataException($"'{path}': {frames} is not a frame count");
            for (int f = 0; f < frames; f++)
            {
                int count = r.ReadInt32();
                if (count < 0 || count > 1_000_000)
                    throw new InvalidDataException($"'{path}': {count} is not a command count");
                var frame = new DrawCommand[count];
                for (int i = 0; i < count; i++)
                    frame[i] = ReadCommand(r);
                list.Frames.Add(frame);
            }
            return list;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"'{path}' ends before its last command");
        }
    }

    private static DrawCommand ReadCommand(BinaryReader r)
    {
        var c = new DrawCommand
        {
            Op = (DrawOp)r.ReadByte(),
            Index = r.ReadByte(),
            Shape = r.ReadInt32(),
            Rect = ReadVector(r),
            Extra = ReadVector(r),
        };
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
                c.Matrix[row, col] = r.ReadSingle();
        }
        c.A = r.ReadSingle();
        c.B = r.ReadSingle();
        c.C = r.ReadSingle();
        c.D = r.ReadSingle();
        c.E = r.ReadSingle();
        c.Color = r.ReadUInt32();
        c.Color2 = r.ReadUInt32();
        if (r.ReadBoolean())
            c.Text = r.ReadString();
        if (!Enum.IsDefined(c.Op))
            throw new InvalidDataException($"{(int)c.Op} is not a draw command");
        return c;
    }
}
