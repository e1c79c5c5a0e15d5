using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The shared look of the menu screens, laid out in code for a portrait (720 × 1280) or landscape (1280 × 720)
/// canvas: a dark screen with a caption, a column of wide buttons, rows and tiles in warm accents. Units are
/// reference pixels; y runs up. Server texts (titles, labels, ids) shrink to fit and are clipped by their rows.
/// </summary>
internal sealed class MenuLayout
{
    public static readonly Color ScreenColor = new(0.09f, 0.1f, 0.14f, 0.97f);
    public static readonly Color PanelColor = new(0.15f, 0.16f, 0.22f, 1f);
    public static readonly Color RowColor = new(0.2f, 0.22f, 0.3f, 1f);
    public static readonly Color Accent = new(0.86f, 0.6f, 0.25f, 1f);
    public static readonly Color AccentText = new(0.1f, 0.08f, 0.06f, 1f);
    public static readonly Color CaptionColor = new(1f, 0.86f, 0.55f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color MutedText = new(0.7f, 0.72f, 0.8f, 1f);
    public static readonly Color Ruby = new(0.9f, 0.2f, 0.35f, 1f);
    public static readonly Color Ticket = new(0.35f, 0.7f, 0.95f, 1f);
    public static readonly Color Fade = new(0f, 0f, 0f, 0.55f);

    public const float TopBar = 96;
    public const float ButtonHeight = 84;
    public const float Gap = 16;
    public const int CaptionSize = 40;
    public const int ButtonTextSize = 30;

    public MenuLayout(bool landscape) => Landscape = landscape;

    public bool Landscape { get; }

    public Vector2 Reference => Landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);

    /// <summary>Width of the screens' central column.</summary>
    public float ColumnWidth => Landscape ? 720 : 640;

    /// <summary>A full-screen menu screen below the top bar, with a caption named "Title".</summary>
    public RectTransform Screen(RectTransform parent, string name, string titleKey, out Label title)
    {
        var screen = UIFactory.Image(parent, name, ScreenColor, raycastTarget: true).Rect;
        screen.Stretch();
        screen.OffsetMax = new Vector2(0, -TopBar);
        title = Caption(screen, titleKey, 16);
        return screen;
    }

    public static Label Caption(RectTransform parent, string key, float top)
    {
        var label = UIFactory.Label(parent, "Title", key, CaptionSize, TextAnchor.MiddleCenter, CaptionColor);
        label.Font = label.BoldFont;
        label.Wrap = false;
        FitText(label, 22, CaptionSize);
        label.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-48, 60));
        return label;
    }

    /// <summary>Shrinks a text to fit its place, down to <paramref name="min"/>; what still does not fit is clipped by its row.</summary>
    public static void FitText(Label label, int min, int max)
    {
        label.BestFit = true;
        label.MinSize = min;
        label.MaxSize = max;
    }

    /// <summary>A column centred across <paramref name="parent"/>, from <paramref name="top"/> below its top to <paramref name="bottom"/> above its foot.</summary>
    public RectTransform Column(RectTransform parent, string name, float top, float bottom, float? width = null)
    {
        var column = RectTransform.Create(name, parent);
        float w = width ?? ColumnWidth;
        column.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(w, 0));
        column.OffsetMin = new Vector2(-w / 2, bottom);
        column.OffsetMax = new Vector2(w / 2, -top);
        return column;
    }

    /// <summary>A vertical list of children from the top, each keeping its own height.</summary>
    public static VerticalLayoutGroup Stack(RectTransform column, float spacing = Gap)
    {
        var group = column.Owner.AddComponent(new VerticalLayoutGroup { Spacing = spacing, ChildAlignment = TextAnchor.UpperCenter });
        group.ChildControlSize = false;
        group.ChildControlCrossSize = true;
        group.ChildForceExpand = false;
        return group;
    }

    /// <summary>A wide button whose label (a translation key) is a child named "Label".</summary>
    public static Button Button(RectTransform parent, string name, string key, bool primary = false, float height = ButtonHeight, int textSize = ButtonTextSize)
    {
        var button = UIFactory.Button(parent, name, key, textSize);
        button.Owner.GetComponent<Image>()!.Color = primary ? Accent : RowColor;
        var label = button.Owner.GetComponentInChildren<Label>()!;
        label.Color = primary ? AccentText : TextColor;
        FitText(label, 16, textSize);
        label.Rect.OffsetMin = new Vector2(16, 4);
        label.Rect.OffsetMax = new Vector2(-16, -4);
        button.Rect.SizeDelta = new Vector2(0, height);
        return button;
    }

    /// <summary>A small square button with a glyph, placed at a top corner of <paramref name="parent"/>.</summary>
    public static Button CornerButton(RectTransform parent, string name, string glyph, bool right, float inset = 16)
    {
        var button = UIFactory.Button(parent, name, glyph, 40);
        button.Owner.GetComponent<Image>()!.Color = RowColor;
        float x = right ? 1 : 0;
        button.Rect.Place(new Vector2(x, 1), new Vector2(x, 1), new Vector2(x, 1), new Vector2(right ? -inset : inset, -16), new Vector2(64, 64));
        return button;
    }

    /// <summary>A small red dot in the upper right corner of a button, named "Badge", hidden.</summary>
    public static void Badge(RectTransform button)
    {
        var badge = MenuIcon.Create(button, "Badge", MenuArtShape.Disc, Ruby);
        badge.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-14, -14), new Vector2(26, 26));
        badge.Owner.SetActive(false);
    }

    /// <summary>A scroll view filling <paramref name="parent"/>, its content a vertical list growing downwards.</summary>
    public static ScrollView Scroll(RectTransform parent, string name, float spacing = Gap)
    {
        var scroll = UIFactory.ScrollView(parent, name);
        scroll.Rect.Stretch();
        var content = scroll.Content!;
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var group = Stack(content, spacing);
        group.Padding = new Padding(0, 0, 4, 4);
        content.Owner.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.ScrollSensitivity = 60;
        return scroll;
    }
}
