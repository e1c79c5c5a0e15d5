/*
 * Asks the provider for the bytes of the first name, or of null when there are none, and wraps
 * them in a VideoData.
 */
using Novaro.Player.Resources;

namespace Novaro.Player.Nodes.Video;

/// <summary>A video's bytes in a scene's cache (the provider's copy).</summary>
public class VideoResource : CachedResource<VideoData>
{
    public override void Load(string[] names, Action onComplete) => LoadBytes(names, onComplete);

    public override void Unload() { }

    protected void LoadBytes(string[] names, Action onComplete) =>
        ResProvider.LoadData(names.Length > 0 ? names[0] : null, (byte[]? bytes) =>
        {
            // Null bytes leave Value untouched, yet completion is still reported.
            if (bytes is not null)
                Value = new VideoData(bytes);
            onComplete();
        });
}
