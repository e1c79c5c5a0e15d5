namespace Novaro.Runtime.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> in its object's space: sub-mesh i with material i (the last material
/// serves the sub-meshes beyond the list).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material?[] _materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>One material per sub-mesh; setting <see cref="Renderer.SharedMaterial"/> sets the first.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials.Length > 0 ? _materials : [SharedMaterial];
        set => _materials = value;
    }

    public override Bounds Bounds => Mesh == null || Mesh.IsDestroyed ? default : Mesh.Bounds.Transform(World);

    internal override void Render(RenderBatcher batcher)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed)
            return;
        var materials = _materials.Length > 0 ? _materials : [SharedMaterial];
        var world = World;
        var count = Math.Max(1, mesh.SubMeshCount);
        for (var i = 0; i < count; i++)
        {
            var material = materials[Math.Min(i, materials.Length - 1)];
            if (material != null)
                batcher.DrawMesh(mesh, world, material, i, PropertyBlock?.Sheet);
        }
    }
}
