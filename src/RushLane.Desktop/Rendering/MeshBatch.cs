using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Mesh parts drawn instanced: each part is added with its mesh, model matrix, colour, emissive, shine
/// and the program (of those given to <see cref="Submit"/>) that draws it, and <see cref="Submit"/> draws
/// each mesh's parts of one program with one call. The per-part values go to the shader as vertex
/// attributes at fixed locations (see <see cref="VertexInputs"/>), so any shader that declares them can
/// draw the same batch (the lit pass, a depth-only pass).
/// </summary>
/// <remarks>
/// One instance buffer serves every mesh: the parts are laid out mesh by mesh and each call points the
/// mesh's attributes at its own stretch, which keeps to OpenGL 3.3 (no base instance).
/// </remarks>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>The first of the five attribute locations; Raylib's own attributes sit below it.</summary>
    public const int FirstLocation = 10;

    /// <summary>
    /// The declarations a vertex shader needs to draw a batch: the model matrix's first three rows (Raylib
    /// space, column vectors), the colour (linear, see <see cref="LitShader.ToLinear"/>; alpha as given),
    /// (emissive, shine, stripes' length, where in it the stripe starts) and the stripes' colour (linear).
    /// <c>mvp</c> is the view and projection only.
    /// </summary>
    public const string VertexInputs = """
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec4 instanceLook;
        layout(location = 15) in vec4 instanceStripe;
        uniform mat4 mvp;
        """;

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2, Color, Look, Stripe;
    }

    private static readonly int s_stride = sizeof(Instance);

    /// <summary>The meshes and programs of the parts added since <see cref="Clear"/>, in the order they first came.</summary>
    // Room for every mesh, detail level and program a level shows: growing past it in play cost up to 9 KB
    // in the frame a new one first came into view.
    private const int MeshRoom = 128;
    private readonly List<(Mesh mesh, DrawMesh kind, int key, int program)> _meshes = new(MeshRoom);
    private readonly Dictionary<(uint vao, int program), int> _slotOfVao = new(MeshRoom);
    private Instance[] _added = new Instance[256];
    private int[] _slotOfAdded = new int[256];
    private Instance[] _laidOut = new Instance[256];
    /// <summary>The colours as given, for the recording (the instances hold them linear).</summary>
    private (Color color, Color stripe)[] _colorAdded = new (Color, Color)[256], _colorLaidOut = new (Color, Color)[256];
    private static readonly float[] s_linear = LinearTable();
    /// <summary>Where each run of one mesh starts in <see cref="_laidOut"/> (and, one past the last, the end), and its mesh.</summary>
    private int[] _runStart = new int[MeshRoom + 1];
    private int[] _runSlot = new int[MeshRoom];
    private int _count;
    private uint _buffer;
    private int _bufferCapacity;

    /// <summary>Parts added since <see cref="Clear"/>.</summary>
    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _meshes.Clear();
        _slotOfVao.Clear();
    }

    /// <summary>
    /// A part: <paramref name="model"/> laid out as Raylib-cs passes matrices (see <see cref="WorldSpace.ToRaylibColumnMajor"/>);
    /// <paramref name="program"/> indexes the programs given to <see cref="Submit"/>.
    /// </summary>
    /// <param name="stripes">A plane's cross stripes: a stretch's length as a share of the plane's, and where in a stretch the stripe starts as a share of it (0, 0: none).</param>
    public void Add(Mesh mesh, DrawMesh kind, int key, in Matrix4x4 model, Color color, bool emissive, float shine, int program = 0, Vector2 stripes = default, Color stripeColor = default)
    {
        if (!_slotOfVao.TryGetValue((mesh.VaoId, program), out int slot))
        {
            slot = _meshes.Count;
            _slotOfVao[(mesh.VaoId, program)] = slot;
            _meshes.Add((mesh, kind, key, program));
        }
        if (_count == _added.Length)
        {
            Array.Resize(ref _added, _count * 2);
            Array.Resize(ref _slotOfAdded, _count * 2);
            Array.Resize(ref _colorAdded, _count * 2);
        }
        // To linear here, once a part, rather than in every fragment it covers.
        _added[_count] = new Instance
        {
            Row0 = new Vector4(model.M11, model.M12, model.M13, model.M14),
            Row1 = new Vector4(model.M21, model.M22, model.M23, model.M24),
            Row2 = new Vector4(model.M31, model.M32, model.M33, model.M34),
            Color = new Vector4(s_linear[color.R], s_linear[color.G], s_linear[color.B], color.A / 255f),
            Look = new Vector4(emissive ? 1f : 0f, shine, stripes.X, stripes.Y),
            Stripe = new Vector4(s_linear[stripeColor.R], s_linear[stripeColor.G], s_linear[stripeColor.B], 1f),
        };
        _colorAdded[_count] = (color, stripeColor);
        _slotOfAdded[_count] = slot;
        _count++;
    }

    private static float[] LinearTable()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
            table[i] = LitShader.ToLinear(i / 255f);
        return table;
    }

    /// <summary>
    /// Draws the parts, each with the one of <paramref name="programs"/> it was added for, under Rlgl's
    /// current view and projection. Grouped: one call per mesh and program, each keeping the order its
    /// parts were added in (for opaque parts drawn nearest first). Not grouped: the order of adding is kept
    /// across meshes, one call per run of one mesh and program (for blended parts drawn farthest first).
    /// Records what it drew to <paramref name="recording"/>; the number of draw calls.
    /// </summary>
    public int Submit(ReadOnlySpan<Shader> programs, bool grouped, DrawList? recording)
    {
        if (_count == 0)
            return 0;
        int runs = LayOut(grouped);
        Upload();
        Rlgl.DrawRenderBatchActive();
        var viewProjection = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        int bound = -1;
        for (int r = 0; r < runs; r++)
        {
            int start = _runStart[r], end = _runStart[r + 1];
            var (mesh, kind, key, program) = _meshes[_runSlot[r]];
            if (program != bound)
            {
                var shader = programs[program];
                Rlgl.EnableShader(shader.Id);
                int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
                if (mvp >= 0)
                    Rlgl.SetUniformMatrix(mvp, viewProjection);
                bound = program;
            }
            DrawRun(mesh, start, end - start);
            if (recording != null)
            {
                recording.Batch(kind, key, end - start, program);
                for (int i = start; i < end; i++)
                {
                    ref var p = ref _laidOut[i];
                    var (c, stripe) = _colorLaidOut[i];
                    recording.Instance(p.Row0, p.Row1, p.Row2, new Vector4(c.R, c.G, c.B, c.A) / 255f, p.Look, stripe);
                }
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return runs;
    }

    /// <summary>Draws every part with one program (the parts added for program 0).</summary>
    public int Submit(Shader shader, bool grouped, DrawList? recording) => Submit(new ReadOnlySpan<Shader>(in shader), grouped, recording);

    /// <summary>Fills <see cref="_laidOut"/> in drawing order and the runs' bounds; the number of runs.</summary>
    private int LayOut(bool grouped)
    {
        if (_laidOut.Length < _count)
        {
            _laidOut = new Instance[_added.Length];
            _colorLaidOut = new (Color, Color)[_added.Length];
        }
        int runs = 0;
        if (grouped)
        {
            // A counting sort by mesh: stable, so each mesh keeps the order its parts came in.
            int meshes = _meshes.Count;
            EnsureRuns(meshes);
            Array.Clear(_runStart, 0, meshes + 1);
            for (int i = 0; i < _count; i++)
                _runStart[_slotOfAdded[i] + 1]++;
            for (int s = 0; s < meshes; s++)
                _runStart[s + 1] += _runStart[s];
            Span<int> next = meshes <= 64 ? stackalloc int[meshes] : new int[meshes];
            _runStart.AsSpan(0, meshes).CopyTo(next);
            for (int i = 0; i < _count; i++)
            {
                int to = next[_slotOfAdded[i]]++;
                _laidOut[to] = _added[i];
                _colorLaidOut[to] = _colorAdded[i];
            }
            for (int s = 0; s < meshes; s++)
                _runSlot[s] = s;
            runs = meshes;
        }
        else
        {
            Array.Copy(_added, _laidOut, _count);
            Array.Copy(_colorAdded, _colorLaidOut, _count);
            for (int i = 0; i < _count; i++)
            {
                if (i == 0 || _slotOfAdded[i] != _slotOfAdded[i - 1])
                {
                    EnsureRuns(runs + 1);
                    _runStart[runs] = i;
                    _runSlot[runs] = _slotOfAdded[i];
                    runs++;
                }
            }
            _runStart[runs] = _count;
        }
        return runs;
    }

    private void EnsureRuns(int runs)
    {
        if (_runSlot.Length < runs)
            Array.Resize(ref _runSlot, runs * 2);
        if (_runStart.Length < runs + 1)
            Array.Resize(ref _runStart, runs * 2 + 1);
    }

    private void Upload()
    {
        fixed (Instance* data = _laidOut)
        {
            if (_count > _bufferCapacity)
            {
                if (_buffer != 0)
                    Rlgl.UnloadVertexBuffer(_buffer);
                _bufferCapacity = Math.Max(_count, _laidOut.Length);
                _buffer = Rlgl.LoadVertexBuffer(null, _bufferCapacity * s_stride, true);
            }
            Rlgl.UpdateVertexBuffer(_buffer, data, _count * s_stride, 0);
        }
    }

    private void DrawRun(Mesh mesh, int first, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        int offset = first * s_stride;
        for (uint a = 0; a < 4; a++)
        {
            uint location = FirstLocation + a;
            Rlgl.SetVertexAttribute(location, 4, 0x1406 /* GL_FLOAT */, false, s_stride, offset + (int)a * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
            Rlgl.EnableVertexAttribute(location);
        }
        for (uint a = 4; a < 6; a++)
        {
            uint location = FirstLocation + a;
            Rlgl.SetVertexAttribute(location, 4, 0x1406, false, s_stride, offset + (int)a * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
            Rlgl.EnableVertexAttribute(location);
        }
        if (mesh.Indices != null)
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
    }

    public void Dispose()
    {
        if (_buffer != 0)
            Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
