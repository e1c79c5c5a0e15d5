namespace Novaro.Player.Codecs;

public sealed class TicketRefillQueryFormatter() : MapRecordFormatter<TicketRefillQuery>(
    Code(r => r.id));

public sealed class TicketRefillRequestFormatter() : ArrayRecordFormatter<TicketRefillRequest>(
    Value(r => r.ticketRefillQuery, (r, v) => r.ticketRefillQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class TicketRefillResponseFormatter() : MapRecordFormatter<TicketRefillResponse>(
    Bool("050011", r => r.granted, (r, v) => r.granted = v),
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v));
