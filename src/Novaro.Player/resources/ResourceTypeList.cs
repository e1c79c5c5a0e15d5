namespace Novaro.Player.Resources;

/// <summary>The recently used keys of one resource class, most recent first.</summary>
internal sealed class ResourceTypeList(int limit)
{
    /// <summary>How many keys stay kept; below 1 means no limit.</summary>
    public int Limit = limit;

    public readonly List<string> Keys = [];
}
