/*
 * Plays one scripted winning spin of the Jackpot machine on the GPU and checks the colours in two
 * pictures, one from the middle of the coin effect and one after its end. Gpu.Run does the playing
 * and shooting, and the assertions then need only the returned pixels. PlayerPrefs.Current and the
 * minigame registry are static, so the test points the preferences at a temporary folder and puts
 * both back in its finally block.
 */
using Novaro.Player.App;
using Novaro.Player.UI.Minigame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.UI.Minigame;

[Collection(SerialCollection.Name)]
public sealed class JackpotDrawingTests
{
    /// <summary>
    /// Draws the canvas over black at 720 by 1280. The pixels are read before the target is
    /// destroyed, and the picture is also saved under the given name.
    /// </summary>
    private static Pixels Shoot(Jackpot game, string name)
    {
        var target = RenderTexture.Create(720, 1280)!;
        game.Canvas.RenderTo(target, Color.Black);
        var pixels = new Pixels(720, 1280, target.GetPixels32());
        target.Destroy();
        Gpu.Save(pixels, name);
        return pixels;
    }

    [Fact]
    public void AWonSpinShowsTheSymbolOnEveryReelTheChestAndTheCount()
    {
        var folder = Path.Combine(Path.GetTempPath(), "novaro-jackpot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var previous = PlayerPrefs.Current;
        PlayerPrefs.Current = new PlayerPrefs(Path.Combine(folder, PlayerPrefs.FileName));
        MinigameRegistry.Reset();
        try
        {
            var (coins, win) = Gpu.Run(() =>
            {
                var host = new TestHost();
                var root = new EngineObject("Interface", host.Loop);
                try
                {
                    var game = Jackpot.Create(root, JackpotContent.BuiltIn(withPictures: true), random: new SystemRandomSource(3));
                    game.SetAvailable(true);
                    game.SetPoints(480);
                    // The answer comes at once, inside the request, so the winning symbol is known
                    // before the first reel is stopped.
                    game.StartGame((answer, _) => answer(120, "seven"), () => { }, () => { });
                    host.StepFrames(20);
                    // This tap starts the spin; the three in the loop below stop one reel each.
                    game.OnInput();
                    host.StepFrames(10);
                    for (var i = 0; i < 3; i++)
                    {
                        game.OnInput();
                        host.StepFrames(8);
                    }
                    host.StepUntil(() => game.Phase == JackpotPhase.Result, 120, "the result");
                    host.StepUntil(() => game.Timeline.Position >= 8f, 400, "the coins");
                    var coins = Shoot(game, "slot-machine-coins");
                    host.StepUntil(() => game.Timeline.Remaining <= 0f, 400, "the end of the effect");
                    host.StepFrames(25);
                    return (coins, Shoot(game, "slot-machine-win"));
                }
                finally
                {
                    root.Destroy();
                }
            });

            // Each reel shows the red seven in its middle (reels at x 150, 360, 570; y 760): its top bar.
            foreach (var x in new[] { 150, 360, 570 })
            {
                // The sample lies 35 units above the reel's centre at 760, where the bar of the
                // seven is.
                var c = win.AtWorld(x, 795);
                Assert.True(c.R > 180 && c.G < 90 && c.B < 90, $"reel at {x}: {c}");
            }
            // The open chest's gold rim, and coins above it in the middle of the effect.
            Assert.True(win.Count(c => c.R > 200 && c.G > 150 && c.B < 110) > 2000);
            Assert.True(coins.Count(c => c.R > 230 && c.G > 180 && c.B < 80) > 100);
        }
        finally
        {
            MinigameRegistry.Reset();
            // The old preferences return before the folder is deleted, so Current is not left
            // pointing into it.
            PlayerPrefs.Current = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
