/*
 * Checks how live particles become draws: the batching of quads, the values packed for the shader,
 * the saturation keyword and the final picture. The smaller tests update an effect and read the
 * queued draws, a filled batch or the material directly. The fire test renders the sample effect
 * through a camera twice, once with each renderer, and compares the pixels. Draws wait in a static
 * queue until a camera renders, so the tests empty it around their work.
 */
using System.Numerics;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Resources;
using Novaro.Player.Tests.Engine;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Nodes.Particles.ParticleData;

namespace Novaro.Player.Tests.Nodes.Particles;

/// <summary>
/// The draw queue and the resource provider are static and shared with other tests, so these must
/// not run beside tests that use them.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class ParticleRendererTests : IDisposable
{
    public ParticleRendererTests() => Graphics.ClearQueuedDraws();

    /// <summary>
    /// Drops draws that no camera took and resets the provider, which the fire test points at the
    /// sample folder.
    /// </summary>
    public void Dispose()
    {
        Graphics.ClearQueuedDraws();
        ResProvider.ResetForTests();
    }

    /// <summary>
    /// A particle is one quad of 6 indices, so a full batch has 170 × 6 = 1020. With 171 particles
    /// the last one goes into a second mesh with 6 indices, and with none nothing is queued.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(170, new[] { 1020 })]
    [InlineData(171, new[] { 1020, 6 })]
    public void ParticlesGoOutInBatchesOf170EachFurtherForward(int count, int[] indexCounts)
    {
        var effect = Effect(1, new BundleData { emitters = [Emitter(1, with: e => e.spawnCountMin = e.spawnCountMax = count)] });
        effect.SetZ(5f);
        effect.Update(0.01f);
        Assert.Equal(count, effect.Particles.Count);
        var draws = Graphics.Queued.ToList();
        Assert.Equal(indexCounts, draws.Select(d => d.Mesh.GetSubMesh(d.SubMesh).IndexCount).ToArray());
        // The first batch keeps the effect's z of 5 and the next lies at 4.999, so batches have a
        // fixed depth order.
        for (var i = 0; i < draws.Count; i++)
            Assert.Equal(5f - 0.001f * i, draws[i].Matrix.M43, 5);
        if (draws.Count == 2)
            Assert.NotSame(draws[0].Mesh, draws[1].Mesh);
    }

    /// <summary>
    /// A channel becomes a whole number from 0 to 255: 1.2 is clamped to 255, and 0.5 gives 127.5,
    /// which rounds to the even 128. Red is weighted by 1, green by 256 and blue by 65536, so the
    /// three fit in one float without loss.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 255f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.5f, 128f)]
    public void ColourChannelsPackClampedAndRoundedToEven(float channel, float packed)
    {
        Assert.Equal(packed, ShaderUniformRendrer.PackColour(new Color(channel, 0, 0)));
        Assert.Equal(packed * 256f, ShaderUniformRendrer.PackColour(new Color(0, channel, 0)));
        Assert.Equal(packed * 65536f, ShaderUniformRendrer.PackColour(new Color(0, 0, channel)));
    }

    [Fact]
    public void ARotatedFrameSwapsItsHalfExtentsAndTurnsAQuarter()
    {
        var bundle = new BundleData { emitters = [Emitter(1, with: e => e.rotation = 0.25f)] };
        var atlas = Atlas();
        // The atlas holds the sprite as 20 × 10 at (4, 6), while its source size is 10 × 20.
        atlas.frames!["dot"] = ParticleSpriteTests.Frame(4, 6, 20, 10, rotated: true, sw: 10, sh: 20);
        var effect = Effect(1, bundle, atlas);
        effect.Update(0.01f);
        var p = effect.Particles[0];
        // Alpha above 1 must reach the batch unchanged, while the colour channels are packed: 255
        // for red plus 256 × 128 for green.
        p.colour = new Color(1f, 0.5f, 0f, 1.5f);
        var batch = new ShaderUniformBatch();
        // Slot 3 is filled on its own, so the values must land at that index in A, B and C alike.
        ShaderUniformRendrer.Fill(batch, 3, p);
        // Sprite 10 × 20 (half extents 5, 10), centred on the particle; stored turned, so 10 × 5 and a quarter turn.
        Assert.Equal(new Vector4(10, 5, p.position.X, p.position.Y), batch.A[3]);
        Assert.Equal(new Vector4(20, 10, 4, 6), batch.B[3]);
        Assert.Equal(new Vector4(p.rotation + MathF.PI / 2f, 1f, 255f + 256f * 128f, 1.5f), batch.C[3]);
    }

    /// <summary>
    /// Going back to saturation 1 leaves the keyword on; the neutral look then comes from
    /// _Saturation being 1, not from switching the shader variant back.
    /// </summary>
    [Fact]
    public void SaturationSwitchesItsKeywordOnOnce()
    {
        var effect = Effect(1, new BundleData { emitters = [Emitter(1)] });
        var renderer = Assert.IsType<ShaderUniformRendrer>(effect.Renderer);
        effect.SetColor(new Color(1, 0, 0), 0.5f);
        Assert.True(renderer.Material!.IsKeywordEnabled("SATURATION"));
        effect.SetColor(Color.White, 1f);
        Assert.True(renderer.Material.IsKeywordEnabled("SATURATION"));
        Assert.Equal(1f, renderer.Material.GetFloat("_Saturation"));
        Assert.Equal(Color.White, renderer.Material.Color);
    }

    [Fact]
    public void TheSampleFireRisesFromItsEmitterInFlameColoursAndBothRenderersAgree()
    {
        using var log = new Novaro.Runtime.Logging.CapturingLogSink();
        var data = StoryDataLoaderTests.SampleFolder("data");
        var (uniform, mesh) = Gpu.Run(() =>
        {
            ResProvider.Provider = new FolderResProvider(data);
            ParticleBundle? bundle = null;
            // The assertion straight after this needs the callback to have run before Load
            // returns, as it does with files read from a folder.
            ParticleBundle.Load(["particles/fire.json", "particles/atlas.json"], b => bundle = b);
            Assert.NotNull(bundle);
            var target = RenderTexture.Create(240, 320)!;
            var root = new EngineObject("root");
            try
            {
                // An orthographic size of 160 is half the target's height, so one world unit is
                // one pixel and world (0, 0) falls on the bottom left corner of the picture.
                var cameraObject = new EngineObject("camera", root) { LocalPosition = new Vector3(120, 160, -10) };
                var camera = cameraObject.AddComponent(new Camera { OrthographicSize = 160, BackgroundColor = Color.Black, TargetTexture = target });
                var stage = new EngineObject("stage", root);
                var effect = bundle.Spawn("fire", stage, new SystemRandomSource(11))!;
                effect.SetX(120);
                effect.SetY(100);
                Graphics.ClearQueuedDraws();
                // Runs one second of fire. Each update queues draws again, so the queue is emptied
                // first and only the last update's draws reach the camera.
                for (var i = 0; i < 30; i++)
                {
                    Graphics.ClearQueuedDraws();
                    effect.Update(1f / 30f);
                }

                camera.Render();
                var a = new Pixels(240, 320, target.GetPixels32());
                // The first renderer's draws must be gone before the second picture, or it would
                // show both renderers at once.
                Graphics.ClearQueuedDraws();

                // As a child of the effect's object, the mesh takes the same placement as the
                // effect.
                var meshObject = new EngineObject("mesh particles", effect.Object);
                var meshRenderer = meshObject.AddComponent(new MeshRenderer());
                meshRenderer.SharedMaterials = [ParticleShaders.CreateMeshMaterial(bundle.Texture!)];
                var reference = new MeshUpdateRenderer(new Mesh(), meshRenderer);
                // The effect is not updated between the two pictures, so both renderers draw the
                // same particles at the same ages.
                reference.UpdateParticles([.. effect.Particles]);
                camera.Render();
                var b = new Pixels(240, 320, target.GetPixels32());
                Gpu.Save(a, "particles-fire");
                effect.Destroy();
                bundle.Destroy();
                return (a, b);
            }
            finally
            {
                // Runs after a failed assertion too, so the camera, the stage and the target do
                // not outlive the test.
                root.Destroy();
                target.Destroy();
            }
        });

        // Above the emitter (y 100 from the bottom) the flames: warm colours, red over blue.
        var above = 0;
        for (var y = 110; y < 260; y++)
        {
            for (var x = 60; x < 180; x++)
            {
                var c = uniform.AtWorld(x, y);
                if (c.R > 60)
                {
                    above++;
                    Assert.True(c.R >= c.B, $"({x}, {y}) {c} is not a flame colour");
                }
            }
        }

        // Without this count the colour check above would also pass on a black picture.
        Assert.True(above > 500, $"only {above} lit pixels above the emitter; " + string.Join(" | ", log.Messages));
        // The emitter is at y 100, so this band starts 30 units below it and must stay almost
        // black.
        for (var y = 0; y < 70; y++)
        {
            for (var x = 0; x < 240; x++)
                Assert.True(uniform.AtWorld(x, y).R < 8, $"({x}, {y}) lit below the emitter");
        }

        var differing = 0;
        for (var i = 0; i < uniform.Data.Length; i++)
        {
            // A difference of up to 3 in a channel is accepted as rounding; at most about one
            // value in 200 may differ by more.
            if (Math.Abs(uniform.Data[i] - mesh.Data[i]) > 3)
                differing++;
        }

        Assert.True(differing < uniform.Data.Length / 200, $"{differing} channel values differ between the renderers");
    }
}
