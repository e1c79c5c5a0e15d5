/*
 * Encodes the query for a story's package manifests and decodes the list that comes back under
 * "020007".
 */
namespace Novaro.Player.Codecs;

public sealed class ManifestInfoQueryFormatter() : MapRecordFormatter<ManifestInfoQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("serial", r => ref r.serial));

/// <summary>
/// Even a single query is wrapped in an array, here of one element.
/// </summary>
public sealed class ManifestInfoRequestFormatter() : ArrayRecordFormatter<ManifestInfoRequest>(
    Value(r => ref r.manifestInfoQuery));

public sealed class ManifestInfoResponseFormatter() : MapRecordFormatter<ManifestInfoResponse>(
    Value("020007", r => ref r.manifests));

/// <summary>
/// The serial is an integer here but text in the query.
/// </summary>
public sealed class ManifestInfoRecordFormatter() : MapRecordFormatter<ManifestInfoRecord>(
    Int("drama_id", r => ref r.dramaId),
    Text("url", r => ref r.url),
    Text("hash", r => ref r.hash),
    Text("key", r => ref r.key),
    Text("version", r => ref r.version),
    Int("serial", r => ref r.serial));
