namespace Novaro.Player.Codecs;

public sealed class UserStatusQueryFormatter() : MapRecordFormatter<UserStatusQuery>(
    Code(r => r.id),
    Value("011002", r => r.acknowledgedIds, (r, v) => r.acknowledgedIds = v));

public sealed class UserStatusRequestFormatter() : ArrayRecordFormatter<UserStatusRequest>(
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v),
    Value(r => r.analyticsUploadQuery, (r, v) => r.analyticsUploadQuery = v));

public sealed class UserStatusResponseFormatter() : MapRecordFormatter<UserStatusResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));

public sealed class UserStatusRecordFormatter() : MapRecordFormatter<UserStatusRecord>(
    Int("point", r => r.point, (r, v) => r.point = v),
    Int("ticket", r => r.ticket, (r, v) => r.ticket = v),
    Int("ruby", r => r.ruby, (r, v) => r.ruby = v),
    Int("lang", r => r.lang, (r, v) => r.lang = v),
    Int("free_ticket_time_stamp", r => r.freeTicketTimeStamp, (r, v) => r.freeTicketTimeStamp = v),
    Int("video_bonus_time_stamp", r => r.videoBonusTimeStamp, (r, v) => r.videoBonusTimeStamp = v),
    Text("email", r => r.email, (r, v) => r.email = v),
    Text("identifier", r => r.identifier, (r, v) => r.identifier = v));
