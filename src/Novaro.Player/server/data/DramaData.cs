namespace Novaro.Player.Server.Data;

/// <summary>
/// The server client's record of the current story, cached in "drama.dat": the manifest it was built from
/// (by hash), the story description, the file table and the choice metrics per chapter. Not the story
/// description itself (<see cref="Novaro.Player.Engine.DramaData"/>), which it holds.
/// </summary>
public sealed class DramaData
{
    /// <summary>"hash" of the content manifest the record was built from.</summary>
    public string? hash;

    /// <summary>The story description; null until the story data file is in.</summary>
    public Engine.DramaData? drama;

    /// <summary>Asset path to content hash.</summary>
    public Dictionary<string, string>? assets;

    /// <summary>Per chapter id, that chapter's choice-metric pairs; null when the story keeps none.</summary>
    public Dictionary<string, Dictionary<string, string>>? choiceMetrics;
}
