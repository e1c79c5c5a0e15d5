namespace Novaro.Player.Codecs;

public sealed class SetLanguageQueryFormatter() : MapRecordFormatter<SetLanguageQuery>(
    Code(r => r.id),
    Text("language_id", r => r.languageId, (r, v) => r.languageId = v));

public sealed class SetLanguageRequestFormatter() : ArrayRecordFormatter<SetLanguageRequest>(
    Value(r => r.setLanguageQuery, (r, v) => r.setLanguageQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class SetLanguageResponseFormatter() : MapRecordFormatter<SetLanguageResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));
