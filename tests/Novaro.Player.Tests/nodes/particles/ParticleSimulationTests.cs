/*
 * Checks how an effect changes over time: when emitters burst, where particles start, how their
 * motion, colour and size follow their age, and how children and sequences start and stop. A test
 * builds a small bundle with ParticleData, advances the effect by known time steps and reads its
 * Particles and Spawners lists. Fixed values are set by giving a minimum and maximum the same
 * number, so the expected results can be worked out by hand. No camera renders here, so the queued
 * draws are dropped after each test.
 */
using System.Numerics;
using Novaro.Player.Nodes.Particles;
using static Novaro.Player.Tests.Nodes.Particles.ParticleData;

namespace Novaro.Player.Tests.Nodes.Particles;

[Collection(SerialCollection.Name)]
public sealed class ParticleSimulationTests : IDisposable
{
    // Effects queue their draws for the next camera pass; none comes here, so drop them.
    public void Dispose() => Novaro.Runtime.Rendering.Graphics.ClearQueuedDraws();

    [Fact]
    public void GravityFallsOneTwoThreeUnitsPerFrame()
    {
        // With steps of FrameSeconds an update counts as one frame, so the speed gains exactly 1
        // per update.
        var effect = Effect(1, new BundleData { emitters = [Emitter(1, with: e => { e.useGravity = true; e.gravity = 1f; })] });
        Step(effect, 60, EffectParticle.FrameSeconds);
        var p = Assert.Single(effect.Particles);
        // The speed is applied before it grows: 0 + 1 + ... + 59.
        Assert.Equal(1770f, p.position.Y, 2);
    }

    /// <summary>
    /// The trigger is an age of 0.5 s, not half the lifetime. A 0.4 s particle passes its own
    /// middle at 0.2 s and dies without spawning, while a 3 s particle spawns between updates 29
    /// (0.483 s) and 31 (0.517 s), long before its middle at 1.5 s.
    /// </summary>
    [Fact]
    public void HalfwaySpawnsFireAfterHalfASecondOfAgeOnly()
    {
        BundleData Bundle(float life) => new()
        {
            emitters =
            [
                Emitter(1, settings: s =>
                {
                    s.durationMin = s.durationMax = life;
                    s.useSpawns = true;
                    s.spawn!.onHalfway = [Spawn(2)];
                }),
                Emitter(2, with: e => { e.infinite = true; e.particleSettings!.componentType = 9; }),
            ],
        };
        var shortLived = Effect(1, Bundle(0.4f));
        Step(shortLived, 40);
        Assert.DoesNotContain(shortLived.Spawners, s => s is ParticleEmitter { Record.id: 2 });

        var longLived = Effect(1, Bundle(3f));
        Step(longLived, 29);
        Assert.DoesNotContain(longLived.Spawners, s => s is ParticleEmitter { Record.id: 2 });
        Step(longLived, 2);
        Assert.Single(longLived.Spawners, s => s is ParticleEmitter { Record.id: 2 });
    }

    /// <summary>
    /// Both values use the same overshooting curve. Travel follows it freely, but red may not pass
    /// 1, so its highest value over the run must be exactly 1.
    /// </summary>
    [Fact]
    public void TravelOvershootsWithItsCurveWhileTheTintIsClamped()
    {
        var effect = Effect(1, new BundleData
        {
            emitters =
            [
                Emitter(1, with: e => e.rotation = 0f, settings: s =>
                {
                    s.durationMin = s.durationMax = 1f;
                    s.useMotion = true;
                    s.distanceMin = s.distanceMax = 100f;
                    s.distanceEase = "easeOutBack";
                    s.useTint = true;
                    s.tintStart = 0x000000;
                    s.tintEnd = 0xFF0000;
                    s.tintEase = "easeOutBack";
                }),
            ],
        });
        var maxX = 0f;
        var maxRed = 0f;
        // Stops at 59/60 s, just short of the one second lifetime, so there is still a particle to
        // read at index 0.
        for (var i = 0; i < 59; i++)
        {
            effect.Update(1f / 60f);
            var p = effect.Particles[0];
            maxX = MathF.Max(maxX, p.position.X);
            maxRed = MathF.Max(maxRed, p.colour.R);
        }

        Assert.True(maxX > 64.5f, $"travel {maxX} should pass 0.64 × 100");
        Assert.Equal(1f, maxRed, 5);
    }

