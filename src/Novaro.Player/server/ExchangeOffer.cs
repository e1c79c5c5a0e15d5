namespace Novaro.Player.Server;

/// <summary>One currency exchange: <see cref="cost"/> of <see cref="costCurrency"/> for <see cref="amount"/> of <see cref="currency"/>.</summary>
public sealed class ExchangeOffer
{
    /// <summary>The offer's position in the login's list, as decimal text; what <see cref="GameServicesClient.RequestExchange"/> takes.</summary>
    public string? id;

    public CurrencyKind currency;

    public int amount;

    public CurrencyKind costCurrency;

    public int cost;

    public string? title;

    public string? desc;
}
