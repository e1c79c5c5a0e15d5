namespace Novaro.Player.Resources;

/// <summary>One declared resource of a <see cref="ResourceCache"/>.</summary>
internal sealed class ResourceCacheEntry(string[] names, CachedResourceBase resource)
{
    /// <summary>The names the resource was declared with.</summary>
    public readonly string[] Names = names;

    public readonly CachedResourceBase Resource = resource;

    /// <summary>True once <see cref="CachedResourceBase.Load"/> was started for it.</summary>
    public bool Loaded;

    /// <summary>True while among the most recently used of its class within the class's limit; kept entries move into the next state's cache.</summary>
    public bool Kept;
}
