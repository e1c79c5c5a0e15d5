using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>The video quad's shader.</summary>
public static class VideoShaders
{
    /// <summary>
    /// The picture times "_Color" at "_Saturation", blended by "_SrcBlend", "_DstBlend" and "_BlendOp".
    /// With "SEPARATE_ALPHA" the colour comes from one half of the picture and the alpha (its red) from the
    /// other, placed by "_AlphaOffset": (x, y) scale into a half, (z, w) shift into the other. Textures keep
    /// the picture's bottom at v = 0, so for alpha on the bottom (w above 0) the colour is the shifted half.
    /// </summary>
    public const string Video = "Player/Video";

    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Saturation;
        uniform vec4 _AlphaOffset;
        out vec4 finalColor;
        void main()
        {
        #ifdef SEPARATE_ALPHA
            vec2 part = fragTexCoord * _AlphaOffset.xy;
            bool colourShifted = _AlphaOffset.w > 0.0;
            vec2 colourUv = colourShifted ? part + _AlphaOffset.zw : part;
            vec2 alphaUv = colourShifted ? part : part + _AlphaOffset.zw;
            vec4 c = vec4(texture(_MainTex, colourUv).rgb, texture(_MainTex, alphaUv).r);
        #else
            vec4 c = texture(_MainTex, fragTexCoord);
        #endif
            float grey = (c.r * 0.299 + c.g * 0.587) + c.b * 0.114;
            c.rgb = vec3(grey) + (c.rgb - vec3(grey)) * _Saturation;
            finalColor = c * _Color * vec4(1.0, 1.0, 1.0, fragColor.a);
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the shader once; it compiles on first draw.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Shader.Register(Video, BuiltinShaders.StandardVertex, Fragment);
        return true;
    }
}
