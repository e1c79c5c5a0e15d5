using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The whole-scene transition shaders, registered with the runtime's shader registry under the
/// names stories use. Each draws the frozen picture of the old scene ("_MainTex", width over height
/// in "ratio") over the live scene behind the overlay, alpha blended, and carries it over to that
/// scene as its progress runs from 0 (the old picture) to 1 (nothing left of it). Registering needs
/// no window; the sources compile on first draw.
/// </summary>
public static class TransitionShaders
{
    /// <summary>Through the colour "_Color": the picture turns into the colour by "_k" 0.5, which then clears.</summary>
    public const string Fade = "SceneTransition/Fade";

    /// <summary>
    /// Through the grey levels of "_MaskTex": darker mask texels let the new scene through first;
    /// "_Soft" (0 to 1) is the width of the edge in mask levels.
    /// </summary>
    public const string Mask = "SceneTransition/Mask";

    /// <summary>Cross-blend: the picture's opacity is 1 − "_k".</summary>
    public const string Blend = "SceneTransition/Blend";

    /// <summary>The old picture peels from its lower right corner and rolls away to the upper left over "progress".</summary>
    public const string PageCurl = "GL-Transitions/InvertedPageCurl";

    /// <summary>A ripple spreads from the centre through the old picture while it blends into "_ToTexture".</summary>
    public const string WaterDrop = "GL-Transitions/WaterDrop";

    /// <summary>The old picture zooms into its centre and fades out over "progress".</summary>
    public const string SimpleZoom = "GL-Transitions/SimpleZoom";

    // The captures are whole frames of the scene, so their alpha is meaningless (16-bit captures have
    // none): every shader treats the picture as opaque and says in its own alpha how much of it shows.
    private const string FadeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _k;
        out vec4 finalColor;
        void main()
        {
            float k = clamp(_k, 0.0, 1.0);
            vec3 picture = texture(_MainTex, fragTexCoord).rgb;
            // First half: the picture sinks into the colour; second half: the colour clears away.
            vec3 rgb = mix(picture, _Color.rgb, min(k * 2.0, 1.0));
            float alpha = 1.0 - max(k * 2.0 - 1.0, 0.0);
            finalColor = vec4(rgb, alpha);
        }
        """;

    private const string MaskFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _MaskTex;
        uniform float _Soft;
        uniform float _k;
        out vec4 finalColor;
        void main()
        {
            float k = clamp(_k, 0.0, 1.0);
            // A zero softness would make a hard edge that still lets the darkest texels through at k 0.
            float soft = clamp(_Soft, 0.001, 1.0);
            vec3 m = texture(_MaskTex, fragTexCoord).rgb;
            float level = dot(m, vec3(0.299, 0.587, 0.114));
            // The edge travels from below black (nothing through) to past white plus the softness (all through).
            float front = k * (1.0 + soft);
            float through = clamp((front - level) / soft, 0.0, 1.0);
            finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0 - through);
        }
        """;

