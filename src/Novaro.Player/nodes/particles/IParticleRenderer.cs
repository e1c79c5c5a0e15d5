using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>Draws an effect's live particles, in the effect object's space, once a frame.</summary>
public interface IParticleRenderer
{
    /// <summary>Draws <paramref name="particles"/> (in emission order, later ones over earlier ones) this frame.</summary>
    void UpdateParticles(List<EffectParticle> particles);

    void SetVisible(bool visible);

    /// <summary>Tints every particle by <paramref name="colour"/> at <paramref name="saturation"/> (1 full colour, 0 grey).</summary>
    void SetColor(Color colour, float saturation);

    /// <summary>Destroys the renderer's object (the effect's object).</summary>
    void Destroy();
}
