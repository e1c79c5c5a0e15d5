using LibVLCSharp.Shared;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Video;

/// <summary>
/// The machine's libVLC: loaded once, and one shared instance for the engine's video players. Without
/// a sound device the instances decode no audio, so a video never waits for a device that isn't there.
/// </summary>
public static class VlcRuntime
{
    private static readonly Lock Gate = new();
    private static bool? _loaded;
    private static string? _loadError;
    private static LibVLC? _shared;

    /// <summary>Whether libVLC could be loaded; the first call loads it.</summary>
    public static bool IsLoaded
    {
        get
        {
            lock (Gate)
            {
                if (_loaded is null)
                {
                    try
                    {
                        Core.Initialize();
                        _loaded = true;
                    }
                    catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
                    {
                        _loaded = false;
                        _loadError = e.Message;
                        Log.Warning($"Video: libVLC could not be loaded ({e.Message}); install libvlc5 and vlc-plugin-base");
                    }
                }

                return _loaded.Value;
            }
        }
    }

    /// <summary>Why libVLC could not be loaded; null when it loaded or was not tried.</summary>
    public static string? LoadError => _loadError;

    /// <summary>The options every instance starts with besides its own: quiet, no X window of its own, and no audio without a device.</summary>
    public static string[] EnvironmentOptions => AudioEndpoint.AnyDeviceOpen ? ["--quiet"] : ["--quiet", "--no-audio"];

    /// <summary>The shared instance of the engine's players, rows delivered bottom first; null without libVLC.</summary>
    public static LibVLC? Shared
    {
        get
        {
            if (!IsLoaded)
                return null;
            lock (Gate)
                return _shared ??= new LibVLC(["--no-xlib", "--video-filter=transform{type=vflip}", .. EnvironmentOptions]);
        }
    }
}
