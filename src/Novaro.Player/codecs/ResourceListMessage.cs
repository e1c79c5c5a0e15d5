namespace Novaro.Player.Codecs;

/// <summary>Download records for the content hashes of a story's resource files ("020002").</summary>
public static class ResourceListMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.IgnoreError, ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>The one query whose story id travels as an integer rather than decimal text.</summary>
public sealed class ResourceListQuery
{
    public string? id = ApiCodes.ResourceList;
    public int dramaId;
    public string? packageName;

    /// <summary>"hash_list": the content hashes wanted, in order, duplicates kept.</summary>
    public List<string>? hashList;
}

public sealed class ResourceListRequest
{
    public ResourceListQuery? resourceListQuery = new();

    public void SetDramaId(int value) => (resourceListQuery ??= new()).dramaId = value;

    public void SetPackageName(string? value) => (resourceListQuery ??= new()).packageName = value;

    /// <summary>Keeps the given list object itself, not a copy.</summary>
    public void SetHashList(List<string>? value) => (resourceListQuery ??= new()).hashList = value;
}

public sealed class ResourceListResponse
{
    /// <summary>"020002"</summary>
    public List<ResourceRecord>? resources;
}

/// <summary>One file to download, in array form.</summary>
public sealed class ResourceRecord
{
    /// <summary>The download address.</summary>
    public string? url;

    /// <summary>Carried without use.</summary>
    public string? extra;

    /// <summary>The content hash the record answers.</summary>
    public string? hash;

    public string? key;

    /// <summary>Size in kilobytes.</summary>
    public int sizeKb;
}
