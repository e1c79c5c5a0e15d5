namespace Novaro.Player.Codecs;

public sealed class MinigameAdBonusQueryFormatter() : MapRecordFormatter<MinigameAdBonusQuery>(
    Code(r => r.id));

public sealed class MinigameAdBonusRequestFormatter() : ArrayRecordFormatter<MinigameAdBonusRequest>(
    Value(r => r.minigameAdBonusQuery, (r, v) => r.minigameAdBonusQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class MinigameAdBonusResponseFormatter() : MapRecordFormatter<MinigameAdBonusResponse>(
    Value("013002", r => r.adBonus, (r, v) => r.adBonus = v),
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));

public sealed class MinigameAdBonusRecordFormatter() : MapRecordFormatter<MinigameAdBonusRecord>(
    Int("point", r => r.point, (r, v) => r.point = v));
