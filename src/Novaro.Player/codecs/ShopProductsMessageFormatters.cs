/*
 * Lays out the shop exchange. Two queries that carry only their code travel in one array, and the
 * reply holds two lists under separate keys. The list items differ in form: a product is
 * positional, an exchange offer is keyed.
 */
namespace Novaro.Player.Codecs;

public sealed class ShopProductsQueryFormatter() : MapRecordFormatter<ShopProductsQuery>(
    Code(r => ref r.id));

public sealed class ExchangeOffersQueryFormatter() : MapRecordFormatter<ExchangeOffersQuery>(
    Code(r => ref r.id));

public sealed class ShopProductsRequestFormatter() : ArrayRecordFormatter<ShopProductsRequest>(
    Value(r => ref r.shopProductsQuery),
    Value(r => ref r.exchangeOffersQuery));

public sealed class ShopProductsResponseFormatter() : MapRecordFormatter<ShopProductsResponse>(
    Value("060001", r => ref r.shopProducts),
    Value("060002", r => ref r.exchangeOffers));

/// <summary>
/// Positions 2 to 5 are four texts and 6 and 7 two integers, so swapping neighbours would still
/// decode, but into the wrong fields.
/// </summary>
public sealed class ShopProductRecordFormatter() : ArrayRecordFormatter<ShopProductRecord>(
    Int(r => ref r.shopProductId),
    Value(r => ref r.assetGroup),
    Text(r => ref r.title),
    Text(r => ref r.desc),
    Text(r => ref r.productId),
    Text(r => ref r.price),
    Int(r => ref r.amount),
    Int(r => ref r.bonus),
    Bool(r => ref r.highlighted));

public sealed class ExchangeOfferRecordFormatter() : MapRecordFormatter<ExchangeOfferRecord>(
    Int("asset_id", r => ref r.assetId),
    Value("asset_group_id", r => ref r.assetGroupId),
    Int("asset_num", r => ref r.assetNum),
    Value("ex_asset_group_id", r => ref r.exAssetGroupId),
    Int("ex_asset_num", r => ref r.exAssetNum),
    Text("title", r => ref r.title),
    Text("desc", r => ref r.desc));
