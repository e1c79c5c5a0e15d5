/*
 * Builds the records, atlases and effects that the particle tests run on. Emitter returns a record
 * whose defaults put out one particle, and its two callbacks change only what a test needs. Effect
 * joins a bundle to an atlas, a parent object and a seeded random source, and Step then drives it
 * in equal time steps.
 */
using Novaro.Player.Nodes.Particles;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Tests.Nodes.Particles;

/// <summary>Small bundles built in code: one 10 × 10 frame "dot", emitters that change only what a test sets.</summary>
internal static class ParticleData
{
    public static BundleData.Emitter Emitter(int id, string name = "", Action<BundleData.Emitter>? with = null, Action<BundleData.Settings>? settings = null)
    {
        var s = new BundleData.Settings
        {
            componentType = 0,
            componentID = "dot",
            componentParams = new BundleData.ComponentParams { anchorX = 0.5f, anchorY = 0.5f },
            durationMin = 10f,
            durationMax = 10f,
            childs = [],
            spawn = new BundleData.Spawns { onStart = [], onHalfway = [], onBounce = [], onComplete = [] },
        };
        // Runs before the emitter exists; the other callback runs last and can still reach these
        // settings through e.particleSettings, so its changes win.
        settings?.Invoke(s);
        var e = new BundleData.Emitter
        {
            id = id,
            name = name,
            core = new BundleData.Core { type = "circle", @params = new BundleData.Params() },
            spawnFrequencyMin = 100f,
            spawnFrequencyMax = 100f,
            spawnCountMin = 1,
            spawnCountMax = 1,
            duration = 0f,
            particleSettings = s,
            childs = [],
        };
        with?.Invoke(e);
        return e;
    }

    public static BundleData.Spawn Spawn(int id, int type = 0, bool adopt = false) => new() { id = id, type = type, adoptRotation = adopt };

    public static AtlasData Atlas(params string[] frames)
    {
        // With no names given, the one frame matches the default componentID "dot". Frames share
        // the same rectangle, so a test that must tell them apart replaces entries afterwards.
        var names = frames.Length == 0 ? ["dot"] : frames;
        return new AtlasData
        {
            frames = names.ToDictionary(n => n, _ => ParticleSpriteTests.Frame(0, 0, 10, 10)),
            meta = new AtlasData.Meta { image = "atlas.png" },
        };
    }

    /// <summary>
    /// The fixed default seed makes random choices repeat from run to run.
    /// </summary>
    public static ParticleEffect Effect(int rootId, BundleData bundle, AtlasData? atlas = null, int seed = 1) =>
        new(rootId, bundle, atlas ?? Atlas(), null, new EngineObject("parent"), new SystemRandomSource(seed), "test");

    public static void Step(ParticleEffect effect, int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
            effect.Update(dt);
    }
}
