namespace Novaro.Player.Codecs;

/// <summary>
/// The products bound to a story's chapters ("080001", its paid choices) and buying one ("080002").
/// The "080001" query and list also travel in the progress-load batch.
/// </summary>
public static class LocalPurchaseMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class LocalPurchaseQuery
{
    public string? id = ApiCodes.LocalPurchase;
    public string? productKey;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;

    /// <summary>"product_num": how many are bought.</summary>
    public string? productNum;
}

public sealed class LocalProductsQuery
{
    public string? id = ApiCodes.LocalProducts;
    public string? dramaId;
    public string? episodeId;
}

public sealed class LocalPurchaseRequest
{
    public LocalPurchaseQuery? localPurchaseQuery = new();
    public LocalProductsQuery? localProductsQuery = new();
    public UserStatusQuery? userStatusQuery = new();

    public void SetProductKey(string? value) => (localPurchaseQuery ??= new()).productKey = value;

    public void SetProductNum(int value) => (localPurchaseQuery ??= new()).productNum = WireText.Int(value);

    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (localPurchaseQuery ??= new()).dramaId = text;
        (localProductsQuery ??= new()).dramaId = text;
    }

    public void SetEpisodeId(int value)
    {
        var text = WireText.Int(value);
        (localPurchaseQuery ??= new()).episodeId = text;
        (localProductsQuery ??= new()).episodeId = text;
    }

    public void SetChapterId(int value) => (localPurchaseQuery ??= new()).chapterId = WireText.Int(value);
}

public sealed class LocalPurchaseResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"080001"</summary>
    public List<LocalProductRecord>? localProducts;
}

/// <summary>One product bound to a chapter of a story (a paid choice), in array form.</summary>
public sealed class LocalProductRecord
{
    /// <summary>The server's number of the product; carried without use.</summary>
    public int id;

    /// <summary>The purchase id a paid choice names, and the story variable set to "1" while it is owned.</summary>
    public string? key;

    /// <summary>Carried without use.</summary>
    public int auxValue;

    public int dramaId;
    public int episodeId;
    public int chapterId;
    public int rubyPrice;
    public int ticketPrice;

    /// <summary>How many the player owns; 1 or more means bought.</summary>
    public int amount;
}
