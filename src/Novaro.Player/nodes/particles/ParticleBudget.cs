using Novaro.Runtime.Logging;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// The bounds one effect keeps against hostile or broken bundles, with the random source its values are
/// drawn from. Real effects stay far below every bound; each cut is logged once per bundle.
/// </summary>
public sealed class ParticleBudget
{
    /// <summary>Spawners (emitters and sequences) alive in one effect at once.</summary>
    public const int MaxSpawners = 1000;

    /// <summary>Particles alive in one effect at once.</summary>
    public const int MaxParticles = 20000;

    /// <summary>Bursts one emitter may catch up on in one update.</summary>
    public const int MaxBurstsPerUpdate = 1000;

    /// <summary>Particles in one burst.</summary>
    public const int MaxBurstCount = 10000;

    /// <summary>How deep spawns started from one another's start may nest.</summary>
    public const int MaxSpawnDepth = 16;

    public ParticleBudget(IRandomSource random, string bundleName)
    {
        Random = random;
        BundleName = bundleName;
    }

    public IRandomSource Random { get; }

    /// <summary>Names the bundle in log lines.</summary>
    public string BundleName { get; }

    /// <summary>A float drawn uniformly between the two bounds (either order, both included).</summary>
    public float Drawn(float a, float b) => a == b ? a : Random.Range(a, b);

    /// <summary>Logs <paramref name="what"/> once for this bundle.</summary>
    public void Cut(string what) => Log.WarningOnce($"Particles: the bundle \"{BundleName}\" {what}");
}
