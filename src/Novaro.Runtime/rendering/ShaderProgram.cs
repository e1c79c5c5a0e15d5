using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Rendering;

/// <summary>One compiled variant of a <see cref="Shader"/>: the GL program and its uniform locations.</summary>
internal sealed class ShaderProgram
{
    /// <summary>Attribute slots the meshes bind their buffers to.</summary>
    public const uint PositionSlot = 0, TexCoordSlot = 1, ColorSlot = 2, TintSlot = 3, SaturationSlot = 4;

    private static readonly (uint, string)[] Attributes =
    [
        (PositionSlot, "vertexPosition"),
        (TexCoordSlot, "vertexTexCoord"),
        (ColorSlot, "vertexColor"),
        (TintSlot, "vertexTint"),
        (SaturationSlot, "vertexSaturation"),
    ];

    private ShaderProgram(uint id, Shader shader)
    {
        Id = id;
        Shader = shader;
        MvpLocation = Gl.GetUniformLocation(id, "mvp");
        ModelLocation = Gl.GetUniformLocation(id, "matModel");
        ReadsTint = Gl.GetAttribLocation(id, "vertexTint") >= 0 || Gl.GetAttribLocation(id, "vertexSaturation") >= 0;
        var uniforms = new List<Bound>();
        var samplers = new List<Bound>();
        foreach (var p in shader.Properties.Values)
        {
            var loc = Gl.GetUniformLocation(id, p.Name);
            if (loc < 0)
                continue;
            var texel = p.Type == ShaderPropertyType.Texture ? Gl.GetUniformLocation(id, p.Name + "_TexelSize") : -1;
            var b = new Bound(p, loc, texel);
            if (p.Type == ShaderPropertyType.Texture)
                samplers.Add(b);
            else if (!p.Name.EndsWith("_TexelSize", StringComparison.Ordinal) && p.Name is not ("mvp" or "matModel"))
                uniforms.Add(b);
        }

        Uniforms = uniforms.ToArray();
        Samplers = samplers.ToArray();
    }

    public uint Id { get; private set; }

    public Shader Shader { get; }

    public int MvpLocation { get; }

    public int ModelLocation { get; }

    /// <summary>
    /// True when the program takes "_Color" and "_Saturation" per vertex ("vertexTint", "vertexSaturation")
    /// rather than as uniforms, so quads that differ only in those values still draw in one call.
    /// </summary>
    public bool ReadsTint { get; }

    public Bound[] Uniforms { get; }

    public Bound[] Samplers { get; }

    /// <summary>Compiles and links; a failure is logged once with the driver's message and answers null.</summary>
    public static ShaderProgram? Build(Shader shader, string vertex, string fragment, string variant)
    {
        var what = variant.Length == 0 ? $"\"{shader.Name}\"" : $"\"{shader.Name}\" [{variant}]";
        var vs = Gl.CompileShader(Gl.VertexShader, vertex, out var vlog);
        if (vs == 0)
        {
            Log.ErrorOnce($"Shader {what}: vertex stage does not compile: {vlog}");
            return null;
        }

        var fs = Gl.CompileShader(Gl.FragmentShader, fragment, out var flog);
        if (fs == 0)
        {
            Log.ErrorOnce($"Shader {what}: fragment stage does not compile: {flog}");
            return null;
        }

        var id = Gl.LinkProgram(vs, fs, Attributes, out var llog);
        if (id == 0)
        {
            Log.ErrorOnce($"Shader {what}: does not link: {llog}");
            return null;
        }

        // raylib answers its default program for a shader it could not build; never mistake that for ours.
        if (id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            Log.ErrorOnce($"Shader {what}: the driver handed back the default program");
            return null;
        }

        return new ShaderProgram(id, shader);
    }

    public void Release()
    {
        if (Id != 0)
            Gl.DeleteProgram(Id);
        Id = 0;
    }

    /// <summary>A uniform with its location (and, for samplers, the location of its texel-size vector).</summary>
    public readonly record struct Bound(ShaderProperty Property, int Location, int TexelSizeLocation);
}
