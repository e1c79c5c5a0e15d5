/*
 * Binds the search records: a query map inside a one-slot request array, an array reply and a
 * keyed story record.
 */
namespace Novaro.Player.Codecs;

public sealed class DramaSearchQueryFormatter() : MapRecordFormatter<DramaSearchQuery>(
    Code(r => ref r.id),
    Text("keyword", r => ref r.keyword));

public sealed class DramaSearchRequestFormatter() : ArrayRecordFormatter<DramaSearchRequest>(
    Value(r => ref r.dramaSearchQuery));

/// <summary>
/// With no members the slot count is 0, so writing emits a zero-length array and reading skips all
/// elements.
/// </summary>
public sealed class DramaSearchResponseFormatter() : ArrayRecordFormatter<DramaSearchResponse>();

public sealed class DramaSearchRecordFormatter() : MapRecordFormatter<DramaSearchRecord>(
    Int("drama_id", r => ref r.dramaId),
    Text("title", r => ref r.title),
    Text("comment", r => ref r.comment),
    Int("new_flg", r => ref r.newFlg),
    Text("package_name", r => ref r.packageName));
