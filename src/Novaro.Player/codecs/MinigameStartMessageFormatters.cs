namespace Novaro.Player.Codecs;

public sealed class MinigameStartQueryFormatter() : MapRecordFormatter<MinigameStartQuery>(
    Code(r => r.id));

public sealed class MinigameStartRequestFormatter() : ArrayRecordFormatter<MinigameStartRequest>(
    Value(r => r.minigameStartQuery, (r, v) => r.minigameStartQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class MinigameStartResponseFormatter() : MapRecordFormatter<MinigameStartResponse>(
    Value("013001", r => r.spin, (r, v) => r.spin = v),
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));

public sealed class MinigameStartRecordFormatter() : MapRecordFormatter<MinigameStartRecord>(
    Int("point", r => r.point, (r, v) => r.point = v),
    Int("prize", r => r.prize, (r, v) => r.prize = v),
    Int("ad", r => r.ad, (r, v) => r.ad = v),
    Text("adnetwork", r => r.adNetwork, (r, v) => r.adNetwork = v),
    Bool("is_available", r => r.isAvailable, (r, v) => r.isAvailable = v),
    Int("available_at", r => r.availableAt, (r, v) => r.availableAt = v));
