/*
 * Lays out the free ticket exchange: an array request with the ticket query before the user status
 * query, and a reply map keyed by code.
 */
namespace Novaro.Player.Codecs;

public sealed class TicketRefillQueryFormatter() : MapRecordFormatter<TicketRefillQuery>(
    Code(r => ref r.id));

public sealed class TicketRefillRequestFormatter() : ArrayRecordFormatter<TicketRefillRequest>(
    Value(r => ref r.ticketRefillQuery),
    Value(r => ref r.userStatusQuery));

public sealed class TicketRefillResponseFormatter() : MapRecordFormatter<TicketRefillResponse>(
    Bool("050011", r => ref r.granted),
    Value("050001", r => ref r.userStatus));
