namespace Novaro.Player.Nodes.Particles;

/// <summary>Makes a spawner from a spawn record, joining the effect that owns the caller; null when the record starts nothing.</summary>
public delegate ParticleSpawner? SpawnCallback(BundleData.Spawn record);

/// <summary>
/// What starts other things in an effect: emitters (which make particles) and sequences (which start
/// emitters at set delays). Positions are in the effect's local space, rotations in radians.
/// </summary>
public abstract class ParticleSpawner
{
    /// <summary>Where the spawner emits.</summary>
    public System.Numerics.Vector2 position;

    /// <summary>Base direction of emission.</summary>
    public float rotation;

    /// <summary>The rotation the spawner had when it was spawned.</summary>
    public float baseRotation;

    /// <summary>Set when the spawner has nothing more to do; the effect then drops it.</summary>
    public bool finished;

    /// <summary>The spawner follows its owner's rotation.</summary>
    public bool adoptRotation;

    /// <summary>Starts what the spawner starts at once (an emitter's children, a sequence's first due time).</summary>
    public abstract void Init(SpawnCallback spawn);

    /// <summary>One step of <paramref name="dt"/> seconds; emitters append their new particles to <paramref name="particles"/>.</summary>
    public abstract void Update(float dt, List<EffectParticle> particles, SpawnCallback spawn);
}
