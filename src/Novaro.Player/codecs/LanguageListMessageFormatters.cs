/*
 * Binds the language-list records: a one-slot request array around the query map, and a reply map.
 */
namespace Novaro.Player.Codecs;

public sealed class LanguageListQueryFormatter() : MapRecordFormatter<LanguageListQuery>(
    Code(r => ref r.id),
    Text("app_type_id", r => ref r.appTypeId));

public sealed class LanguageListRequestFormatter() : ArrayRecordFormatter<LanguageListRequest>(
    Value(r => ref r.languageListQuery));

/// <summary>
/// The list sits directly under "070001", without a record in between; its elements use the
/// formatter below.
/// </summary>
public sealed class LanguageListResponseFormatter() : MapRecordFormatter<LanguageListResponse>(
    Value("070001", r => ref r.languages));

public sealed class LanguageRecordFormatter() : MapRecordFormatter<LanguageRecord>(
    Int("id", r => ref r.id),
    Text("title", r => ref r.title),
    Text("version", r => ref r.version),
    Text("iso", r => ref r.iso));
