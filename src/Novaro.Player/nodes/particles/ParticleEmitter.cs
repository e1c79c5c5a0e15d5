namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Makes particles: on its own clock it emits bursts at drawn intervals for its duration (or for ever),
/// places them through its shape and carries its child spawners along.
/// </summary>
public sealed class ParticleEmitter : ParticleSpawner
{
    private readonly ParticleBudget _budget;
    private List<ParticleSpawner>? _children;

    public ParticleEmitter(BundleData.Emitter record, IParticleSprite? sprite, ParticleBudget budget)
    {
        Record = record;
        Sprite = sprite;
        _budget = budget;
        rotation = record.rotation;
        Shape = EmitterShape.For(record.core, budget);
    }

    public BundleData.Emitter Record { get; }

    public EmitterShape? Shape { get; }

    /// <summary>Given to every particle; without one the emitter emits nothing.</summary>
    public IParticleSprite? Sprite { get; }

    /// <summary>The emitter's clock, seconds.</summary>
    public float time;

    /// <summary>Clock value at which the next burst is due.</summary>
    public float nextSpawnTime;

    /// <summary>The spawners <see cref="Init"/> started, which follow this emitter; null until the first.</summary>
    public IReadOnlyList<ParticleSpawner>? Children => _children;

    public override void Init(SpawnCallback spawn)
    {
        foreach (var record in Record.childs ?? [])
        {
            if (record is null || spawn(record) is not { } spawner)
                continue;
            spawner.position = position;
            if (record.adoptRotation)
                spawner.rotation += rotation;
            (_children ??= []).Add(spawner);
        }
    }

    public override void Update(float dt, List<EffectParticle> particles, SpawnCallback spawn)
    {
        time += dt;
        if (!Record.infinite)
        {
            // A zero-length emitter bursts once, on the update that finishes it.
            if (Record.duration < 0.001f && !finished)
                Emit(0f, particles, spawn);
            if (time > Record.duration)
            {
                finished = true;
                return;
            }
        }

        rotation += dt * 60f * Record.autoRotation;

        var bursts = 0;
        while (time > nextSpawnTime)
        {
            Emit(time - nextSpawnTime, particles, spawn);
            var interval = _budget.Drawn(Record.spawnFrequencyMin, Record.spawnFrequencyMax);
            if (!(interval > 0f))
            {
                // No interval would ever catch the clock up: one burst this update, the next one due now.
                _budget.Cut("has an emitter whose interval is not above 0; it bursts once an update");
                nextSpawnTime = time;
                break;
            }

            nextSpawnTime += interval;
            if (++bursts >= ParticleBudget.MaxBurstsPerUpdate && time > nextSpawnTime)
            {
                _budget.Cut($"has an emitter that falls more than {ParticleBudget.MaxBurstsPerUpdate} bursts behind in one update; the rest are dropped");
                nextSpawnTime = time;
                break;
            }
        }

        if (_children is null)
            return;
        foreach (var child in _children)
        {
            child.position = position;
            if (child.adoptRotation)
                child.rotation = child.baseRotation + rotation;
        }
    }

    /// <summary>One burst; each particle is first advanced by <paramref name="ageOffset"/>, how long ago the burst was due.</summary>
    public void Emit(float ageOffset, List<EffectParticle> particles, SpawnCallback spawn)
    {
        if (Sprite is null)
            return;
        var count = _budget.Random.Range(Record.spawnCountMin, Record.spawnCountMax);
        if (count > ParticleBudget.MaxBurstCount)
        {
            _budget.Cut($"asks for bursts of over {ParticleBudget.MaxBurstCount} particles; they are capped");
            count = ParticleBudget.MaxBurstCount;
        }

        Shape?.Prepare(count);
        for (var i = 0; i < count; i++)
        {
            if (particles.Count >= ParticleBudget.MaxParticles)
            {
                _budget.Cut($"reaches {ParticleBudget.MaxParticles} live particles; further ones are skipped");
                return;
            }

            var particle = new EffectParticle(Record, Sprite, _budget);
            Shape?.Emit(this, particle);
            particle.Init(spawn);
            particle.Update(ageOffset, spawn);
            particles.Add(particle);
        }
    }
}
