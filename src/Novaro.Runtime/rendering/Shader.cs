using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A GLSL shader pair registered under a name ("Player/Image") and found by name. Sources are
/// GLSL 330 without the version line. Keywords are the names the sources test with
/// <c>#ifdef</c>, <c>#ifndef</c> or <c>defined(...)</c>; each combination a material enables is
/// compiled once, on first draw, with <c>#define KEYWORD 1</c>.
/// <para>Inputs the renderer provides: attributes <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c>
/// (vec2), <c>vertexColor</c> (vec4); uniforms <c>mvp</c> (model-view-projection), <c>matModel</c>,
/// and for every sampler <c>X</c> a <c>vec4 X_TexelSize</c> (1/width, 1/height, width, height)
/// when declared. <c>_MainTex</c> and <c>_Color</c> are the main texture and colour.</para>
/// </summary>
public sealed partial class Shader
{
    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static int _nextPropertyId;

    private readonly Dictionary<string, ShaderProgram?> _variants = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    private Shader(string name, string vertexSource, string fragmentSource, BlendState defaultBlend)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        DefaultBlend = defaultBlend;
        Parse(vertexSource + "\n" + fragmentSource);
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Blend state used when a material sets none of "_SrcBlend", "_DstBlend", "_BlendOp".</summary>
    public BlendState DefaultBlend { get; }

    /// <summary>The keywords the sources test.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>The uniforms the sources declare, by name.</summary>
    public IReadOnlyDictionary<string, ShaderProperty> Properties => _properties;

    /// <summary>The number a property name stands for in this process (stable for the process's life).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return PropertyIds.GetOrAdd(name, _ => Interlocked.Increment(ref _nextPropertyId));
    }

    /// <summary>
    /// Registers (or replaces) a shader under <paramref name="name"/>. Nothing is compiled until
    /// a material draws with it, so registration needs no window.
    /// </summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource, BlendState? defaultBlend = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, vertexSource, fragmentSource, defaultBlend ?? BlendState.AlphaBlend);
        if (Registry.TryGetValue(name, out var old) && GraphicsContext.IsOwnerThread)
            old.ReleasePrograms();
        Registry[name] = shader;
        return shader;
    }

    /// <summary>The shader registered under the name; null, with an error logged once per name, when there is none.</summary>
    public static Shader? Find(string? name)
    {
        BuiltinShaders.Register();
        if (!string.IsNullOrEmpty(name) && Registry.TryGetValue(name, out var shader))
            return shader;
        Log.ErrorOnce($"Shader not found: \"{name}\"");
        return null;
    }

    /// <summary>Whether the sources declare a uniform of that name.</summary>
    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>Whether the sources declare a texture (sampler) uniform of that name.</summary>
    public bool HasTexture(string name) => _properties.TryGetValue(name, out var p) && p.Type == ShaderPropertyType.Texture;

    /// <summary>
    /// Compiles the variant for the given keywords now (render thread); false, with the driver's
    /// message logged, when it does not compile or link.
    /// </summary>
    public bool Compile(IEnumerable<string>? keywords = null) => GetProgram(VariantKey(keywords ?? [])) != null;

    public override string ToString() => $"Shader \"{Name}\"";

    /// <summary>The keywords of <paramref name="enabled"/> this shader tests, sorted and joined.</summary>
    internal string VariantKey(IEnumerable<string> enabled)
    {
        var used = enabled.Where(_keywords.Contains).Distinct(StringComparer.Ordinal).ToList();
        used.Sort(StringComparer.Ordinal);
        return string.Join(' ', used);
    }

    /// <summary>The compiled program of a variant, compiled on first use; null when it fails (logged once).</summary>
    internal ShaderProgram? GetProgram(string variantKey)
    {
        GraphicsContext.EnsureThread();
        if (_variants.TryGetValue(variantKey, out var program))
            return program;
        var defines = variantKey.Length == 0 ? "" : string.Concat(variantKey.Split(' ').Select(k => $"#define {k} 1\n"));
        program = ShaderProgram.Build(this, Prepare(VertexSource, defines), Prepare(FragmentSource, defines), variantKey);
        _variants[variantKey] = program;
        return program;
    }

    /// <summary>True when the variant of <paramref name="variantKey"/> was compiled (or tried) already.</summary>
    internal bool IsCompiled(string variantKey = "") => _variants.ContainsKey(variantKey);

    internal void ReleasePrograms()
    {
        foreach (var p in _variants.Values)
            p?.Release();
        _variants.Clear();
    }

    /// <summary>Forgets compiled programs of every shader (the context is going away).</summary>
    internal static void ForgetPrograms()
    {
        foreach (var s in Registry.Values)
            s._variants.Clear();
    }

    private static string Prepare(string source, string defines)
    {
        var body = source.TrimStart();
        var version = "#version 330\n";
        if (body.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = body.IndexOf('\n');
            version = (end < 0 ? body : body[..(end + 1)]);
            body = end < 0 ? "" : body[(end + 1)..];
        }

        return version + defines + "#line 1\n" + body;
    }

    private void Parse(string source)
    {
        var code = Comments().Replace(source, " ");
        var constants = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in Define().Matches(code))
        {
            if (int.TryParse(m.Groups[2].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
                constants[m.Groups[1].Value] = v;
        }

        foreach (Match m in Keyword().Matches(code))
        {
            var k = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            _keywords.Add(k);
        }

        foreach (Match m in Uniform().Matches(code))
        {
            var type = m.Groups[1].Value;
            var name = m.Groups[2].Value;
            var length = 1;
            if (m.Groups[3].Success)
            {
                var n = m.Groups[3].Value;
                if (!int.TryParse(n, System.Globalization.CultureInfo.InvariantCulture, out length) && !constants.TryGetValue(n, out length))
                    length = 1;
            }

            (ShaderPropertyType kind, int components) = type switch
            {
                "float" => (ShaderPropertyType.Float, 1),
                "vec2" => (ShaderPropertyType.Vector, 2),
                "vec3" => (ShaderPropertyType.Vector, 3),
                "vec4" => (ShaderPropertyType.Vector, 4),
                "int" or "bool" => (ShaderPropertyType.Int, 1),
                "mat4" => (ShaderPropertyType.Matrix, 16),
                "sampler2D" => (ShaderPropertyType.Texture, 1),
                _ => (ShaderPropertyType.Float, 0),
            };
            if (components == 0)
                continue;
            _properties[name] = new ShaderProperty(name, PropertyToID(name), kind, components, Math.Max(1, length));
        }

        // Keywords that only guard the version's features would never be enabled by materials.
        _keywords.RemoveWhere(k => k.StartsWith("GL_", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"#\s*define\s+(\w+)\s+(\d+)")]
    private static partial Regex Define();

    [GeneratedRegex(@"#\s*if(?:n?def)\s+(\w+)|defined\s*\(\s*(\w+)\s*\)")]
    private static partial Regex Keyword();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\w+)\s*\])?\s*;")]
    private static partial Regex Uniform();
}
