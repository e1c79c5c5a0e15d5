using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// Ready-made widgets with their usual parts, named as screens look them up: a button is an image with a
/// "Label" child; a toggle has "Background", "Checkmark" and "Label"; a slider has "Background",
/// "Fill Area"/"Fill" and "Handle Slide Area"/"Handle"; a scroll view has "Viewport" (masked) with
/// "Content". Each is centred in its parent at a default size; place them with their <see cref="RectTransform"/>.
/// </summary>
public static class UIFactory
{
    public static readonly Color ButtonColor = new(0.22f, 0.24f, 0.3f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>A plain coloured (or textured) image; not a raycast target unless <paramref name="raycastTarget"/>.</summary>
    public static Image Image(RectTransform parent, string name, Color? color = null, Texture? texture = null, bool raycastTarget = false)
    {
        var r = RectTransform.Create(name, parent);
        return r.Owner.AddComponent(new Image { Color = color ?? Color.White, Texture = texture, RaycastTarget = raycastTarget });
    }

    public static Label Label(RectTransform parent, string name, string text, int size = 24, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null)
    {
        var r = RectTransform.Create(name, parent);
        r.SizeDelta = new Vector2(400, size * 1.5f);
        return r.Owner.AddComponent(new Label { Text = text, FontSize = size, Alignment = alignment, Color = color ?? TextColor });
    }

    /// <summary>A button: a raycast-target image with a centred "Label" filling it.</summary>
    public static Button Button(RectTransform parent, string name, string text, int textSize = 28)
    {
        var image = Image(parent, name, ButtonColor, raycastTarget: true);
        image.Rect.SizeDelta = new Vector2(320, 80);
        var label = Label(image.Rect, "Label", text, textSize, TextAnchor.MiddleCenter);
        label.Rect.Stretch();
        label.Wrap = false;
        return image.Owner.AddComponent(new Button { TargetGraphic = image });
    }

    /// <summary>A toggle: a box ("Background", the target) with a "Checkmark" inside and a "Label" beside it.</summary>
    public static Toggle Toggle(RectTransform parent, string name, string text, bool isOn = false, ToggleGroup? group = null)
    {
        var root = RectTransform.Create(name, parent);
        root.SizeDelta = new Vector2(320, 56);
        var box = Image(root, "Background", ButtonColor, raycastTarget: true);
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var check = Image(box.Rect, "Checkmark", TextColor);
        check.Rect.Stretch();
        check.Rect.OffsetMin = new Vector2(10, 10);
        check.Rect.OffsetMax = new Vector2(-10, -10);
        var label = Label(root, "Label", text, 28, TextAnchor.MiddleLeft);
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(60, 0);
        var toggle = root.Owner.AddComponent(new Toggle { TargetGraphic = box, Checkmark = check });
        toggle.Group = group;
        check.Owner.SetActive(false);
        toggle.IsOn = isOn;
        return toggle;
    }

    /// <summary>A horizontal slider from 0 to 1.</summary>
    public static Slider Slider(RectTransform parent, string name, float value = 0)
    {
        var root = RectTransform.Create(name, parent);
        root.SizeDelta = new Vector2(400, 40);
        var bg = Image(root, "Background", ButtonColor, raycastTarget: true);
        bg.Rect.Stretch();
        bg.Rect.OffsetMin = new Vector2(0, 12);
        bg.Rect.OffsetMax = new Vector2(0, -12);
        var fillArea = RectTransform.Create("Fill Area", root).Stretch();
        fillArea.OffsetMin = new Vector2(0, 12);
        fillArea.OffsetMax = new Vector2(0, -12);
        var fill = Image(fillArea, "Fill", new Color(0.45f, 0.6f, 0.95f));
        fill.Rect.Stretch();
        var handleArea = RectTransform.Create("Handle Slide Area", root).Stretch();
        var handle = Image(handleArea, "Handle", TextColor, raycastTarget: true);
        handle.Rect.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 0));
        var slider = root.Owner.AddComponent(new Slider { FillRect = fill.Rect, HandleRect = handle.Rect, TargetGraphic = handle });
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A vertical scrollbar (1 is the top) with a "Sliding Area"/"Handle".</summary>
    public static Scrollbar Scrollbar(RectTransform parent, string name)
    {
        var bg = Image(parent, name, new Color(0, 0, 0, 0.35f), raycastTarget: true);
        bg.Rect.SizeDelta = new Vector2(20, 300);
        var area = RectTransform.Create("Sliding Area", bg.Rect).Stretch();
        var handle = Image(area, "Handle", new Color(1, 1, 1, 0.7f), raycastTarget: true);
        handle.Rect.Stretch();
        var bar = bg.Owner.AddComponent(new Scrollbar { HandleRect = handle.Rect, TargetGraphic = handle, Value = 1 });
        bar.UpdateVisuals();
        return bar;
    }

