namespace Novaro.Player.Resources;

/// <summary>
/// One loadable resource of a <see cref="ResourceCache"/>. Every resource class has a public
/// constructor without arguments: the cache creates instances itself.
/// </summary>
public abstract class CachedResourceBase
{
    /// <summary>
    /// Starts loading the value named by <paramref name="names"/> (the first is the resource name,
    /// further names are the class's own extra arguments) and calls <paramref name="onComplete"/>
    /// exactly once when done, whether or not a value was loaded; inside the call or in a later frame.
    /// </summary>
    public abstract void Load(string[] names, Action onComplete);

    /// <summary>Releases the loaded value. Safe at any time after construction, also before <see cref="Load"/>.</summary>
    public abstract void Unload();

    /// <summary>The type of the value this resource loads.</summary>
    public abstract Type GetResourceType();
}
