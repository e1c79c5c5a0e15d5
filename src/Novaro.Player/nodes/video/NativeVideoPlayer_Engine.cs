using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Video;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// The backend over the runtime's own video player. It plays ".mp4" files in place and ".mp4" web
/// addresses; other local files are first copied to a digest-named ".mp4" in the private cache folder.
/// </summary>
public sealed class NativeVideoPlayer_Engine : INativeVideoPlayer
{
    private bool _ready = true;
    private EngineObject? _playerObject;
    private EngineVideoPlayer? _player;
    private Texture? _texture;

    /// <summary>The frame loop the player's object joins; the facade sets it.</summary>
    public FrameLoop? Loop { get; set; }

    /// <summary>The runtime player of the current load (tests).</summary>
    public EngineVideoPlayer? EnginePlayer => _player;

    public Texture? Texture => _player?.Texture ?? _texture;

    public bool HasTexture => _ready;

    public bool LoadLocal(string path, bool loop)
    {
        if (string.Equals(Path.GetExtension(path), ".mp4", StringComparison.Ordinal))
        {
            DirectLoad(path, loop);
            return true;
        }

        if (!File.Exists(path))
            return false;
        try
        {
            var copy = NativeVideoPlayer.WriteCacheCopy(File.ReadAllBytes(path));
            DirectLoad(copy, loop);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(nameof(NativeVideoPlayer_Engine) + " unable to copy video " + e.Message);
            return false;
        }
    }

    /// <summary>Only ".mp4" addresses; one with a query part has another extension.</summary>
    public bool LoadUrl(string url, bool loop)
    {
        if (!string.Equals(Path.GetExtension(url), ".mp4", StringComparison.Ordinal))
            return false;
        DirectLoad(url, loop);
        return true;
    }

    public bool LoadData(byte[] data, bool loop) => false;

    public void SetVolume(float volume) => _player?.SetDirectAudioVolume(0, volume);

    public void Play() => _player?.Play();

    public void Pause() => _player?.Pause();

    /// <summary>Pauses and goes back to the start, so the next play begins again.</summary>
    public void Stop()
    {
        if (_player is null)
            return;
        _player.Pause();
        _player.PlaybackTime = 0;
    }

    public void Update() { }

    public void Release()
    {
        _player?.Release();
        _player = null;
        if (_playerObject is { } obj)
        {
            obj.SetActive(false);
            obj.Destroy();
        }

        _playerObject = null;
        _texture = null;
    }

    private void DirectLoad(string url, bool loop)
    {
        _ready = false;
        _playerObject = Loop is null ? new EngineObject("VideoPlayer") { HideInHierarchy = true } : new EngineObject("VideoPlayer", Loop) { HideInHierarchy = true };
        _player = _playerObject.AddComponent(new EngineVideoPlayer { Url = url, IsLooping = loop });
        _playerObject.AddComponent(new EngineVideoPlayerBehaviour
        {
            PreparedAction = () =>
            {
                _texture = _player?.Texture;
                _ready = true;
            },
        });
        _player.Prepare();
    }
}
