namespace Novaro.Player.Codecs;

public sealed class AnalyticsUploadQueryFormatter() : MapRecordFormatter<AnalyticsUploadQuery>(
    Code(r => r.id),
    Text("json", r => r.json, (r, v) => r.json = v));

public sealed class AnalyticsAckRecordFormatter() : MapRecordFormatter<AnalyticsAckRecord>(
    Value("011002", r => r.acknowledgedIds, (r, v) => r.acknowledgedIds = v));
