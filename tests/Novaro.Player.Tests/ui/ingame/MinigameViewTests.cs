/*
 * Drives the rhythm and count minigames by hand and checks what their view shows. Each test builds
 * a host, a view and a game inside Gpu.Run, feeds the game fixed time steps and presses, and has
 * Draw render the canvas off screen. The results come back as plain values, so the pixel checks
 * run after the GPU work is done.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.UI.InGame;

[Collection(SerialCollection.Name)]
public sealed class MinigameViewTests : IDisposable
{
    /// <summary>
    /// QTE keeps its view statically, so it is cleared after each test or the view would carry over
    /// to the next one.
    /// </summary>
    public void Dispose() => QTE.SetView(null);

    private static Rythm Beat() => new()
    {
        speed = 300f,
        width = 600f,
        height = 80f,
        markX = 120f,
        frames = ["a", "b", "c", "d", "e"],
        frameColor = new Rythm.Color { r = 0.3f, g = 0.5f, b = 1f },
        framePassColor = new Rythm.Color { r = 0.2f, g = 0.9f, b = 0.3f },
        frameFailColor = new Rythm.Color { r = 0.95f, g = 0.2f, b = 0.2f },
    };

    private static Pixels Draw(TestHost host, MinigameView view, string name)
    {
        host.StepFrame();
        var target = RenderTexture.Create(720, 1280)!;
        try
        {
            Graphics.Clear(target, new Color(0.1f, 0.1f, 0.1f));
            view.Canvas.RenderTo(target);
            var shot = new Pixels(720, 1280, target.GetPixels32());
            // Byte 3 of every four is alpha. Only this copy is made opaque for the saved picture;
            // the returned shot keeps the alpha that was rendered.
            var opaque = (byte[])shot.Data.Clone();
            for (var i = 3; i < opaque.Length; i += 4)
                opaque[i] = 255;
            Gpu.Save(shot with { Data = opaque }, name);
            return shot;
        }
        finally
        {
            target.Destroy();
        }
    }

    [Fact]
    public void TheRhythmBarShowsScoredMissedAndWaitingMarksInTheirColours()
    {
        var (p, colours) = Gpu.Run(() =>
        {
            var host = new TestHost();
            var view = MinigameView.Create(host.Loop);
            var game = new RythmGame(Beat(), view);
            // Miss the first mark, hit the second, leave the rest travelling.
            var frames = 0;
            // The loop ends when the second mark is judged. The cap of 300 steps of 1/60 s, five
            // seconds, stops a mark that never resolves from hanging the test.
            while (game.States[1] == RythmGame.MarkState.Waiting && frames++ < 300)
            {
                var x = game.MarkPositions;
                // Pressing only after the first mark is missed keeps the press from being scored
                // on it; within 20 units of MarkX it counts as a hit on the second.
                var pressNow = game.States[0] == RythmGame.MarkState.Missed && Math.Abs(x[1] - game.MarkX) < 20;
                game.Update(1f / 60f, pressNow);
            }

            Assert.True(view.IsShowingRythm);
            var shot = Draw(host, view, "minigame-rythm");
            return (shot, view.Marks.Select(m => m.Color).ToArray());
        });

        Assert.Equal(RythmGame.ToColour(Beat().frameFailColor), colours[0]);
        Assert.Equal(RythmGame.ToColour(Beat().framePassColor), colours[1]);
        Assert.Equal(RythmGame.ToColour(Beat().frameColor), colours[2]);
        // The bar is centred: 600 × 80 from x 60, y 600 (from the bottom); the hit mark sits on the target.
        var hit = p.AtWorld(60 + 120 + 40, 640);
        Assert.True(hit.G > 150 && hit.R < 120, $"hit mark {hit}");
        var waiting = Enumerable.Range(60, 600).Select(x => p.AtWorld(x, 640)).Count(c => c.B > 180 && c.R < 120);
        Assert.True(waiting > 40, $"{waiting} waiting-blue pixels on the bar");
        // The clear colour 0.1 is 25.5 of 255 and reads as 26. The point lies above the bar, and
        // its alpha is replaced because Draw returns it unforced.
        Assert.Equal(new Color32(26, 26, 26), p.AtWorld(360, 900) with { A = 255 });
    }

    [Fact]
    public void TheCountPanelShowsPressesAndTheTimeLeft()
    {
        var (text, p, hidden) = Gpu.Run(() =>
        {
            var host = new TestHost();
            var view = MinigameView.Create(host.Loop);
            var game = new CountGame(5, 2f, view);
            game.Update(0.5f, true);
            game.Update(0.5f, true);
            var shot = Draw(host, view, "minigame-count");
            var label = view.CountText;
            // The two earlier updates used 1 s of the 2 s, so 1.5 s more runs the clock out and
            // hides the panel. Label and picture must be taken before this.
            game.Update(1.5f, false);
            return (label, shot, !view.IsShowingCount);
        });
        Assert.Equal("2 / 5", text);
        Assert.True(hidden);
        // The time bar is half full: lit on its left half, dark on its right.
        var row = 640 + 220 - 75 + 20 + 11;
        // The row works out at 816. Both points are 160 from the centre at x 360, one on each side
        // of the half-way edge.
        var left = p.AtWorld(200, row);
        var right = p.AtWorld(520, row);
        Assert.True(left.R > 200 && left.G > 150, $"time left {left}");
        Assert.True(right.R < 120, $"time spent {right}");
    }
}
