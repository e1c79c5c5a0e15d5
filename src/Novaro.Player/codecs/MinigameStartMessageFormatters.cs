namespace Novaro.Player.Codecs;

public sealed class MinigameStartQueryFormatter() : MapRecordFormatter<MinigameStartQuery>(
    Code(r => ref r.id));

public sealed class MinigameStartRequestFormatter() : ArrayRecordFormatter<MinigameStartRequest>(
    Value(r => ref r.minigameStartQuery),
    Value(r => ref r.userStatusQuery));

public sealed class MinigameStartResponseFormatter() : MapRecordFormatter<MinigameStartResponse>(
    Value("013001", r => ref r.spin),
    Value("050001", r => ref r.userStatus));

public sealed class MinigameStartRecordFormatter() : MapRecordFormatter<MinigameStartRecord>(
    Int("point", r => ref r.point),
    Int("prize", r => ref r.prize),
    Int("ad", r => ref r.ad),
    Text("adnetwork", r => ref r.adNetwork),
    Bool("is_available", r => ref r.isAvailable),
    Int("available_at", r => ref r.availableAt));