    /// <summary>
    /// With a lifetime of 2 s, the fade-in takes 0.25 × 2 = 0.5 s and the scale-in 0.5 × 2 = 1 s.
    /// Only when its own intro has ended does a value begin to move from start to end.
    /// </summary>
    [Fact]
    public void FadeInAndScaleInTakeTheirShareOfTheLifetime()
    {
        var effect = Effect(1, new BundleData
        {
            emitters =
            [
                Emitter(1, settings: s =>
                {
                    s.durationMin = s.durationMax = 2f;
                    s.useAlpha = true;
                    s.alphaStartMin = s.alphaStartMax = 0.8f;
                    s.alphaEndMin = s.alphaEndMax = 0.2f;
                    s.fadeIn = true;
                    s.fadeInDurationFac = 0.25f;
                    s.fadeInEase = "linear";
                    s.useScale = true;
                    s.uniformScale = true;
                    s.scaleStartMin = s.scaleStartMax = 1f;
                    s.scaleEndMin = s.scaleEndMax = 3f;
                    s.scaleIn = true;
                    s.scaleInDurationFac = 0.5f;
                    s.scaleInEase = "linear";
                }),
            ],
        });
        effect.Update(0.25f);
        var p = effect.Particles[0];
        // A new particle is aged by the whole step of the update that creates it.
        Assert.Equal(0.25f, p.age, 5);
        // Halfway through the fade-in, alpha is half its start value: 0.8 × 0.5. Scale is a
        // quarter of the way to its start value of 1.
        Assert.Equal(0.4f, p.colour.A, 4);
        Assert.Equal(new Vector2(0.25f), p.scale);
        effect.Update(0.75f); // age 1: fade-in done (0.5 s), alpha eases over the remaining 1.5 s
        Assert.Equal(0.8f - 0.6f * (0.5f / 1.5f), p.colour.A, 4);
        // The scale-in ends exactly here, so scale has reached its start value and has not yet
        // begun to grow towards 3.
        Assert.Equal(1f, p.scale.X, 4);
        // Age 1.99, just before death: scale is about 2.98 and alpha about 0.204, hence the check
        // to one decimal.
        effect.Update(0.99f);
        Assert.Equal(3f, p.scale.X, 1);
        Assert.Equal(0.2f, p.colour.A, 1);
    }

    /// <summary>
    /// The clock must be strictly past a due time: at exactly 0.25 the count stays 3, and the next
    /// update, at 0.375, brings it to 6. Steps of 0.125 are exact in binary, so these ties are
    /// real. The particles live 10 s, so none leaves the count.
    /// </summary>
    [Fact]
    public void BurstsComeJustAfterEachDueTimeAndTheUpdatePastTheDurationFinishes()
    {
        var effect = Effect(1, new BundleData
        {
            emitters = [Emitter(1, with: e => { e.duration = 1f; e.spawnFrequencyMin = e.spawnFrequencyMax = 0.25f; e.spawnCountMin = 3; e.spawnCountMax = 3; })],
        });
        var counts = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            effect.Update(0.125f);
            counts.Add(effect.Particles.Count);
        }

