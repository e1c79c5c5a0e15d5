namespace Novaro.Player.Codecs;

public sealed class VideoBonusQueryFormatter() : MapRecordFormatter<VideoBonusQuery>(
    Code(r => r.id));

public sealed class VideoBonusRequestFormatter() : ArrayRecordFormatter<VideoBonusRequest>(
    Value(r => r.videoBonusQuery, (r, v) => r.videoBonusQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class VideoBonusResponseFormatter() : MapRecordFormatter<VideoBonusResponse>(
    Bool("050018", r => r.granted, (r, v) => r.granted = v),
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));
