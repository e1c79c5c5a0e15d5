/*
 * Maps the analytics upload and its acknowledgement to string keys, the latter's ids under
 * "011002".
 */
namespace Novaro.Player.Codecs;

public sealed class AnalyticsUploadQueryFormatter() : MapRecordFormatter<AnalyticsUploadQuery>(
    Code(r => ref r.id),
    Text("json", r => ref r.json));

public sealed class AnalyticsAckRecordFormatter() : MapRecordFormatter<AnalyticsAckRecord>(
    Value("011002", r => ref r.acknowledgedIds));