        // A burst on each first update past its due time (0, 0.25, 0.5, 0.75); 1.125 finishes without one.
        Assert.Equal([3, 3, 6, 6, 9, 9, 12, 12, 12, 12], counts);
        Assert.Empty(effect.Spawners);
    }

    /// <summary>
    /// The maximum is left out, so 3 to 5 gives 3 or 4 and 3 to 4 gives only 3. Equal bounds leave
    /// an empty range, yet still give the minimum.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(3, 4, 3, 3)]
    [InlineData(3, 5, 3, 4)]
    public void BurstCountsExcludeTheirMaximum(int min, int max, int lo, int hi)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var effect = Effect(1, new BundleData { emitters = [Emitter(1, with: e => { e.spawnCountMin = min; e.spawnCountMax = max; })] }, seed: seed);
            effect.Update(0.01f);
            Assert.InRange(effect.Particles.Count, lo, hi);
        }
    }

    /// <summary>
    /// A full circle divides the angle by the count, so 4 particles sit a quarter turn apart and
    /// none repeats the first. An open arc is centred on the emitter's rotation and fills both
    /// ends: 3 particles over half a turn sit at -90, 0 and 90 degrees from it.
    /// </summary>
    [Theory]
    [InlineData(2 * MathF.PI, 4, new[] { 0f, 0.5f * MathF.PI, MathF.PI, 1.5f * MathF.PI })]
    [InlineData(MathF.PI, 3, new[] { -0.5f * MathF.PI, 0f, 0.5f * MathF.PI })]
    public void AUniformRingSpacesItsBurst(float angle, int count, float[] angles)
    {
        var effect = Effect(1, new BundleData
        {
            emitters =
            [
                Emitter(1, with: e =>
                {
                    e.rotation = 0.3f;
                    e.spawnCountMin = e.spawnCountMax = count;
                    e.core = new BundleData.Core { type = "ring", @params = new BundleData.Params { radius = 10f, angle = angle, uniform = true, radial = true } };
                }),
            ],
        });
        // The tiny step makes the burst happen with almost no time for anything to move.
        effect.Update(1e-6f);
        for (var i = 0; i < count; i++)
        {
            var p = effect.Particles[i];
            var theta = 0.3f + angles[i];
            Assert.Equal(10f * MathF.Cos(theta), p.position.X, 3);
            Assert.Equal(10f * MathF.Sin(theta), p.position.Y, 3);
        }
    }

    /// <summary>
    /// A circle with no radius puts the whole burst at the origin, so radial can only show in the
    /// rotations: spread out when set, otherwise the emitter's own 0.7.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APointCircleStartsEveryParticleAtTheEmitter(bool radial)
    {
        var effect = Effect(1, new BundleData
        {
            emitters = [Emitter(1, with: e => { e.rotation = 0.7f; e.spawnCountMin = e.spawnCountMax = 20; e.core!.@params!.radial = radial; })],
        });
        effect.Update(1e-6f);
        Assert.All(effect.Particles, p => Assert.Equal(Vector2.Zero, p.position));
        var directions = effect.Particles.Select(p => p.rotation).Distinct().Count();
        if (radial)
            Assert.True(directions > 10);
        else
            Assert.All(effect.Particles, p => Assert.Equal(0.7f, p.rotation));
    }

    /// <summary>
    /// Entry times count from the end of the sequence's own delay, so an entry with delay 0.5 is
    /// due at 1.0. Only one entry is taken per update, even when two are due together. The ids are
    /// text, and " 7 " and "+8" must still be read as 7 and 8.
    /// </summary>
    [Fact]
    public void SequencesStartTheirEntriesAtTheirDelaysOneAnUpdate()
    {
        var bundle = new BundleData
        {
            emitters = [Emitter(1, with: e => e.particleSettings!.componentType = 9), Silent(7), Silent(8)],
            sequences =
            [
                new BundleData.Sequence
                {
                    id = 3,
                    delay = 0.5f,
                    effects =
                    [
                        new BundleData.EffectSettings { componentType = 2, componentId = " 7 ", delay = 0f },
                        new BundleData.EffectSettings { componentType = 0, componentId = "8", delay = 0.5f },
                        new BundleData.EffectSettings { componentType = 2, componentId = "+8", delay = 1f },
                        new BundleData.EffectSettings { componentType = 2, componentId = "7", delay = 1f },
                    ],
                },
            ],
        };
        // Type 1 makes the child record refer to a sequence, where the default type 0 refers to an
        // emitter.
        bundle.emitters[0].childs = [Spawn(3, type: 1)];
        var effect = Effect(1, bundle);
        var started = new List<(int frame, int id)>();
        var seen = new HashSet<ParticleSpawner>();
        for (var frame = 1; frame <= 10; frame++)
        {
            effect.Update(0.25f);
            // Adding to the set returns true only for a spawner not met before, so each is noted
            // in the update it first appears. Emitter 7 is noted twice because it is started as
            // two separate instances.
            foreach (var s in effect.Spawners.OfType<ParticleEmitter>().Where(e => e.Record.id != 1 && seen.Add(e)))
                started.Add((frame, s.Record.id));
        }

        // Clock 0.5 starts the first; the type-0 entry takes its turn at 1.0 without starting anything;
        // 1.5 reaches the third, and the last, of the same delay, comes one update later.
        Assert.Equal([(2, 7), (6, 8), (7, 7)], started);
        // A sequence leaves the list once its last entry has been taken.
        Assert.DoesNotContain(effect.Spawners, s => s is ParticleSequence);
    }

    private static BundleData.Emitter Silent(int id) => Emitter(id, with: e => { e.infinite = true; e.particleSettings!.componentType = 9; });

    /// <summary>
    /// Comparing whole lists of ages also shows that nothing is born while hidden, although the
    /// emitter would burst every 0.1 s. Once shown again, the age grows by one frame only: hidden
    /// time is not made up.
    /// </summary>
    [Fact]
    public void AHiddenEffectIsFrozen()
    {
        var effect = Effect(1, new BundleData { emitters = [Emitter(1, with: e => { e.infinite = true; e.spawnFrequencyMin = e.spawnFrequencyMax = 0.1f; })] });
        Step(effect, 10);
        var before = effect.Particles.Select(p => p.age).ToArray();
        effect.SetVisible(false);
        Step(effect, 30);
        Assert.Equal(before, effect.Particles.Select(p => p.age).ToArray());
        effect.SetVisible(true);
        effect.Update(1f / 60f);
        Assert.Equal(before[0] + 1f / 60f, effect.Particles[0].age, 5);
    }

    /// <summary>
    /// The child stands before its parent in Spawners and is stepped first. It can match the
    /// parent's rotation after a single update only because the parent, having turned by its
    /// autoRotation, then passes the new rotation on.
    /// </summary>
    [Fact]
    public void ChildrenAreSteppedBeforeTheirParentWhichThenMovesThem()
    {
        var bundle = new BundleData
        {
            emitters =
            [
                Emitter(1, with: e => { e.infinite = true; e.childs = [Spawn(2, adopt: true)]; e.autoRotation = 0.01f; }),
                Emitter(2, with: e => { e.infinite = true; e.particleSettings!.componentType = 9; }),
            ],
        };
        var effect = Effect(1, bundle);
        Assert.Equal([2, 1], effect.Spawners.Cast<ParticleEmitter>().Select(e => e.Record.id).ToArray());
        effect.Update(1f / 60f);
        var parent = (ParticleEmitter)effect.Spawners[1];
        var child = (ParticleEmitter)effect.Spawners[0];
        Assert.Equal(parent.rotation, child.rotation, 6);
    }

    /// <summary>
    /// Names sort as text, so 10 comes before 2. The x offsets 0, 10 and 20 identify the frames in
    /// that order, and the one at 30 must not appear because "mc_sparkle_1" has no underscore after
    /// "spark". At one second per frame, age 3 loops back to the first.
    /// </summary>
    [Fact]
    public void AnimationFramesGoInNameOrderAndNeedTheUnderscore()
    {
        var atlas = Atlas("mc_spark_1", "mc_spark_10", "mc_spark_2", "mc_sparkle_1");
        atlas.frames!["mc_spark_10"] = ParticleSpriteTests.Frame(10, 0, 10, 10);
        atlas.frames["mc_spark_2"] = ParticleSpriteTests.Frame(20, 0, 10, 10);
        atlas.frames["mc_sparkle_1"] = ParticleSpriteTests.Frame(30, 0, 10, 10);
        var effect = Effect(1, new BundleData
        {
            emitters = [Emitter(1, settings: s => { s.componentType = 1; s.componentID = "spark"; s.componentParams!.animationSpeedMin = s.componentParams.animationSpeedMax = 1f; s.componentParams.loop = true; })],
        }, atlas);
        effect.Update(0.01f);
        var sprite = Assert.IsType<ParticleSpriteAnimation>(effect.Particles[0].Sprite);
        Assert.Equal([0f, 10f, 20f, 0f], new[] { 0f, 1f, 2f, 3f }.Select(age => sprite.GetUVRect(age, out _).Z).ToArray());
    }

    /// <summary>
    /// The parent particle lives 0.5 s: after 20 steps (0.33 s) its child emitter is running, and
    /// after 40 (0.67 s) it is gone. The particles that emitter made have their own 10 s lifetimes
    /// and stay.
    /// </summary>
    [Fact]
    public void AParticleDyingWithChildrenStopsThemWhileTheirParticlesLiveOn()
    {
        var bundle = new BundleData
        {
            emitters =
            [
                Emitter(1, settings: s => { s.durationMin = s.durationMax = 0.5f; s.useChilds = true; s.childs = [Spawn(2)]; }),
                Emitter(2, with: e => { e.infinite = true; e.spawnFrequencyMin = e.spawnFrequencyMax = 0.1f; }),
            ],
        };
        var effect = Effect(1, bundle);
        Step(effect, 20);
        Assert.Contains(effect.Spawners, s => s is ParticleEmitter { Record.id: 2 });
        Step(effect, 20);
        Assert.DoesNotContain(effect.Spawners, s => s is ParticleEmitter { Record.id: 2 });
        Assert.NotEmpty(effect.Particles);
    }

    [Fact]
    public void SettersPlaceTheEffectObject()
    {
        var effect = Effect(1, new BundleData { emitters = [Emitter(1)] });
        // Setting z first shows that SetX and SetY leave the other axes alone.
        effect.SetZ(4f);
        effect.SetX(2f);
        effect.SetY(3f);
        Assert.Equal(new Vector3(2, 3, 4), effect.Object.LocalPosition);
        effect.SetScale(2f);
        Assert.Equal(new Vector3(2, 2, 1), effect.Object.LocalScale);
        // The setter takes radians, while the object's angles are in degrees.
        effect.SetRotation(MathF.PI / 2f);
        Assert.Equal(90f, effect.Object.LocalEulerAngles.Z, 3);
        Assert.Equal("particles", effect.Name);
        // A record of another type starts nothing.
        Assert.Null(effect.Spawn(Spawn(1, type: 2)));
    }
}
