using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>A live particle effect in a scene tree: it steps, hides, tints, orders and destroys the effect it owns.</summary>
public sealed class ParticlesNodeInstance : NodeInstance
{
    /// <summary>Takes the id's key, keeps the effect and joins <paramref name="parent"/>'s children.</summary>
    public ParticlesNodeInstance(string? id, TransformNodeInstance? parent, ParticleEffect effect, string? layer) : base(id)
    {
        Effect = effect;
        Layer = layer;
        parent?.AddChild(this);
    }

    public ParticleEffect Effect { get; }

    /// <summary>The scene layer the effect draws on.</summary>
    public string? Layer { get; }

    public override void SetZ(float z) => Effect.SetZ(z);

    /// <summary>A hidden effect is frozen where it is and not drawn.</summary>
    public override void SetVisible(bool visible) => Effect.SetVisible(visible);

    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (string.Equals(layer, Layer, StringComparison.Ordinal))
            Effect.SetColor(colour, saturation);
    }

    public override void Update(float dt) => Effect.Update(dt);

    public override void Destroy() => Effect.Destroy();
}
