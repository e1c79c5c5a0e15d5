using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using ShaderCommand = Novaro.Player.Engine.Commands.Shader;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// The transitions on the real timeline and the render thread: a stand-in scene shows the old picture
/// (red with a yellow centre) until the transition starts and plain blue after it, and the overlay
/// camera draws over that live picture.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class SceneTransitionsTests
{
    private static readonly Color32 Red = new(255, 0, 0), Yellow = new(255, 255, 0), Blue = new(0, 0, 255);

    /// <summary>
    /// A name added here also needs an arm in Make, which throws otherwise, and a case in the
    /// halfway switch, which has no default and would let the kind pass on its start and end checks
    /// alone.
    /// </summary>
    public static TheoryData<string> Kinds() => ["fade", "blend", "mask", "curl", "drop", "zoom"];

    /// <summary>
    /// The mask path must be the key the rig puts in its resource store; with any other the mask
    /// would fall back to a blend and fail its halfway check.
    /// </summary>
    private static TransitionCommand Make(string kind) => kind switch
    {
        "fade" => new Fade { g = 1 },
        "blend" => new Blend(),
        "mask" => new Mask { maskTexture = "masks/left-to-right.png", soft = 0.2f },
        "curl" => new PageCurl(),
        "drop" => new WaterDrop(),
        "zoom" => new Zoom(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindShowsTheOldPictureAtTheStartSomethingBetweenHalfwayAndTheNewAtTheEnd(string kind)
    {
        TransitionRig.Run(rig =>
        {
            var command = Make(kind);
            command.id = "t";
            command.time = 1;
            rig.Apply(command);

            // A step of no length is enough to start a command due at time 0. The live scene is
            // blue from here on, so red in the first shot can come only from the captured picture.
            rig.Step(0);
            var atStart = rig.Shot();
            rig.Step(0.5f);
            var halfway = rig.Shot();
            Gpu.Save(halfway, "transition-" + kind + "-half");
            // Progress is set by hand because letting the timeline reach the end also hides the
            // overlay, and then the overlay's own drawing at 1 could not be seen. The overlay must
            // still be active here.
            rig.VisibleOverlay()!.SetProgress(1);
            var atOne = rig.Shot();
            // 0.5 + 0.6 = 1.1 s, past the transition's one second, so its end has run.
            rig.Step(0.6f);
            var after = rig.Shot();

            // The old picture, exactly, while progress is 0.
            Near(Red, atStart.At(4, 4), 6);
            Near(Yellow, atStart.At(160, 90), 6);
            // Progress 1 leaves only the live scene, and the end hides the overlay and gives its captures back.
            foreach (var p in new[] { atOne, after })
            {
                Near(Blue, p.At(4, 4), 6);
                Near(Blue, p.At(160, 90), 6);
                Near(Blue, p.At(315, 175), 6);
            }

            Assert.Null(rig.VisibleOverlay());
            Assert.Empty(rig.Module.renderTextures);

            switch (kind)
            {
                case "fade":
                    // Halfway through a fade the screen is the colour.
                    Near(new Color32(0, 255, 0), halfway.At(4, 4), 6);
                    Near(new Color32(0, 255, 0), halfway.At(160, 90), 6);
                    break;
                case "blend":
                    // Half of red and half of blue give (128, 0, 127); the yellow centre adds its
                    // green, giving (128, 128, 127).
                    Near(new Color32(128, 0, 127), halfway.At(4, 4), 8);
                    Near(new Color32(128, 128, 127), halfway.At(160, 90), 8);
                    break;
                case "mask":
                    // Dark mask texels (left) let the new scene through first; bright ones (right) hold the old.
                    Near(Blue, halfway.At(10, 170), 6);
                    Near(Red, halfway.At(310, 170), 6);
                    break;
                case "curl":
                    // Peeled from the lower right: the new scene shows there, the upper left is untouched,
                    // and the rolled page shows its washed-out back.
                    Assert.True(halfway.At(315, 175).B > 150 && halfway.At(315, 175).R < 60, $"lower right {halfway.At(315, 175)}");
                    Near(Red, halfway.At(3, 3), 6);
                    // Red above 100 together with blue above 60 occurs in none of the three source
                    // colours, so these pixels belong to the page's back. At least 2 % of the
                    // picture, 1152 pixels, must show it.
                    Assert.True(halfway.Count(c => c.R > 100 && c.B > 60) > 320 * 180 / 50, "no back of the page");
                    break;
                case "drop":
                    // Outside the ring the pictures blend evenly; inside, the rippled old picture blends too.
                    Near(new Color32(128, 0, 127), halfway.At(2, 2), 10);
                    // The centre was yellow, so an even mix with blue puts both red and blue near
                    // 128; the range leaves room for the ripple's shading.
                    Assert.InRange(halfway.At(160, 90).B, 115, 140);
                    Assert.InRange(halfway.At(160, 90).R, 115, 140);
                    break;
                case "zoom":
                    // Zoomed in on the centre: the yellow square now reaches a point that was red.
                    Assert.Equal(Red, atStart.At(32, 90) with { A = 255 });
                    Assert.True(halfway.At(32, 90) is { R: > 200, G: > 200 }, $"zoomed {halfway.At(32, 90)}");
                    break;
            }
        });
    }

    [Fact]
    public void OnTheStageABlendCarriesTheCapturedSceneOverToTheSceneTheScriptChangedBehindIt()
    {
        var (start, half, end) = Gpu.Run(() =>
        {
            using var f = new StageFixture("bg");
            f.Picture("red.png", 4, 4, (_, _) => Red);
            f.Picture("blue.png", 4, 4, (_, _) => Blue);
            f.Describe(StageFixture.Image("dusk", "bg", 0, 0, f.Width, f.Height, "red.png"), StageFixture.Image("night", "bg", 0, 0, f.Width, f.Height, "blue.png"));
            // The blue picture arrives at 0.3 s, after the blend's start at 0.2 s, so the capture
            // can hold only the red one.
            f.Batch(StageFixture.Add("bg", "dusk"), StageFixture.Add("bg", "night", at: 0.3f));
            Assert.True(f.Stage.Transitions.Apply(f.Timeline!, new Blend { id = "b", startTime = 0.2f, time = 1 }, f.Cache!));
            Pixels Draw()
            {
                // The overlay camera has to render second, or the scene would cover the transition
                // in the pixels read from the target.
                f.Stage.MainCamera.Render();
                f.Stage.Transitions.OverlayCamera!.Render();
                return new Pixels(f.Width, f.Height, f.Target.GetPixels32());
            }

            // Update takes a time difference. At 0.25 s the blend has started but the scene is
            // still red; 0.45 more makes 0.7 s, progress (0.7 - 0.2) / 1 = 0.5; one more second
            // passes the end at 1.2 s.
            f.Timeline!.Update(0.25f);
            var atStart = Draw();
            f.Timeline.Update(0.45f);
            var halfway = Draw();
            Gpu.Save(halfway, "transition-stage-blend-half");
            f.Timeline.Update(1f);
            return (atStart, halfway, Draw());
        });

        Near(Red, start.At(320, 180), 6);
        Near(new Color32(128, 0, 127), half.At(320, 180), 10);
        // The tolerance is tighter at the end because the plain scene is left, with no mixing to
        // round.
        Near(Blue, end.At(320, 180), 2);
    }

    [Fact]
    public void AFadeSetsItsColourAndRatioAtTheStartAndPutsBlackBackAtTheEnd()
    {
        TransitionRig.Run(rig =>
        {
            Assert.False(rig.Module.OverlayCamera!.Enabled);
            rig.Apply(new Fade { id = "f", r = 1, time = 1 });
            rig.Step(0);
            Assert.True(rig.Module.OverlayCamera.Enabled);
            // The material is fetched once and kept, so the checks after the end look at the same
            // instance the fade drew with.
            var m = rig.Module._fadeTransition!.GetMaterial();
            Assert.True(rig.Module._fadeTransition.Object!.ActiveSelf);
            Assert.Equal(new Vector4(1, 0, 0, 1), m.GetVector("_Color"));
            Assert.Equal(0f, m.GetFloat("_k"));
            // The cast matters: dividing the two sizes as integers would drop the fraction.
            Assert.Equal(GraphicsContext.ScreenWidth / (float)GraphicsContext.ScreenHeight, m.GetFloat("ratio"), 4);
            // A fade needs the old picture only, hence one capture, and the material must point at
            // that very texture and not at a copy.
            Assert.Single(rig.Module.renderTextures);
            Assert.Same(rig.Module.renderTextures[0], m.MainTexture);

            rig.Step(1.1f);
            Assert.False(rig.Module._fadeTransition.Object!.ActiveSelf);
            // Once the capture is released the pool can hand it to another user, so the material
            // must no longer refer to it.
            Assert.Same(Texture.Black, m.MainTexture);
            Assert.Empty(rig.Module.renderTextures);
            Assert.False(rig.Module.OverlayCamera.Enabled);
        });
    }

    /// <summary>
    /// The overlay can be driven directly, with no command applied. NaN has its own row because it
    /// fails every comparison, so an ordinary clamp would pass it through to the shader.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ProgressOutsideZeroToOneIsWrittenAsTheNearestEnd(float k, float written)
    {
        TransitionRig.Run(rig =>
        {
            var overlay = rig.Module._blendTransition!;
            overlay.SetProgress(k);
            Assert.Equal(written, overlay.GetMaterial().GetFloat("_k"));
        });
    }

    [Fact]
    public void AMissingShaderPlaysTheBlendAndIsSearchedOnlyOnce()
    {
        TransitionRig.Run(rig =>
        {
            var searched = new List<string>();
            // Stands in for a shader library that has nothing, and logs each name it is asked for.
            rig.Module.findShader = name =>
            {
                searched.Add(name);
                return null;
            };

            rig.Apply(new Zoom { id = "z1", time = 1 });
            rig.Apply(new Zoom { id = "z2", startTime = 2, time = 1 });
            // This command names no shader, so it must not add a search of its own; the list
            // checked below stays at one name.
            rig.Apply(new ShaderCommand { id = "nameless", startTime = 4, time = 1 });
            rig.Step(0);
            rig.Step(0.5f);
            Assert.True(rig.Module._blendTransition!.Object!.ActiveSelf);
            Assert.False(rig.Module._shaderTransition!.Object!.ActiveSelf);
            // Three decimals are enough to tell the expected 0.499 from 0.5.
            Assert.Equal(0.499f, rig.Module._blendTransition.GetMaterial().GetFloat("_k"), 3);

            // Moves the time from 0.5 s to 5.5 s, past the ends at 3 s and 5 s, so the later two
            // commands are also started and finished before the checks.
            rig.Step(5);
            Assert.Equal(["GL-Transitions/SimpleZoom"], searched);
            // The miss itself is remembered as a null entry, which spares the second Zoom a new
            // search.
            Assert.Null(rig.Module.shaderCache!["GL-Transitions/SimpleZoom"]);
            Assert.Empty(rig.Module.renderTextures);
        });
    }

    [Fact]
    public void AShaderWithALiveTextureReplacesItsNextSceneCaptureEachStepAndOneWithoutTakesOneCapture()
    {
        TransitionRig.Run(rig =>
        {
            rig.Apply(new WaterDrop { id = "drop", time = 1 });
            rig.Apply(new PageCurl { id = "curl", startTime = 2, time = 1 });
            var held = new List<int>();
            var renders = new List<int>();
            // Entry i is taken at about i * 0.1 s: the water drop covers entries 0 to 10, the page
            // curl roughly 20 to 30, and the last entry at 3.5 s lies after both.
            for (var i = 0; i < 36; i++)
            {
                rig.Step(i == 0 ? 0 : 0.1f);
                held.Add(rig.Module.renderTextures.Count);
                renders.Add(rig.Scene.Renders);
            }

            // Read after the loop, so it describes the last shader played, the page curl.
            Assert.True(rig.Module._shaderTransition!.hasToTexture is false, "the page curl has no live texture");
            // Water drop: one previous-scene capture plus one next-scene capture each step, never more than two held.
            Assert.Equal(2, held[0]);
            Assert.Equal(2, held[5]);
            // The drop captures the next scene again at each step, so the one from the step before
            // has to be given back or this count would climb.
            Assert.All(held, h => Assert.InRange(h, 0, 2));
            Assert.Equal(renders[5] + 1, renders[6]);
            // Page curl (from 2 s): one capture for its whole run.
            Assert.Equal(1, held[25]);
            // Compared from entry 21 and not 20, as the summed 0.1 steps may fall just short of 2
            // s.
            Assert.Equal(renders[21], renders[25]);
            Assert.Equal(0, held[^1]);
        });
    }

    [Fact]
    public void AResetDuringAFadeHidesItAndReleasesItsCaptureOnce()
    {
        TransitionRig.Run(rig =>
        {
            // The pool is static and may already have textures in use, so the test compares with
            // this count and not with zero.
            var before = RenderTexturePool.InUseCount;
            using var log = new CapturingLogSink();
            rig.Apply(new Fade { id = "f", time = 1 });
            rig.Step(0);
            rig.Step(0.3f);
            Assert.Equal(before + 1, RenderTexturePool.InUseCount);

            // Resetting mid-fade, at 0.3 s, has to do what the transition's end would have done:
            // hide the overlay and return the capture.
            rig.Module.ResetModule(rig.Timeline, [], rig.Resources);
            Assert.False(rig.Module._fadeTransition!.Object!.ActiveSelf);
            Assert.Empty(rig.Module.renderTextures);
            Assert.Equal(before, RenderTexturePool.InUseCount);

            // The old timeline's end event, should it still run, gives back nothing twice.
            rig.Step(1);
            Assert.Equal(before, RenderTexturePool.InUseCount);
            // A second release could leave the in-use count looking right, so the log is searched
            // as well.
            Assert.False(log.Contains("released twice"));
        });
    }

    [Fact]
    public void ABlendOfNoTimeShowsAndHidesInOneStep()
    {
        TransitionRig.Run(rig =>
        {
            rig.Apply(new Blend { id = "b", time = 0 });
            rig.Step(0);
            Assert.Equal(1, rig.Scene.Renders);
            Assert.False(rig.Module._blendTransition!.Object!.ActiveSelf);
            // A progress worked out as 0 / 0 would be NaN and be written as 0, so the 1 shows that
            // the end state is applied even without a duration.
            Assert.Equal(1f, rig.Module._blendTransition.GetMaterial().GetFloat("_k"));
            Assert.Empty(rig.Module.renderTextures);
        });
    }

    [Fact]
    public void AMaskWithoutItsPictureBlendsInsteadWithTheSameTiming()
    {
        TransitionRig.Run(rig =>
        {
            rig.Apply(new Mask { id = "m", maskTexture = "masks/missing.png", time = 1, easing = EaseType.InQuad });
            rig.Step(0);
            rig.Step(0.5f);
            Assert.False(rig.Module._maskTransition!.Object!.ActiveSelf);
            Assert.True(rig.Module._blendTransition!.Object!.ActiveSelf);
            // The blend takes over the mask's easing too: InQuad turns 0.499 into about 0.249,
            // where a linear blend would show 0.499.
            Assert.Equal(EaseCurve.Evaluate(EaseType.InQuad, 0.499f), rig.Module._blendTransition.GetMaterial().GetFloat("_k"), 4);
            rig.Step(0.6f);
            Assert.False(rig.Module._blendTransition.Object!.ActiveSelf);
            Assert.Empty(rig.Module.renderTextures);
        });
    }

    [Fact]
    public void PreloadAsksForEachMaskPictureAndApplyTakesOnlyTransitions()
    {
        var module = new SceneTransitions();
        var requests = new RecordingRequests();
        // The second Mask has no picture and must ask for nothing, so only one request is expected
        // from four commands.
        module.Preload([new Fade(), new Mask { maskTexture = "masks/a.png" }, new Blend(), new Mask()], requests);
        Assert.Equal(["TextureResource masks/a.png"], requests.Added);

        // This timeline is never updated, so nothing plays: only the answer of Apply is tested,
        // false for another kind of command or null and true for a transition.
        var timeline = new CommandTimeline();
        Assert.False(module.Apply(timeline, new RemoveObject { objectID = "x" }, new RecordingRequests()));
        Assert.False(module.Apply(timeline, null!, new RecordingRequests()));
        Assert.True(module.Apply(timeline, new Blend(), new RecordingRequests()));
    }

    [Fact]
    public void PreparingAStateCompilesItsTransitionShadersAndPoolsItsCaptures()
    {
        var (compiled, blendCompiled, free, freeAfterFade) = Gpu.Run(() =>
        {
            TransitionShaders.Register();
            // The full name is needed because Shader alone could mean the command type or the
            // rendering type, both of whose namespaces are imported.
            var curl = Novaro.Runtime.Rendering.Shader.Find(TransitionShaders.PageCurl)!;
            var blend = Novaro.Runtime.Rendering.Shader.Find(TransitionShaders.Blend)!;
            // Programs and pooled textures outlive a test, so both are emptied first; otherwise
            // leftovers could pass for the work of Preload.
            curl.ReleasePrograms();
            blend.ReleasePrograms();
            RenderTexturePool.Clear();
            var module = new SceneTransitions();
            module.Preload([new PageCurl(), new RemoveObject()], new RecordingRequests());
            // The first three values are read here, before the second Preload; the trailing 0 only
            // holds a place until the with expression fills it.
            var result = (curl.IsCompiled(), blend.IsCompiled(), RenderTexturePool.FreeCount, 0);
            // Preparing again takes the pooled captures rather than making more.
            module.Preload([new Fade()], new RecordingRequests());
            return result with { Item4 = RenderTexturePool.FreeCount };
        });

        Assert.True(compiled);
        Assert.False(blendCompiled);
        // The library shader reads the old and the new picture: two captures wait in the pool.
        Assert.Equal(2, free);
        // Had the fade's preparation created its own capture, three would be waiting.
        Assert.Equal(2, freeAfterFade);
    }

    // Colour only: these checks leave alpha out.
    private static void Near(Color32 expected, Color32 actual, int tolerance) => ColorAssert.Near(expected, actual, tolerance, alpha: false);

    /// <summary>Records what is asked for; holds the test mask picture.</summary>
    private sealed class RecordingRequests : IResourceRequests, IResourceLookup
    {
        public List<string> Added { get; } = [];

        public Dictionary<string, object> Held { get; } = [];

        public void Add<T>(string[]? names) where T : CachedResourceBase, new() => Added.Add(typeof(T).Name + " " + string.Join("@", names ?? []));

        public void Add<T>(string name, params string[]? extra) where T : CachedResourceBase, new() => Add<T>([name, .. extra ?? []]);

        public void SetLimit<T>(int limit) where T : CachedResourceBase
        {
        }

        /// <summary>
        /// Matches exactly one name; null, several names or an unknown one give the default, which
        /// is how a missing mask picture is simulated. A held object of another type makes the cast
        /// throw.
        /// </summary>
        public T? Get<T>(string[]? names) => names is [var name] && Held.TryGetValue(name, out var v) ? (T)v : default;

        public T? Get<T>(string name, params string[]? extra) => Get<T>([name, .. extra ?? []]);
    }

    /// <summary>The scene as the transitions see it: the old picture until told otherwise, then plain blue.</summary>
    private sealed class StandInScene : IScenePicture
    {
        public Texture? Old { get; set; }

        public bool Changed { get; set; }

        /// <summary>
        /// Counts captures made by the module and also the renders Shot makes, so tests that
        /// compare counts avoid taking shots.
        /// </summary>
        public int Renders { get; private set; }

        public void RenderTo(RenderTexture target)
        {
            Renders++;
            if (!Changed && Old != null)
                Graphics.Blit(Old, target, Vector2.One, Vector2.Zero);
            else
                Graphics.Clear(target, Blue.ToColor());
        }
    }

    /// <summary>A module on a detached object with the real timeline, all on the render thread.</summary>
    private sealed class TransitionRig : IDisposable
    {
        private readonly EngineObject _host;

        /// <summary>
        /// The scene must exist before the module that is built around it. Resources comes from a
        /// property initializer, which runs before this body, so it can be filled here.
        /// </summary>
        private TransitionRig()
        {
            // Written in full because Engine alone resolves to the namespace from here.
            Novaro.Player.Engine.Engine.ResetStatics();
            Scene = new StandInScene { Old = OldPicture() };
            _host = new EngineObject("transitions host");
            Module = _host.AddComponent(new SceneTransitions(Scene));
            Timeline = new CommandTimeline { Speed = 1 };
            Resources.Held["masks/left-to-right.png"] = Gradient();
        }

        public StandInScene Scene { get; }

        public SceneTransitions Module { get; }

        public CommandTimeline Timeline { get; }

        public RecordingRequests Resources { get; } = new();

        /// <summary>
        /// Construction, test and clean-up share one delegate on the render thread, and the using
        /// disposes the rig even when an assertion throws.
        /// </summary>
        public static void Run(Action<TransitionRig> test) => RenderThread.Shared.Run(() =>
        {
            using var rig = new TransitionRig();
            test(rig);
        });

        public void Apply(TransitionCommand command) => Assert.True(Module.Apply(Timeline, command, Resources));

        /// <summary>One timeline step; the scene changes behind the overlay as soon as a transition has started.</summary>
        public void Step(float dt)
        {
            Timeline.Update(dt);
            // Must follow Update: were the scene changed first, the capture would already hold
            // blue. A Shot taken before a transition starts also counts as a render and would flip
            // the scene at the next step.
            Scene.Changed = Scene.Renders > 0;
        }

        /// <summary>
        /// Gives the first active overlay in the listed order, or null when all are hidden.
        /// </summary>
        public SceneTransitionOverlay? VisibleOverlay() =>
            new[] { Module._fadeTransition, Module._maskTransition, Module._blendTransition, Module._shaderTransition }
                .FirstOrDefault(o => o!.Object!.ActiveSelf);

        /// <summary>The live scene with the overlays drawn over it, at half the screen's size.</summary>
        public Pixels Shot()
        {
            var rt = RenderTexture.Create(320, 180)!;
            try
            {
                // The live scene goes in first, as the overlay camera draws over what the target
                // already holds.
                Scene.RenderTo(rt);
                Module.OverlayCamera!.TargetTexture = rt;
                Module.OverlayCamera.Render();
                return new Pixels(rt.Width, rt.Height, rt.GetPixels32());
            }
            finally
            {
                // The camera belongs to the module and lives on, so it must let go of the target
                // before that is destroyed.
                Module.OverlayCamera!.TargetTexture = null;
                rt.Destroy();
            }
        }

        /// <summary>
        /// The module is reset while its object still exists, so captures return to the pool; the
        /// pictures go after the host that could use them, and the statics are cleared last for the
        /// next test.
        /// </summary>
        public void Dispose()
        {
            Module.ResetModule(Timeline, [], Resources);
            _host.Destroy();
            Scene.Old?.Destroy();
            (Resources.Held["masks/left-to-right.png"] as Texture)?.Destroy();
            Novaro.Player.Engine.Engine.ResetStatics();
        }

        private static Texture OldPicture()
        {
            const int w = 64, h = 36;
            var data = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Integer division puts the yellow square on columns 19 to 43 and rows 10 to
                    // 24 of the 64 by 36 picture.
                    var centre = x >= w * 3 / 10 && x < w * 7 / 10 && y >= h * 3 / 10 && y < h * 7 / 10;
                    var c = centre ? Yellow : Red;
                    var i = (y * w + x) * 4;
                    (data[i], data[i + 1], data[i + 2], data[i + 3]) = (c.R, c.G, c.B, 255);
                }

            var t = Texture.FromPixels(w, h, TextureFormat.RGBA32, data)!;
            // Point filtering keeps the square's edges hard when enlarged, so no sample lands on a
            // red and yellow mix.
            t.FilterMode = FilterMode.Point;
            return t;
        }

        /// <summary>Black on the left to white on the right.</summary>
        private static Texture Gradient()
        {
            const int w = 64, h = 4;
            var data = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Dividing by w - 1 lets the last column reach 255: x = 0 gives 0, x = 32
                    // gives 129, x = 63 gives 255. Multiplying first keeps the integer division
                    // from dropping to 0.
                    var v = (byte)(x * 255 / (w - 1));
                    var i = (y * w + x) * 4;
                    (data[i], data[i + 1], data[i + 2], data[i + 3]) = (v, v, v, 255);
                }

            return Texture.FromPixels(w, h, TextureFormat.RGBA32, data)!;
        }
    }
}
