/*
 * Drives one RedrawCheck through a list of interface changes on a small canvas. After each change
 * InterfaceChanged is called twice with the same arguments: the first call must answer true and
 * the second false. The check remembers what it last saw, so each step is compared with the one
 * before it. The results go back from the render thread as text and are asserted there by their
 * ending.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Runtime.Window;

namespace Novaro.Runtime.Tests.Window;

/// <summary>The interface over the stage: an unchanged frame is still, and every change of what it draws is seen once.</summary>
[Collection(SerialCollection.Name)]
public sealed class RedrawCheckTests
{
    [Fact]
    public void EveryChangeOfTheInterfaceIsSeenInItsFrameAndThenItIsStill()
    {
        var canvas = Canvas.Create("overlay", (FrameLoop?)null, new Vector2(400, 300));
        try
        {
            var lines = Gpu.Run(() =>
            {
                var panel = UIFactory.Image(canvas.Rect, "Panel", new Color(1, 0, 0));
                panel.Rect.Place(new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
                var label = UIFactory.Label(canvas.Rect, "Line", "Hello");
                var picture = RenderTexture.Create(8, 8)!;
                var shown = UIFactory.Image(canvas.Rect, "Picture", texture: picture);
                var strips = Texture.CreateForRows(8, 8)!;
                var arriving = UIFactory.Image(canvas.Rect, "Arriving", texture: strips);
                var group = canvas.Owner.AddComponent(new CanvasGroup());
                var check = new RedrawCheck();
                var area = new RectangleF(0, 0, 400, 300);
                try
                {
                    // The first call has nothing earlier to compare with and must report a change.
                    // It also sets the baseline, so building the canvas is not counted as the
                    // first change in the list.
                    Assert.True(check.InterfaceChanged(null, 400, 300, area));
                    // Order matters: each entry must differ from the state the previous ones left,
                    // so the panel is hidden before it is shown again. The row upload is 8 pixels
                    // × 4 rows × 4 bytes = 128 bytes.
                    var changes = new (string Name, Action Change)[]
                    {
                        ("a colour", () => panel.Color = new Color(0, 1, 0)),
                        ("a move", () => panel.Rect.Place(new Vector2(0, 0), new Vector2(0.4f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero)),
                        ("a text", () => label.Text = "Hello again"),
                        ("a hidden graphic", () => panel.Owner.SetActive(false)),
                        ("a shown graphic", () => panel.Owner.SetActive(true)),
                        ("a group's alpha", () => group.Alpha = 0.5f),
                        ("pixels drawn into a texture shown", () => Graphics.Clear(picture, Color.White)),
                        ("rows sent up into a picture shown", () => strips.UploadRows(0, 4, new byte[8 * 4 * 4])),
                        ("another window size", () => area = new RectangleF(0, 0, 200, 150)),
                    };
                    var seen = new List<string>();
                    foreach (var (name, change) in changes)
                    {
                        change();
                        // The last change reassigns the captured area, so the size is read after
                        // the change has run: 200 × 150 there, 400 × 300 before.
                        var changed = check.InterfaceChanged(null, (int)area.Width, (int)area.Height, area);
                        var still = check.InterfaceChanged(null, (int)area.Width, (int)area.Height, area);
                        // A missed move would read "a move: missed, then still", so a failure
                        // names the change that caused it.
                        seen.Add($"{name}: {(changed ? "seen" : "missed")}, then {(still ? "seen again" : "still")}");
                    }

                    return seen;
                }
                finally
                {
                    // The images go before the textures they show.
                    shown.Owner.Destroy();
                    arriving.Owner.Destroy();
                    picture.Destroy();
                    strips.Destroy();
                }
            });
            Assert.All(lines, line => Assert.EndsWith("seen, then still", line));
        }
        finally
        {
            canvas.Owner.Destroy();
        }
    }
}
