/*
 * Lays out the video bonus exchange: the request array puts the bonus query before the user status
 * query, and the reply is keyed by code.
 */
namespace Novaro.Player.Codecs;

public sealed class VideoBonusQueryFormatter() : MapRecordFormatter<VideoBonusQuery>(
    Code(r => ref r.id));

public sealed class VideoBonusRequestFormatter() : ArrayRecordFormatter<VideoBonusRequest>(
    Value(r => ref r.videoBonusQuery),
    Value(r => ref r.userStatusQuery));

public sealed class VideoBonusResponseFormatter() : MapRecordFormatter<VideoBonusResponse>(
    Bool("050018", r => ref r.granted),
    Value("050001", r => ref r.userStatus));
