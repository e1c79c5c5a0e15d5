namespace Novaro.Player.Codecs;

/// <summary>A story's package manifests ("020007"); the client receives them inside the story record.</summary>
public static class ManifestInfoMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ManifestInfoQuery
{
    public string? id = ApiCodes.ManifestInfo;
    public string? dramaId;
    public string? serial;
}

public sealed class ManifestInfoRequest
{
    public ManifestInfoQuery? manifestInfoQuery = new();

    public void SetDramaId(int value) => (manifestInfoQuery ??= new()).dramaId = WireText.Int(value);

    public void SetSerial(int value) => (manifestInfoQuery ??= new()).serial = WireText.Int(value);
}

public sealed class ManifestInfoResponse
{
    /// <summary>"020007"</summary>
    public List<ManifestInfoRecord>? manifests;
}

/// <summary>Decoded and carried; the client reads none of its members.</summary>
public sealed class ManifestInfoRecord
{
    public int dramaId;
    public string? url;
    public string? hash;
    public string? key;
    public string? version;
    public int serial;
}
