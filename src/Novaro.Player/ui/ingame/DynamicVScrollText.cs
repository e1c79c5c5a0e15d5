using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// A long text shown as a vertical list of display lines that makes only the line objects in view and
/// reuses them while scrolling. Each line object is a copy of the item template, whose height is every
/// line's, with a <see cref="DynamicScrollTextItem"/>.
/// </summary>
public sealed partial class DynamicVScrollText : RecyclingList
{
    private List<string> _lines = [];
    private float _advance;

    /// <summary>The text last loaded.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The common size the panel fitted its lines to; rows shown later take it too. Null: the template's.</summary>
    public int? FittedFontSize { get; set; }

    /// <summary>The display lines; the list shows one row each.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Characters a line holds: the whole part of the list's width / 1.5, divided by the advance of "T" in
    /// the item template's font and size (measured once).
    /// </summary>
    public int LineWidth
    {
        get
        {
            if (_advance <= 0)
                _advance = MeasureAdvance();
            var room = (int)(Rect.Size.X / 1.5f);
            return _advance <= 0 ? Math.Max(1, room / 16) : Math.Max(1, (int)(room / _advance));
        }
    }

    /// <summary>Cuts <paramref name="text"/> (null as empty) into lines of <see cref="LineWidth"/> and shows them.</summary>
    public void Load(string? text)
    {
        Text = text ?? "";
        _lines = SplitLines(Text, LineWidth);
        ItemCount = _lines.Count;
        Rebuild();
    }

    protected override void ShowItem(RectTransform item, int index)
    {
        if (index < 0 || index >= _lines.Count || item.Owner.GetComponent<DynamicScrollTextItem>() is not { } row)
            return;
        if (FittedFontSize is { } size && row.Label is { } label)
        {
            label.BestFit = false;
            label.FontSize = size;
        }

        row.Show(_lines[index]);
    }

    private float MeasureAdvance()
    {
        var template = ItemTemplate?.Owner.GetComponent<DynamicScrollTextItem>()?.Label;
        if (template is null)
            return 0;
        var text = template.Text;
        var best = template.BestFit;
        template.BestFit = false;
        template.Text = "T";
        var advance = template.PreferredWidth;
        template.Text = text;
        template.BestFit = best;
        return advance;
    }
}
