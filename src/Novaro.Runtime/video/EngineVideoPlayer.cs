using LibVLCSharp.Shared;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Video;

/// <summary>
/// The runtime's video player, a component over libVLC: give it a file path or an http(s) address,
/// <see cref="Prepare"/>, and it decodes to the first picture and waits there paused (<see cref="IsPrepared"/>);
/// then <see cref="Play"/>, <see cref="Pause"/> and <see cref="PlaybackTime"/> drive it. Pictures reach
/// <see cref="Texture"/> on the main thread in the component's update. libVLC's events arrive on its own
/// threads and are only noted there; the update acts on them. An error, or the end of the media before
/// any picture, raises <see cref="ErrorReceived"/> once, which ends any wait for preparation.
/// </summary>
public sealed class EngineVideoPlayer : Component
{
    private MediaPlayer? _player;
    private Media? _media;
    private VideoFrameSink? _sink;
    private Texture? _texture;
    private volatile bool _errorSeen;
    private volatile bool _endSeen;
    private bool _errorRaised;
    private bool _preparing;
    private float _volume = 1f;

    /// <summary>A local file path, or an http or https address.</summary>
    public string? Url { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>True once the first picture is in <see cref="Texture"/> (the player then waits, paused, for <see cref="Play"/>).</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The picture, an RGB texture made on the first picture (and again if the size changes); owned by the player.</summary>
    public Texture? Texture => _texture;

    /// <summary>Raised once with libVLC's reason, or when the media ended before any picture (an undecodable file).</summary>
    public event Action<string>? ErrorReceived;

    /// <summary>The reason of the error raised, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>libVLC's counts for the current media (pictures decoded, shown and lost); null when idle.</summary>
    public MediaStats? Statistics => _media?.Statistics;

    /// <summary>Pictures uploaded so far (statistics for tests and benchmarks).</summary>
    public int FramesUploaded { get; private set; }

    /// <summary>Opens the media and decodes to its first picture; false when libVLC or the address is missing.</summary>
    public bool Prepare()
    {
        Release();
        if (string.IsNullOrEmpty(Url) || VlcRuntime.Shared is not { } vlc)
        {
            Fail(VlcRuntime.LoadError ?? "no address");
            return false;
        }

        var isWeb = Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!isWeb && !File.Exists(Url))
        {
            Fail($"no file at {Url}");
            return false;
        }

        _media = new Media(vlc, Url, isWeb ? FromType.FromLocation : FromType.FromPath);
        if (IsLooping)
            _media.AddOption(":input-repeat=65535");
        _player = new MediaPlayer(_media);
        var player = _player;
        _sink = new VideoFrameSink(() =>
        {
            uint w = 0, h = 0;
            return player.Size(0, ref w, ref h) ? (w, h) : null;
        });
        _sink.Attach(_player);
        _player.EncounteredError += OnError;
        _player.EndReached += OnEnd;
        _player.Volume = (int)(_volume * 100f);
        _preparing = true;
        _player.Play();
        return true;
    }

    public void Play()
    {
        if (_player is null)
            return;
        IsPlaying = true;
        if (IsPrepared)
            _player.SetPause(false);
    }

    public void Pause()
    {
        if (_player is null)
            return;
        IsPlaying = false;
        if (IsPrepared)
            _player.SetPause(true);
    }

    /// <summary>Position in seconds; setting 0 goes back to the start.</summary>
    public double PlaybackTime
    {
        get => _player is null ? 0 : _player.Time / 1000.0;
        set
        {
            if (_player is not null)
                _player.Time = (long)(Math.Max(0, value) * 1000);
        }
    }

    /// <summary>The volume of the player's own audio output (1 full); the track number is kept for callers that name one.</summary>
    public void SetDirectAudioVolume(int track, float volume)
    {
        _volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        if (_player is not null)
            _player.Volume = (int)(_volume * 100f);
    }

    /// <summary>Stops decoding and frees the media, the picture buffer and the texture.</summary>
    public void Release()
    {
        if (_player is { } player)
        {
            player.EncounteredError -= OnError;
            player.EndReached -= OnEnd;
            player.Stop();
            player.Dispose();
        }

        _media?.Dispose();
        _sink?.Dispose();
        _texture?.Destroy();
        _player = null;
        _media = null;
        _sink = null;
        _texture = null;
        IsPrepared = false;
        IsPlaying = false;
        _preparing = false;
        _errorSeen = _endSeen = _errorRaised = false;
        Error = null;
    }

    protected override void Update()
    {
        if (_sink is { } sink && sink.Upload(ref _texture, Url ?? "video"))
        {
            FramesUploaded++;
            if (_preparing)
            {
                _preparing = false;
                IsPrepared = true;
                if (!IsPlaying)
                    _player?.SetPause(true);
            }
        }

        if (_errorSeen)
            Fail("libVLC could not play the media");
        else if (_endSeen && !IsPrepared)
            Fail("the media ended before any picture");
    }

    protected override void OnDestroy() => Release();

    private void Fail(string reason)
    {
        if (_errorRaised)
            return;
        _errorRaised = true;
        _preparing = false;
        Error = reason;
        Log.WarningOnce($"Video \"{Url}\": {reason}");
        ErrorReceived?.Invoke(reason);
    }

    // libVLC's threads: note only.
    private void OnError(object? sender, EventArgs e) => _errorSeen = true;

    private void OnEnd(object? sender, EventArgs e) => _endSeen = true;
}
