using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>One line object of the backlog's scrolling text.</summary>
public sealed class DynamicScrollTextItem : UIComponent
{
    /// <summary>The label showing the line.</summary>
    public Label? Label { get; set; }

    /// <summary>Shows <paramref name="line"/>, leaving the label alone when it already shows exactly that.</summary>
    public void Show(string line)
    {
        if (Label != null && !string.Equals(Label.Text, line, StringComparison.Ordinal))
            Label.Text = line;
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        Label = map.Map(((DynamicScrollTextItem)source).Label);
    }
}
