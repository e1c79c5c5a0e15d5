using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Resources;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// A whole scene stage drawing into a render texture the size of the render thread's screen, with a
/// scene of the same size, so one scene unit is one pixel and screen taps land on scene points.
/// Pictures come from a fake provider. Make, use and dispose it on the render thread.
/// </summary>
internal sealed class StageFixture : IDisposable
{
    private readonly FakeProvider _provider = new();

    public StageFixture(params string[] layers)
    {
        Novaro.Player.Engine.Engine.ResetStatics();
        Scene2D.ResetStatics();
        ResProvider.Provider = _provider;
        Width = GraphicsContext.ScreenWidth;
        Height = GraphicsContext.ScreenHeight;
        Target = RenderTexture.Create(Width, Height)!;
        Stage = SceneStage.Create(background: Color.Black, target: Target);
        Scene2D.SetSceneSize(Width, Height);
        Scene2D.SetLayers(layers.Select(n => new LayerDescription { name = n }).ToList());
    }

    public int Width { get; }

    public int Height { get; }

    public RenderTexture Target { get; }

    public SceneStage Stage { get; }

    public Scene2D Scene => Stage.Scene;

    /// <summary>The cache of the last batch.</summary>
    public ResourceCache? Cache { get; private set; }

    /// <summary>The timeline of the last batch.</summary>
    public CommandTimeline? Timeline { get; private set; }

    /// <summary>Adds a picture file of w × h pixels; <paramref name="pixel"/> gets x from the left and y from the bottom.</summary>
    public void Picture(string path, int w, int h, Func<int, int, Color32> pixel)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = pixel(x, h - 1 - y);
                var i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        _provider.files[path] = Screenshot.EncodePng(data, w, h);
    }

    public void Describe(params NodeDescription[] descriptions) => Scene2D.SetDescriptions([.. descriptions], null);

    /// <summary>
    /// Prepares a batch as the engine does (preload, load, reset at time 0, apply) and runs its time 0.
    /// Conditions hold unless they are the text "never".
    /// </summary>
    public void Batch(params Command[] commands)
    {
        var cache = new ResourceCache();
        Scene.Preload(commands, cache);
        var loaded = false;
        cache.Load(() => loaded = true);
        Assert.True(loaded);
        var timeline = new CommandTimeline(static c => c != "never") { Speed = 1f };
        timeline.AddEvent(null, 0f, _ => Scene.ResetModule(timeline, commands, cache));
        foreach (var c in commands)
            Scene.Apply(timeline, c, cache);
        Cache?.Unload();
        Cache = cache;
        Timeline = timeline;
        timeline.Update(0f);
    }

    public Pixels Render()
    {
        Stage.MainCamera.Render();
        return new Pixels(Width, Height, Target.GetPixels32());
    }

    public void Dispose()
    {
        Stage.Object.Destroy();
        Cache?.Unload();
        Target.Destroy();
        ResProvider.ResetForTests();
        Scene2D.ResetStatics();
        Novaro.Player.Engine.Engine.ResetStatics();
    }

    public static AddObject Add(string objectId, string descriptionId, float at = 0f) =>
        new() { objectID = objectId, descriptionID = descriptionId, startTime = at };

    public static ImageNode.Description Image(string id, string layer, float x, float y, float w, float h, string? path = null) =>
        new() { id = id, layer = layer, x = x, y = y, w = w, h = h, path = path };
}
