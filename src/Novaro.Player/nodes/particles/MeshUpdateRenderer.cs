/*
 * Turns the live particles into quads on the CPU: each frame UpdateParticles fills the vertex,
 * texture coordinate and colour arrays, four entries a particle, and uploads them to the mesh that
 * the constructor attached to the renderer. The arrays are kept between frames and replaced only
 * when too short. Visibility and tint bypass the mesh and act on the renderer's object and
 * materials.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Rebuilds one mesh of quads from the particles every frame (vertex z the blend factor, texture
/// coordinates in atlas pixels). Drawn by the mesh renderer it is given, with a material of
/// <see cref="ParticleShaders.Mesh"/>; kept beside the uniform-array renderer as its reference.
/// </summary>
public sealed class MeshUpdateRenderer : IParticleRenderer
{
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private readonly Mesh _mesh;
    private readonly MeshRenderer _renderer;
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color32[] _colours = [];
    private ushort[] _indices = [];
    private bool _saturationOn;

    public MeshUpdateRenderer(Mesh mesh, MeshRenderer renderer)
    {
        _mesh = mesh;
        _renderer = renderer;
        renderer.Mesh = mesh;
    }

    public void UpdateParticles(List<EffectParticle> particles)
    {
        var n = particles.Count;
        // With no particles the mesh keeps its last quads, so the renderer is switched off; the
        // next non-empty frame switches it back on.
        if (n == 0)
        {
            _renderer.Enabled = false;
            return;
        }

        // The arrays only grow. Indices depend on the slot alone, so they are written just here:
        // slot 1 gets 4, 5, 6 and 6, 7, 4.
        if (_vertices.Length < 4 * n)
        {
            _vertices = new Vector3[4 * n];
            _uvs = new Vector2[4 * n];
            _colours = new Color32[4 * n];
            _indices = new ushort[6 * n];
            for (var k = 0; k < n; k++)
            {
                var b = (ushort)(4 * k);
                _indices[6 * k] = b;
                _indices[6 * k + 1] = (ushort)(b + 1);
                _indices[6 * k + 2] = (ushort)(b + 2);
                _indices[6 * k + 3] = (ushort)(b + 2);
                _indices[6 * k + 4] = (ushort)(b + 3);
                _indices[6 * k + 5] = b;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var p = particles[i];
            var corners = p.Sprite.GetVertices();
            var uvs = p.Sprite.GetUVs(p.age);
            var (sin, cos) = MathF.SinCos(p.rotation);
            var colour = p.colour.ToColor32();
            for (var c = 0; c < 4; c++)
            {
                // Scale comes first, then rotation in radians, then position: corner (1, 0) at
                // scale 2, a quarter turn and position (5, 5) lands on (5, 7).
                var vx = corners[c].X * p.scale.X;
                var vy = corners[c].Y * p.scale.Y;
                _vertices[4 * i + c] = new Vector3(p.position.X + cos * vx - sin * vy, p.position.Y + sin * vx + cos * vy, p.BlendFactor);
                _uvs[4 * i + c] = uvs[c];
                _colours[4 * i + c] = colour;
            }
        }

        _mesh.Vertices = _vertices;
        _mesh.Uv = _uvs;
        _mesh.Colors = _colours;
        _mesh.SetTriangles(_indices);
        // After a busier frame the arrays still hold old quads past 4n vertices; limiting the
        // submesh to 6n indices keeps them undrawn.
        _mesh.SetSubMesh(0, new SubMesh(0, 6 * n, MeshTopology.Triangles));
        _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        _renderer.Enabled = true;
    }

    public void SetVisible(bool visible) => _renderer.Object?.SetActive(visible);

    public void SetColor(Color colour, float saturation)
    {
        foreach (var material in _renderer.SharedMaterials)
        {
            if (material is null)
                continue;
            material.Color = colour;
            material.SetFloat(SaturationId, saturation);
            // A saturation within 0.001 of 1 doesn't turn the keyword on. Once on it stays on, and
            // a return to 1 works through the float alone.
            if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationOn)
            {
                material.EnableKeyword("SATURATION");
                _saturationOn = true;
            }
        }
    }

    public void Destroy() => _renderer.Object?.Destroy();
}