    /// <summary>A vertical scroll view: a raycast-target "Viewport" with a mask, and a "Content" anchored at its top.</summary>
    public static ScrollView ScrollView(RectTransform parent, string name) => ScrollView<ScrollView>(parent, name, new ScrollView());

    /// <summary>A scroll view (or a recycling list) component of your own on the usual parts.</summary>
    public static T ScrollView<T>(RectTransform parent, string name, T view) where T : ScrollView
    {
        var root = RectTransform.Create(name, parent);
        root.SizeDelta = new Vector2(500, 600);
        var viewport = RectTransform.Create("Viewport", root).Stretch();
        viewport.Owner.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        viewport.Owner.AddComponent(new RectMask());
        var content = RectTransform.Create("Content", viewport);
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        view.Content = content;
        view.Viewport = viewport;
        return root.Owner.AddComponent(view);
    }

    /// <summary>A single-line input field: a box with a masked "Text Area" holding "Placeholder", "Text" and "Caret".</summary>
    public static InputField InputField(RectTransform parent, string name, string placeholder = "", int textSize = 28)
    {
        var box = Image(parent, name, new Color(0.08f, 0.09f, 0.12f), raycastTarget: true);
        box.Rect.SizeDelta = new Vector2(400, 64);
        var area = RectTransform.Create("Text Area", box.Rect).Stretch();
        area.OffsetMin = new Vector2(14, 6);
        area.OffsetMax = new Vector2(-14, -6);
        area.Owner.AddComponent(new RectMask());
        var hint = Label(area, "Placeholder", placeholder, textSize, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.4f));
        hint.Rect.Stretch();
        hint.Wrap = false;
        var text = Label(area, "Text", "", textSize, TextAnchor.MiddleLeft);
        text.Rect.Stretch();
        text.Wrap = false;
        text.RichText = false;
        var field = box.Owner.AddComponent(new InputField { TargetGraphic = box, TextComponent = text, Placeholder = hint });
        var caret = RectTransform.Create("Caret", area).Stretch();
        caret.Owner.AddComponent(new InputCaret { Field = field, Color = TextColor });
        return field;
    }

    /// <summary>A dropdown: a box with a "Label" caption and an "Arrow".</summary>
    public static Dropdown Dropdown(RectTransform parent, string name, IEnumerable<string> options, int textSize = 28)
    {
        var box = Image(parent, name, ButtonColor, raycastTarget: true);
        box.Rect.SizeDelta = new Vector2(400, 64);
        var caption = Label(box.Rect, "Label", "", textSize, TextAnchor.MiddleLeft);
        caption.Rect.Stretch();
        caption.Rect.OffsetMin = new Vector2(16, 0);
        caption.Rect.OffsetMax = new Vector2(-48, 0);
        caption.Wrap = false;
        var arrow = Label(box.Rect, "Arrow", "▼", textSize, TextAnchor.MiddleCenter);
        arrow.Rect.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(36, 0));
        var dropdown = box.Owner.AddComponent(new Dropdown { TargetGraphic = box, CaptionText = caption, ItemHeight = textSize * 2.2f });
        dropdown.SetOptions(options);
        return dropdown;
    }
}
