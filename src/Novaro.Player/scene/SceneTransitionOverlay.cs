using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// One full-screen overlay of the scene transitions: a quad from (−1, −1) to (1, 1) in its object's
/// space, drawn with its own material, whose shader carries the frozen picture in "_MainTex" over to
/// the live scene as the progress property runs from 0 to 1. The owner places the object so that the
/// quad covers the screen. Main thread (the textures it sets are GPU objects).
/// </summary>
public sealed class SceneTransitionOverlay : Component
{
    public const string ToTextureProperty = "_ToTexture";

    /// <summary>The overlay's shader; the shader overlay gets one per transition through <see cref="SetShader"/>.</summary>
    internal Shader? _shader;

    /// <summary>The property progress is written to: "_k", or what <see cref="SetShader"/> named.</summary>
    internal string progressProperty = "_k";

    internal MeshRenderer? meshRenderer;

    /// <summary>True until the first set-up; then whether the material's shader has a "_ToTexture" texture.</summary>
    internal bool hasToTexture = true;

    internal Material? overlayMaterial;

    private Mesh? _quad;
    private bool _woken;

    public SceneTransitionOverlay()
    {
    }

    public SceneTransitionOverlay(Shader? shader) => _shader = shader;

    /// <summary>Builds the quad and its renderer once, makes the material or gives it the current shader, and re-reads <see cref="hasToTexture"/>.</summary>
    public void EnsureSetup()
    {
        if (meshRenderer == null)
        {
            _quad = new Mesh
            {
                Name = "transition overlay",
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
                Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            };
            _quad.SetTriangles([0, 2, 1, 2, 3, 1]);
            meshRenderer = Owner.AddComponent(new MeshRenderer { Mesh = _quad });
        }

        var shader = _shader ?? Shader.Find(BuiltinShaders.Unlit)!;
        if (overlayMaterial == null)
        {
            overlayMaterial = new Material(shader) { Name = shader.Name };
            meshRenderer.SharedMaterial = overlayMaterial;
        }
        else
        {
            overlayMaterial.Shader = shader;
        }

        hasToTexture = overlayMaterial.Shader.HasTexture(ToTextureProperty);
    }

    /// <summary>Writes progress to <paramref name="progressPropertyName"/> from now on; a new shader is set up at once.</summary>
    public void SetShader(Shader shader, string progressPropertyName)
    {
        progressProperty = progressPropertyName;
        if (shader != _shader)
        {
            _shader = shader;
            EnsureSetup();
        }
    }

    /// <summary>The frozen picture and its width over height in "ratio"; null puts the black texture back.</summary>
    public void SetFromTexture(Texture? texture)
    {
        EnsureSetup();
        if (texture == null)
        {
            overlayMaterial!.SetTexture(Material.MainTexId, Texture.Black);
            return;
        }

        overlayMaterial!.SetTexture(Material.MainTexId, texture);
        overlayMaterial.SetFloat("ratio", texture.Width / (float)texture.Height);
    }

    /// <summary>The live picture for shaders that blend into it; null puts the black texture back.</summary>
    public void SetToTexture(Texture? texture)
    {
        EnsureSetup();
        overlayMaterial!.SetTexture(ToTextureProperty, texture ?? Texture.Black);
    }

    /// <summary>Sets the texture property "_" + name + "Tex".</summary>
    public void SetTexture(string name, Texture? texture)
    {
        EnsureSetup();
        overlayMaterial!.SetTexture("_" + name + "Tex", texture);
    }

    /// <summary>Sets the float property "_" + name.</summary>
    public void SetParameter(string name, float value)
    {
        EnsureSetup();
        overlayMaterial!.SetFloat("_" + name, value);
    }

    /// <summary>Sets the vector property "_" + name.</summary>
    public void SetParameter(string name, Vector4 value)
    {
        EnsureSetup();
        overlayMaterial!.SetVector("_" + name, value);
    }

    /// <summary>Writes <paramref name="k"/>, clamped to 0 … 1, to the progress property (an overshooting ease stops at the ends).</summary>
    public void SetProgress(float k)
    {
        EnsureSetup();
        overlayMaterial!.SetFloat(progressProperty, float.IsNaN(k) ? 0f : Math.Clamp(k, 0f, 1f));
    }

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public Material GetMaterial()
    {
        EnsureSetup();
        return overlayMaterial!;
    }

    public bool HasToTexture() => hasToTexture;

    protected override void OnEnable()
    {
        // Set up once, when the overlay first goes live. The progress property starts as "_k" with the
        // object and is not reset here: the shader overlay first goes live after its shader was chosen.
        if (_woken)
            return;
        _woken = true;
        if (_shader != null)
            EnsureSetup();
    }

    protected override void OnDestroy()
    {
        overlayMaterial?.Destroy();
        _quad?.Destroy();
    }
}
