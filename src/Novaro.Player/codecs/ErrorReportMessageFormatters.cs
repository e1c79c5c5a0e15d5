/*
 * Maps the failure report: a one-slot array around a two-text query, answered by a map without
 * members.
 */
namespace Novaro.Player.Codecs;

public sealed class ErrorReportQueryFormatter() : MapRecordFormatter<ErrorReportQuery>(
    Code(r => ref r.id),
    Text("request", r => ref r.request),
    Text("response", r => ref r.response));

public sealed class ErrorReportRequestFormatter() : ArrayRecordFormatter<ErrorReportRequest>(
    Value(r => ref r.errorReportQuery));

public sealed class ErrorReportResponseFormatter() : MapRecordFormatter<ErrorReportResponse>();
