namespace Novaro.Player.Codecs;

public sealed class LanguageListQueryFormatter() : MapRecordFormatter<LanguageListQuery>(
    Code(r => r.id),
    Text("app_type_id", r => r.appTypeId, (r, v) => r.appTypeId = v));

public sealed class LanguageListRequestFormatter() : ArrayRecordFormatter<LanguageListRequest>(
    Value(r => r.languageListQuery, (r, v) => r.languageListQuery = v));

public sealed class LanguageListResponseFormatter() : MapRecordFormatter<LanguageListResponse>(
    Value("070001", r => r.languages, (r, v) => r.languages = v));

public sealed class LanguageRecordFormatter() : MapRecordFormatter<LanguageRecord>(
    Int("id", r => r.id, (r, v) => r.id = v),
    Text("title", r => r.title, (r, v) => r.title = v),
    Text("version", r => r.version, (r, v) => r.version = v),
    Text("iso", r => r.iso, (r, v) => r.iso = v));
