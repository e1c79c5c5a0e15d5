/*
 * Tests reading particle bundles and their atlases, loading them through a resource provider, and
 * spawning effects from them, including broken and hostile data. Most loads go through the Load
 * helper to a fake provider that holds its files in memory and records the paths asked for; the
 * JSON reader and the effects are also driven directly. The provider, the log and the queue of
 * draws are shared by the whole process, so the class runs in the serial collection, sets the
 * provider in its constructor and resets it in Dispose.
 */
using System.Text;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Resources;
using Novaro.Player.Tests.Resources;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Nodes.Particles.ParticleData;

namespace Novaro.Player.Tests.Nodes.Particles;

[Collection(SerialCollection.Name)]
public sealed class ParticleBundleTests : IDisposable
{
    /// <summary>
    /// The unknown key must be skipped by the reader, and the two emitters share a name so that
    /// Spawn has to choose. Tests change this text and Atlas with Replace, which does nothing when
    /// its search text is missing, so keep the spelling of "tintStart": 16711680 and fx.png in step
    /// with them.
    /// </summary>
    internal const string Bundle = """
        {
          "name": "test", "maxParticles": 5, "unknownKey": [1, 2, {"x": 3}],
          "emitters": [
            { "id": 4, "name": "glow", "core": { "type": "box", "params": { "width": 10 } }, "spawnCountMin": 1, "spawnCountMax": 2,
              "particleSettings": { "componentType": 0, "componentID": "dot", "componentParams": { "anchorX": 0.5 }, "tintStart": 16711680, "childs": [] },
              "childs": [] },
            { "id": 5, "name": "glow", "core": { "type": "circle", "params": {} },
              "particleSettings": { "componentType": 0, "componentID": "dot", "componentParams": {}, "childs": [], "spawn": {} }, "childs": [] }
          ]
        }
        """;

    internal const string Atlas = """
        { "frames": { "dot": { "frame": { "x": 0, "y": 0, "w": 2, "h": 2 }, "spriteSourceSize": { "x": 0, "y": 0, "w": 2, "h": 2 }, "pivot": { "x": 0.5, "y": 0.5 } } },
          "meta": { "image": "fx.png", "size": { "w": 2, "h": 2 } } }
        """;

    private readonly FakeProvider _provider = new();

    public ParticleBundleTests()
    {
        ResProvider.Provider = _provider;
        // Sixteen bytes are 2 by 2 pixels of four bytes, the size the atlas states. The image lies
        // at both paths that the atlas path test expects.
        _provider.files["particles/fire/fx.png"] = Screenshot.EncodePng(new byte[16], 2, 2);
        _provider.files["shared/fx.png"] = Screenshot.EncodePng(new byte[16], 2, 2);
    }

    public void Dispose()
    {
        // Effects queue their draws for the next camera pass; none comes here, so drop them.
        Graphics.ClearQueuedDraws();
        ResProvider.ResetForTests();
    }

    private ParticleBundle? Load(string bundlePath, string atlasPath) =>
        Gpu.Run(() =>
        {
            ParticleBundle? result = null;
            var answered = false;
            ParticleBundle.Load([bundlePath, atlasPath], b =>
            {
                result = b;
                answered = true;
            });
            // A null bundle can mean a failed load or a callback that never came; the flag tells
            // them apart, and requires the answer before Load returns.
            Assert.True(answered);
            return result;
        });

    /// <summary>
    /// A bare image name is joined to the atlas's folder, while one with a slash is taken from the
    /// provider's root. The image is requested last, after bundle and atlas, and the count of 3 at
    /// the end shows that unloading requests nothing more.
    /// </summary>
    [Theory]
    [InlineData("fx.png", "particles/fire/fx.png")]
    [InlineData("shared/fx.png", "shared/fx.png")]
    public void TheAtlasImageLiesBesideTheAtlasUnlessItNamesAPath(string image, string expected)
    {
        _provider.With("b.json", Bundle).With("particles/fire/atlas.json", Atlas.Replace("fx.png", image, StringComparison.Ordinal));
        var bundle = Load("b.json", "particles/fire/atlas.json");
        Assert.NotNull(bundle);
        Assert.Equal(expected, _provider.requests[^1]);
        Assert.Equal(["glow", "glow"], bundle.Bundle.emitters!.Select(e => e.name ?? "").ToArray());
        Assert.Equal(0xFF0000u, bundle.Bundle.emitters![0].particleSettings!.tintStart);
        Gpu.Run(() => new ParticleBundleResource { Value = bundle }.Unload());
        Assert.Equal(3, _provider.requests.Count);
    }

