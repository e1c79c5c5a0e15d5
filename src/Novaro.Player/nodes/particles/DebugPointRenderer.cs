/*
 * Shows a particle list as a mesh of points, one vertex for each particle. The constructor ties
 * one mesh to the renderer; each update then refills arrays kept between calls, hands them to that
 * mesh and enables the renderer, while an empty list only disables it.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>One point a particle, in its colour: a view of where particles are, for looking into an effect.</summary>
public sealed class DebugPointRenderer : IParticleRenderer
{
    private readonly Mesh _mesh;
    private readonly MeshRenderer _renderer;
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color32[] _colours = [];
    private ushort[] _indices = [];

    public DebugPointRenderer(Mesh mesh, MeshRenderer renderer)
    {
        _mesh = mesh;
        _renderer = renderer;
        renderer.Mesh = mesh;
    }

    public void UpdateParticles(List<EffectParticle> particles)
    {
        var n = particles.Count;
        if (n == 0)
        {
            _renderer.Enabled = false;
            return;
        }

        // The arrays only grow: after 50 particles, a call with 20 reuses the 50 slots. An index
        // equals its slot whatever the particles do, so indices are written only here.
        if (_vertices.Length < n)
        {
            _vertices = new Vector3[n];
            _uvs = new Vector2[n];
            _colours = new Color32[n];
            _indices = new ushort[n];
            for (var i = 0; i < n; i++)
                _indices[i] = (ushort)i;
        }

        for (var i = 0; i < n; i++)
        {
            _vertices[i] = new Vector3(particles[i].position, 0f);
            _colours[i] = particles[i].colour.ToColor32();
        }

        _mesh.Vertices = _vertices;
        _mesh.Uv = _uvs;
        _mesh.Colors = _colours;
        _mesh.SetIndices(_indices, MeshTopology.Points);
        // Draws just the first n points, because slots past n may still hold particles of an
        // earlier, longer list.
        _mesh.SetSubMesh(0, new SubMesh(0, n, MeshTopology.Points));
        _renderer.Enabled = true;
    }

    public void SetColor(Color colour, float saturation) { }

    public void SetVisible(bool visible) => _renderer.Object?.SetActive(visible);

    public void Destroy() => _renderer.Object?.Destroy();
}
