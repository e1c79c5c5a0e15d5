namespace Novaro.Player.Codecs;

/// <summary>Resetting the progress of an episode ("050006").</summary>
public static class ResetProgressMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ResetProgressQuery
{
    public string? id = ApiCodes.ResetProgress;
    public string? dramaId;
    public string? episodeId;
    public string? saveSlot;
}

public sealed class ResetProgressRequest
{
    public ResetProgressQuery? resetProgressQuery = new();

    public void SetDramaId(int value) => (resetProgressQuery ??= new()).dramaId = WireText.Int(value);

    public void SetEpisodeId(int value) => (resetProgressQuery ??= new()).episodeId = WireText.Int(value);

    public void SetSaveSlot(int value) => (resetProgressQuery ??= new()).saveSlot = WireText.Int(value);
}

/// <summary>An empty map; any keys of a reply are skipped.</summary>
public sealed class ResetProgressResponse
{
}