    [Fact]
    public void AnEmptyAtlasPathAnswersNullAtOnce()
    {
        _provider.With("b.json", Bundle);
        Assert.Null(Load("b.json", ""));
        // Not even the bundle is requested, although its own path is good.
        Assert.Empty(_provider.requests);
        // A failed load holds nothing to unload.
        var resource = new ParticleBundleResource();
        resource.Load(["b.json", ""], () => { });
        resource.Unload();
        Assert.Null(resource.Value);
    }

    /// <summary>
    /// Both emitters are called "glow", so id 4 shows that the first one won. "Glow" differs only
    /// in case and must give null without leaving an object behind, so the parent still has a
    /// single child.
    /// </summary>
    [Fact]
    public void SpawnTakesTheFirstEmitterOfANameAndMakesNothingForAnUnknownOne()
    {
        var data = ParticleJson.ReadBundle(Bundle, "spawn.json")!;
        var bundle = new ParticleBundle(data, ParticleJson.ReadAtlas(Atlas, "atlas.json")!, null);
        var parent = new EngineObject("parent");
        var effect = bundle.Spawn("glow", parent);
        Assert.NotNull(effect);
        Assert.Equal(4, Assert.IsType<ParticleEmitter>(Assert.Single(effect.Spawners)).Record.id);
        Assert.Same(parent, effect.Object.Parent);
        Assert.Null(bundle.Spawn("Glow", parent));
        Assert.Single(parent.Children);
    }

