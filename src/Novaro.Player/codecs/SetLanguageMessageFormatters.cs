/*
 * Writes the query and the reply as keyed maps, and the request as an array with the language
 * change before the user status query.
 */
namespace Novaro.Player.Codecs;

public sealed class SetLanguageQueryFormatter() : MapRecordFormatter<SetLanguageQuery>(
    Code(r => ref r.id),
    Text("language_id", r => ref r.languageId));

public sealed class SetLanguageRequestFormatter() : ArrayRecordFormatter<SetLanguageRequest>(
    Value(r => ref r.setLanguageQuery),
    Value(r => ref r.userStatusQuery));

public sealed class SetLanguageResponseFormatter() : MapRecordFormatter<SetLanguageResponse>(
    Value("050001", r => ref r.userStatus));
