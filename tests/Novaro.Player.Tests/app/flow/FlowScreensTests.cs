using Novaro.Player.UI.Menus;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Tests.Support;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The screens of a first start, drawn for a person to look at: the language list, the seasons, the download.</summary>
[Collection(SerialCollection.Name)]
public sealed class FlowScreensTests
{
    private static readonly Color Story = new(0.1f, 0.1f, 0.15f);

    private static Pixels Draw(Canvas canvas)
    {
        var rt = RenderTexture.Create(720, 1280)!;
        try
        {
            canvas.RenderTo(rt, Story);
            var data = rt.GetPixels32();
            for (int i = 3; i < data.Length; i += 4)
                data[i] = 255;
            return new Pixels(720, 1280, data);
        }
        finally
        {
            rt.Destroy();
        }
    }

    [Fact]
    public void TheLanguageListTheSeasonsAndTheDownloadDraw() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.Start();
        f.StepUntil(() => f.LanguageListShown, "the language list");
        f.Step(3);
        var loadingCanvas = LoadingUI.Instance!.Owner.GetComponent<Canvas>() ?? LoadingUI.Instance.Owner.GetComponentInChildren<Canvas>()!;
        var list = Draw(loadingCanvas);
        Gpu.Save(list, "flow-language-list");
        Assert.NotEqual(list.At(360, 640), list.At(360, 100));

        f.ChooseLanguage("English");
        f.StepUntil(() => f.Menu.SeasonSelection is { IsVisible: true } s && s.Bindings.Count == 2, "the seasons");
        f.Step(10);
        var menuCanvas = f.Menu.Owner.GetComponent<Canvas>()!;
        var seasons = Draw(menuCanvas);
        Gpu.Save(seasons, "flow-season-selection");
        // Two tiles, each with its episode's thumbnail.
        Assert.All(f.Menu.SeasonSelection!.Bindings, b => Assert.NotNull(b.Tile.Picture?.Texture));

        // The chapter's files wait on the content server: the overlay shows the progress so far.
        f.Content.Hold();
        f.Menu.SeasonSelection.Bindings[0].Tile.Action!();
        f.StepUntil(() => f.Content.HeldCount > 0 && LoadingUI.IsScreenVisible, "the download");
        var bar = LoadingUI.Instance!.Screen!.ProgressBar!;
        // One file at a time until part of the download has come.
        for (int i = 0; i < 50 && bar.Value is <= 0.05f or >= 0.95f; i++)
        {
            f.Content.Release(1);
            f.StepUntil(() => f.Content.HeldCount > 0 || bar.Value >= 0.95f, "the next file");
            f.Step(2);
        }
        Assert.InRange(bar.Value, 0.05f, 0.95f);
        var loading = Draw(loadingCanvas);
        Gpu.Save(loading, "flow-loading-download");
        Assert.True(LoadingUI.IsScreenVisible);
        f.Content.ReleaseAll();
        f.EnterName("Robin");
        f.WaitPlaying();
    });
}
