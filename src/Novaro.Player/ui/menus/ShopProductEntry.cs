namespace Novaro.Player.UI.Menus;

/// <summary>One shop row, made by the app flow: where it shows, what it gives, its price text, and what pressing it does.</summary>
public sealed class ShopProductEntry
{
    public ShopTab Tab { get; init; }

    public ShopCurrency Currency { get; init; }

    /// <summary>The price or cost text as shown.</summary>
    public string? Label { get; init; }

    /// <summary>How much the row gives.</summary>
    public int Amount { get; init; }

    /// <summary>A candidate for the hot deal of its tab.</summary>
    public bool Highlighted { get; init; }

    public Action? Action { get; init; }
}
