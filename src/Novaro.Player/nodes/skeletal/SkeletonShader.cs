using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Skeletal;

/// <summary>
/// The shader skeletal characters draw with: atlas texture × vertex colour (the slot's colour) ×
/// "_Color", the first two greyed by the scene's formula under "SATURATION" ("_Saturation" 1 keeps the
/// colour, 0 is grey). "PREMULTIPLIED" pages hold colour already multiplied by alpha, so the tint is too and
/// the page draws with One / OneMinusSrcAlpha.
/// </summary>
public static class SkeletonShader
{
    public const string Name = "Player/Skeleton";

    public const string SaturationKeyword = "SATURATION";

    public const string PremultipliedKeyword = "PREMULTIPLIED";

    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 slot = fragColor;
            vec4 tint = _Color;
        #ifdef PREMULTIPLIED
            slot.rgb *= slot.a;
            tint.rgb *= tint.a;
        #endif
            vec4 c = texture(_MainTex, fragTexCoord) * slot;
        #ifdef SATURATION
            // Greyed before the tint, so a tinted grey (a sepia flashback) keeps its tint.
            float grey = (c.r * 0.299 + c.g * 0.587) + c.b * 0.114;
            c.rgb = vec3(grey) + (c.rgb - vec3(grey)) * _Saturation;
        #endif
            finalColor = c * tint;
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the shader once (it compiles on first draw); safe from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    /// <summary>The registered shader.</summary>
    public static Shader Find()
    {
        Register();
        return Shader.Find(Name)!;
    }

    /// <summary>A page material over <paramref name="page"/>, copied from <paramref name="template"/> when given.</summary>
    public static Material CreatePageMaterial(Material? template, Texture? page, bool premultiplied, string name)
    {
        var material = template is null ? new Material(Find()) : new Material(template);
        material.MainTexture = page;
        material.Name = name;
        if (premultiplied)
        {
            material.EnableKeyword(PremultipliedKeyword);
            material.Blend = BlendState.Premultiplied;
        }
        else
        {
            material.Blend = BlendState.AlphaBlend;
        }

        material.SetFloat("_Saturation", 1f);
        return material;
    }

    private static bool RegisterAll()
    {
        Shader.Register(Name, BuiltinShaders.StandardVertex, Fragment, BlendState.AlphaBlend);
        return true;
    }
}
