namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Pixel data made by an image decoder, ready to become a texture: every mip level, largest first,
/// tightly packed one after another in <see cref="Pixels"/>.
/// </summary>
/// <remarks>
/// Row order is the texture's: the first stored row is the bottom row of the picture (texture coordinates
/// start at the lower left). TGA and WebP decoding turn their rows round to get there; DDS and KTX data is
/// taken in the order its file stores it, as the content made for the player expects.
/// </remarks>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, PixelLayout layout, int mipCount, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(mipCount, 1);
        if (pixels.LongLength != layout.ChainSize(width, height, mipCount))
            throw new ArgumentException("Pixel data does not match the size, layout and mip count.", nameof(pixels));
        Width = width;
        Height = height;
        Layout = layout;
        MipCount = mipCount;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public PixelLayout Layout { get; }

    /// <summary>Number of mip levels in <see cref="Pixels"/>, at least 1.</summary>
    public int MipCount { get; }

    public byte[] Pixels { get; }

    /// <summary>The bytes of one mip level (0 is the largest).</summary>
    public ReadOnlySpan<byte> Level(int level, out int width, out int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, MipCount);
        width = Width;
        height = Height;
        long offset = 0;
        for (var i = 0; i < level; i++)
        {
            offset += Layout.LevelSize(width, height);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return Pixels.AsSpan((int)offset, (int)Layout.LevelSize(width, height));
    }

    /// <summary>Every level turned into one RGBA 32 chain, each decoded by <paramref name="decodeLevel"/>.</summary>
    internal DecodedImage DecodeLevelsToRgba(BlockLevelDecoder decodeLevel)
    {
        var output = new byte[PixelLayout.Rgba32.ChainSize(Width, Height, MipCount)];
        var write = 0;
        for (var level = 0; level < MipCount; level++)
        {
            var blocks = Level(level, out var w, out var h);
            var target = output.AsSpan(write, w * h * 4);
            decodeLevel(blocks, Layout, w, h, target);
            write += target.Length;
        }
        return new DecodedImage(Width, Height, PixelLayout.Rgba32, MipCount, output);
    }
}

/// <summary>Decodes one level of blocks in <paramref name="layout"/> into <paramref name="rgba"/>.</summary>
internal delegate void BlockLevelDecoder(ReadOnlySpan<byte> blocks, PixelLayout layout, int width, int height, Span<byte> rgba);
