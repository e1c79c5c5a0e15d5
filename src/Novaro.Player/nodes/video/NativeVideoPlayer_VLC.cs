using LibVLCSharp.Shared;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Video;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// The backend that decodes local files with an instance of libVLC of its own, its pictures written as
/// RGB24 by libVLC's threads into the shared frame sink and uploaded once a frame on the main thread.
/// It stops on its first picture until played. Never chosen by the facade (<see cref="IsAvailable"/>
/// answers false); reached by constructing it.
/// </summary>
public sealed class NativeVideoPlayer_VLC : INativeVideoPlayer
{
    private static int _available = -1;

    private LibVLC? _instance;
    private MediaPlayer? _player;
    private VideoFrameSink? _sink;
    private Texture? _texture;
    private float _volume = 1f;
    private string _name = "";

    /// <summary>Answers false without touching the library, so the facade passes over this backend.</summary>
    public static bool IsAvailable()
    {
        if (_available < 0)
            _available = 0;
        return _available == 1;
    }

    /// <summary>libVLC's options for a load, in order; the fourth only when looping.</summary>
    public static string[] BuildOptions(bool loop) => loop
        ? ["--no-xlib", "--no-video-title-show", "--video-filter=transform{type=vflip}", "--input-repeat=65545"]
        : ["--no-xlib", "--no-video-title-show", "--video-filter=transform{type=vflip}"];

    public Texture? Texture => _texture;

    public bool HasTexture => _texture is not null;

    public bool LoadLocal(string path, bool loop)
    {
        if (!VlcRuntime.IsLoaded)
        {
            Log.Warning("NativeVideoPlayer_VLC Library not found: " + VlcRuntime.LoadError);
            return false;
        }

        try
        {
            _instance = new LibVLC([.. BuildOptions(loop), .. VlcRuntime.EnvironmentOptions]);
        }
        catch (DllNotFoundException e)
        {
            Log.Warning("NativeVideoPlayer_VLC Library not found: " + e.Message);
            return false;
        }
        catch (EntryPointNotFoundException e)
        {
            Log.Warning("NativeVideoPlayer_VLC: required function not found in NativeVideoPlayer library: " + e.Message);
            return false;
        }
        catch (VLCException)
        {
            return false;
        }

        _name = path;
        using var media = new Media(_instance, path, FromType.FromPath);
        _player = new MediaPlayer(media);
        var player = _player;
        _sink = new VideoFrameSink(() =>
        {
            uint w = 0, h = 0;
            return player.Size(0, ref w, ref h) ? (w, h) : null;
        });
        _sink.Attach(_player);
        SetVolume(_volume);
        _player.Play();
        return true;
    }

    public bool LoadUrl(string url, bool loop) => false;

    public bool LoadData(byte[] data, bool loop) => false;

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_player is not null)
            _player.Volume = (int)(volume * 100f);
    }

    public void Play()
    {
        if (_player is not null && _texture is not null)
            _player.Play();
    }

    public void Pause()
    {
        if (_player is not null && _texture is not null)
            _player.SetPause(true);
    }

    public void Stop()
    {
        if (_player is not null && _texture is not null)
            _player.Stop();
    }

    /// <summary>Uploads the newest picture; the first one pauses the video until <see cref="Play"/>. A new size makes a new texture.</summary>
    public void Update()
    {
        if (_sink is null)
            return;
        var first = _texture is null;
        if (_sink.Upload(ref _texture, _name) && first)
            _player?.SetPause(true);
    }

    public void Release()
    {
        if (_player is { } player)
        {
            player.Stop();
            player.Dispose();
        }

        _player = null;
        _instance?.Dispose();
        _instance = null;
        _sink?.Dispose();
        _sink = null;
        _texture?.Destroy();
        _texture = null;
    }
}
