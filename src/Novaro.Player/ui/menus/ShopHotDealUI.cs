/*
 * Builds a highlighted shop offer as one large button with a caption, icon, title and price plate.
 * Create lays these out for a wide row or a narrow column and ties the button to the component.
 * The title stays empty until SetAmount fills the offer's text key, while the price is written by
 * the owner straight into the exposed label.
 */
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>The highlighted offer of a rubies or tickets tab: its title (a "{0}" text filled with the amount), its price, and the action.</summary>
public sealed class ShopHotDealUI : UIComponent
{
    internal Label? _price;
    internal Label? _title;
    /// <summary>
    /// Text key for the title, set once in Create and formatted again with each new amount.
    /// </summary>
    internal string? _currency;
    private Action? _action;

    public Label? Price => _price;

    public Label? Title => _title;

    public Action? Action { get => _action; set => _action = value; }

    public void SetAmount(int amount)
    {
        if (_title is not null)
            _title.Text = I18NFormat.FormatKey(_currency, amount);
    }

    /// <summary>
    /// Looks up the action at the time of the press, so the owner may set it after Create; with
    /// none set, nothing happens.
    /// </summary>
    public void OnClick() => _action?.Invoke();

    internal static ShopHotDealUI Create(RectTransform parent, string name, string currencyKey, MenuArtShape shape, Novaro.Runtime.Rendering.Color tint, bool compact = false)
    {
        var button = MenuLayout.Button(parent, name, "SHOP_HOT_DEAL", height: 150);
        button.Owner.GetComponent<Image>()!.Color = new Novaro.Runtime.Rendering.Color(0.32f, 0.2f, 0.3f, 1f);
        // Reuses the button's own label as the caption. It is fetched before the title and price
        // labels are added, so the search cannot pick one of those.
        var badge = button.Owner.GetComponentInChildren<Label>()!;
        badge.Owner.Name = "Caption";
        badge.Alignment = TextAnchor.UpperLeft;
        badge.Color = MenuLayout.CaptionColor;
        // The icon ends at 16 + 110 = 126, so the caption and the title both start at 132.
        badge.Rect.OffsetMin = new Vector2(132, 8);
        badge.Rect.OffsetMax = new Vector2(-16, -10);
        MenuLayout.FitText(badge, 14, 24);
        var deal = button.Owner.AddComponent(new ShopHotDealUI { _currency = currencyKey });
        button.Owner.AddComponent(new RectMask());
        button.OnClick.AddListener(deal.OnClick);
        var icon = MenuIcon.Create(button.Rect, "Icon", shape, tint);
        // In the compact form the icon hangs from the top, 40 down and level with the title's
        // upper edge; otherwise it is centred vertically.
        if (compact)
            icon.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -40), new Vector2(110, 110));
        else
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(110, 110));
        var title = UIFactory.Label(button.Rect, "Title", "", 36, TextAnchor.MiddleLeft, MenuLayout.TextColor);
        title.Font = title.BoldFont;
        title.Rect.Stretch();
        // A narrow deal (the landscape column) puts the price under the title.
        title.Rect.OffsetMin = new Vector2(132, compact ? 110 : 10);
        // In the wide form the price plate takes 208 + 14 = 222 from the right, so the title stops
        // at 236. In the compact form the plate reaches 16 + 80 = 96 from the bottom, so the title
        // ends above it at 110 and may use nearly the full width.
        title.Rect.OffsetMax = new Vector2(compact ? -16 : -236, -40);
        title.Wrap = false;
        MenuLayout.FitText(title, 16, 36);
        var plate = UIFactory.Image(button.Rect, "Plate", MenuLayout.Accent);
        if (compact)
            plate.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(208, 80));
        else
            plate.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, -10), new Vector2(208, 80));
        plate.Owner.AddComponent(new RectMask());
        var price = UIFactory.Label(plate.Rect, "Price", "", 30, TextAnchor.MiddleCenter, MenuLayout.AccentText);
        price.Rect.Stretch();
        price.Rect.OffsetMin = new Vector2(8, 4);
        price.Rect.OffsetMax = new Vector2(-8, -4);
        // The price is fitted to one line between sizes 14 and 30, and the plate's mask cuts
        // anything beyond that.
        price.Wrap = false;
        MenuLayout.FitText(price, 14, 30);
        deal._price = price;
        deal._title = title;
        return deal;
    }
}
