using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The scene's own shaders, registered with the runtime's shader registry under the names the scene
/// looks up: the image shader and the object-transition shaders. Registering needs no window; the
/// sources compile on first draw.
/// </summary>
public static class SceneShaders
{
    /// <summary>
    /// Draws a sprite: texture with the vertex alpha, optionally desaturated ("SATURATION", "_Saturation"),
    /// times the main colour "_Color", blended by "_SrcBlend", "_DstBlend" and "_BlendOp". The BLEND_*
    /// keywords shape the colour the fixed blend then combines with the target.
    /// </summary>
    public const string Image = "Player/Image";

    /// <summary>Fades the snapshot in "_MainTex" by "_k" (1 as rendered, 0 gone).</summary>
    public const string Fade = "ObjectTransition/Fade";

    /// <summary>Blurs the snapshot and fades it as "_k" falls from 1 to 0.</summary>
    public const string Blur = "ObjectTransition/Blur";

    /// <summary>Reveals the snapshot along "_direction" (x, y) up to "_k"; (1, 0) opens from the left.</summary>
    public const string Wipe = "ObjectTransition/Wipe";

    // The target clamps what a fragment writes to 0..1 before blending, so each keyword gives the
    // colour that brings the fixed blend of its mode closest to the mode: modes that multiply the
    // target want transparent texels to be white (no change), modes that add want them black.
    // Shaders that draw pictures another way (the breathing picture's) start from this source.
    internal const string ImageFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        // The material's "_Color" and "_Saturation", carried by the vertices so pictures tinted apart
        // still draw together.
        flat in vec4 fragTint;
        flat in float fragSaturation;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            // The picture's own colour reaches the tint through tinting (times the layer's and the
            // object's), so of the renderer's colour only the alpha is taken here.
            vec4 c = texture(_MainTex, fragTexCoord);
            c.a *= fragColor.a;
        #ifdef SATURATION
            float grey = (c.r * 0.299 + c.g * 0.587) + c.b * 0.114;
            c.rgb = vec3(grey) + (c.rgb - vec3(grey)) * fragSaturation;
        #endif
            c *= fragTint;
        #if defined(BLEND_DARKEN) || defined(BLEND_COLOR_DODGE) || defined(BLEND_OVERLAY2) || defined(BLEND_SOFT_LIGHT2) || defined(BLEND_HARD_LIGHT2) || defined(BLEND_VIVID_LIGHT)
            // Minimum and multiplying factors: towards white where the picture is transparent, and an
            // alpha of 1 so the target keeps its own.
            c = vec4(mix(vec3(1.0), c.rgb, c.a), 1.0);
        #elif defined(BLEND_MULTIPLY) || defined(BLEND_COLOR_BURN) || defined(BLEND_LINEAR_BURN) || defined(BLEND_LIGHTEN) || defined(BLEND_OVERLAY) || defined(BLEND_SOFT_LIGHT) || defined(BLEND_HARD_LIGHT) || defined(BLEND_VIVID_LIGHT2) || defined(BLEND_LINEAR_LIGHT) || defined(BLEND_LINEAR_LIGHT2)
            // Adding, screening, maximum and subtracting factors: premultiplied, black where transparent.
            c.rgb *= c.a;
        #endif
            finalColor = c;
        }
        """;

    // Snapshots hold colour already multiplied by coverage (drawn over a transparent target), so they
    // are drawn premultiplied.
    private const string FadeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _k;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * clamp(_k, 0.0, 1.0);
        }
        """;

    private const string BlurFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _k;
        out vec4 finalColor;
        void main()
        {
            float k = clamp(_k, 0.0, 1.0);
            // Up to 24 texels of spread when gone, none when shown as rendered.
            vec2 step = _MainTex_TexelSize.xy * (1.0 - k) * 6.0;
            vec4 sum = vec4(0.0);
            float weight = 0.0;
            for (int y = -4; y <= 4; y++)
            {
                for (int x = -4; x <= 4; x++)
                {
                    float w = 1.0 - length(vec2(x, y)) / 6.0;
                    if (w <= 0.0)
                        continue;
                    sum += texture(_MainTex, fragTexCoord + vec2(x, y) * step) * w;
                    weight += w;
                }
            }
            finalColor = sum / weight * k;
        }
        """;

    private const string WipeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _k;
        uniform vec4 _direction;
        out vec4 finalColor;
        void main()
        {
            float k = clamp(_k, 0.0, 1.0);
            vec2 d = _direction.xy;
            float len = abs(d.x) + abs(d.y);
            if (len < 0.0001)
                d = vec2(1.0, 0.0);
            else
                d /= len;
            // 0 at the edge the wipe starts from, 1 at the far edge.
            float t = dot(fragTexCoord, d) + max(-d.x, 0.0) + max(-d.y, 0.0);
            float edge = 0.05;
            float shown = 1.0 - smoothstep(k * (1.0 + edge) - edge, k * (1.0 + edge), t);
            finalColor = texture(_MainTex, fragTexCoord) * shown;
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the shaders once; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Shader.Register(Image, BuiltinShaders.TintedVertex, ImageFragment, BlendState.AlphaBlend);
        Shader.Register(Fade, BuiltinShaders.StandardVertex, FadeFragment, BlendState.Premultiplied);
        Shader.Register(Blur, BuiltinShaders.StandardVertex, BlurFragment, BlendState.Premultiplied);
        Shader.Register(Wipe, BuiltinShaders.StandardVertex, WipeFragment, BlendState.Premultiplied);
        return true;
    }
}
