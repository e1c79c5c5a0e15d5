/*
 * Builds a settings-like panel with every kind of widget and checks that it renders correctly at
 * two resolutions. Panel creates the widgets on a canvas attached to the caller's host and returns
 * it; the caller steps frames, draws it and destroys it. The test focuses the first widget with
 * Tab, renders the canvas into a texture and compares two sampled pixels with the expected
 * colours. Positions in Panel matter to the test, because its sample points are computed from the
 * button's place.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Tests.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class WidgetPanelTests
{
    /// <summary>A panel with one of every widget on a 720 × 1280 canvas.</summary>
    internal static Canvas Panel(TestHost host)
    {
        var canvas = Canvas.Create("panel canvas", host.Loop);
        var bg = UIFactory.Image(canvas.Rect, "Background", new Color(0.1f, 0.11f, 0.15f));
        bg.Rect.Stretch();
        var title = UIFactory.Label(canvas.Rect, "Title", "Settings <b>bold</b> <i>slanted</i> <color=#FF8040>colour</color> <u>kept</u>", 32);
        // Anchored to the top edge at full width less 80: it covers 40 to 140 units below the top,
        // and the next label starts at 150.
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 100));
        var cjk = UIFactory.Label(canvas.Rect, "Cjk", "Привет, мир! こんにちは世界、長い行は折り返されます。", 28);
        cjk.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(-80, 90));
        var button = UIFactory.Button(canvas.Rect, "BtnOK", "OK");
        // Offsets of the centred widgets count from the canvas centre, so this button's centre is
        // at (360, 940). The test samples there.
        button.Rect.AnchoredPosition = new Vector2(0, 300);
        // The group sits on the canvas object, and both toggles are handed it so that they share
        // one selection.
        var group = canvas.Owner.AddComponent(new ToggleGroup());
        var t1 = UIFactory.Toggle(canvas.Rect, "ToggleA", "Option A", true, group);
        t1.Rect.AnchoredPosition = new Vector2(0, 180);
        var t2 = UIFactory.Toggle(canvas.Rect, "ToggleB", "Option B", false, group);
        t2.Rect.AnchoredPosition = new Vector2(0, 110);
        var slider = UIFactory.Slider(canvas.Rect, "SliderVolume", 0.6f);
        slider.Rect.AnchoredPosition = new Vector2(0, 20);
        var field = UIFactory.InputField(canvas.Rect, "InputName", "Your name");
        field.Rect.AnchoredPosition = new Vector2(-110, -70);
        field.Rect.SizeDelta = new Vector2(260, 64);
        field.Text = "Ёжик 猫";
        var dropdown = UIFactory.Dropdown(canvas.Rect, "Language", ["English", "日本語", "Русский"]);
        dropdown.Rect.AnchoredPosition = new Vector2(150, -70);
        dropdown.Rect.SizeDelta = new Vector2(220, 64);
        dropdown.Value = 1;
        var scroll = UIFactory.ScrollView(canvas.Rect, "List");
        scroll.Rect.SizeDelta = new Vector2(500, 400);
        scroll.Rect.AnchoredPosition = new Vector2(0, -350);
        // Twelve rows of 60, eleven gaps of 8 and 20 of padding make 828 units, more than the
        // view's 400, so the list really has to clip and scroll.
        var layout = scroll.Content!.Owner.AddComponent(new VerticalLayoutGroup { Spacing = 8, Padding = new Padding(10, 10, 10, 10) });
        scroll.Content.Owner.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 12; i++)
        {
            var row = UIFactory.Image(scroll.Content, $"Row{i}", i % 2 == 0 ? new Color(0.25f, 0.3f, 0.4f) : new Color(0.3f, 0.25f, 0.35f));
            // The row's height comes from this element; the layout group reads it when stacking.
            row.Owner.AddComponent(new LayoutElement { PreferredHeight = 60 });
            var text = UIFactory.Label(row.Rect, "Label", $"Row {i} — строка {i} — 行 {i}", 24, TextAnchor.MiddleLeft);
            text.Rect.Stretch();
            text.Rect.OffsetMin = new Vector2(12, 0);
        }
        var bar = UIFactory.Scrollbar(canvas.Rect, "Scrollbar");
        bar.Rect.SizeDelta = new Vector2(20, 400);
        // The list's right edge is at x = 250 and the bar spans 260 to 280, leaving a gap of 10.
        bar.Rect.AnchoredPosition = new Vector2(270, -350);
        scroll.VerticalScrollbar = bar;
        _ = layout;
        return canvas;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void EveryWidgetDrawsAtScale(float scale)
    {
        var host = new TestHost();
        var canvas = Panel(host);
        // A first frame runs before the key, so the widgets are laid out when Tab looks for one to
        // focus.
        host.StepFrame();
        // Keyboard focus on the first widget shows its outline.
        host.Input.PressKey(Novaro.Runtime.Input.Key.Tab);
        host.StepFrame();
        var w = (int)(720 * scale);
        var h = (int)(1280 * scale);
        var pixels = Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(w, h)!;
            try
            {
                canvas.RenderTo(rt, Color.Black);
                return new Pixels(w, h, rt.GetPixels32());
            }
            finally
            {
                rt.Destroy();
            }
        });
        Gpu.Save(pixels, $"ui-panel-{scale}");
        // The focused button's colour sits at its centre (360, 640 + 300 reference units), its outline just left of its edge (x 200).
        var button = canvas.Rect.FindChild("BtnOK")!.Owner.GetComponent<Button>()!;
        // The sample is taken 30 units below the centre, off the caption. At scale 1.5 that is
        // pixel (540, 1365). The focused button shows its base colour multiplied by the selected
        // tint.
        ColorAssert.Near((UIFactory.ButtonColor * button.SelectedColor).ToColor32(), pixels.AtWorld((int)(360 * scale), (int)((640 + 300 - 30) * scale)), 3);
        // One pixel left of the button's edge: x = 199 at scale 1 and 299 at 1.5.
        ColorAssert.Near(UIRenderer.FocusColor.ToColor32(), pixels.AtWorld((int)(200 * scale) - 1, (int)((640 + 300) * scale)), 3);
        canvas.Owner.Destroy();
    }
}