    /// <summary>
    /// Each text is paired with a part of the error it must log. The first three get one field
    /// further each time: no core, then a core without params, then params without
    /// particleSettings. The last three differ in kind: an array or cut-off text cannot be read as
    /// a bundle, while "null" is valid JSON that holds no object.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"emitters\": [ { \"id\": 1 } ] }", "emitters[0].core" },
        { "{ \"emitters\": [ { \"id\": 1, \"core\": { \"type\": \"box\" } } ] }", "emitters[0].core.params" },
        { "{ \"emitters\": [ { \"core\": { \"params\": {} }, \"childs\": [] } ] }", "emitters[0].particleSettings" },
        { "{ \"emitters\": [ { \"core\": { \"params\": {} }, \"particleSettings\": {\"componentType\": 1}, \"childs\": [] } ] }", "componentParams" },
        { "{ \"emitters\": [ { \"core\": { \"params\": {} }, \"particleSettings\": {\"componentType\": 3}, \"childs\": [ { \"type\": 1 } ] } ] }", "\"sequences\"" },
        { "{ }", "\"emitters\"" },
        { "[1, 2]", "does not read" },
        { "{ \"emitters\": [ ", "does not read" },
        { "null", "holds no object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABundleLackingAFieldTheEngineReadsIsRefusedNamingThePlace(string text, string place)
    {
        using var log = new CapturingLogSink();
        // A path of its own lets the search below find the error of this case and no other.
        var path = "broken-" + Guid.NewGuid().ToString("N") + ".json";
        Assert.Null(ParticleJson.ReadBundle(text, path));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path, StringComparison.Ordinal) && l.Message.Contains(place, StringComparison.Ordinal));
    }

    [Fact]
    public void HostileTextsAreBoundedAndNumbersMadeFinite()
    {
        Assert.Null(ParticleJson.ReadBundle(new string(' ', ParticleJson.MaxTextLength + 1), "huge.json"));
        var deep = new StringBuilder("{\"emitters\":");
        for (var i = 0; i < 200; i++)
            deep.Append('[');
        Assert.Null(ParticleJson.ReadBundle(deep.ToString(), "deep.json"));

        // Numbers beyond single precision would give infinite lifetimes; they count as 0.
        var text = Bundle.Replace("\"tintStart\": 16711680", "\"durationMin\": 1e60, \"durationMax\": -1e60", StringComparison.Ordinal);
        var data = ParticleJson.ReadBundle(text, "overflow.json");
        // Either outcome is accepted: the text is refused, or it is read and its durations are
        // finite.
        if (data is not null)
        {
            var s = data.emitters![0].particleSettings!;
            Assert.True(float.IsFinite(s.durationMin) && float.IsFinite(s.durationMax));
        }

        // A bundle without a particle's spawn lists counts them as empty.
        var spawnless = new BundleData { emitters = [Emitter(1, settings: s => { s.spawn = null; s.useSpawns = true; s.durationMin = s.durationMax = 0.01f; })] };
        // A life of 0.01 s makes the particles both start and end within the five steps, with
        // spawning switched on and no lists to read.
        var effect = Effect(1, spawnless);
        Step(effect, 5);
        Assert.Empty(effect.Particles);
    }

    /// <summary>
    /// The provider's root is the inner folder, and a real image lies one level above it. So null
    /// for "../fx.png" means the path was refused, not that the file was missing. The same atlas is
    /// then tried with an absolute path.
    /// </summary>
    [Fact]
    public void AnAtlasImageOutsideTheProviderFolderGivesNoBundle()
    {
        var root = Directory.CreateTempSubdirectory("novaro-particles-");
        try
        {
            var inside = Directory.CreateDirectory(Path.Combine(root.FullName, "story"));
            File.WriteAllBytes(Path.Combine(root.FullName, "fx.png"), Screenshot.EncodePng(new byte[16], 2, 2));
            File.WriteAllText(Path.Combine(inside.FullName, "b.json"), Bundle);
            File.WriteAllText(Path.Combine(inside.FullName, "atlas.json"), Atlas.Replace("fx.png", "../fx.png", StringComparison.Ordinal));
            ResProvider.Provider = new FolderResProvider(inside.FullName);
            Assert.Null(Load("b.json", "atlas.json"));
            File.WriteAllText(Path.Combine(inside.FullName, "atlas.json"), Atlas.Replace("fx.png", "/etc/fx.png", StringComparison.Ordinal));
            Assert.Null(Load("b.json", "atlas.json"));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void HostileSpawningFinishesItsFrameAndLogsOnce()
    {
        using var log = new CapturingLogSink();
        // The effect's name appears in its log lines, so a unique one separates them from other
        // output.
        var name = "hostile-" + Guid.NewGuid().ToString("N");
        // An emitter whose particles each start the same emitter again, an interval of 0 and huge bursts.
        var bundle = new BundleData
        {
            emitters =
            [
                Emitter(1, with: e =>
                {
                    e.infinite = true;
                    e.spawnFrequencyMin = e.spawnFrequencyMax = 0f;
                    e.spawnCountMin = 50_000;
                    e.spawnCountMax = 50_001;
                    e.childs = [Spawn(1)];
                }, settings: s => { s.useSpawns = true; s.spawn!.onStart = [Spawn(1)]; }),
            ],
        };
        var effect = new ParticleEffect(1, bundle, Atlas(), null, new EngineObject("p"), new SystemRandomSource(3), name);
        Step(effect, 3);
        // The lower bound of 1 matters too: the budget must cut the flood down, not stop the
        // effect altogether.
        Assert.InRange(effect.Spawners.Count, 1, ParticleBudget.MaxSpawners);
        Assert.InRange(effect.Particles.Count, 1, ParticleBudget.MaxParticles);
        var lines = log.Lines.Where(l => l.Message.Contains(name, StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // Equal counts mean that no message was repeated over the three steps, though the limits
        // can be hit again in each. The four checks below want one line each for nesting,
        // interval, burst size and live count.
        Assert.Equal(lines.Distinct().Count(), lines.Count);
        Assert.Contains(lines, l => l.Contains("deep", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("interval", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("bursts of over", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("live", StringComparison.Ordinal));

        // An interval of 0 bursts once an update instead of without end.
        var zero = Effect(1, new BundleData { emitters = [Emitter(1, with: e => { e.infinite = true; e.spawnFrequencyMin = e.spawnFrequencyMax = 0f; })] });
        Step(zero, 4);
        Assert.Equal(4, zero.Particles.Count);
    }

    /// <summary>
    /// The flag is true only if the text reads and gives 7. So " -7 " may either fail or read as
    /// -7, while "7.0" must not pass as 7 although its value is equal.
    /// </summary>
    [Theory]
    [InlineData("7", true)]
    [InlineData(" -7 ", false)]
    [InlineData("99999999999", false)]
    [InlineData("7.0", false)]
    [InlineData("", false)]
    public void SequenceIdsReadAsInvariantIntegers(string text, bool startsSeven)
    {
        Assert.Equal(startsSeven, ParticleSequence.TryReadId(text, out var id) && id == 7);
    }
}
