using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>One shop row: its price, what it gives (a "{0}" text filled with the amount), an icon, and the action a press runs.</summary>
public sealed class ShopItemUI : UIComponent
{
    internal Label? _price;
    internal Label? _info;
    internal string? _currency;
    internal MenuIcon? _icon;
    private Action? _action;

    public Label? Price => _price;

    public Label? Info => _info;

    public MenuIcon? Icon => _icon;

    public Action? Action { get => _action; set => _action = value; }

    /// <summary>The price text, its spaces made no-break so it never wraps apart.</summary>
    public void SetLabel(string? text)
    {
        if (_price is not null)
            _price.Text = (text ?? "").Replace(' ', '\u00A0');
    }

    public void SetAmount(int amount)
    {
        if (_info is not null)
            _info.Text = I18NFormat.FormatKey(_currency, amount);
    }

    public void OnClick() => _action?.Invoke();

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (ShopItemUI)source;
        _price = map.Map(s._price);
        _info = map.Map(s._info);
        _currency = s._currency;
        _icon = map.Map(s._icon);
        // Listeners are not copied: the copy's button presses the copy.
        Object?.GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>A row template: an icon, the amount text and a price plate, the whole row a button.</summary>
    internal static ShopItemUI Create(RectTransform parent, string name, string currencyKey, Novaro.Runtime.Rendering.Color tint, bool exchange)
    {
        var button = MenuLayout.Button(parent, name, "", height: 112);
        button.Owner.GetComponentInChildren<Label>()!.Owner.Destroy();
        var row = button.Owner.AddComponent(new ShopItemUI { _currency = currencyKey });
        // Server texts that still overflow at the smallest size are cut at the row's and the plate's edges.
        button.Owner.AddComponent(new RectMask());
        button.OnClick.AddListener(row.OnClick);
        var icon = MenuIcon.Create(button.Rect, "Icon", MenuArtShape.Gem, tint);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(84, 84));
        var info = UIFactory.Label(button.Rect, "Info", "", 30, TextAnchor.MiddleLeft, MenuLayout.TextColor);
        info.Rect.Stretch();
        info.Rect.OffsetMin = new Vector2(116, 8);
        info.Rect.OffsetMax = new Vector2(-236, -8);
        info.Wrap = false;
        MenuLayout.FitText(info, 16, 30);
        var plate = UIFactory.Image(button.Rect, "Plate", exchange ? MenuLayout.Ticket : MenuLayout.Accent);
        plate.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(208, 72));
        plate.Owner.AddComponent(new RectMask());
        var price = UIFactory.Label(plate.Rect, "Price", "", 28, TextAnchor.MiddleCenter, MenuLayout.AccentText);
        price.Rect.Stretch();
        price.Rect.OffsetMin = new Vector2(8, 4);
        price.Rect.OffsetMax = new Vector2(-8, -4);
        price.Wrap = false;
        MenuLayout.FitText(price, 14, 28);
        row._price = price;
        row._info = info;
        row._icon = icon;
        return row;
    }
}
