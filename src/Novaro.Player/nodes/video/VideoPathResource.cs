using Novaro.Player.Resources;

namespace Novaro.Player.Nodes.Video;

/// <summary>A video as a local file path where the provider has one (played in place), else as its bytes.</summary>
public sealed class VideoPathResource : VideoResource
{
    public override void Load(string[] names, Action onComplete)
    {
        if (names.Length > 0 && ResProvider.TryGetLocalPath(names[0], out var path) && !string.IsNullOrEmpty(path))
        {
            Value = new VideoData(path);
            onComplete();
            return;
        }

        LoadBytes(names, onComplete);
    }
}
