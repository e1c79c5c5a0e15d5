using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Menus;

/// <summary>The menus' shaders, registered by name.</summary>
public static class MenuShaders
{
    /// <summary>
    /// An interface picture with rounded corners: the texture times the vertex colour, with the alpha cut to a
    /// rounded rectangle of "_Width" × "_Height" units whose corners have the radius "_Radius" (soft over one unit).
    /// </summary>
    public const string RoundedCorners = "UI/RoundedCorners/Texture";

    private const string RoundedFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Width;
        uniform float _Height;
        uniform float _Radius;
        out vec4 finalColor;
        void main()
        {
            vec2 size = vec2(max(_Width, 1.0), max(_Height, 1.0));
            float r = clamp(_Radius, 0.0, 0.5 * min(size.x, size.y));
            vec2 p = fragTexCoord * size;
            vec2 q = abs(p - 0.5 * size) - (0.5 * size - vec2(r));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float cover = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the shaders once; they compile on first draw.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Shader.Register(RoundedCorners, BuiltinShaders.StandardVertex, RoundedFragment, BlendState.AlphaBlend);
        return true;
    }
}
