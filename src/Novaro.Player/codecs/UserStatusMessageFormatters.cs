/*
 * Lays out the user status exchange. The query and record layouts matter beyond it, since other
 * requests and replies embed the same two types, so a changed key affects them too.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// The "011002" list is a member inherited from AnalyticsAckRecord, not declared on the query.
/// </summary>
public sealed class UserStatusQueryFormatter() : MapRecordFormatter<UserStatusQuery>(
    Code(r => ref r.id),
    Value("011002", r => ref r.acknowledgedIds));

public sealed class UserStatusRequestFormatter() : ArrayRecordFormatter<UserStatusRequest>(
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.analyticsUploadQuery));

public sealed class UserStatusResponseFormatter() : MapRecordFormatter<UserStatusResponse>(
    Value("050001", r => ref r.userStatus));

public sealed class UserStatusRecordFormatter() : MapRecordFormatter<UserStatusRecord>(
    Int("point", r => ref r.point),
    Int("ticket", r => ref r.ticket),
    Int("ruby", r => ref r.ruby),
    Int("lang", r => ref r.lang),
    Int("free_ticket_time_stamp", r => ref r.freeTicketTimeStamp),
    Int("video_bonus_time_stamp", r => ref r.videoBonusTimeStamp),
    Text("email", r => ref r.email),
    Text("identifier", r => ref r.identifier));
