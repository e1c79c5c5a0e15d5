namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Places each new particle of an emitter and sets its direction of travel. The base places nothing;
/// an emitter whose shape type is unknown has no shape at all.
/// </summary>
public class EmitterShape
{
    public EmitterShape(BundleData.Params parameters) => Params = parameters;

    protected BundleData.Params Params { get; }

    /// <summary>Called once before each burst of <paramref name="count"/> particles.</summary>
    public virtual void Prepare(int count) { }

    /// <summary>Sets the new particle's position and rotation from the emitter's.</summary>
    public virtual void Emit(ParticleEmitter emitter, EffectParticle particle) { }

    /// <summary>The shape of a core type ("box", "circle", "ring"); null for any other.</summary>
    public static EmitterShape? For(BundleData.Core? core, ParticleBudget budget)
    {
        if (core?.@params is not { } p)
            return null;
        return core.type switch
        {
            "box" => new BoxShape(p, budget),
            "circle" => new CircleShape(p, budget),
            "ring" => new RingShape(p, budget),
            _ => null,
        };
    }
}
