using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// A video decoder behind <see cref="NativeVideoPlayer"/>: loaded at most once, released at most once,
/// driven from the main thread only.
/// </summary>
public interface INativeVideoPlayer
{
    /// <summary>The current picture; null until the backend has one.</summary>
    Texture? Texture { get; }

    /// <summary>Opens a local file; true when loading has started.</summary>
    bool LoadLocal(string path, bool loop);

    /// <summary>Opens a web address; false when the backend can't.</summary>
    bool LoadUrl(string url, bool loop);

    /// <summary>Opens a video held in memory; false when the backend can't.</summary>
    bool LoadData(byte[] data, bool loop);

    /// <summary>True once the first picture (or the end of preparation) has been reached.</summary>
    bool HasTexture { get; }

    /// <summary>Linear volume, 1 full.</summary>
    void SetVolume(float volume);

    void Play();

    void Pause();

    void Stop();

    /// <summary>The per-frame step (main thread).</summary>
    void Update();

    /// <summary>Frees everything; the object is not used again.</summary>
    void Release();
}
