namespace Novaro.Player.Resources;

/// <summary>A cached resource holding one typed value (a texture, an audio clip, skeleton data, ...).</summary>
public abstract class CachedResource<T> : CachedResourceBase
{
    /// <summary>The loaded value; absent until loaded, and after a failed load.</summary>
    public T? Value;

    public override Type GetResourceType() => typeof(T);
}
