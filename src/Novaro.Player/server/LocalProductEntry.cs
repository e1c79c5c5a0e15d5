namespace Novaro.Player.Server;

/// <summary>A paid choice as the client keeps it: the product and the chapter it belongs to.</summary>
public sealed class LocalProductEntry
{
    public string? id;

    public int rubyPrice;

    public int ticketPrice;

    public int amount;

    public int dramaId;

    public int episodeId;

    public int chapterId;

    /// <summary>A new product with this entry's key, prices and amount.</summary>
    public LocalProduct ToProduct() => new() { id = id, rubyPrice = rubyPrice, ticketPrice = ticketPrice, amount = amount };
}
