namespace Novaro.Player.Codecs;

public sealed class MinigameAdBonusQueryFormatter() : MapRecordFormatter<MinigameAdBonusQuery>(
    Code(r => ref r.id));

public sealed class MinigameAdBonusRequestFormatter() : ArrayRecordFormatter<MinigameAdBonusRequest>(
    Value(r => ref r.minigameAdBonusQuery),
    Value(r => ref r.userStatusQuery));

public sealed class MinigameAdBonusResponseFormatter() : MapRecordFormatter<MinigameAdBonusResponse>(
    Value("013002", r => ref r.adBonus),
    Value("050001", r => ref r.userStatus));

public sealed class MinigameAdBonusRecordFormatter() : MapRecordFormatter<MinigameAdBonusRecord>(
    Int("point", r => ref r.point));
