namespace Novaro.Player.UI.Menus;

/// <summary>The shop's tabs: rubies and tickets for money, and the exchange of currencies.</summary>
public enum ShopTab
{
    Rubies = 0,
    Tickets = 1,
    Exchange = 2,
}
