/*
 * Binds the resource list types to their wire layouts: the query and the response are maps matched
 * by key, while the request and each download record are arrays matched by position.
 */
namespace Novaro.Player.Codecs;

public sealed class ResourceListQueryFormatter() : MapRecordFormatter<ResourceListQuery>(
    Code(r => ref r.id),
    Int("drama_id", r => ref r.dramaId),
    Text("package_name", r => ref r.packageName),
    Value("hash_list", r => ref r.hashList));

public sealed class ResourceListRequestFormatter() : ArrayRecordFormatter<ResourceListRequest>(
    Value(r => ref r.resourceListQuery));

public sealed class ResourceListResponseFormatter() : MapRecordFormatter<ResourceListResponse>(
    Value("020002", r => ref r.resources));

/// <summary>
/// Argument order is the wire order, from url at 0 to sizeKb at 4.
/// </summary>
public sealed class ResourceRecordFormatter() : ArrayRecordFormatter<ResourceRecord>(
    Text(r => ref r.url),
    Text(r => ref r.extra),
    Text(r => ref r.hash),
    Text(r => ref r.key),
    Int(r => ref r.sizeKb));
