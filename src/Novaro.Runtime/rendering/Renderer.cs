using System.Numerics;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A component that draws its object. Cameras draw every live renderer whose object's render
/// layer is in their culling mask, ordered by render layer (lower first), then by world z (larger
/// z first, so a smaller z is drawn in front), then by the order renderers became live.
/// <para><see cref="SharedMaterial"/> may be shared between renderers; <see cref="Material"/>
/// gives this renderer its own copy on first use, so changing it changes only this renderer.</para>
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Live = [];
    private static long _sequence;
    private Material? _material;
    private bool _ownsMaterial;

    /// <summary>The renderers currently live, in the order they became live.</summary>
    public static IReadOnlyList<Renderer> All => Live;

    /// <summary>The material drawn with, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_material != null && !_ownsMaterial)
            {
                _material = new Material(_material);
                _ownsMaterial = true;
            }

            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>Values that override the material's for this renderer only (null for none).</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal long Sequence { get; private set; }

    /// <summary>Draws for the camera being rendered (render thread).</summary>
    internal abstract void Render(RenderBatcher batcher);

    protected override void OnEnable()
    {
        Sequence = ++_sequence;
        Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    protected override void OnDestroy()
    {
        if (_ownsMaterial)
            _material?.Destroy();
    }

    /// <summary>Forgets every renderer (tests that drop their objects without destroying them).</summary>
    internal static void ResetAll() => Live.Clear();

    /// <summary>The world matrix of the renderer's object.</summary>
    protected Matrix4x4 World => Owner.WorldMatrix;
}
