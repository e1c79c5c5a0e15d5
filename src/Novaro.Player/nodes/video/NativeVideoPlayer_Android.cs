using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// The backend over the app's Android video plugin, which draws through OpenGL ES. On a device that
/// draws with desktop OpenGL there is no plugin player: it is never available and every load fails.
/// </summary>
public sealed class NativeVideoPlayer_Android : INativeVideoPlayer
{
    private static int _available = -1;

    /// <summary>Whether the plugin backend can run here; asked once, and false without OpenGL ES.</summary>
    public static bool IsAvailable()
    {
        if (_available < 0)
            _available = GraphicsDevice.Kind == GraphicsDeviceKind.OpenGLES && PluginPlayerExists() ? 1 : 0;
        return _available == 1;
    }

    public Texture? Texture => null;

    public bool HasTexture => false;

    // No plugin player class exists in a desktop process.
    public bool LoadLocal(string path, bool loop) => false;

    public bool LoadUrl(string url, bool loop) => false;

    public bool LoadData(byte[] data, bool loop) => false;

    public void SetVolume(float volume) { }

    public void Play() { }

    public void Pause() { }

    public void Stop() { }

    public void Update() { }

    public void Release() { }

    private static bool PluginPlayerExists() => false;
}
