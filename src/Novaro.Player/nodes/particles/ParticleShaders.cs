using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// The particle shaders. Atlas rectangles arrive in atlas pixels measured from the image's top-left
/// corner, as sprite packers write them; the vertex stage turns them into texture coordinates (the
/// GPU keeps a picture's bottom row at v = 0). Both draw premultiplied under One / OneMinusSrcAlpha, the
/// alpha written scaled by the particle's blend factor, so normal (1) and additive (0) particles share
/// one draw.
/// </summary>
public static class ParticleShaders
{
    /// <summary>Expands up to 170 quads a draw from "_BufferA", "_BufferB" and "_BufferC".</summary>
    public const string ShaderUniform = "Player/Particles ShaderUniform";

    /// <summary>A rebuilt mesh of quads: vertex z the blend factor, texture coordinates in atlas pixels, vertex colours.</summary>
    public const string Mesh = "Player/Particles Mesh";

    /// <summary>Quads a uniform-array draw holds; the arrays' length in the shader.</summary>
    public const int BatchSize = 170;

    private const string UniformVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _BufferA[170];
        uniform vec4 _BufferB[170];
        uniform vec4 _BufferC[170];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragBlend;
        void main()
        {
            // Vertex z is the particle's slot in the batch, x and y the corner (each +1 or -1).
            int k = int(vertexPosition.z + 0.5);
            vec4 a = _BufferA[k];
            vec4 b = _BufferB[k];
            vec4 c = _BufferC[k];
            vec2 local = vertexPosition.xy * a.xy;
            float sn = sin(c.x);
            float cs = cos(c.x);
            vec2 p = a.zw + vec2(cs * local.x - sn * local.y, sn * local.x + cs * local.y);
            vec2 size = vec2(textureSize(_MainTex, 0));
            vec2 pixel = b.zw + vertexTexCoord * b.xy;
            fragTexCoord = vec2(pixel.x / size.x, 1.0 - pixel.y / size.y);
            // red + 256 green + 65536 blue, each 0..255: exact in single precision.
            float rgb = c.z;
            float blue = floor(rgb / 65536.0);
            float green = floor((rgb - blue * 65536.0) / 256.0);
            float red = rgb - blue * 65536.0 - green * 256.0;
            fragColor = vec4(vec3(red, green, blue) / 255.0, c.w);
            fragBlend = c.y;
            gl_Position = mvp * vec4(p, 0.0, 1.0);
        }
        """;

    private const string MeshVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D _MainTex;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragBlend;
        void main()
        {
            vec2 size = vec2(textureSize(_MainTex, 0));
            fragTexCoord = vec2(vertexTexCoord.x / size.x, 1.0 - vertexTexCoord.y / size.y);
            fragColor = vertexColor;
            fragBlend = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragBlend;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(_MainTex, fragTexCoord);
        #ifdef SATURATION
            float grey = (t.r * 0.299 + t.g * 0.587) + t.b * 0.114;
            t.rgb = vec3(grey) + (t.rgb - vec3(grey)) * _Saturation;
        #endif
            vec4 c = t * fragColor * _Color;
            finalColor = vec4(c.rgb * c.a, c.a * fragBlend);
        }
        """;

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers both shaders once (they compile on first draw); safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        Shader.Register(ShaderUniform, UniformVertex, Fragment, BlendState.Premultiplied);
        Shader.Register(Mesh, MeshVertex, Fragment, BlendState.Premultiplied);
        return true;
    }

    /// <summary>A material of the mesh shader over <paramref name="atlas"/>, for a <see cref="MeshUpdateRenderer"/>.</summary>
    public static Material CreateMeshMaterial(Texture atlas)
    {
        Register();
        return new Material(Shader.Find(Mesh)!) { MainTexture = atlas, Name = Mesh };
    }
}
