/*
 * Drives the simulated ad and purchase windows on a test host and checks what they answer to their
 * callbacks. The work with windows runs inside Gpu.Run, which hands plain results back in a tuple,
 * and the assertions follow outside it. The ad test also renders the canvas to read its pixels.
 */
using Novaro.Player.App;
using Novaro.Player.UI.Services;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.UI.Services;

[Collection(SerialCollection.Name)]
public sealed class SimulatedWindowsTests
{
    [Fact]
    public void TheSimulatedAdCountsDownBeforeOfferingDoneAndAnswersOnce()
    {
        var (answers, countdown, doneShown, shot) = Gpu.Run<(List<string>, string, bool, Pixels)>(() =>
        {
            // The host's loop is given to the window and stepped by hand, so the countdown moves
            // with StepFrames and not with real time.
            var host = new TestHost();
            var window = SimulatedAdWindow.Create(host.Loop);
            var answers = new List<string>();
            window.Show("Simulated ad", 5, () => answers.Add("closed"), () => answers.Add("done"));
            host.StepFrames(30);
            var countdown = window.CountdownText;
            // Sampled 30 frames in, while the countdown still reads 4. This early value is what
            // comes back as doneShown.
            var doneEarly = window.DoneButton!.Owner.ActiveSelf;
            host.StepFrames(130);
            var target = RenderTexture.Create(720, 1280)!;
            var canvas = window.Owner.GetComponent<Novaro.Runtime.UI.Canvas>()!;
            canvas.RenderTo(target);
            var pixels = new Pixels(720, 1280, target.GetPixels32());
            target.Destroy();
            // The alpha is forced to 255 in a clone, so the saved picture is opaque while the
            // returned pixels keep their rendered values.
            var data = (byte[])pixels.Data.Clone();
            for (var i = 3; i < data.Length; i += 4)
                data[i] = 255;
            Gpu.Save(pixels with { Data = data }, "simulated-ad");
            window.DoneButton.Press();
            // A press after the answer must add nothing, so the list stays at "done" alone.
            window.CloseButton!.Press();
            return (answers, countdown, doneEarly, pixels);
        });
        Assert.Equal("4", countdown);
        Assert.False(doneShown);
        Assert.Equal(["done"], answers);
        // Full window: the dark backdrop everywhere the labels and buttons leave it.
        Assert.True(shot.AtWorld(10, 640).B < 60);
    }

    [Fact]
    public void ThePurchaseWindowAnswersBuyOrCancel()
    {
        var answers = Gpu.Run(() =>
        {
            var host = new TestHost();
            var window = SimulatedPurchaseWindow.Create(host.Loop);
            var answers = new List<bool>();
            var product = new StoreProduct("ruby_small", "0.99 USD", "USD", "A handful of rubies");
            window.Ask(product, answers.Add);
            window.CancelButton!.Press();
            window.Ask(product, answers.Add);
            window.BuyButton!.Press();
            // The second press falls on an answered question, so two questions give exactly two
            // answers.
            window.BuyButton.Press();
            return (answers, window.IsShowing);
        });
        Assert.Equal([false, true], answers.answers);
        Assert.False(answers.IsShowing);
    }
}
