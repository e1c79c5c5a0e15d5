using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// The shared look of the dialogs, laid out in code for a portrait (720 × 1280) or landscape (1280 × 720) canvas:
/// a panel centred over a dimmed backdrop, texts placed from the panel's top and a row of buttons at its foot.
/// Units are reference pixels; y runs up.
/// </summary>
internal sealed class ModalLayout
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.62f);
    public static readonly Color PanelColor = new(0.13f, 0.14f, 0.19f, 0.98f);
    public static readonly Color PanelEdge = new(0.86f, 0.7f, 0.42f, 1f);
    public static readonly Color CaptionColor = new(1f, 0.86f, 0.55f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color PrimaryColor = new(0.86f, 0.6f, 0.25f, 1f);
    public static readonly Color PrimaryText = new(0.1f, 0.08f, 0.06f, 1f);
    public static readonly Color SecondaryColor = new(0.3f, 0.33f, 0.42f, 1f);
    public static readonly Color StarOff = new(0.4f, 0.42f, 0.5f, 1f);
    public static readonly Color StarOn = new(1f, 0.8f, 0.25f, 1f);

    public const float Margin = 32;
    public const float ButtonHeight = 80;
    public const float Gap = 20;
    public const int CaptionSize = 34;
    public const int MessageMaxSize = 30;
    public const float MessageMinHeight = 150;
    public const int MessageMinSize = 20;
    public const int ButtonTextSize = 28;

    public ModalLayout(bool landscape) => Landscape = landscape;

    public bool Landscape { get; }

    public Vector2 Reference => Landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);

    public float PanelWidth => Landscape ? 760 : 624;

    /// <summary>The tallest a panel may be: the canvas less a margin above and below.</summary>
    public float MaxPanelHeight => Reference.Y - 2 * 40;

    /// <summary>The greatest message area of the message, prize and confirmation dialogs: the panel then fills the screen's room.</summary>
    public float MessageHeight => MaxPanelHeight - ModalMessage.MessageTop - ModalMessage.Below;

    public float ContentWidth => PanelWidth - 2 * Margin;

    /// <summary>A view's root: a centred panel with an edge line, hidden until a controller shows it.</summary>
    public T Panel<T>(RectTransform parent, string name, float height, T view) where T : ModalView
    {
        var edge = UIFactory.Image(parent, name, PanelEdge, raycastTarget: true);
        edge.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PanelWidth, Math.Min(height, MaxPanelHeight)));
        var fill = UIFactory.Image(edge.Rect, "Fill", PanelColor);
        fill.Rect.Stretch();
        fill.Rect.OffsetMin = new Vector2(3, 3);
        fill.Rect.OffsetMax = new Vector2(-3, -3);
        return edge.Owner.AddComponent(view);
    }

    /// <summary>Places <paramref name="rect"/> across the panel, <paramref name="top"/> below its top edge.</summary>
    public static void FromTop(RectTransform rect, float top, float height, float inset = Margin) =>
        rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * inset, height));

    public static Label Caption(RectTransform panel, float top)
    {
        var label = UIFactory.Label(panel, "Caption", "", CaptionSize, TextAnchor.MiddleCenter, CaptionColor);
        label.Font = label.BoldFont;
        FromTop(label.Rect, top, 52);
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 20;
        label.MaxSize = CaptionSize;
        return label;
    }

    public static Label Text(RectTransform panel, string name, string text, float top, float height, int size = MessageMaxSize)
    {
        var label = UIFactory.Label(panel, name, text, size, TextAnchor.MiddleCenter, TextColor);
        FromTop(label.Rect, top, height);
        label.BestFit = true;
        label.MinSize = MessageMinSize;
        label.MaxSize = size;
        return label;
    }

    /// <summary>A button with its label in a child named "Text" (the chapter-end views look it up by that name).</summary>
    public static Button Button(RectTransform panel, string name, string key, bool primary, Action onClick)
    {
        var button = UIFactory.Button(panel, name, key, ButtonTextSize);
        var image = button.Owner.GetComponent<Image>()!;
        image.Color = primary ? PrimaryColor : SecondaryColor;
        var label = button.Owner.GetComponentInChildren<Label>()!;
        label.Owner.Name = "Text";
        label.Color = primary ? PrimaryText : TextColor;
        label.BestFit = true;
        label.MinSize = 16;
        label.MaxSize = ButtonTextSize;
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Label ButtonLabel(Button button) => button.Owner.GetComponentInChildren<Label>()!;

    /// <summary>Lays buttons side by side across the panel's foot.</summary>
    public static void Row(float bottom, params Button[] buttons)
    {
        int n = buttons.Length;
        for (int i = 0; i < n; i++)
        {
            float x0 = i / (float)n, x1 = (i + 1) / (float)n;
            var r = buttons[i].Rect;
            r.Place(new Vector2(x0, 0), new Vector2(x1, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(0, ButtonHeight));
            r.OffsetMin = new Vector2(i == 0 ? Margin : Gap / 2, bottom);
            r.OffsetMax = new Vector2(i == n - 1 ? -Margin : -Gap / 2, bottom + ButtonHeight);
        }
    }

    /// <summary>Stacks a button across the panel, <paramref name="top"/> below its top edge.</summary>
    public static void Stack(Button button, float top) => FromTop(button.Rect, top, ButtonHeight);

    /// <summary>A small square control in a top corner of the panel (close on the right, back on the left).</summary>
    public static Button CornerButton(RectTransform panel, string name, string glyph, bool right, Action onClick)
    {
        var button = UIFactory.Button(panel, name, glyph, 36);
        button.Owner.GetComponent<Image>()!.Color = SecondaryColor;
        button.Rect.Place(new Vector2(right ? 1 : 0, 1), new Vector2(right ? 1 : 0, 1), new Vector2(right ? 1 : 0, 1),
            new Vector2(right ? -12 : 12, -12), new Vector2(56, 56));
        button.OnClick.AddListener(onClick);
        return button;
    }
    /// <summary>A one-line text field across the panel.</summary>
    public static InputField Field(RectTransform panel, string name, float top)
    {
        var field = UIFactory.InputField(panel, name, "", ButtonTextSize);
        FromTop(field.Rect, top, ButtonHeight);
        return field;
    }

    /// <summary>A dropdown across the panel.</summary>
    public static Dropdown DropDown(RectTransform panel, string name, float top)
    {
        var dropDown = UIFactory.Dropdown(panel, name, [], ButtonTextSize);
        FromTop(dropDown.Rect, top, ButtonHeight);
        return dropDown;
    }
}
