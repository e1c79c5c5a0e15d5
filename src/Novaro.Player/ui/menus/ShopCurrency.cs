namespace Novaro.Player.UI.Menus;

/// <summary>What a shop row gives.</summary>
public enum ShopCurrency
{
    Ruby = 0,
    Ticket = 1,
}
