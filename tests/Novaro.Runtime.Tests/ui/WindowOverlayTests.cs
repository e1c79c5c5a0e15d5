/*
 * Checks that canvases drawn over the stage end up in the window's screenshot. The test hooks the
 * interface renderer into the window, presents one frame to a temporary PNG, and reads pixels back
 * from that file.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Runtime.Window;
using StbImageSharp;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class WindowOverlayTests
{
    [Fact]
    public void TheWindowDrawsCanvasesOverTheStageAndItsScreenshotHasThem()
    {
        var path = Path.Combine(Path.GetTempPath(), $"novaro-overlay-{Guid.NewGuid():N}.png");
        var canvas = Canvas.Create("overlay", (Novaro.Runtime.Frames.FrameLoop?)null, new Vector2(1280, 720));
        var panel = UIFactory.Image(canvas.Rect, "Panel", new Color(1, 0, 0));
        // Anchors cover the left half at full height, and the zero size delta adds nothing.
        panel.Rect.Place(new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        try
        {
            var (w, h) = Gpu.Run(() =>
            {
                var window = DesktopWindow.Current!;
                // The canvas belongs to no frame loop, so null is passed as the loop to draw.
                window.DrawOverStage = (width, height, area) => UIRenderer.DrawToScreen(null, width, height, area);
                try
                {
                    Assert.True(window.Present(path));
                }
                finally
                {
                    // The window is shared, so the hook is removed even when presenting fails.
                    window.DrawOverStage = null;
                }
                return window.Size;
            });
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal(w, image.Width);
            byte[] At(int x, int y)
            {
                // Rows are stored one after another with three bytes per pixel.
                var i = (y * image.Width + x) * 3;
                return image.Data[i..(i + 3)];
            }
            // The stage fills the window here: the left half is the panel, the right half is not.
            Assert.Equal([255, 0, 0], At(image.Width / 4, image.Height / 2));
            Assert.NotEqual([255, 0, 0], At(image.Width * 3 / 4, image.Height / 2));
        }
        finally
        {
            canvas.Owner.Destroy();
            File.Delete(path);
        }
    }
}
