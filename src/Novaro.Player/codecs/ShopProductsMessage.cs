namespace Novaro.Player.Codecs;

/// <summary>
/// The store products ("060001") and the currency exchange offers ("060002"). Both queries travel
/// inside the login request and both lists come back in the login reply.
/// </summary>
public static class ShopProductsMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ShopProductsQuery
{
    public string? id = ApiCodes.ShopProducts;
}

public sealed class ExchangeOffersQuery
{
    public string? id = ApiCodes.ExchangeOffers;
}

/// <summary>The one request of the shop families without a user status query.</summary>
public sealed class ShopProductsRequest
{
    public ShopProductsQuery? shopProductsQuery = new();
    public ExchangeOffersQuery? exchangeOffersQuery = new();
}

public sealed class ShopProductsResponse
{
    /// <summary>"060001"</summary>
    public List<ShopProductRecord>? shopProducts;

    /// <summary>"060002"</summary>
    public List<ExchangeOfferRecord>? exchangeOffers;
}

/// <summary>One product of the app store, in array form.</summary>
public sealed class ShopProductRecord
{
    /// <summary>The server's number of the product.</summary>
    public int shopProductId;

    /// <summary>The currency the product gives.</summary>
    public AssetGroup assetGroup;

    public string? title;
    public string? desc;

    /// <summary>The store's product id the app buys it under.</summary>
    public string? productId;

    /// <summary>Price text.</summary>
    public string? price;

    public int amount;

    /// <summary>Given on top of <see cref="amount"/>.</summary>
    public int bonus;

    public bool highlighted;
}

/// <summary>One currency exchange offer.</summary>
public sealed class ExchangeOfferRecord
{
    /// <summary>"asset_id": sent back as "asset_id" of an <see cref="ExchangeQuery"/>.</summary>
    public int assetId;

    /// <summary>"asset_group_id": the currency received.</summary>
    public AssetGroup assetGroupId;

    /// <summary>"asset_num": the amount received.</summary>
    public int assetNum;

    /// <summary>"ex_asset_group_id": the currency paid.</summary>
    public AssetGroup exAssetGroupId;

    /// <summary>"ex_asset_num": the amount paid.</summary>
    public int exAssetNum;

    public string? title;
    public string? desc;
}
