namespace Novaro.Player.Server;

/// <summary>One offer of the app store as the shop shows it: <see cref="amount"/> + <see cref="bonus"/> of <see cref="currency"/>.</summary>
public sealed class ShopProduct
{
    /// <summary>The store's product id it is bought under.</summary>
    public string? productId;

    public CurrencyKind currency;

    public int amount;

    public int bonus;

    public string? title;

    public string? desc;

    /// <summary>The server's price text; the shop shows the store's own.</summary>
    public string? price;

    public bool highlighted;
}
