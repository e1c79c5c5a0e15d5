namespace Novaro.Player.Resources.Decoders;

/// <summary>The 18-byte header of a TGA image, over the whole file's data.</summary>
public readonly ref struct TgaHeader
{
    public const int Size = 18;

    private readonly ReadOnlySpan<byte> _data;

    /// <summary>Reads the header of <paramref name="data"/>, which must hold at least <see cref="Size"/> bytes.</summary>
    public TgaHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length < Size)
            throw new ArgumentException("A TGA header needs 18 bytes.", nameof(data));
        _data = data;
        IdLength = data[0];
        ColourMapType = data[1];
        ImageType = data[2];
        ColourMapFirst = data[3] | data[4] << 8;
        ColourMapLength = data[5] | data[6] << 8;
        ColourMapEntrySize = data[7];
        Width = data[12] | data[13] << 8;
        Height = data[14] | data[15] << 8;
        PixelDepth = data[16];
        Descriptor = data[17];
    }

    public int IdLength { get; }
    public int ColourMapType { get; }
    public int ImageType { get; }
    public int ColourMapFirst { get; }
    public int ColourMapLength { get; }
    public int ColourMapEntrySize { get; }
    public int Width { get; }
    public int Height { get; }
    public int PixelDepth { get; }
    public int Descriptor { get; }

    /// <summary>Image types 9, 10 and 11 are run-length encoded; every other type is read as raw pixels.</summary>
    public bool IsRunLength => ImageType is 9 or 10 or 11;

    /// <summary>Set when the first stored row is the top row of the picture.</summary>
    public bool TopRowFirst => (Descriptor & 0x20) != 0;

    /// <summary>Truecolour or greyscale without a colour map, at 8, 24 or 32 bits.</summary>
    public bool IsSupported() =>
        ColourMapType == 0 && ColourMapFirst == 0 && ColourMapLength == 0 && ColourMapEntrySize == 0
        && PixelDepth is 8 or 24 or 32;

    /// <summary>
    /// Width × height pixels of depth / 8 bytes each, in the file's row order; null when the stored data
    /// is shorter than the image, or run-length packets would write past it.
    /// </summary>
    public byte[]? GetPixels()
    {
        var bpp = PixelDepth / 8;
        var start = Size + IdLength;
        var source = start <= _data.Length ? _data[start..] : [];
        var size = (long)Width * Height * bpp;
        if (!IsRunLength)
            return source.Length >= size ? source[..(int)size].ToArray() : null;

        // A packet of 1 + bpp bytes gives at most 128 pixels: refuse sizes the data can't reach before allocating.
        if (bpp == 0 || (long)Width * Height > source.Length / (1 + bpp) * 128L)
            return null;
        var pixels = new byte[size];
        var read = 0;
        var write = 0;
        while (write < pixels.Length)
        {
            if (read >= source.Length)
                return null;
            var header = source[read++];
            var count = (header & 0x7F) + 1;
            var bytes = count * bpp;
            if (bytes > pixels.Length - write)
                return null;
            if ((header & 0x80) != 0)
            {
                if (bpp > source.Length - read)
                    return null;
                var value = source.Slice(read, bpp);
                read += bpp;
                for (var i = 0; i < count; i++, write += bpp)
                    value.CopyTo(pixels.AsSpan(write));
            }
            else
            {
                if (bytes > source.Length - read)
                    return null;
                source.Slice(read, bytes).CopyTo(pixels.AsSpan(write));
                read += bytes;
                write += bytes;
            }
        }
        return pixels;
    }
}
