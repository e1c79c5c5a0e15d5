using System.Numerics;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Drawing on the render thread: the current target and view-projection, drawing a mesh now,
/// clearing, and scaled copies. Matrices follow System.Numerics (row vectors: a point p lands at
/// p × model × view-projection). Each draw leaves raylib's own state (blending, culling, the
/// bound program) as raylib expects, so raylib calls may follow.
/// </summary>
public static class Graphics
{
    private static readonly int MainTexSt = Shader.PropertyToID("_MainTex_ST");
    private static Mesh? _blitQuad;
    private static Material? _blitMaterial;
    private static readonly float[] Scratch = new float[16];

    /// <summary>The render texture draws go to; null for the window.</summary>
    public static RenderTexture? Target { get; private set; }

    /// <summary>View × projection used by <see cref="DrawMeshNow"/>.</summary>
    public static Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;

    /// <summary>Draws counted since start (for benchmarks and tests of batching).</summary>
    public static long DrawCalls { get; private set; }

    /// <summary>Sends draws to <paramref name="target"/> (null: the screen target, the window's stage) over its whole area.</summary>
    public static void SetRenderTarget(RenderTexture? target)
    {
        GraphicsContext.EnsureThread();
        Rlgl.DrawRenderBatchActive();
        if (target != null && !target.IsDestroyed)
        {
            // Inside the frame pass a target's picture follows from what the pass draws, which the pass's
            // fingerprint already holds; anything else drawing into it changes what samples it.
            if (_framePass == 0)
                target.MarkChanged();
            Rlgl.EnableFramebuffer(target.Framebuffer);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
            Target = target;
        }
        else
        {
            if (GraphicsContext.ScreenFramebuffer != 0)
            {
                Rlgl.EnableFramebuffer(GraphicsContext.ScreenFramebuffer);
                Rlgl.Viewport(0, 0, GraphicsContext.ScreenWidth, GraphicsContext.ScreenHeight);
            }
            else
            {
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            Target = null;
        }
    }

    /// <summary>Clears <paramref name="target"/> (null: the window) to a colour, keeping the current target.</summary>
    public static void Clear(RenderTexture? target, Color color)
    {
        var previous = Target;
        if (target != previous)
            SetRenderTarget(target);
        ClearCurrent(color);
        if (target != previous)
            SetRenderTarget(previous);
    }

    /// <summary>Clears the current target.</summary>
    public static void ClearCurrent(Color color)
    {
        GraphicsContext.EnsureThread();
        var c = color.ToColor32();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// An orthographic view-projection: the box from <paramref name="left"/>/<paramref name="bottom"/>
    /// to <paramref name="right"/>/<paramref name="top"/> fills the target, y up; z from −<paramref name="depth"/> to +depth is kept.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float depth = 10000f) =>
        Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, -depth, depth);

    /// <summary>
    /// Draws one sub-mesh with a material now, into the current target. Block values override the
    /// material's. A material whose shader does not build draws with the built-in unlit shader.
    /// </summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 model, Material material, int subMesh = 0, MaterialPropertyBlock? block = null)
    {
        GraphicsContext.EnsureThread();
        if (material.IsDestroyed || mesh.IsDestroyed)
            return;
        var program = Program(material);
        if (program == null)
            return;
        // Blend changes make rlgl flush its batch, which unbinds programs and vertex arrays: set them first.
        SetState(material.Blend);
        if (!mesh.Bind())
            return;
        Apply(program, material, block?.Sheet, model);
        Issue(mesh, subMesh);
        Rlgl.DisableVertexArray();
        Restore();
    }

    /// <summary>
    /// Queues a mesh to be drawn by every camera that sees <paramref name="layer"/> (or only by
    /// <paramref name="camera"/>) in this frame, sorted among the renderers by its matrix's z. The
    /// block's values are copied now, so the caller may refill it for the next call. The queue
    /// empties after <see cref="Camera.RenderAll"/>.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        PropertySheet? sheet = null;
        if (block is { IsEmpty: false })
        {
            sheet = new PropertySheet();
            sheet.CopyFrom(block.Sheet);
        }

        Queued.Add(new QueuedDraw(mesh, matrix, material, layer, camera, subMesh, sheet, ++_queueSequence));
    }

