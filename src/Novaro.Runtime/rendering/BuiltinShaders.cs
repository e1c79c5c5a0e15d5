namespace Novaro.Runtime.Rendering;

/// <summary>The runtime's own shaders, registered on first lookup.</summary>
public static class BuiltinShaders
{
    /// <summary>Texture × vertex colour × "_Color", alpha blended. Also the fallback for shaders that fail to build.</summary>
    public const string Unlit = "Runtime/Unlit";

    /// <summary>Copies "_MainTex" with texture coordinates scaled and offset by "_MainTex_ST" (scale xy, offset zw), opaque.</summary>
    public const string Blit = "Runtime/Blit";

    public const string StandardVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="StandardVertex"/> that also hands on the tint ("vertexTint", the material's "_Color") and
    /// saturation ("vertexSaturation", "_Saturation") as flat "fragTint" and "fragSaturation": quads whose
    /// materials differ only in those two values then draw in one call.
    /// </summary>
    public const string TintedVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTint;
        in float vertexSaturation;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragTint;
        flat out float fragSaturation;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragTint = vertexTint;
            fragSaturation = vertexSaturation;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    private const string BlitFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the built-ins once (Shader.Find calls it); safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Shader.Register(Unlit, StandardVertex, UnlitFragment);
        Shader.Register(Blit, StandardVertex, BlitFragment, BlendState.Opaque);
        return true;
    }
}
