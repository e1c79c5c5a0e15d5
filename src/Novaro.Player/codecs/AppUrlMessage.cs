namespace Novaro.Player.Codecs;

/// <summary>The address the server keeps for an app package ("010003"). No flow sends it.</summary>
public static class AppUrlMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class AppUrlQuery
{
    public string? id = ApiCodes.AppUrl;
    public string? packageName;
}

public sealed class AppUrlRequest
{
    public AppUrlQuery? appUrlQuery = new();

    public void SetPackageName(string? value) => (appUrlQuery ??= new()).packageName = value;
}

public sealed class AppUrlResponse
{
    /// <summary>"010003"</summary>
    public AppUrlRecord? appUrl;
}

public sealed class AppUrlRecord
{
    public string? url;
}
