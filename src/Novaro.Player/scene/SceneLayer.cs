using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// One named layer of the scene: an engine object ("layer&lt;name&gt;") fitted so that the scene's
/// space (0 to <see cref="Scene2D.SceneWidth"/> by 0 to <see cref="Scene2D.SceneHeight"/>, origin at
/// the lower left) is centred on the parent and its height fills the camera's view. The layer draws
/// nothing itself; its tint reaches the nodes through <see cref="NodeInstance.SetColor"/>.
/// </summary>
public sealed class SceneLayer
{
    /// <summary>
    /// Makes the layer object under <paramref name="parent"/> keeping its world placement, with the
    /// parent's render layer, and fits it to <paramref name="camera"/>.
    /// </summary>
    public SceneLayer(string name, Camera? camera, EngineObject? parent)
    {
        Name = name;
        this.Camera = camera;
        var obj = new EngineObject("layer<" + name + ">");
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorldPlacement: true);
            obj.Layer = parent.Layer;
        }
        Root = obj;
        FitToCamera();
    }

    public string Name { get; }

    /// <summary>The layer's own object; null after <see cref="Destroy"/>.</summary>
    public EngineObject? Root { get; private set; }

    /// <summary>The camera the layer is fitted to; without one it is never fitted.</summary>
    public Camera? Camera;

    /// <summary>The tint of everything on the layer.</summary>
    public Color Colour = Color.White;

    /// <summary>The tint at the start of a running tint change.</summary>
    public Color FromColour = Color.White;

    public float Saturation = 1f;

    /// <summary>The saturation at the start of a running change.</summary>
    public float FromSaturation = 1f;

    /// <summary>
    /// Scales the layer by u = 2 × the camera's orthographic size / scene height (world units per scene
    /// unit) and moves it so the scene's centre lies at the parent's origin; z is kept. Nothing without a
    /// camera or with a scene height of 0.
    /// </summary>
    public void FitToCamera()
    {
        if (Camera is null || Root is null || Scene2D.SceneHeight == 0)
            return;
        var u = 2f * Camera.OrthographicSize / Scene2D.SceneHeight;
        Root.LocalScale = new Vector3(u, u, 1);
        Root.LocalPosition = new Vector3(-0.5f * u * Scene2D.SceneWidth, -0.5f * u * Scene2D.SceneHeight, Root.LocalPosition.Z);
    }

    /// <summary>Sets the layer's local depth, keeping x and y; a larger depth lies farther back.</summary>
    public void SetDepth(float z)
    {
        if (Root is null)
            return;
        var p = Root.LocalPosition;
        Root.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Destroys the layer object with everything below it; a second call does nothing.</summary>
    public void Destroy()
    {
        if (Root is null)
            return;
        Root.Destroy();
        Root = null;
    }
}
