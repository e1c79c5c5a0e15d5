using System.Buffers;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// A decoded picture in RGBA 32, bottom row first (the order the texture keeps), in the buffer that is
/// uploaded as it stands. Large buffers come from the shared pool and go back on <see cref="Dispose"/>,
/// so loading a picture leaves no picture-sized garbage.
/// </summary>
public sealed class PictureBuffer : IDisposable
{
    private byte[]? _pixels;
    private readonly bool _pooled;

    private PictureBuffer(int width, int height, byte[] pixels, bool pooled)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        _pooled = pooled;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes in one row.</summary>
    public int Stride => Width * 4;

    /// <summary>The picture's bytes (the pooled array may be longer); empty once disposed.</summary>
    public Span<byte> Pixels => _pixels is null ? Span<byte>.Empty : _pixels.AsSpan(0, Stride * Height);

    /// <summary>A buffer for a <paramref name="width"/> × <paramref name="height"/> picture; the caller has checked the size.</summary>
    public static PictureBuffer Rent(int width, int height) =>
        new(width, height, ArrayPool<byte>.Shared.Rent(checked(width * height * 4)), pooled: true);

    /// <summary>Takes an exact RGBA array that already runs bottom row first.</summary>
    public static PictureBuffer Wrap(int width, int height, byte[] pixels)
    {
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        return new PictureBuffer(width, height, pixels, pooled: false);
    }

    public void Dispose()
    {
        var pixels = Interlocked.Exchange(ref _pixels, null);
        if (pixels != null && _pooled)
            ArrayPool<byte>.Shared.Return(pixels);
    }
}
