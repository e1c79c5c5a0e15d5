namespace Novaro.Player.Resources;

/// <summary>One declared resource of a <see cref="ResourceCache"/>.</summary>
internal sealed class ResourceCacheEntry(string[] names, CachedResourceBase resource)
{
    /// <summary>The names the resource was declared with.</summary>
    public readonly string[] names = names;

    public readonly CachedResourceBase resource = resource;

    /// <summary>True once <see cref="CachedResourceBase.Load"/> was started for it.</summary>
    public bool loaded;

    /// <summary>True while among the most recently used of its class within the class's limit; kept entries move into the next state's cache.</summary>
    public bool kept;
}
