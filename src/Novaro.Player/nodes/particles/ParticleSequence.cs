using System.Globalization;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Starts emitters one after another at delays counted from its own start; it emits nothing itself and
/// neither keeps nor moves what it started. At most one entry starts per update.
/// </summary>
public sealed class ParticleSequence : ParticleSpawner
{
    private readonly ParticleBudget _budget;

    public ParticleSequence(BundleData.Sequence record, ParticleBudget budget)
    {
        Record = record;
        _budget = budget;
    }

    public BundleData.Sequence Record { get; }

    /// <summary>The sequence's clock, seconds.</summary>
    public float time;

    /// <summary>Clock value at which the current entry starts.</summary>
    public float nextTime;

    /// <summary>The current entry's place in the record's effects.</summary>
    public int index;

    public override void Init(SpawnCallback spawn)
    {
        index = -1;
        Next();
    }

    /// <summary>Moves to the next entry, or finishes after the last.</summary>
    public void Next()
    {
        index++;
        var effects = Record.effects ?? [];
        if (index < effects.Length)
            nextTime = Record.delay + (effects[index]?.delay ?? 0f);
        else
            finished = true;
    }

    public override void Update(float dt, List<EffectParticle> particles, SpawnCallback spawn)
    {
        if (finished)
            return;
        time += dt;
        if (time < nextTime)
            return;
        var entry = Record.effects![index];
        if (entry is { componentType: 2 } && TryReadId(entry.componentId, out var id))
        {
            var record = new BundleData.Spawn
            {
                type = 0,
                id = id,
                adoptRotation = false,
                scale = _budget.Drawn(entry.scaleMin, entry.scaleMax),
            };
            if (spawn(record) is { } spawner)
            {
                spawner.position = position;
                spawner.rotation = rotation + _budget.Drawn(entry.rotationMin, entry.rotationMax);
            }
        }

        Next();
    }

    /// <summary>A decimal integer with an optional sign and surrounding white space; false for anything else, overflow included.</summary>
    public static bool TryReadId(string? text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out id);
}
