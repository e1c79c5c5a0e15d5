namespace Novaro.Player.Server;

/// <summary>A paid choice of the story as the story player sees it.</summary>
public sealed class LocalProduct
{
    /// <summary>The product key the paid choice names.</summary>
    public string? id;

    public int rubyPrice;

    public int ticketPrice;

    /// <summary>How many the reader owns; 1 or more means bought.</summary>
    public int amount;
}
