/*
 * Shows the player's points beside a button that leads to earning more. Create builds the panel,
 * wires the button to the component and hands it the two labels it changes later. The owner
 * supplies the number and the action; the button's caption is translated when the component is
 * enabled.
 */
using System.Globalization;
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>The exchange tab's row that shows the points and offers a way to earn more.</summary>
public sealed class ShopEarnPointsUI : UIComponent
{
    internal Label? _points;
    internal Label? _buttonText;
    private Action? _action;

    public Label? Points => _points;

    public Label? ButtonText => _buttonText;

    public Action? Action { get => _action; set => _action = value; }

    public void SetPoints(int points)
    {
        // Invariant formatting keeps the number free of culture-dependent signs.
        if (_points is not null)
            _points.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The button is bound to this method and not to the action itself, so Action can be set or
    /// replaced after Create. Without an action a press does nothing.
    /// </summary>
    public void OnClick() => _action?.Invoke();

    protected override void OnEnable()
    {
        // The label's current text serves as the translation key. No-break spaces keep a caption
        // of several words from being split at a space.
        if (_buttonText is not null)
            _buttonText.Text = I18NTextRegistry.Translate(_buttonText.Text).Replace(' ', '\u00A0');
    }

    internal static ShopEarnPointsUI Create(RectTransform parent, string name)
    {
        var panel = UIFactory.Image(parent, name, new Novaro.Runtime.Rendering.Color(0.2f, 0.26f, 0.3f, 1f));
        panel.Rect.SizeDelta = new Vector2(0, 150);
        var ui = panel.Owner.AddComponent(new ShopEarnPointsUI());
        var caption = UIFactory.Label(panel.Rect, "Label", "SHOP_YOUR_POINTS", 26, TextAnchor.UpperLeft, MenuLayout.CaptionColor);
        caption.Rect.Stretch();
        caption.Rect.OffsetMin = new Vector2(24, 8);
        // The button takes 228 plus a margin of 16, 244 in all, from the right edge. Ending both
        // texts at 260 leaves a gap of 16.
        caption.Rect.OffsetMax = new Vector2(-260, -12);
        caption.Wrap = false;
        MenuLayout.FitText(caption, 14, 26);
        var points = UIFactory.Label(panel.Rect, "Points", "0", 48, TextAnchor.LowerLeft, MenuLayout.TextColor);
        points.Font = points.BoldFont;
        points.Rect.Stretch();
        points.Rect.OffsetMin = new Vector2(24, 14);
        points.Rect.OffsetMax = new Vector2(-260, -40);
        points.Wrap = false;
        MenuLayout.FitText(points, 16, 48);
        var button = MenuLayout.Button(panel.Rect, "BtnEarn", "BUTTON_EARN_POINTS", primary: true, height: 80, textSize: 26);
        button.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(228, 80));
        button.OnClick.AddListener(ui.OnClick);
        ui._points = points;
        // Takes the label that MenuLayout.Button made inside the button, so that OnEnable can
        // translate it.
        ui._buttonText = button.Owner.GetComponentInChildren<Label>();
        return ui;
    }
}
