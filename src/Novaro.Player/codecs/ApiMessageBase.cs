namespace Novaro.Player.Codecs;

// Analytics upload ("011002"): never sent by itself, it rides in the requests that carry analytics
// and its acknowledgement list comes back inside their replies.

/// <summary>The queued analytics text, as the last slot of a request that carries analytics.</summary>
public sealed class AnalyticsUploadQuery
{
    public string? id = ApiCodes.AnalyticsUpload;

    /// <summary>"json": the queued analytics text.</summary>
    public string? json;
}

/// <summary>Base of the records that hand back the ids of accepted analytics entries under "011002".</summary>
public class AnalyticsAckRecord : IAnalyticsAck
{
    /// <summary>"011002": ids of the analytics entries the server accepted.</summary>
    public List<string>? acknowledgedIds;

    public List<string>? GetAcknowledgedIds() => acknowledgedIds;
}
