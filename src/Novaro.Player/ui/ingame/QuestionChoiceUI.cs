using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>One choice button: its text, the price label of a priced choice, and what a press runs.</summary>
public sealed class QuestionChoiceUI : UIComponent
{
    private Label? _choiceText;
    private Label? _priceText;

    /// <summary>What a press runs; may be empty.</summary>
    public Action? ClickAction { get; set; }

    /// <summary>The choice text.</summary>
    public Label? ChoiceText
    {
        get => _choiceText;
        set => _choiceText = value;
    }

    /// <summary>The price label; absent on the free button.</summary>
    public Label? PriceText
    {
        get => _priceText;
        set => _priceText = value;
    }

    /// <summary>Shows <paramref name="text"/> (null as empty) and activates the button.</summary>
    public void SetText(string? text)
    {
        if (_choiceText != null)
            _choiceText.Text = text ?? "";
        Owner.SetActive(true);
    }

    /// <summary>Shows the price where the button has a price label; otherwise nothing.</summary>
    public void SetPrice(string? text)
    {
        if (_priceText != null)
            _priceText.Text = text ?? "";
    }

    /// <summary>The button's handler: runs <see cref="ClickAction"/> when set.</summary>
    public void OnClick() => ClickAction?.Invoke();

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (QuestionChoiceUI)source;
        _choiceText = map.Map(s._choiceText);
        _priceText = map.Map(s._priceText);
    }
}
