namespace Novaro.Player.Codecs;

public sealed class I18NQueryFormatter() : MapRecordFormatter<I18NQuery>(
    Code(r => r.id),
    Text("language_id", r => r.languageId, (r, v) => r.languageId = v));

public sealed class I18NRequestFormatter() : ArrayRecordFormatter<I18NRequest>(
    Value(r => r.i18nQuery, (r, v) => r.i18nQuery = v));

public sealed class I18NResponseFormatter() : MapRecordFormatter<I18NResponse>(
    Value("070002", r => r.table, (r, v) => r.table = v));

public sealed class I18NTableRecordFormatter() : MapRecordFormatter<I18NTableRecord>(
    Int("language_id", r => r.languageId, (r, v) => r.languageId = v),
    Text("version", r => r.version, (r, v) => r.version = v),
    Value("i18n", r => r.entries, (r, v) => r.entries = v));

public sealed class I18NEntryRecordFormatter() : ArrayRecordFormatter<I18NEntryRecord>(
    Text(r => r.key, (r, v) => r.key = v),
    Text(r => r.text, (r, v) => r.text = v));
