using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// One running particle effect: its own object "particles" under a scene transform, the live spawners
/// (emitters and sequences) and particles, stepped once a frame and handed to its renderer. An effect
/// never ends by itself; once everything has finished it draws nothing until destroyed. Main thread only.
/// </summary>
public sealed class ParticleEffect
{
    private readonly BundleData _bundle;
    private readonly AtlasData _atlas;
    private readonly ParticleBudget _budget;
    private readonly List<ParticleSpawner> _spawners = [];
    private readonly List<EffectParticle> _particles = [];
    private readonly SpawnCallback _spawn;
    private Vector3 _localPosition;
    private int _spawnDepth;

    /// <param name="emitterId">The root emitter's id; one that names no emitter leaves the effect empty.</param>
    /// <param name="random">The source every drawn value comes from; the shared one when null.</param>
    /// <param name="bundleName">Names the bundle in log lines.</param>
    /// <param name="renderer">Draws the particles instead of the effect's own scene renderer (an interface graphic).</param>
    public ParticleEffect(int emitterId, BundleData bundleData, AtlasData atlasData, Texture? texture, EngineObject parent,
        IRandomSource? random = null, string bundleName = "", IParticleRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Visible = true;
        _bundle = bundleData;
        _atlas = atlasData;
        _budget = new ParticleBudget(random ?? SystemRandomSource.Shared, bundleName);
        _spawn = Spawn;

        Object = new EngineObject("particles") { Layer = parent.Layer };
        Object.SetParent(parent, keepWorldPlacement: true);
        if (renderer is null)
        {
            var own = Object.AddComponent(new ShaderUniformRendrer());
            own.Init(texture);
            renderer = own;
        }
        Renderer = renderer;

        Spawn(new BundleData.Spawn { type = 0, id = emitterId, scale = 1f, adoptRotation = false });
    }

    /// <summary>The effect's own object, named "particles" until renamed.</summary>
    public EngineObject Object { get; }

    public IParticleRenderer Renderer { get; }

    /// <summary>Live emitters and sequences, in the order they were added.</summary>
    public IReadOnlyList<ParticleSpawner> Spawners => _spawners;

    /// <summary>Live particles, in the order they were emitted.</summary>
    public IReadOnlyList<EffectParticle> Particles => _particles;

    /// <summary>While false the effect is frozen and not drawn.</summary>
    public bool Visible { get; private set; }

    public string Name => Object.Name;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: spawners (including those added during the pass), then
    /// particles, then the finished and dead are dropped and the rest drawn.
    /// </summary>
    public void Update(float dt)
    {
        if (!Visible)
            return;
        for (var i = 0; i < _spawners.Count; i++)
            _spawners[i].Update(dt, _particles, _spawn);
        foreach (var particle in _particles)
            particle.Update(dt, _spawn);
        _spawners.RemoveAll(s => s.finished);
        _particles.RemoveAll(p => p.dead);
        Renderer.UpdateParticles(_particles);
    }

    /// <summary>The spawner a record starts (type 0 an emitter, 1 a sequence), or null; the caller places it.</summary>
    public ParticleSpawner? Spawn(BundleData.Spawn record)
    {
        ParticleSpawner? spawner = record.type switch
        {
            1 => SpawnSequence(record.id),
            0 => SpawnEmitter(record.id),
            _ => null,
        };
        if (spawner is null)
            return null;
        spawner.adoptRotation = record.adoptRotation;
        spawner.baseRotation = spawner.rotation;
        return spawner;
    }

    /// <summary>Starts the first emitter with <paramref name="id"/> with its sprite, after its own children.</summary>
    public ParticleEmitter? SpawnEmitter(int id)
    {
        var record = _bundle.emitters is { } emitters ? Array.Find(emitters, e => e is not null && e.id == id) : null;
        if (record is null || !MayStart())
            return null;
        var emitter = new ParticleEmitter(record, MakeSprite(record.particleSettings), _budget);
        StartNested(emitter);
        _spawners.Add(emitter);
        return emitter;
    }

    /// <summary>Starts the first sequence with <paramref name="id"/>.</summary>
    public ParticleSequence? SpawnSequence(int id)
    {
        var record = _bundle.sequences is { } sequences ? Array.Find(sequences, s => s is not null && s.id == id) : null;
        if (record is null || !MayStart())
            return null;
        var sequence = new ParticleSequence(record, _budget);
        StartNested(sequence);
        _spawners.Add(sequence);
        return sequence;
    }

    public void SetX(float x)
    {
        _localPosition.X = x;
        Object.LocalPosition = _localPosition;
    }

    public void SetY(float y)
    {
        _localPosition.Y = y;
        Object.LocalPosition = _localPosition;
    }

    public void SetZ(float z)
    {
        _localPosition.Z = z;
        Object.LocalPosition = _localPosition;
    }

    public void SetScale(float s) => Object.LocalScale = new Vector3(s, s, 1f);

    /// <summary>Turns the effect about z by <paramref name="angle"/> radians.</summary>
    public void SetRotation(float angle) => Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

    public void SetColor(Color colour, float saturation) => Renderer.SetColor(colour, saturation);

    public void SetName(string name) => Object.Name = name;

    public void SetVisible(bool visible) => Visible = visible;

    /// <summary>Destroys the renderer and the effect's object; the effect is not used afterwards.</summary>
    public void Destroy()
    {
        Renderer.Destroy();
        Object.Destroy();
    }

    // Spawn records may start their own emitter, directly or through sequences and particles; bounds on
    // nesting and on live spawners keep such data from recursing without end.
    private bool MayStart()
    {
        if (_spawnDepth >= ParticleBudget.MaxSpawnDepth)
        {
            _budget.Cut($"starts spawners from spawners more than {ParticleBudget.MaxSpawnDepth} deep; the chain is cut");
            return false;
        }

        // Spawners still starting (their children first) count too, so nesting can't overshoot the bound.
        if (_spawners.Count + _spawnDepth >= ParticleBudget.MaxSpawners)
        {
            _budget.Cut($"reaches {ParticleBudget.MaxSpawners} live spawners; further ones are not started");
            return false;
        }

        return true;
    }

    private void StartNested(ParticleSpawner spawner)
    {
        _spawnDepth++;
        try
        {
            spawner.Init(_spawn);
        }
        finally
        {
            _spawnDepth--;
        }
    }

    private IParticleSprite? MakeSprite(BundleData.Settings? settings)
    {
        if (settings?.componentParams is not { } p || _atlas.frames is not { } frames)
            return null;
        switch (settings.componentType)
        {
            case 1:
            {
                var prefix = "mc_" + settings.componentID + "_";
                var names = frames.Where(kv => kv.Value is not null && kv.Key.StartsWith(prefix, StringComparison.Ordinal))
                    .Select(kv => kv.Key).Order(StringComparer.Ordinal).ToArray();
                if (names.Length == 0)
                    return null;
                var speed = _budget.Drawn(p.animationSpeedMin, p.animationSpeedMax);
                return new ParticleSpriteAnimation(Array.ConvertAll(names, n => frames[n]), p.anchorX, p.anchorY, speed, p.loop);
            }
            case 0:
                return settings.componentID is { } id && frames.TryGetValue(id, out var frame) && frame is not null
                    ? new ParticleSprite(frame, p.anchorX, p.anchorY)
                    : null;
            default:
                return null;
        }
    }
}
