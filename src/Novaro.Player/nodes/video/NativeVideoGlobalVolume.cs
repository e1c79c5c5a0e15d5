using Novaro.Player.Engine;

namespace Novaro.Player.Nodes.Video;

/// <summary>What the audio module takes to pass its master volume on to every video.</summary>
public sealed class NativeVideoGlobalVolume : IVideoGlobalVolume
{
    public void SetGlobalVolume(float volume) => NativeVideoPlayer.SetGlobalVolume(volume);
}
