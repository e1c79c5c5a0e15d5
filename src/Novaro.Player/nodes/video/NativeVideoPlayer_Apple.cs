/*
 * Answers false to each load, since the readonly handle they test is fixed at -1, and does nothing
 * on playback calls, so a caller must go by the load's result.
 */
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>A stand-in backend with no native player: every load is refused.</summary>
public sealed class NativeVideoPlayer_Apple : INativeVideoPlayer
{
    private readonly int _handle = -1;
    private Texture? _texture;

    public Texture? Texture => _texture;

    public bool HasTexture => _texture is not null;

    public bool LoadLocal(string path, bool loop) => _handle >= 0;

    public bool LoadUrl(string url, bool loop) => _handle >= 0;

    public bool LoadData(byte[] data, bool loop) => _handle >= 0;

    public void SetVolume(float volume) { }

    public void Play() { }

    public void Pause() { }

    public void Stop() { }

    public void Update() { }

    public void Release()
    {
        // Clearing the field after the destroy turns HasTexture false and keeps a second release
        // from destroying the texture again.
        _texture?.Destroy();
        _texture = null;
    }
}
