namespace Novaro.Player.Server.Manifest;

// The records of a story package manifest. A missing attribute or list leaves its member null.

/// <summary>One episode ("manifest" element): the i-th belongs to the story's i-th episode.</summary>
public sealed class ManifestEpisode
{
    /// <summary>Files used by the whole episode.</summary>
    public List<ManifestFile>? assets;

    /// <summary>One per chapter, in the episode's chapter order.</summary>
    public List<ManifestChapter>? chapters;
}

/// <summary>One chapter ("episode" element): its own two files, the files it uses and its choice metrics.</summary>
public sealed class ManifestChapter
{
    public string? path;
    public string? canvas;
    public List<ManifestFile>? assets;
    public List<ManifestMetric>? metrics;
}

/// <summary>One file ("chapter" element): its content hash and its path inside the package.</summary>
public sealed class ManifestFile
{
    public string? hash;
    public string? path;
}

/// <summary>One choice metric ("asset" element).</summary>
public sealed class ManifestMetric
{
    public string? k;
    public string? v;
}
