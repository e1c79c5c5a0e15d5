using Novaro.Runtime.Rendering;
using Novaro.Runtime.Window;
using Raylib_cs;
using StbImageSharp;
using RaylibColor = Raylib_cs.Color;

namespace Novaro.Runtime.Tests.Window;

/// <summary>What the window itself shows, read back from its framebuffer (the screenshot of a present).</summary>
[Collection(SerialCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public unsafe void APresentedSoftEdgeShowsTheStagesColoursNotDarkerOnes()
    {
        var shot = Path.Combine(_folder, "window.png");
        var (stage, width, ok) = RenderThread.Shared.Run(() =>
        {
            var window = DesktopWindow.Current!;
            // Drawn the way raylib blends, which leaves alpha a² + (1 − a) behind the edge: the stage's
            // alpha is below 1 there, as after any soft edge drawn by another blend than the runtime's.
            window.BeginStage();
            Raylib.ClearBackground(new RaylibColor(40, 160, 90, 255));
            Raylib.DrawRectangleGradientH(0, 0, window.StageWidth, window.StageHeight, new RaylibColor(230, 120, 20, 0), new RaylibColor(230, 120, 20, 255));
            window.EndStage();

            var image = Raylib.LoadImageFromTexture(window.Stage.Texture);
            var colors = Raylib.LoadImageColors(image);
            // The gradient runs across, so any row will do.
            var row = new RaylibColor[image.Width];
            for (var x = 0; x < image.Width; x++)
                row[x] = colors[image.Height / 2 * image.Width + x];
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
            return (row, window.StageWidth, window.Present(shot));
        });

        Assert.True(ok);
        Assert.Contains(stage, c => c.A < 200);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(width, picture.Width);
        int y = picture.Height / 2;
        for (var x = 0; x < width; x++)
        {
            int i = (y * picture.Width + x) * 3;
            var shown = (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
            var s = stage[x];
            Assert.True(Math.Abs(shown.Item1 - s.R) <= 1 && Math.Abs(shown.Item2 - s.G) <= 1 && Math.Abs(shown.Item3 - s.B) <= 1,
                $"at x = {x}: the stage holds ({s.R}, {s.G}, {s.B}, alpha {s.A}), the window shows {shown}");
        }
    }

    [Fact]
    public void AScaledUpStageKeepsItsEdgeRowsAndColumns()
    {
        var shot = Path.Combine(_folder, "scaled.png");
        var (ok, width, height) = RenderThread.Shared.Run(() =>
        {
            var window = DesktopWindow.Current!;
            var (w, h) = window.Size;
            try
            {
                // One and a half times the stage: edge pixels sample within half a texel of the stage's edge.
                Raylib.SetWindowSize(w * 3 / 2, h * 3 / 2);
                window.PumpEvents();
                // The top half red, the bottom half blue, a green column at the left and a yellow one at the right.
                window.BeginStage();
                Raylib.ClearBackground(new RaylibColor(0, 0, 255, 255));
                Raylib.DrawRectangle(0, 0, window.StageWidth, window.StageHeight / 2, new RaylibColor(255, 0, 0, 255));
                Raylib.DrawRectangle(0, 0, 4, window.StageHeight, new RaylibColor(0, 255, 0, 255));
                Raylib.DrawRectangle(window.StageWidth - 4, 0, 4, window.StageHeight, new RaylibColor(255, 255, 0, 255));
                window.EndStage();
                var size = window.Size;
                return (window.Present(shot), size.Width, size.Height);
            }
            finally
            {
                Raylib.SetWindowSize(w, h);
                window.PumpEvents();
            }
        });

        Assert.True(ok);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.True(width > 640, $"the window did not grow: {width} × {height}");
        (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * picture.Width + x) * 3;
            return (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
        }
        // Clamped, not repeated: no blue from the bottom in the top row, no red from the top in the bottom
        // one, no yellow from the right in the left column; and no uncovered line in the bars' black.
        Assert.Equal((255, 0, 0), At(width / 2, 0));
        Assert.Equal((0, 0, 255), At(width / 2, height - 1));
        Assert.Equal((0, 255, 0), At(0, height / 4));
        Assert.Equal((255, 255, 0), At(width - 1, height / 4));
    }

    [Fact]
    public void ATurnedStageIsDrawnPresentedAndPointedAtInItsNewShape()
    {
        var shot = Path.Combine(_folder, "turned.png");
        var r = RenderThread.Shared.Run(() =>
        {
            var window = DesktopWindow.Current!;
            var (oldW, oldH) = (window.StageWidth, window.StageHeight);
            var oldSize = window.Size;
            try
            {
                // Upright first, then turned: the turn keeps the scale the upright stage was shown at.
                window.SetStageSize(720, 1280);
                window.PumpEvents();
                var upright = window.Size;
                bool turned = window.TurnStage(landscape: true);
                bool again = window.TurnStage(landscape: true);
                window.PumpEvents();
                var stage = (window.Stage.Texture.Width, window.Stage.Texture.Height);
                var screen = (GraphicsContext.ScreenWidth, GraphicsContext.ScreenHeight);

                // Blue, with a red square near the top right of the stage (raylib draws from the top).
                window.BeginStage();
                Raylib.ClearBackground(new RaylibColor(0, 0, 255, 255));
                Raylib.DrawRectangle(1000, 100, 40, 40, new RaylibColor(255, 0, 0, 255));
                window.EndStage();
                bool ok = window.Present(shot);

                // The pointer over the square's centre is reported at its centre in stage pixels (from the lower left).
                var fit = window.Fit;
                var at = new System.Numerics.Vector2(fit.X + 1020 * fit.Scale, fit.Y + 120 * fit.Scale);
                Raylib.SetMousePosition((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
                var sample = new Novaro.Runtime.Input.InputSample();
                new RaylibInputSource(window).Sample(sample);
                return (upright, turned, again, stage, screen, ok, Size: window.Size, at, sample.PointerPosition, sample.ScreenWidth, sample.ScreenHeight, fit.Scale);
            }
            finally
            {
                window.SetStageSize(oldW, oldH);
                window.SetSize(oldSize.Width, oldSize.Height);
                window.PumpEvents();
            }
        });

        Assert.Equal((720, 1280), r.upright);
        Assert.True(r.turned);
        Assert.False(r.again);
        Assert.Equal((1280, 720), r.stage);
        Assert.Equal((1280, 720), r.screen);
        Assert.Equal((1280, 720), r.Size);
        Assert.Equal((1280, 720), (r.ScreenWidth, r.ScreenHeight));
        Assert.True(r.ok);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        (byte R, byte G, byte B) At(float x, float y)
        {
            int i = ((int)y * picture.Width + (int)x) * 3;
            return (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
        }
        Assert.Equal((255, 0, 0), At(r.at.X, r.at.Y));
        // The stage fills the turned window: its corners are the stage's blue, not the bars' black.
        Assert.Equal((0, 0, 255), At(2, 2));
        Assert.Equal((0, 0, 255), At(1277, 717));
        Assert.Equal(1020, r.PointerPosition.X, 1.0);
        Assert.Equal(720 - 120, r.PointerPosition.Y, 1.0);
    }
}
