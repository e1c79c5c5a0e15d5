namespace Novaro.Player.Resources;

/// <summary>What commands and node creation see of a <see cref="ResourceCache"/> once it has loaded.</summary>
public interface IResourceLookup
{
    /// <summary>
    /// The loaded value of type <typeparamref name="T"/> under <paramref name="names"/>, or null when
    /// absent, not loaded, or while the cache is loading.
    /// </summary>
    T? Get<T>(string[]? names);

    /// <summary>The value under <paramref name="name"/> followed by <paramref name="extra"/>.</summary>
    T? Get<T>(string name, params string[]? extra);
}
