using System.Security.Cryptography;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// The one video player the rest of the player uses: it plays one video (bytes, a local file or an
/// http(s) address) into a texture, over a backend chosen once a process and made fresh for every
/// load. Its "VideoPlayer" objects join the frame loop it was made for; a let-go backend is released on
/// the fourth frame after. Main thread only.
/// </summary>
public sealed class NativeVideoPlayer
{
    private static Func<INativeVideoPlayer>? _factory;
    private static bool _initialised;
    private static bool _initResult;
    private static bool _engineChosen;
    private static List<NativeVideoPlayer>? _livePlayers;
    private static float _globalVolume = 1f;

    private readonly FrameLoop? _loop;
    private INativeVideoPlayer? _backend;
    private EngineObject? _updaterObject;
    private Texture? _texture;
    private bool _playRequested;
    private bool _ready = true;
    private Action? _onLoaded;

    /// <param name="loop">The frame loop its objects join (the loop of the object that makes the player); detached objects when null.</param>
    public NativeVideoPlayer(FrameLoop? loop = null) => _loop = loop;

    /// <summary>The global video volume, 0 to 1.</summary>
    public static float GlobalVolume => _globalVolume;

    /// <summary>Where cached copies of videos go; the data folders' private temporary cache unless set (tests).</summary>
    public static string? CacheFolder { get; set; }

    /// <summary>The backend of the current load; null when idle.</summary>
    public INativeVideoPlayer? Backend => _backend;

    /// <summary>The object stepping the player (and, once let go, releasing its backend).</summary>
    public EngineObject? UpdaterObject => _updaterObject;

    public bool IsReady => _ready;

    public bool PlayRequested => _playRequested;

    /// <summary>Chooses the backend kind once: the Android plugin, else libVLC, else the engine's player.</summary>
    public static bool StaticInit()
    {
        if (_initialised)
            return _initResult;
        _initialised = true;
        if (NativeVideoPlayer_Android.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using Android implementation");
            _factory = static () => new NativeVideoPlayer_Android();
        }
        else if (NativeVideoPlayer_VLC.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using VLC implementation");
            _factory = static () => new NativeVideoPlayer_VLC();
        }
        else
        {
            Log.Info("NativeVideoPlayer: using " + nameof(Runtime.Video.EngineVideoPlayer) + " implementation");
            _engineChosen = true;
            _factory = static () => new NativeVideoPlayer_Engine();
        }

        _initResult = _factory is not null;
        return _initResult;
    }

    /// <summary>A new backend of the chosen kind.</summary>
    public INativeVideoPlayer Create()
    {
        var backend = _engineChosen ? new NativeVideoPlayer_Engine() : _factory!();
        if (backend is NativeVideoPlayer_Engine engine)
            engine.Loop = _loop;
        return backend;
    }

    /// <summary>Plays a video held in memory; a backend that can't takes it from a digest-named cache file instead.</summary>
    public bool Load(byte[]? data, bool loop, Action? onLoaded)
    {
        Release();
        if (data is null || !StaticInit())
        {
            onLoaded?.Invoke();
            return false;
        }

        _backend = Create();
        if (_backend.LoadData(data, loop))
        {
            Loaded(onLoaded);
            return true;
        }

        Log.Info("NativeVideoPlayer: LoadData is not implemented by " + _backend.GetType().Name + ", using fallback");
        string path;
        try
        {
            path = WriteCacheCopy(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"NativeVideoPlayer: the video could not be written to the cache ({e.Message})");
            _ready = true;
            onLoaded?.Invoke();
            return false;
        }

        Load(path, loop, onLoaded);
        return _backend is not null;
    }

    /// <summary>Plays a local file, or an http or https address; anything else must be a file.</summary>
    public bool Load(string? path, bool loop, Action? onLoaded)
    {
        Release();
        if (string.IsNullOrEmpty(path) || !StaticInit())
            return false;
        if (path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal))
        {
            var web = Create();
            if (!web.LoadUrl(path, loop))
            {
                Log.Info("NativeVideoPlayer: LoadUrl is not implemented by " + web.GetType().Name + ", using fallback");
                web.Release();
                onLoaded?.Invoke();
                return false;
            }

            _backend = web;
            Loaded(onLoaded);
            return true;
        }

