/*
 * Binds the translation-table exchange: maps throughout, except for the request and the single
 * entries, which are arrays.
 */
namespace Novaro.Player.Codecs;

public sealed class I18NQueryFormatter() : MapRecordFormatter<I18NQuery>(
    Code(r => ref r.id),
    Text("language_id", r => ref r.languageId));

public sealed class I18NRequestFormatter() : ArrayRecordFormatter<I18NRequest>(
    Value(r => ref r.i18nQuery));

public sealed class I18NResponseFormatter() : MapRecordFormatter<I18NResponse>(
    Value("070002", r => ref r.table));

public sealed class I18NTableRecordFormatter() : MapRecordFormatter<I18NTableRecord>(
    Int("language_id", r => ref r.languageId),
    Text("version", r => ref r.version),
    Value("i18n", r => ref r.entries));

/// <summary>
/// Position 0 is the key and 1 the text; swapping these lines would swap them. A one-element array
/// leaves the text null.
/// </summary>
public sealed class I18NEntryRecordFormatter() : ArrayRecordFormatter<I18NEntryRecord>(
    Text(r => ref r.key),
    Text(r => ref r.text));
