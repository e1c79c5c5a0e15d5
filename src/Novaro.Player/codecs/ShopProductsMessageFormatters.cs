namespace Novaro.Player.Codecs;

public sealed class ShopProductsQueryFormatter() : MapRecordFormatter<ShopProductsQuery>(
    Code(r => r.id));

public sealed class ExchangeOffersQueryFormatter() : MapRecordFormatter<ExchangeOffersQuery>(
    Code(r => r.id));

public sealed class ShopProductsRequestFormatter() : ArrayRecordFormatter<ShopProductsRequest>(
    Value(r => r.shopProductsQuery, (r, v) => r.shopProductsQuery = v),
    Value(r => r.exchangeOffersQuery, (r, v) => r.exchangeOffersQuery = v));

public sealed class ShopProductsResponseFormatter() : MapRecordFormatter<ShopProductsResponse>(
    Value("060001", r => r.shopProducts, (r, v) => r.shopProducts = v),
    Value("060002", r => r.exchangeOffers, (r, v) => r.exchangeOffers = v));

public sealed class ShopProductRecordFormatter() : ArrayRecordFormatter<ShopProductRecord>(
    Int(r => r.shopProductId, (r, v) => r.shopProductId = v),
    Value(r => r.assetGroup, (r, v) => r.assetGroup = v),
    Text(r => r.title, (r, v) => r.title = v),
    Text(r => r.desc, (r, v) => r.desc = v),
    Text(r => r.productId, (r, v) => r.productId = v),
    Text(r => r.price, (r, v) => r.price = v),
    Int(r => r.amount, (r, v) => r.amount = v),
    Int(r => r.bonus, (r, v) => r.bonus = v),
    Bool(r => r.highlighted, (r, v) => r.highlighted = v));

public sealed class ExchangeOfferRecordFormatter() : MapRecordFormatter<ExchangeOfferRecord>(
    Int("asset_id", r => r.assetId, (r, v) => r.assetId = v),
    Value("asset_group_id", r => r.assetGroupId, (r, v) => r.assetGroupId = v),
    Int("asset_num", r => r.assetNum, (r, v) => r.assetNum = v),
    Value("ex_asset_group_id", r => r.exAssetGroupId, (r, v) => r.exAssetGroupId = v),
    Int("ex_asset_num", r => r.exAssetNum, (r, v) => r.exAssetNum = v),
    Text("title", r => r.title, (r, v) => r.title = v),
    Text("desc", r => r.desc, (r, v) => r.desc = v));
