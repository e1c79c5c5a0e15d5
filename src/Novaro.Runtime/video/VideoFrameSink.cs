using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Video;

/// <summary>
/// Where libVLC writes decoded pictures: one RGB24 buffer of the picture's visible size, its rows bottom
/// first (libVLC's vertical flip filter), guarded by a lock that the decoding thread holds from lock to
/// unlock and the main thread while it copies. Every callback delegate lives as long as the sink.
/// The main thread uploads the newest picture into an RGB24 texture with one raw copy.
/// </summary>
public sealed unsafe class VideoFrameSink : IDisposable
{
    private static readonly uint Rv24 = (uint)('R' | ('V' << 8) | ('2' << 16) | ('4' << 24));

    // Not a monitor: the decoder may lock and unlock from different threads.
    private readonly SemaphoreSlim _mutex = new(1, 1);
    private readonly Func<(uint Width, uint Height)?>? _visibleSize;
    private byte* _buffer;
    private int _width;
    private int _height;
    private volatile bool _frameReady;
    private bool _disposed;

    /// <param name="visibleSize">
    /// The picture's visible size as the player reports it, asked inside the format callback: the size
    /// the callback is given may be padded (258 lines for 240), and libVLC scales into what it answers.
    /// </param>
    public VideoFrameSink(Func<(uint Width, uint Height)?>? visibleSize = null)
    {
        _visibleSize = visibleSize;
        Format = OnFormat;
        Cleanup = OnCleanup;
        LockPicture = OnLock;
        UnlockPicture = OnUnlock;
        Display = static (_, _) => { };
    }

    public MediaPlayer.LibVLCVideoFormatCb Format { get; }

    public MediaPlayer.LibVLCVideoCleanupCb Cleanup { get; }

    public MediaPlayer.LibVLCVideoLockCb LockPicture { get; }

    public MediaPlayer.LibVLCVideoUnlockCb UnlockPicture { get; }

    public MediaPlayer.LibVLCVideoDisplayCb Display { get; }

    /// <summary>The size of the pictures being delivered; 0 before the format is known.</summary>
    public (int Width, int Height) Size => (_width, _height);

    /// <summary>A complete picture waits to be uploaded.</summary>
    public bool FrameReady => _frameReady;

    /// <summary>Hands the sink's callbacks to <paramref name="player"/>.</summary>
    public void Attach(MediaPlayer player)
    {
        player.SetVideoCallbacks(LockPicture, UnlockPicture, Display);
        player.SetVideoFormatCallbacks(Format, Cleanup);
    }

    /// <summary>
    /// Uploads a waiting picture into <paramref name="texture"/> (made, or made again at a new size, as
    /// needed) and answers true; false when none waits. A picture larger than the device takes is refused.
    /// </summary>
    public bool Upload(ref Texture? texture, string name)
    {
        if (!_frameReady)
            return false;
        _mutex.Wait();
        try
        {
            _frameReady = false;
            if (_buffer == null || _width <= 0 || _height <= 0)
                return false;
            var max = GraphicsDevice.MaxTextureSize;
            if (_width > max || _height > max)
            {
                Log.ErrorOnce($"Video \"{name}\": a {_width} × {_height} picture is larger than the device's largest texture ({max}); it is not shown");
                return false;
            }

            if (texture is null || texture.IsDestroyed || texture.Width != _width || texture.Height != _height)
            {
                texture?.Destroy();
                texture = Texture.CreateRgb24(_width, _height);
                if (texture is null)
                    return false;
                texture.Name = name;
            }

            texture.UpdateRgb24BottomFirst(new ReadOnlySpan<byte>(_buffer, _width * _height * 3));
            return true;
        }
        finally
        {
            _mutex.Release();
        }
    }

    public void Dispose()
    {
        _mutex.Wait();
        try
        {
            Free();
            _disposed = true;
        }
        finally
        {
            _mutex.Release();
        }
    }

    // libVLC may ask for the format more than once a media (several chromas); each call frees the last buffer.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var (w, h) = (width, height);
        if (_visibleSize?.Invoke() is { Width: > 0, Height: > 0 } visible)
            (w, h) = visible;
        _mutex.Wait();
        try
        {
            Free();
            if (_disposed || w == 0 || h == 0 || (long)w * h > int.MaxValue / 3)
                return 0;
            _buffer = (byte*)NativeMemory.AllocZeroed((nuint)(w * h * 3));
            _width = (int)w;
            _height = (int)h;
        }
        finally
        {
            _mutex.Release();
        }

        *(uint*)chroma = Rv24;
        width = w;
        height = h;
        pitches = w * 3;
        lines = h;
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        _mutex.Wait();
        try
        {
            Free();
        }
        finally
        {
            _mutex.Release();
        }
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        _mutex.Wait();
        *(IntPtr*)planes = (IntPtr)_buffer;
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
        _frameReady = _buffer != null;
        _mutex.Release();
    }

    private void Free()
    {
        if (_buffer != null)
            NativeMemory.Free(_buffer);
        _buffer = null;
        _width = 0;
        _height = 0;
        _frameReady = false;
    }
}
