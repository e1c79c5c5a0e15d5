namespace Novaro.Player.Codecs;

public sealed class LocalPurchaseQueryFormatter() : MapRecordFormatter<LocalPurchaseQuery>(
    Code(r => r.id),
    Text("product_key", r => r.productKey, (r, v) => r.productKey = v),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Text("product_num", r => r.productNum, (r, v) => r.productNum = v));

public sealed class LocalProductsQueryFormatter() : MapRecordFormatter<LocalProductsQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v));

public sealed class LocalPurchaseRequestFormatter() : ArrayRecordFormatter<LocalPurchaseRequest>(
    Value(r => r.localPurchaseQuery, (r, v) => r.localPurchaseQuery = v),
    Value(r => r.localProductsQuery, (r, v) => r.localProductsQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class LocalPurchaseResponseFormatter() : MapRecordFormatter<LocalPurchaseResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v),
    Value("080001", r => r.localProducts, (r, v) => r.localProducts = v));

public sealed class LocalProductRecordFormatter() : ArrayRecordFormatter<LocalProductRecord>(
    Int(r => r.id, (r, v) => r.id = v),
    Text(r => r.key, (r, v) => r.key = v),
    Int(r => r.auxValue, (r, v) => r.auxValue = v),
    Int(r => r.dramaId, (r, v) => r.dramaId = v),
    Int(r => r.episodeId, (r, v) => r.episodeId = v),
    Int(r => r.chapterId, (r, v) => r.chapterId = v),
    Int(r => r.rubyPrice, (r, v) => r.rubyPrice = v),
    Int(r => r.ticketPrice, (r, v) => r.ticketPrice = v),
    Int(r => r.amount, (r, v) => r.amount = v));
