using System.Numerics;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// A dialog's message area: the text shrinks to fit, down to its minimum size; a text still too long at that size
/// scrolls inside the area, so the dialog never grows past the screen and its buttons stay in reach.
/// </summary>
public sealed class ScrollingMessage : UIComponent
{
    private ScrollView? _view;
    private Label? _label;

    /// <summary>The label that shows the message.</summary>
    public Label Label => _label ?? throw new InvalidOperationException("The message area has no label.");

    public ScrollView View => _view ?? throw new InvalidOperationException("The message area has no scroll view.");

    /// <summary>True when the current text is too long for the area and scrolls.</summary>
    public bool Scrolls { get; private set; }

    /// <summary>The area's height now: the text's at its size, between the area's least and greatest height.</summary>
    public float Height { get; private set; }

    private float _minHeight;
    private float _maxHeight;

    /// <summary>Builds the area across <paramref name="panel"/>, <paramref name="top"/> below its top edge.</summary>
    internal static ScrollingMessage Create(RectTransform panel, string name, float top, float minHeight, float maxHeight, int maxSize, int minSize)
    {
        var view = UIFactory.ScrollView(panel, name);
        ModalLayout.FromTop(view.Rect, top, maxHeight);
        view.Horizontal = false;
        var label = UIFactory.Label(view.Content!, "Text", "", maxSize, TextAnchor.MiddleCenter, ModalLayout.TextColor);
        label.Rect.Stretch();
        label.BestFit = true;
        label.MinSize = minSize;
        label.MaxSize = maxSize;
        var area = view.Owner.AddComponent(new ScrollingMessage());
        area._view = view;
        area._label = label;
        area._minHeight = Math.Min(minHeight, maxHeight);
        area._maxHeight = maxHeight;
        area.Fit();
        return area;
    }

    /// <summary>Moves the area to <paramref name="top"/> below its panel's top edge, keeping its height.</summary>
    public void MoveTo(float top) => View.Rect.AnchoredPosition = new Vector2(0, -top);

    /// <summary>Shows <paramref name="text"/> ("" for null), fitted or scrolling, from its top.</summary>
    public void SetText(string? text)
    {
        Label.Text = text ?? "";
        Fit();
    }

    private void Fit()
    {
        var label = Label;
        var content = View.Content!;
        float height = _maxHeight;
        // Laid out at the greatest height first: best fit picks the largest size that fits.
        View.Rect.SetSize(Axis.Vertical, height);
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));
        label.BestFit = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.ForceLayoutUpdate();
        Scrolls = label.PreferredHeight > height + 0.5f;
        if (!Scrolls)
        {
            // A short text gets a short dialog.
            height = Math.Clamp(label.PreferredHeight + 8, _minHeight, _maxHeight);
            View.Rect.SetSize(Axis.Vertical, height);
            content.SizeDelta = new Vector2(0, height);
            label.ForceLayoutUpdate();
        }
        else
        {
            label.BestFit = false;
            label.FontSize = label.MinSize;
            label.Alignment = TextAnchor.UpperCenter;
            label.ForceLayoutUpdate();
            content.SizeDelta = new Vector2(0, label.PreferredHeight);
            label.ForceLayoutUpdate();
        }
        Height = height;
        View.StopMovement();
        View.VerticalNormalizedPosition = 1;
    }
}