    /// <summary>Drops the draws queued for this frame (the frame loop's render phase does it after the cameras).</summary>
    public static void ClearQueuedDraws() => Queued.Clear();

    internal static List<QueuedDraw> Queued { get; } = [];

    private static int _framePass;

    /// <summary>Brackets the cameras' pass of a frame (see <see cref="SetRenderTarget"/>).</summary>
    internal static void EnterFramePass() => _framePass++;

    internal static void LeaveFramePass() => _framePass--;

    private static long _queueSequence;

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> over its whole area,
    /// sampling at uv × <paramref name="scale"/> + <paramref name="offset"/> (scale 1, offset 0 copies
    /// all of it, stretched to the destination's size).
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Vector2 scale, Vector2 offset)
    {
        GraphicsContext.EnsureThread();
        _blitQuad ??= MakeQuad();
        _blitMaterial ??= new Material(Shader.Find(BuiltinShaders.Blit)!) { Name = "blit" };
        _blitMaterial.MainTexture = source;
        _blitMaterial.SetVector(MainTexSt, new Vector4(scale, offset.X, offset.Y));
        var previousTarget = Target;
        var previousVp = ViewProjection;
        SetRenderTarget(destination);
        ViewProjection = Matrix4x4.Identity;
        DrawMeshNow(_blitQuad, Matrix4x4.Identity, _blitMaterial);
        ViewProjection = previousVp;
        SetRenderTarget(previousTarget);
    }

    /// <summary>A scaled copy of <paramref name="source"/> in a new render texture of the given size (null when the size is bad).</summary>
    public static RenderTexture? ScaledCopy(Texture source, int width, int height, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var rt = RenderTexture.Create(width, height, format);
        if (rt != null)
            Blit(source, rt, Vector2.One, Vector2.Zero);
        return rt;
    }

    internal static ShaderProgram? Program(Material material)
    {
        var program = material.Shader.GetProgram(material.VariantKey);
        if (program != null)
            return program;
        Log.WarningOnce($"Material '{material.Name}': {material.Shader} does not build; drawing it unlit");
        return Shader.Find(BuiltinShaders.Unlit)?.GetProgram("");
    }

    /// <summary>Binds the program, its uniforms and textures (after <see cref="SetState"/>).</summary>
    internal static void Apply(ShaderProgram program, Material material, PropertySheet? block, in Matrix4x4 model)
    {
        Gl.UseProgram(program.Id);
        if (program.MvpLocation >= 0)
            Gl.UniformMatrix(program.MvpLocation, model * ViewProjection);
        if (program.ModelLocation >= 0)
            Gl.UniformMatrix(program.ModelLocation, model);
        if (program.ReadsTint)
        {
            // Meshes bring no tint buffer: the slots take the material's values for the whole draw.
            Gl.VertexAttribute(ShaderProgram.TintSlot, Lookup(Material.ColorId, material.Sheet, block)?.Vector ?? Vector4.One);
            Gl.VertexAttribute(ShaderProgram.SaturationSlot, new Vector4(Lookup(Material.SaturationId, material.Sheet, block)?.AsFloat ?? 0f, 0, 0, 1));
        }
        foreach (var u in program.Uniforms)
            SetUniform(u, Lookup(u.Property.Id, material.Sheet, block));
        for (var unit = 0; unit < program.Samplers.Length; unit++)
        {
            var s = program.Samplers[unit];
            var tex = Lookup(s.Property.Id, material.Sheet, block)?.Texture;
            if (tex == null || tex.IsDestroyed)
                tex = Texture.White;
            Gl.BindTexture(unit, tex.Id);
            Gl.Uniform(s.Location, unit);
            if (s.TexelSizeLocation >= 0)
                Gl.Uniform(s.TexelSizeLocation, 4, [1f / tex.Width, 1f / tex.Height, tex.Width, tex.Height], 1);
        }

    }

    /// <summary>Flushes rlgl and sets blending for the next draws; call before binding programs or meshes.</summary>
    internal static void SetState(BlendState blend)
    {
        Rlgl.DrawRenderBatchActive();
        // Alpha is coverage: a source weighed by its own alpha would leave a² + (1 − a) behind a soft edge,
        // and a target drawn later as a picture (a snapshot, the stage) would show it dark or see-through.
        var alphaSrc = blend.Src == BlendFactor.SrcAlpha ? BlendFactor.One : blend.Src;
        var op = BlendState.ToGl(blend.Op);
        Rlgl.SetBlendFactorsSeparate(BlendState.ToGl(blend.Src), BlendState.ToGl(blend.Dst), BlendState.ToGl(alphaSrc), BlendState.ToGl(blend.Dst), op, op);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    internal static void Issue(Mesh mesh, int subMesh)
    {
        var count = mesh.IndexCount;
        if (count == 0)
        {
            // Vertices alone draw as triangles; an index buffer that was set empty draws nothing.
            if (mesh.SubMeshCount > 0)
                return;
            Gl.DrawArrays(Gl.Triangles, 0, mesh.VertexCount);
            DrawCalls++;
            return;
        }

        var range = subMesh >= 0 && subMesh < mesh.SubMeshCount ? mesh.GetSubMesh(subMesh) : new SubMesh(0, count, MeshTopology.Triangles);
        var start = Math.Clamp(range.IndexStart, 0, count);
        var n = Math.Clamp(range.IndexCount, 0, count - start);
        if (n == 0)
            return;
        Gl.DrawElements(range.Topology == MeshTopology.Points ? Gl.Points : Gl.Triangles, n, start);
        DrawCalls++;
    }

    internal static void CountDraw() => DrawCalls++;

    /// <summary>Puts back the state raylib's own drawing relies on.</summary>
    internal static void Restore()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Gl.UseProgram(Rlgl.GetShaderIdDefault());
    }

    private static PropertySheet.Value? Lookup(int id, PropertySheet material, PropertySheet? block)
    {
        if (block != null && block.TryGet(id, out var b))
            return b;
        return material.TryGet(id, out var m) ? m : null;
    }

    private static void SetUniform(ShaderProgram.Bound u, PropertySheet.Value? value)
    {
        var p = u.Property;
        switch (p.Type)
        {
            case ShaderPropertyType.Int:
                Gl.Uniform(u.Location, value?.AsInt ?? 0);
                break;
            case ShaderPropertyType.Float:
                if (value is { Kind: PropertySheet.Kind.VectorArray } fa)
                {
                    SetArray(u, fa.Array!);
                    break;
                }

                Scratch[0] = value?.AsFloat ?? 0f;
                Gl.Uniform(u.Location, 1, Scratch, 1);
                break;
            case ShaderPropertyType.Vector:
                if (value is { Kind: PropertySheet.Kind.VectorArray } va)
                {
                    SetArray(u, va.Array!);
                    break;
                }

                var v = value?.Vector ?? (p.Id == Material.ColorId ? Vector4.One : Vector4.Zero);
                Scratch[0] = v.X;
                Scratch[1] = v.Y;
                Scratch[2] = v.Z;
                Scratch[3] = v.W;
                Gl.Uniform(u.Location, p.Components, Scratch, 1);
                break;
            case ShaderPropertyType.Matrix:
                Gl.UniformMatrix(u.Location, value?.Matrix ?? Matrix4x4.Identity);
                break;
        }
    }

    private static void SetArray(ShaderProgram.Bound u, Vector4[] array)
    {
        var count = Math.Min(array.Length, u.Property.ArrayLength);
        if (count == 0)
            return;
        if (u.Property.Components == 4)
        {
            Gl.Uniform(u.Location, 4, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(array.AsSpan(0, count)), count);
            return;
        }

        var c = u.Property.Components;
        var packed = new float[count * c];
        for (var i = 0; i < count; i++)
        {
            var e = array[i];
            Span<float> all = [e.X, e.Y, e.Z, e.W];
            all[..c].CopyTo(packed.AsSpan(i * c, c));
        }

        Gl.Uniform(u.Location, c, packed, count);
    }

    /// <summary>One immediate draw waiting for the cameras.</summary>
    internal readonly record struct QueuedDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh, PropertySheet? Block, long Sequence);

    private static Mesh MakeQuad()
    {
        var mesh = new Mesh
        {
            Name = "blit quad",
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        mesh.Upload(keepReadable: false);
        return mesh;
    }
}
