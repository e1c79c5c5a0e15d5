using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// The effect's renderer: one static mesh of 170 quads whose corners the shader expands from three
/// vector arrays a particle each, so a frame only fills the arrays and queues one draw per 170 particles.
/// Later batches of a frame are drawn 0.001 further forward in z (smaller z is in front).
/// </summary>
public sealed class ShaderUniformRendrer : Component, IParticleRenderer
{
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private Mesh? _fullBatchMesh;
    private Mesh? _lastBatchMesh;
    private ShaderUniformBatch? _batch;
    private bool _saturationOn;

    /// <summary>The material drawing the particles; null before <see cref="Init"/>.</summary>
    public Material? Material { get; private set; }

    public int BatchSize { get; private set; }

    /// <summary>True once a tint away from full saturation switched the saturation step on; it stays on.</summary>
    public bool SaturationOn => _saturationOn;

    /// <summary>Makes the material over <paramref name="texture"/> and the two quad meshes.</summary>
    public void Init(Texture? texture)
    {
        ParticleShaders.Register();
        Material = new Material(Shader.Find(ParticleShaders.ShaderUniform)!) { MainTexture = texture, Name = ParticleShaders.ShaderUniform };
        BatchSize = ParticleShaders.BatchSize;
        _fullBatchMesh = BuildQuads("particles full batch");
        _lastBatchMesh = BuildQuads("particles last batch");
        _batch = new ShaderUniformBatch();
    }

    public void UpdateParticles(List<EffectParticle> particles)
    {
        if (Material is null || _batch is null || Object is not { } obj)
            return;
        var world = obj.WorldPosition;
        var z = world.Z;
        var slot = 0;
        foreach (var p in particles)
        {
            Fill(_batch, slot, p);
            if (slot + 1 == BatchSize)
            {
                Draw(obj, world, z, _fullBatchMesh!);
                z -= 0.001f;
                slot = 0;
            }
            else
            {
                slot++;
            }
        }

        if (slot >= 1)
        {
            _lastBatchMesh!.SetSubMesh(0, new SubMesh(0, 6 * slot, MeshTopology.Triangles));
            Draw(obj, world, z, _lastBatchMesh);
        }
    }

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public void SetColor(Color colour, float saturation)
    {
        if (Material is null)
            return;
        Material.Color = colour;
        Material.SetFloat(SaturationId, saturation);
        if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationOn)
        {
            Material.EnableKeyword("SATURATION");
            _saturationOn = true;
        }
    }

    void IParticleRenderer.Destroy()
    {
        _fullBatchMesh?.Destroy();
        _lastBatchMesh?.Destroy();
        Material?.Destroy();
        Object?.Destroy();
    }

    /// <summary>The three vectors of particle <paramref name="p"/> in <paramref name="slot"/>.</summary>
    public static void Fill(ShaderUniformBatch batch, int slot, EffectParticle p)
    {
        var q = p.Sprite.GetQuad();
        var rect = p.Sprite.GetUVRect(p.age, out var rotated);
        var s = p.scale;
        var r = p.rotation;
        var (sin, cos) = MathF.SinCos(r);
        var ox = q.Z * s.X;
        var oy = q.W * s.Y;
        var centre = new Vector2(p.position.X + cos * ox - sin * oy, p.position.Y + sin * ox + cos * oy);
        batch.A[slot] = rotated
            ? new Vector4(q.Y * s.Y, q.X * s.X, centre.X, centre.Y)
            : new Vector4(q.X * s.X, q.Y * s.Y, centre.X, centre.Y);
        batch.B[slot] = rect;
        batch.C[slot] = new Vector4(rotated ? r + MathF.PI / 2f : r, p.BlendFactor, PackColour(p.colour), p.colour.A);
    }

    /// <summary>red + 256 green + 65536 blue, each channel clamped to 0..1 and rounded (ties to even) out of 255.</summary>
    public static float PackColour(Color c) => Channel(c.R) + 256f * Channel(c.G) + 65536f * Channel(c.B);

    private static float Channel(float v) => MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private void Draw(EngineObject obj, Vector3 world, float z, Mesh mesh)
    {
        _batch!.Apply();
        var matrix = Matrix4x4.CreateScale(obj.LossyScale)
            * Matrix4x4.CreateFromQuaternion(obj.WorldRotation)
            * Matrix4x4.CreateTranslation(world.X, world.Y, z);
        Graphics.DrawMesh(mesh, matrix, Material!, obj.Layer, null, 0, _batch.Block);
    }

    private static Mesh BuildQuads(string name)
    {
        var n = ParticleShaders.BatchSize;
        var vertices = new Vector3[4 * n];
        var uv = new Vector2[4 * n];
        var indices = new ushort[6 * n];
        for (var k = 0; k < n; k++)
        {
            vertices[4 * k] = new Vector3(-1, 1, k);
            vertices[4 * k + 1] = new Vector3(1, 1, k);
            vertices[4 * k + 2] = new Vector3(1, -1, k);
            vertices[4 * k + 3] = new Vector3(-1, -1, k);
            uv[4 * k] = new Vector2(0, 1);
            uv[4 * k + 1] = new Vector2(1, 1);
            uv[4 * k + 2] = new Vector2(1, 0);
            uv[4 * k + 3] = new Vector2(0, 0);
            var b = (ushort)(4 * k);
            indices[6 * k] = b;
            indices[6 * k + 1] = (ushort)(b + 1);
            indices[6 * k + 2] = (ushort)(b + 2);
            indices[6 * k + 3] = (ushort)(b + 2);
            indices[6 * k + 4] = (ushort)(b + 3);
            indices[6 * k + 5] = b;
        }

        var mesh = new Mesh { Name = name, Vertices = vertices, Uv = uv };
        mesh.SetTriangles(indices);
        // Corners are expanded in the shader, so the stored positions say nothing of where quads land.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        return mesh;
    }
}
