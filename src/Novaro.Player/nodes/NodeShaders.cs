using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes;

/// <summary>
/// The shaders of this folder's node types, registered with the runtime's shader registry under the
/// names the node types look up. Registering needs no window; the sources compile on first draw.
/// </summary>
public static class NodeShaders
{
    /// <summary>
    /// A scrolling picture: texture coordinates bent by "_Perspective", scaled by "_Scale".xy, moved by
    /// "_Offset".xy and wrapped, drawn in the renderer's own colour (it is never tinted by the scene).
    /// "_Perspective" (A, B, C, D): the distance of u from the middle is divided by a factor running from
    /// A at the bottom edge to C at the top, that of v by one running from B at the left edge to D at the
    /// right, so a factor below 1 shows more of the texture on its side.
    /// </summary>
    public const string ImageScroll = "Player/ImageScroll";

    /// <summary>
    /// A breathing picture: each texel is looked up displaced by R × "_OffsetRG".xy + G × "_OffsetRG".zw +
    /// B × "_OffsetBA".xy + A × "_OffsetBA".zw, R to A being the channels of "_HeightTex" there, in texture
    /// coordinates; then drawn like a plain picture (tint "_Color", "SATURATION" with "_Saturation", the
    /// blend keywords).
    /// </summary>
    public const string Breath = "Player/Breath";

    // The cached texture stays clamped (other pictures share it), so the wrap happens here.
    private const string ImageScrollFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Offset;
        uniform vec4 _Scale;
        uniform vec4 _Perspective;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float across = max(mix(_Perspective.x, _Perspective.z, uv.y), 0.001);
            float up = max(mix(_Perspective.y, _Perspective.w, uv.x), 0.001);
            uv = vec2(0.5 + (uv.x - 0.5) / across, 0.5 + (uv.y - 0.5) / up);
            uv = fract(uv * _Scale.xy + _Offset.xy);
            finalColor = texture(_MainTex, uv) * fragColor;
        }
        """;

    // The plain picture's shader with the one lookup displaced, so a breathing picture keeps its tint,
    // saturation and blend mode.
    private const string ImageLookup = "vec4 c = texture(_MainTex, fragTexCoord);";

    private const string BreathLookup = """
        vec4 h = texture(_HeightTex, fragTexCoord);
            vec2 d = h.r * _OffsetRG.xy + h.g * _OffsetRG.zw + h.b * _OffsetBA.xy + h.a * _OffsetBA.zw;
            vec4 c = texture(_MainTex, fragTexCoord + d);
        """;

    private const string BreathUniforms = """
        uniform sampler2D _HeightTex;
        uniform vec4 _OffsetRG;
        uniform vec4 _OffsetBA;
        out vec4 finalColor;
        """;

    /// <summary>The breath fragment source: the picture shader's, its texture lookup displaced by the heightmap.</summary>
    internal static string BreathFragment()
    {
        var image = SceneShaders.ImageFragment;
        if (!image.Contains(ImageLookup, StringComparison.Ordinal) || !image.Contains("out vec4 finalColor;", StringComparison.Ordinal))
            throw new InvalidOperationException("The picture shader no longer has the lookup the breath shader displaces.");
        return image.Replace("out vec4 finalColor;", BreathUniforms, StringComparison.Ordinal)
            .Replace(ImageLookup, BreathLookup, StringComparison.Ordinal);
    }

    private static int _registered;

    /// <summary>Registers the shaders once; safe to call from anywhere, any number of times.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        Shader.Register(ImageScroll, BuiltinShaders.StandardVertex, ImageScrollFragment, BlendState.AlphaBlend);
        Shader.Register(Breath, BuiltinShaders.TintedVertex, BreathFragment(), BlendState.AlphaBlend);
    }
}
