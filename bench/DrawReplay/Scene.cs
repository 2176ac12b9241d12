/*
 * Replays recorded frames of draw commands through Raylib and Rlgl. The constructor needs an open
 * window and builds the shader, meshes, textures and fonts before any frame is drawn; the shadow
 * map and multisampled frame are made when a command first needs them. Draw walks one frame's
 * commands in order through a single switch, and the helpers for batches and quads consume a run
 * of commands and return the index after it. The target size, the shadow frustum and the shadow
 * pass flag are set by some commands and read by later ones, so the recorded order must be kept.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;

namespace RushLane.Bench.Replay;

/// <summary>The resources a recorded frame needs, made as the game makes them, and the bare calls that draw it.</summary>
internal sealed unsafe class Scene : IDisposable
{
    private readonly DrawList _list;
    /// <summary>
    /// Exactly one of _lit and _firstLook is set, and the null checks on them choose between the
    /// two ways of drawing.
    /// </summary>
    private readonly LitShader? _lit;
    private readonly FirstLookShader? _firstLook;
    private Material _material;
    /// <summary>
    /// Indexed by DrawMesh. Capsules have no slot here because their mesh depends on the recorded
    /// shape key.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly CapsuleMeshes _capsules = new();
    private readonly DetailMeshes _detail = new();
    private readonly MeshBatch _batch = new();
    private readonly Texture2D _blob, _disc;
    private readonly Font[] _fonts;
    private ShadowMap? _shadowMap;
    /// <summary>
    /// Set by the latest shadow pass and not cleared at the end of a frame, so a later frame
    /// without a pass of its own can still use it.
    /// </summary>
    private ShadowFrustum? _shadowFrustum;
    /// <summary>
    /// Tells DrawBatch whether to submit with the depth shader or the lit programs.
    /// </summary>
    private bool _inShadowPass;
    private readonly PostProcess _post = new();
    private MultisampledFrame? _frame;
    /// <summary>The size of the framebuffer drawn into: the window's, or the post-processing texture's.</summary>
    private int _targetWidth, _targetHeight;

    public Scene(DrawList list, string content, bool firstLook)
    {
        _list = list;
        if (firstLook)
            _firstLook = new FirstLookShader();
        else
            _lit = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit?.Shader ?? _firstLook!.Shader;
        _meshes[(int)DrawMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)DrawMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)DrawMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[(int)DrawMesh.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
        _meshes[(int)DrawMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // The second argument is the share of the radius that stays solid. The blob fades from its
        // centre, while the disc, with a radius of 16 texels, is solid for 12 and fades over the
        // last 4.
        _blob = Radial(64, 0f);
        _disc = Radial(32, 0.75f);
        var glyphs = FontGlyphs.Codepoints();
        _fonts = new Font[list.Fonts.Count];
        for (int i = 0; i < _fonts.Length; i++)
        {
            var (file, size) = list.Fonts[i];
            _fonts[i] = FontAtlas.Upload(FontAtlas.Rasterise(Path.Combine(content, file), size, glyphs))
                ?? throw new InvalidDataException($"cannot load the font '{file}' from '{content}'");
        }
        // Capsule meshes are made the first time they are drawn in the game too; here before the timing starts.
        foreach (var frame in list.Frames)
        {
            foreach (var c in frame)
            {
                // The pattern "is Mesh or Batch" is tested as a whole before the &&, so the
                // capsule check applies to both kinds of command.
                if (c.Op is DrawOp.Mesh or DrawOp.Batch && (DrawMesh)c.Index == DrawMesh.Capsule)
                    _capsules.ByKey(c.Shape);
            }
        }
    }

    private static Texture2D Radial(int size, float density)
    {
        var img = Raylib.GenImageGradientRadial(size, size, density, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public int FrameCount => _list.Frames.Count;

    /// <param name="restore">Draws the shadow layers the frame starts from, as the game's frames before it left them (for its picture; the game did not draw them in this frame).</param>
    public void Draw(int frame, bool restore = false)
    {
        var commands = _list.Frames[frame];
        (_targetWidth, _targetHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Some cases move i themselves to step over commands they have consumed. A command that
        // matches no case is passed over.
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            var color = DrawList.Unpack(c.Color);
            var r = c.Rect;
            switch (c.Op)
            {
                case DrawOp.Clear:
                    // The first look was drawn with raylib's own clear; the game's frames clear as the game does.
                    if (_firstLook != null)
                        Raylib.ClearBackground(color);
                    else
                        FrameClear.Clear(color);
                    break;
                case DrawOp.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Z, r.W), color);
                    break;
                case DrawOp.GradientV:
                    Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Z, (int)r.W, color, DrawList.Unpack(c.Color2));
                    break;
                case DrawOp.GradientH:
                    Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Z, (int)r.W, color, DrawList.Unpack(c.Color2));
                    break;
                case DrawOp.RoundedRect:
                    Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Z, r.W), c.A, 8, color);
                    break;
                case DrawOp.Circle:
                    Raylib.DrawCircleV(new Vector2(r.X, r.Y), r.Z, color);
                    break;
                case DrawOp.Sector:
                    Raylib.DrawCircleSector(new Vector2(r.X, r.Y), r.Z, c.A, c.B, c.Shape, color);
                    break;
                case DrawOp.Ring:
                    // The inner radius is recorded in W and the outer in Z, the reverse of the
                    // order in which DrawRing takes them.
                    Raylib.DrawRing(new Vector2(r.X, r.Y), r.W, r.Z, c.A, c.B, c.Shape, color);
                    break;
                case DrawOp.Text:
                    Raylib.DrawTextEx(_fonts[c.Index], c.Text!, new Vector2(r.X, r.Y), r.Z, r.W, color);
                    break;
                case DrawOp.BeginScissor:
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Z, (int)r.W);
                    break;
                case DrawOp.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case DrawOp.Begin3D:
                    Begin3D(c, _targetHeight);
                    break;
                // Once there has been a shadow pass, the shadow map is unbound before the shared
                // End3D steps run.
                case DrawOp.End3D when _shadowFrustum != null:
                    ShadowMap.Unbind();
                    goto case DrawOp.End3D;
                case DrawOp.End3D:
                    Raylib.EndMode3D();
                    // EndMode3D restores the matrices but not the viewport that Begin3D narrowed,
                    // so 2D drawing after it would land in the wrong place without this.
                    Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
                    break;
                // From here to PostEnd the target is the post-processing texture. Its size
                // replaces the window's so that Begin3D flips its viewport against the right
                // height and End3D resets to the right area.
                case DrawOp.PostBegin:
                    _post.Bloom = c.A > 0.5f;
                    _post.Begin((int)r.Z, (int)r.W, color);
                    (_targetWidth, _targetHeight) = ((int)r.Z, (int)r.W);
                    break;
                case DrawOp.PostEnd:
                    _post.End(new Rectangle(r.X, r.Y, r.Z, r.W));
                    (_targetWidth, _targetHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    break;
                case DrawOp.LitFrame:
                    // The rows of the matrix carry four vectors: direction to the light, light
                    // colour, sky ambient and ground ambient. Rect holds the fog colour, A and B
                    // the fog range, and Extra the eye position.
                    var m = c.Matrix;
                    Vector3 toLight = new(m.M11, m.M12, m.M13), light = new(m.M21, m.M22, m.M23), sky = new(m.M31, m.M32, m.M33), ground = new(m.M41, m.M42, m.M43);
                    Vector3 fog = new(r.X, r.Y, r.Z), viewPos = new(c.Extra.X, c.Extra.Y, c.Extra.Z);
                    if (_lit != null)
                        _lit.SetFrame(toLight, light, sky, ground, fog, new Vector2(c.A, c.B), viewPos);
                    else
                        _firstLook!.SetFrame(toLight, light, sky, ground, fog, new Vector2(c.A, c.B), viewPos);
                    break;
                case DrawOp.Mesh:
                    DrawMeshCommand(c, color);
                    break;
                case DrawOp.Batch:
                    // The loop's own i++ follows, hence the -1. A batch at 10 with instances at 11
                    // to 13 returns 14, so i becomes 13 and the next command read is 14.
                    i = DrawBatch(commands, i) - 1;
                    break;
                case DrawOp.ShadowBegin:
                    BeginShadowPass(c);
                    break;
                // Skips the whole pass when layers are not being restored. The scan stops on
                // ShadowEnd and the loop's i++ then steps past it, so End is not called for a pass
                // that was never begun.
                case DrawOp.ShadowRestore when !restore:
                    while (i < commands.Length && commands[i].Op != DrawOp.ShadowEnd)
                        i++;
                    break;
                case DrawOp.ShadowInto or DrawOp.ShadowRestore:
                    BeginShadowPass(c);
                    break;
                // A copy with C above 0.5 belongs to the restoring work and runs only when that is
                // asked for.
                case DrawOp.ShadowCopy when c.C > 0.5f && !restore:
                    break;
                case DrawOp.ShadowCopy:
                    // Must come first, because ShadowMapOf expects the map to exist. Both targets
                    // are then checked, so the layers are there before the copy.
                    ShadowMapSized((int)c.Extra.Z);
                    ShadowMapOf(c.Index);
                    ShadowMapOf(c.Shape).Copy(c.Index, c.Shape, (int)r.X, (int)r.Y, (int)r.Z, (int)r.W, (int)c.Extra.X, (int)c.Extra.Y);
                    break;
                case DrawOp.ShadowEnd:
                    _shadowMap?.End(_targetWidth, _targetHeight);
                    _inShadowPass = false;
                    break;
                case DrawOp.ShadowUse:
                    if (_shadowFrustum is { } frustum)
                        _lit?.SetShadow(frustum, new Vector2(c.A, c.B));
                    _shadowMap?.Bind();
                    break;
                case DrawOp.Quad:
                    // As with a batch, the -1 makes up for the loop's i++. DrawQuads takes at
                    // least the quad at i, so the loop moves on.
                    i = DrawQuads(commands, i) - 1;
                    break;
                case DrawOp.Flush:
                    Rlgl.DrawRenderBatchActive();
                    break;
                case DrawOp.Submit:
                    GlSubmit.Now();
                    break;
                case DrawOp.DepthMaskOff:
                    Rlgl.DisableDepthMask();
                    break;
                case DrawOp.DepthMaskOn:
                    Rlgl.EnableDepthMask();
                    break;
                case DrawOp.CullOff:
                    Rlgl.DisableBackfaceCulling();
                    break;
                case DrawOp.CullOn:
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawOp.BlendOff:
                    Rlgl.DisableColorBlend();
                    break;
                case DrawOp.BlendOn:
                    Rlgl.EnableColorBlend();
                    break;
                case DrawOp.FrameBegin:
                    // Made on the first FrameBegin and reused by later ones. A machine that cannot
                    // make it gets an exception, since drawing without it would no longer measure
                    // the recorded work.
                    _frame ??= MultisampledFrame.TryCreate(out var reason) ?? throw new InvalidDataException($"the recording draws into a multisampled frame this machine cannot make: {reason}");
                    _frame.Begin(default);
                    break;
                case DrawOp.Resolve when _frame != null:
                    _frame.Sky = DrawList.BackdropOf(c);
                    _frame.Resolve();
                    break;
            }
        }
    }

    /// <summary>
    /// Sets up the recorded camera, viewport and projection. The matrix rows hold the camera's
    /// position, target and up vector, and A its field of view.
    /// </summary>
    private static void Begin3D(in DrawCommand c, int targetHeight)
    {
        var m = c.Matrix;
        var camera = new Camera3D(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), c.A, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        var vp = c.Rect;
        // OpenGL counts the viewport from the bottom and the recording from the top. For a target
        // 960 high, a viewport at y 100 with height 800 starts at 960 - 100 - 800 = 60.
        Rlgl.Viewport((int)vp.X, targetHeight - (int)vp.Y - (int)vp.W, (int)vp.Z, (int)vp.W);
        // BeginMode3D has just loaded a projection from the field of view, so the recorded frustum
        // has to replace it afterwards. EndMode3D later pops the matrix that was saved before
        // either.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-c.B, c.B, -c.C, c.C, c.D, c.E);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>One mesh call of the first look (the game's own frames draw instanced batches).</summary>
    private void DrawMeshCommand(in DrawCommand c, Color color)
    {
        var mesh = (DrawMesh)c.Index == DrawMesh.Capsule ? _capsules.ByKey(c.Shape) : _meshes[c.Index];
        // The lit shader draws through MeshBatch, so a single mesh is sent as a batch of one.
        if (_lit != null)
        {
            _batch.Clear();
            _batch.Add(mesh, (DrawMesh)c.Index, c.Shape, c.Matrix, color, c.A > 0.5f, c.B);
            _batch.Submit(_lit.Shader, grouped: false, null);
            return;
        }
        // Raylib passes the albedo colour to the shader as colDiffuse. Colour and emissive must
        // both be set before DrawMesh, which draws at once instead of queueing.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _firstLook!.SetEmissive(c.A > 0.5f);
        Raylib.DrawMesh(mesh, _material, c.Matrix);
    }

    /// <summary>An instanced call and its parts, as the game drew them; the index after the parts.</summary>
    private int DrawBatch(DrawCommand[] commands, int start)
    {
        var head = commands[start];
        var kind = (DrawMesh)head.Index;
        var mesh = kind switch
        {
            DrawMesh.Capsule => _capsules.ByKey(head.Shape),
            DrawMesh.Sphere => _detail.Sphere(head.Shape),
            DrawMesh.Cylinder => _detail.Cylinder(head.Shape),
            DrawMesh.Cone => _detail.Cone(head.Shape),
            _ => _meshes[head.Index],
        };
        _batch.Clear();
        int program = (int)head.B;
        // The program number is recorded as a float and picks one of the lit variants, so a value
        // outside 0 to VariantCount - 1 is refused before any part is added.
        if (program < 0 || program >= LitShader.VariantCount)
            throw new InvalidDataException($"{head.B} is not a lit program");
        int i = start + 1;
        for (; i < commands.Length && commands[i].Op == DrawOp.Instance; i++)
        {
            var m = commands[i].Matrix;
            // An instance keeps its colour in Rect as fractions from 0 to 1; 0.5 becomes 127.5 and
            // rounds to 128. The casts to byte do not clamp, so the fractions must stay in that
            // range.
            var colour = commands[i].Rect * 255f;
            _batch.Add(mesh, kind, head.Shape, m, new Color((byte)MathF.Round(colour.X), (byte)MathF.Round(colour.Y), (byte)MathF.Round(colour.Z), (byte)MathF.Round(colour.W)),
                commands[i].Extra.X > 0.5f, commands[i].Extra.Y, _inShadowPass ? 0 : program, new Vector2(commands[i].Extra.Z, commands[i].Extra.W), DrawList.Unpack(commands[i].Color));
        }
        // A shadow pass has one depth shader for all parts, which is why they were added with
        // program 0 above. Outside a pass the recorded program number selects among the lit
        // programs.
        if (_inShadowPass)
            _batch.Submit(_shadowMap!.DepthShader, grouped: false, null);
        else
            _batch.Submit((_lit ?? throw new InvalidDataException("an instanced batch in a recording of the first look")).Programs, grouped: false, null);
        return i;
    }

    /// <summary>The game's shadow pass: a map of the recorded size, made once, drawn from the recorded light.</summary>
    private void BeginShadowPass(in DrawCommand c)
    {
        var map = ShadowMapSized(c.Shape);
        // ShadowInto and ShadowRestore draw into a chosen target, which may be a kept layer, so
        // the layers must exist before BeginInto. ShadowBegin names no target and uses Begin.
        if (c.Op != DrawOp.ShadowBegin)
            ShadowMapOf(c.Index);
        var frustum = DrawList.ShadowFrustumOf(c);
        // Kept for ShadowUse, which hands the same frustum to the lit shader when the scene is
        // drawn.
        _shadowFrustum = frustum;
        if (c.Op != DrawOp.ShadowBegin)
        {
            var e = c.Extra;
            map.BeginInto(c.Index, frustum.View, frustum.Projection, new TexelRect((int)e.X, (int)e.Y, (int)e.Z, (int)e.W), c.C > 0.5f);
        }
        else
            map.Begin(frustum.View, frustum.Projection);
        _inShadowPass = true;
    }

    private ShadowMap ShadowMapSized(int size)
    {
        // The map is reused while the size stays the same. A different size disposes of it
        // together with everything drawn into it, so layers do not carry over.
        if (_shadowMap == null || _shadowMap.Size != size)
        {
            _shadowMap?.Dispose();
            _shadowMap = ShadowMap.TryCreate(size, out var reason) ?? throw new InvalidDataException($"the recording has a shadow pass this machine cannot draw: {reason}");
        }
        return _shadowMap;
    }

    /// <summary>The map, with its layers where <paramref name="target"/> is one.</summary>
    private ShadowMap ShadowMapOf(int target)
    {
        var map = _shadowMap!;
        // The frame target is part of every map; any other target needs the layers, which are
        // requested here.
        if (target != ShadowMap.FrameTarget && !map.TryLayers())
            throw new InvalidDataException("the recording keeps shadow layers this machine cannot make");
        return map;
    }

    /// <summary>A run of quads with one texture in one batch; the index after the run.</summary>
    private int DrawQuads(DrawCommand[] commands, int start)
    {
        // The first quad's texture decides the run. For Blob, Blob, Disc starting at 4, the loop
        // stops at 6 and the disc starts a run of its own. Any other texture value uses Rlgl's
        // default white one, which leaves the plain colour.
        var texture = (DrawTexture)commands[start].Index;
        Rlgl.SetTexture(texture switch { DrawTexture.Blob => _blob.Id, DrawTexture.Disc => _disc.Id, _ => Rlgl.GetTextureIdDefault() });
        Rlgl.Begin(DrawMode.Quads);
        int i = start;
        for (; i < commands.Length && commands[i].Op == DrawOp.Quad && (DrawTexture)commands[i].Index == texture; i++)
        {
            var m = commands[i].Matrix;
            var color = DrawList.Unpack(commands[i].Color);
            // Rlgl stores the current colour and texture coordinate with each vertex, so both must
            // be set before Vertex3f. The matrix rows are the four corners in drawing order, and
            // changing that order would flip the face or twist the quad.
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(m.M11, m.M12, m.M13);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(m.M21, m.M22, m.M23);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(m.M31, m.M32, m.M33);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(m.M41, m.M42, m.M43);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return i;
    }

    /// <summary>
    /// Must run before the window closes, because unloading needs the OpenGL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes)
            Raylib.UnloadMesh(m);
        _capsules.Dispose();
        _detail.Dispose();
        _batch.Dispose();
        _shadowMap?.Dispose();
        _post.Dispose();
        _frame?.Dispose();
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_disc);
        foreach (var f in _fonts)
            Raylib.UnloadFont(f);
        // UnloadMaterial also unloads the shader assigned to the material, so that shader must not
        // be unloaded separately here.
        Raylib.UnloadMaterial(_material);
    }
}