        if (!File.Exists(path))
        {
            onLoaded?.Invoke();
            return false;
        }

        var local = Create();
        if (!local.LoadLocal(path, loop))
        {
            local.Release();
            onLoaded?.Invoke();
            return false;
        }

        _backend = local;
        Loaded(onLoaded);
        return true;
    }

    public void Play()
    {
        if (_playRequested || _backend is null)
            return;
        _playRequested = true;
        if (_ready)
            _backend.Play();
    }

    public void Pause()
    {
        if (!_playRequested || _backend is null)
            return;
        _playRequested = false;
        if (_ready)
            _backend.Pause();
    }

    /// <summary>The per-frame step: the backend's, then, on its first picture, the texture and a pending play.</summary>
    public void Update()
    {
        if (_backend is null)
            return;
        _backend.Update();
        if (_ready || !_backend.HasTexture)
            return;
        _texture = _backend.Texture;
        if (_texture is not null)
        {
            _ready = true;
            if (_playRequested)
                _backend.Play();
        }

        if (_onLoaded is { } loaded)
        {
            _onLoaded = null;
            loaded();
        }
    }

    /// <summary>Lets the backend go: stopped now, released on the fourth frame after (at once without an updater object).</summary>
    public void Release()
    {
        if (_backend is not { } backend)
            return;
        _livePlayers?.Remove(this);
        if (_playRequested)
            backend.Stop();
        _playRequested = false;
        _ready = true;
        if (_updaterObject is { IsDestroyed: false } obj)
        {
            if (obj.GetComponent<NativeVideoPlayerUpdater>() is { } updater)
                updater.Destroy();
            obj.AddComponent(new DeferredVideoRelease(backend));
        }
        else
        {
            backend.Release();
        }

        _updaterObject = null;
        _backend = null;
        _texture = null;
        if (_onLoaded is { } loaded)
        {
            _onLoaded = null;
            loaded();
        }
    }

    /// <summary>The picture; null until the first one.</summary>
    public Texture? Texture() => _texture;

    public int Width() => _texture?.Width ?? 0;

    public int Height() => _texture?.Height ?? 0;

    /// <summary>The MD5 digest as 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5Hash(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public void ApplyVolume() => _backend?.SetVolume(_globalVolume);

    /// <summary>Sets the volume of every video (clamped to 0..1; not a number counts as 1), live players at once.</summary>
    public static void SetGlobalVolume(float volume)
    {
        _globalVolume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        if (_livePlayers is null)
            return;
        foreach (var player in _livePlayers.ToArray())
            player.ApplyVolume();
    }

    /// <summary>
    /// The cache copy of <paramref name="data"/>: "digest.mp4" in the private cache folder, kept when its
    /// contents still match, else written through a temporary file and a rename so no reader sees half a copy.
    /// </summary>
    internal static string WriteCacheCopy(byte[] data)
    {
        var digest = GetMd5Hash(data);
        var folder = CacheFolder ?? PersistentStorage.Current.TemporaryCachePath;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, digest + ".mp4");
        if (File.Exists(path) && GetMd5Hash(File.ReadAllBytes(path)) == digest)
            return path;
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        return path;
    }

    /// <summary>Forgets the chosen backend kind, the live players and the volume (tests).</summary>
    internal static void ResetStatics(Func<INativeVideoPlayer>? factory = null)
    {
        _factory = factory;
        _initialised = factory is not null;
        _initResult = factory is not null;
        _engineChosen = false;
        _livePlayers = null;
        _globalVolume = 1f;
        CacheFolder = null;
    }

    private void Loaded(Action? onLoaded)
    {
        ApplyVolume();
        _ready = false;
        (_livePlayers ??= []).Add(this);
        _onLoaded = onLoaded;
        _updaterObject = _loop is null ? new EngineObject("VideoPlayer") : new EngineObject("VideoPlayer", _loop);
        _updaterObject.AddComponent(new NativeVideoPlayerUpdater(this));
    }
}
