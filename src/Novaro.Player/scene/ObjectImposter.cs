using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// A flat snapshot of a scene object for a material transition: the object is rendered once per layer
/// it draws on into a render texture, and a quad with a copy of the transition material shows each
/// texture in the object's place while the transition's "_k" runs.
/// </summary>
public sealed class ObjectImposter
{
    private readonly List<Mesh> _meshes = [];

    /// <summary>The snapshot's node "Imposter&lt;id&gt;" beside the object's root, one quad per drawn layer; null when empty.</summary>
    public TransformNodeInstance? Node;

    /// <summary>One copy of the transition material per layer that covers a pixel.</summary>
    public readonly List<Material> Materials = [];

    /// <summary>The render textures taken for the layers; released by <see cref="Destroy"/>.</summary>
    public readonly List<RenderTexture> Textures = [];

    /// <summary>The property id of "_k".</summary>
    public int ProgressProperty;

    /// <summary>
    /// Renders the object through <paramref name="camera"/>, which draws only its own object's render
    /// layer on a transparent ground. An object without layers or bounds gives an empty snapshot.
    /// Render thread.
    /// </summary>
    public ObjectImposter(string objectId, SceneObject obj, Material material, Camera camera)
    {
        var root = obj.Root;
        var layers = root.GetLayers();
        if (layers is not { Count: > 0 } || !root.GetBounds(out var bounds) || bounds.Size.Length() < 0.01f)
            return;
        ProgressProperty = Shader.PropertyToID("_k");
        Node = new TransformNodeInstance("Imposter<" + objectId + ">", root.Parent);
        Node.SetPosition(root.Position.X, root.Position.Y);
        Node.SetScale(root.Scale);
        Node.SetRotation(root.Rotation);
        Node.SetZ(root.Z);

        var wasVisible = root.Visible;
        if (!wasVisible)
            root.SetVisible(true);
        root.Update(0f);
        try
        {
            foreach (var layer in layers)
                Snap(root, layer, bounds, material, camera);
        }
        finally
        {
            if (!wasVisible)
                root.SetVisible(false);
        }
    }

    private void Snap(ObjectRoot root, string layer, Bounds bounds, Material material, Camera camera)
    {
        var max = camera.WorldToScreenPoint(bounds.Max);
        var min = camera.WorldToScreenPoint(bounds.Min);
        var w = Truncate(max.X - min.X);
        var h = Truncate(max.Y - min.Y);
        if (h < 1 || w < 1)
            return;
        var copy = new Material(material);
        Materials.Add(copy);
        var t = Node!.GetLayerTransform(layer);
        if (t is null)
            return;

        // The object's own transform goes to the camera's render layer for the time of the shot.
        var own = root.FindLayerTransform(layer);
        own?.SetLayerRecursively(camera.Owner.Layer);
        var texture = RenderTextureUtil.Create(w, h, compact: false, keepFormat: false, alpha: true);
        if (texture is not null)
        {
            Textures.Add(texture);
            var cameraObject = camera.Owner;
            var position = cameraObject.WorldPosition;
            var size = camera.OrthographicSize;
            cameraObject.WorldPosition = new Vector3(bounds.Center.X, bounds.Center.Y, position.Z);
            camera.OrthographicSize = size * h / camera.PixelHeight;
            var target = camera.TargetTexture;
            camera.TargetTexture = texture;
            try
            {
                camera.Render();
            }
            finally
            {
                camera.TargetTexture = target;
                camera.OrthographicSize = size;
                cameraObject.WorldPosition = position;
            }

            copy.MainTexture = texture;
        }

        own?.SetLayerRecursively(t.Layer);

        var p0 = t.WorldToLocalPoint(bounds.Min);
        var p1 = t.WorldToLocalPoint(bounds.Max);
        var mesh = new Mesh
        {
            Name = "imposter " + layer,
            Vertices = [new(p0.X, p0.Y, 0), new(p1.X, p0.Y, 0), new(p0.X, p1.Y, 0), new(p1.X, p1.Y, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        _meshes.Add(mesh);
        t.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = copy });
    }

    /// <summary>Toward zero; an infinite or unrepresentable size counts as the smallest int, so no quad is made.</summary>
    private static int Truncate(float v) => float.IsFinite(v) && v < int.MaxValue && v > int.MinValue ? (int)v : int.MinValue;

    /// <summary>Sets "_k" of every material copy to <paramref name="p"/> clamped to 0 to 1.</summary>
    public void SetProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        foreach (var m in Materials)
            m.SetFloat(ProgressProperty, p);
    }

    /// <summary>Destroys the snapshot's node and meshes and gives the render textures back.</summary>
    public void Destroy()
    {
        if (Node is not null)
        {
            Node.Destroy();
            // Each transition makes a new snapshot node; a spent one must not stay under the camera root.
            Node.Parent?.RemoveChild(Node);
            Node = null;
        }

        foreach (var mesh in _meshes)
            mesh.Destroy();
        _meshes.Clear();
        foreach (var texture in Textures)
            RenderTextureUtil.Release(texture);
        Textures.Clear();
    }
}
