/*
 * Binds the currency exchange: the offer goes first in the request array and the status query
 * second, which is why the reply map is keyed by "050001" alone.
 */
namespace Novaro.Player.Codecs;

public sealed class ExchangeQueryFormatter() : MapRecordFormatter<ExchangeQuery>(
    Code(r => ref r.id),
    Text("asset_id", r => ref r.assetId),
    Text("asset_num", r => ref r.assetNum),
    Text("exchange_asset_group_id", r => ref r.exchangeAssetGroupId),
    Text("exchange_asset_num", r => ref r.exchangeAssetNum));

public sealed class ExchangeRequestFormatter() : ArrayRecordFormatter<ExchangeRequest>(
    Value(r => ref r.exchangeQuery),
    Value(r => ref r.userStatusQuery));

public sealed class ExchangeResponseFormatter() : MapRecordFormatter<ExchangeResponse>(
    Value("050001", r => ref r.userStatus));