    private const string BlendFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float _k;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0 - clamp(_k, 0.0, 1.0));
        }
        """;

    // The page is modelled in a space one unit high and "ratio" wide. A cylinder of radius R lies on it
    // with its axis across the peel direction, at distance c from the starting corner; the part of the
    // page between the corner and the axis has rolled round the cylinder and over the page, back side
    // up. Looking straight down, a point at distance s from the corner sees, from the top layer down:
    // the flat rolled-over part (s > c), the top of the cylinder (c − R ≤ s ≤ c), the inside of its lower
    // half, the flat page, and otherwise the new scene with the cylinder's shadow.
    private const string PageCurlFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float ratio;
        uniform float progress;
        out vec4 finalColor;

        const float PI = 3.14159265;
        const float R = 0.12;
        const float SHADOW = 0.1;

        float aspect() { return ratio > 0.0 ? ratio : 1.0; }

        // The page point that lies distance 'from' along the peel direction, seen at distance s; a
        // negative alpha when it is off the page.
        vec4 pagePoint(vec2 q, vec2 dir, float s, float from)
        {
            vec2 p = q + dir * (from - s);
            vec2 uv = vec2(p.x / aspect(), p.y);
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
                return vec4(0.0, 0.0, 0.0, -1.0);
            return vec4(texture(_MainTex, uv).rgb, 1.0);
        }

        // The back of the paper: the picture showing through, washed out.
        vec3 back(vec3 c) { return mix(c, vec3(0.92), 0.65); }

        void main()
        {
            float a = aspect();
            vec2 q = vec2(fragTexCoord.x * a, fragTexCoord.y);
            vec2 corner = vec2(a, 0.0);
            vec2 dir = normalize(vec2(-1.0, 0.6));
            float far = max(max(dot(vec2(0.0, 0.0) - corner, dir), dot(vec2(0.0, 1.0) - corner, dir)), dot(vec2(a, 1.0) - corner, dir));
            float c = clamp(progress, 0.0, 1.0) * (far + R + SHADOW);
            float s = dot(q - corner, dir);

            // Rolled over the page, flat, back side up.
            if (s > c)
            {
                vec4 top = pagePoint(q, dir, s, 2.0 * c - s - PI * R);
                if (top.a >= 0.0)
                {
                    finalColor = vec4(back(top.rgb) * 0.9, 1.0);
                    return;
                }
                finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
                return;
            }

            float d = c - s;
            if (d <= R)
            {
                // Top of the cylinder, back side up, lit by how squarely it faces the viewer.
                float theta = PI - asin(d / R);
                vec4 top = pagePoint(q, dir, s, c - R * theta);
                if (top.a >= 0.0)
                {
                    float light = 0.55 + 0.45 * sqrt(max(1.0 - (d / R) * (d / R), 0.0));
                    finalColor = vec4(back(top.rgb) * light, 1.0);
                    return;
                }
                // Inside of the lower half, front side, in the roll's shade.
                vec4 under = pagePoint(q, dir, s, c - R * asin(d / R));
                if (under.a >= 0.0)
                {
                    finalColor = vec4(under.rgb * 0.6, 1.0);
                    return;
                }
            }

            // Uncovered: the new scene, darkened beside the roll.
            float shade = d < R ? 1.0 : 1.0 - clamp((d - R) / SHADOW, 0.0, 1.0);
            finalColor = vec4(0.0, 0.0, 0.0, 0.45 * shade * shade);
        }
        """;

    private const string WaterDropFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _ToTexture;
        uniform float ratio;
        uniform float progress;
        out vec4 finalColor;

        const float WAVES = 36.0;
        const float SPEED = 28.0;
        const float STRENGTH = 0.03;

        void main()
        {
            float k = clamp(progress, 0.0, 1.0);
            float a = ratio > 0.0 ? ratio : 1.0;
            vec2 d = (fragTexCoord - vec2(0.5)) * vec2(a, 1.0);
            float r = length(d);
            // The ring has reached radius k; inside it the old picture ripples, ever weaker.
            float inside = 1.0 - smoothstep(k - 0.03, k, r);
            float wave = sin(r * WAVES - k * SPEED) * STRENGTH * (1.0 - k) * inside;
            vec2 offset = r > 0.0001 ? d / r * wave : vec2(0.0);
            vec2 uv = clamp(fragTexCoord + vec2(offset.x / a, offset.y), vec2(0.0), vec2(1.0));
            vec3 from = texture(_MainTex, uv).rgb;
            vec3 to = texture(_ToTexture, fragTexCoord).rgb;
            finalColor = vec4(mix(from, to, k), 1.0);
        }
        """;

    private const string SimpleZoomFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform float progress;
        out vec4 finalColor;

        const float ZOOM = 3.0;

        void main()
        {
            float k = clamp(progress, 0.0, 1.0);
            // Zoom first, fade over the last part, so the new scene comes in through a close-up.
            float scale = 1.0 + (ZOOM - 1.0) * smoothstep(0.0, 0.8, k);
            vec2 uv = vec2(0.5) + (fragTexCoord - vec2(0.5)) / scale;
            float alpha = 1.0 - smoothstep(0.4, 1.0, k);
            finalColor = vec4(texture(_MainTex, uv).rgb, alpha);
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers every transition shader once; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Register(Fade, FadeFragment);
        Register(Mask, MaskFragment);
        Register(Blend, BlendFragment);
        Register(PageCurl, PageCurlFragment);
        Register(WaterDrop, WaterDropFragment);
        Register(SimpleZoom, SimpleZoomFragment);
        return true;
    }

    private static void Register(string name, string fragment) =>
        Shader.Register(name, BuiltinShaders.StandardVertex, fragment, BlendState.AlphaBlend);
}
