/*
 * Maps a product purchase and its reply to their wire forms. The request array holds the purchase,
 * the product list query and the user status query in that order, so one reply can bring both
 * refreshed lists and balances.
 */
namespace Novaro.Player.Codecs;

public sealed class LocalPurchaseQueryFormatter() : MapRecordFormatter<LocalPurchaseQuery>(
    Code(r => ref r.id),
    Text("product_key", r => ref r.productKey),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId),
    Text("product_num", r => ref r.productNum));

public sealed class LocalProductsQueryFormatter() : MapRecordFormatter<LocalProductsQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId));

public sealed class LocalPurchaseRequestFormatter() : ArrayRecordFormatter<LocalPurchaseRequest>(
    Value(r => ref r.localPurchaseQuery),
    Value(r => ref r.localProductsQuery),
    Value(r => ref r.userStatusQuery));

/// <summary>
/// No entry stands for the purchase's own code "080002"; a result under it would be skipped whole.
/// </summary>
public sealed class LocalPurchaseResponseFormatter() : MapRecordFormatter<LocalPurchaseResponse>(
    Value("050001", r => ref r.userStatus),
    Value("080001", r => ref r.localProducts));

/// <summary>
/// Without keys, a field is known only by its position: key is second, amount ninth.
/// </summary>
public sealed class LocalProductRecordFormatter() : ArrayRecordFormatter<LocalProductRecord>(
    Int(r => ref r.id),
    Text(r => ref r.key),
    Int(r => ref r.auxValue),
    Int(r => ref r.dramaId),
    Int(r => ref r.episodeId),
    Int(r => ref r.chapterId),
    Int(r => ref r.rubyPrice),
    Int(r => ref r.ticketPrice),
    Int(r => ref r.amount));
