namespace Novaro.Player.Codecs;

public sealed class ExchangeQueryFormatter() : MapRecordFormatter<ExchangeQuery>(
    Code(r => r.id),
    Text("asset_id", r => r.assetId, (r, v) => r.assetId = v),
    Text("asset_num", r => r.assetNum, (r, v) => r.assetNum = v),
    Text("exchange_asset_group_id", r => r.exchangeAssetGroupId, (r, v) => r.exchangeAssetGroupId = v),
    Text("exchange_asset_num", r => r.exchangeAssetNum, (r, v) => r.exchangeAssetNum = v));

public sealed class ExchangeRequestFormatter() : ArrayRecordFormatter<ExchangeRequest>(
    Value(r => r.exchangeQuery, (r, v) => r.exchangeQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class ExchangeResponseFormatter() : MapRecordFormatter<ExchangeResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));
