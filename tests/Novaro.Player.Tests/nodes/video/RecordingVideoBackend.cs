using Novaro.Player.Nodes.Video;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Video;

/// <summary>A backend that records what it is asked and shows a picture of a chosen size after a few updates.</summary>
internal sealed class RecordingVideoBackend : INativeVideoPlayer
{
    public static readonly List<RecordingVideoBackend> Made = [];

    public readonly List<string> calls = [];
    public bool acceptsUrl = true;
    public int framesUntilPicture = 2;
    public int width = 64;
    public int height = 32;

    /// <summary>Makes the picture; a texture with no GPU side of the chosen size unless set.</summary>
    public Func<Texture>? picture;
    private int _updates;
    private Texture? _texture;

    public RecordingVideoBackend() => Made.Add(this);

    public bool Released { get; private set; }

    public float? Volume { get; private set; }

    public Texture? Texture => _texture;

    public bool HasTexture => _texture is not null;

    public bool LoadLocal(string path, bool loop)
    {
        calls.Add($"LoadLocal {Path.GetFileName(path)} {loop}");
        return true;
    }

    public bool LoadUrl(string url, bool loop)
    {
        calls.Add("LoadUrl " + url);
        return acceptsUrl;
    }

    public bool LoadData(byte[] data, bool loop)
    {
        calls.Add("LoadData");
        return false;
    }

    public void SetVolume(float volume) => Volume = volume;

    public void Play() => calls.Add("Play");

    public void Pause() => calls.Add("Pause");

    public void Stop() => calls.Add("Stop");

    public void Update()
    {
        if (++_updates >= framesUntilPicture && _texture is null)
            _texture = picture?.Invoke() ?? new Texture(0, width, height, "fake video");
    }

    public void Release()
    {
        calls.Add("Release");
        Released = true;
    }
}
