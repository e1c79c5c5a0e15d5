namespace Novaro.Player.Resources;

/// <summary>What modules and node types see of a <see cref="ResourceCache"/> while they preload.</summary>
public interface IResourceRequests
{
    /// <summary>Declares a resource of class <typeparamref name="T"/> named by <paramref name="names"/>; the first declaration of a key wins.</summary>
    void Add<T>(string[]? names) where T : CachedResourceBase, new();

    /// <summary>Declares a resource named by <paramref name="name"/> followed by <paramref name="extra"/>.</summary>
    void Add<T>(string name, params string[]? extra) where T : CachedResourceBase, new();

    /// <summary>
    /// Sets how many recently used resources of class <typeparamref name="T"/> stay loaded into the
    /// next state; below 1 means no limit.
    /// </summary>
    void SetLimit<T>(int limit) where T : CachedResourceBase;
}
