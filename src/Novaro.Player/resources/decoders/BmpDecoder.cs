using System.Buffers.Binary;
using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Reads Windows and OS/2 bitmaps: 1, 4 and 8 bits with a palette (raw or run-length), 16 and 32 bits
/// with or without colour masks, and 24 bits; always to RGBA 32, bottom row first. Alpha is taken wherever
/// the bitmap has room for it: the palette's fourth byte and the bits that the colour masks leave free.
/// </summary>
public static class BmpDecoder
{
    private const string Format = "BMP";
    private const int FileHeader = 14;

    private const int Rgb = 0, Rle8 = 1, Rle4 = 2, BitFields = 3, AlphaBitFields = 6;

    /// <summary>Run-length data can describe large areas in few bytes; output beyond this many bytes per input byte is refused.</summary>
    private const int MaxRunLengthExpansion = 2048;

    public static bool IsBmp(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 'B' && data[1] == 'M';

    /// <summary>A texture of a bitmap file that keeps its CPU-side copy of the pixels, or null.</summary>
    public static Texture? Load(ReadOnlySpan<byte> data) => Decode(data) is { } image ? TextureUpload.Create(image, keepReadable: true) : null;

    /// <summary>Decodes a whole bitmap file to RGBA 32, bottom row first; null, with a logged reason, for data it can't use.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (!IsBmp(data))
            return ImageLimits.Refuse(Format, "the file does not start with \"BM\"");
        if (data.Length < FileHeader + 12)
            return ImageLimits.Refuse(Format, "the header is cut short");

        var pixelOffset = U32(data, 10);
        var infoSize = U32(data, 14);
        int width, height, bpp, compression;
        int paletteEntryBytes;
        long paletteCount;
        uint red = 0, green = 0, blue = 0, alpha = 0;
        var masksGiven = false;
        long headerEnd;
        if (infoSize == 12)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(data[20..]);
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(data[24..]);
            compression = Rgb;
            paletteEntryBytes = 3;
            paletteCount = 0;
            headerEnd = FileHeader + 12;
        }
        else if (infoSize is >= 40 and <= 1024)
        {
            if (data.Length < FileHeader + 40)
                return ImageLimits.Refuse(Format, "the header is cut short");
            width = I32(data, 18);
            height = I32(data, 22);
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(data[28..]);
            compression = (int)Math.Min(U32(data, 30), int.MaxValue);
            paletteCount = U32(data, 46);
            paletteEntryBytes = 4;
            headerEnd = FileHeader + infoSize;
            if (compression is BitFields or AlphaBitFields)
            {
                // Masks sit inside headers of 52 bytes and more, and follow a 40-byte header.
                var maskBytes = compression == AlphaBitFields || infoSize >= 56 ? 16 : 12;
                if (infoSize == 40)
                    headerEnd += maskBytes;
                if (data.Length < FileHeader + 40 + maskBytes)
                    return ImageLimits.Refuse(Format, "the colour masks are cut short");
                red = U32(data, 54);
                green = U32(data, 58);
                blue = U32(data, 62);
                alpha = maskBytes == 16 ? U32(data, 66) : 0;
                masksGiven = true;
            }
        }
        else
        {
            return ImageLimits.Refuse(Format, "the header size is not one of a known bitmap version");
        }

        // A negative height stores the top row first.
        var topDown = height < 0;
        long rows = Math.Abs((long)height);
        if (!ImageLimits.SizeAllowed(width, rows))
            return ImageLimits.Refuse(Format, "the width or height is 0 or too large");
        height = (int)rows;

        var valid = (bpp, compression) switch
        {
            (1 or 4 or 8 or 24, Rgb) => true,
            (16 or 32, Rgb or BitFields or AlphaBitFields) => true,
            (8, Rle8) or (4, Rle4) => !topDown,
            _ => false,
        };
        if (!valid)
            return ImageLimits.Refuse(Format, "the bit depth and compression are not a supported pair");
        if (pixelOffset >= data.Length)
            return ImageLimits.Refuse(Format, "the pixel data starts past the end");

        byte[]? palette = null;
        if (bpp <= 8)
        {
            var maxEntries = 1L << bpp;
            if (paletteCount == 0 || paletteCount > maxEntries)
                paletteCount = maxEntries;
            if (headerEnd + paletteCount * paletteEntryBytes > Math.Min(data.Length, pixelOffset))
            {
                // Some writers store fewer entries than the depth allows; take what lies before the pixels.
                paletteCount = Math.Max(0, (Math.Min(data.Length, pixelOffset) - headerEnd) / paletteEntryBytes);
                if (paletteCount == 0)
                    return ImageLimits.Refuse(Format, "the palette is missing");
            }
            palette = ReadPalette(data.Slice((int)headerEnd, (int)(paletteCount * paletteEntryBytes)), paletteEntryBytes, (int)paletteCount);
        }

        var source = data[(int)pixelOffset..];
        if (compression is Rle8 or Rle4)
        {
            if ((long)width * height * 4 > (long)source.Length * MaxRunLengthExpansion + 65536)
                return ImageLimits.Refuse(Format, "the run-length data is too short for the image size");
            var decoded = new byte[(long)width * height * 4];
            DecodeRunLength(source, compression == Rle4, palette!, width, height, decoded);
            return new DecodedImage(width, height, PixelLayout.Rgba32, 1, decoded);
        }

        var stride = ((long)width * bpp + 31) / 32 * 4;
        if (stride * height > source.Length)
            return ImageLimits.Refuse(Format, "the pixel data is shorter than the image");
        var pixels = new byte[(long)width * height * 4];

        if (bpp is 16 or 32 && !masksGiven)
        {
            (red, green, blue) = bpp == 16 ? (0x7C00u, 0x03E0u, 0x001Fu) : (0x00FF0000u, 0x0000FF00u, 0x000000FFu);
        }
        if (bpp is 16 or 32 && alpha == 0)
        {
            // No alpha mask: alpha lives in whatever bits the colour masks leave free.
            var all = bpp == 16 ? 0xFFFFu : 0xFFFFFFFFu;
            alpha = all & ~(red | green | blue);
        }

        var channels = new[] { new Channel(red), new Channel(green), new Channel(blue), new Channel(alpha) };
        for (var y = 0; y < height; y++)
        {
            var row = source.Slice((int)(y * stride), (int)stride);
            var outRow = pixels.AsSpan((topDown ? height - 1 - y : y) * width * 4, width * 4);
            switch (bpp)
            {
                case 24:
                    for (var x = 0; x < width; x++)
                    {
                        outRow[x * 4] = row[x * 3 + 2];
                        outRow[x * 4 + 1] = row[x * 3 + 1];
                        outRow[x * 4 + 2] = row[x * 3];
                        outRow[x * 4 + 3] = 255;
                    }
                    break;
                case 16 or 32:
                    DecodeMasked(row, bpp, width, channels, alpha != 0, outRow);
                    break;
                default:
                    for (var x = 0; x < width; x++)
                    {
                        var bit = x * bpp;
                        var index = (row[bit >> 3] >> (8 - bpp - (bit & 7))) & ((1 << bpp) - 1);
                        CopyEntry(palette!, index, outRow.Slice(x * 4, 4));
                    }
                    break;
            }
        }

        // Alpha that is 0 everywhere is an unused channel, not an invisible picture.
        if (bpp is 16 or 32 && alpha != 0)
            MakeOpaqueIfAllTransparent(pixels);
        return new DecodedImage(width, height, PixelLayout.Rgba32, 1, pixels);
    }

    private static byte[] ReadPalette(ReadOnlySpan<byte> stored, int entryBytes, int count)
    {
        var palette = new byte[count * 4];
        var anyAlpha = false;
        for (var i = 0; i < count; i++)
        {
            var e = stored.Slice(i * entryBytes, entryBytes);
            palette[i * 4] = e[2];
            palette[i * 4 + 1] = e[1];
            palette[i * 4 + 2] = e[0];
            palette[i * 4 + 3] = entryBytes == 4 ? e[3] : (byte)255;
            anyAlpha |= palette[i * 4 + 3] != 0;
        }
        // Most writers leave the fourth byte 0; such a palette is opaque.
        if (!anyAlpha)
        {
            for (var i = 0; i < count; i++)
                palette[i * 4 + 3] = 255;
        }
        return palette;
    }

    private static void CopyEntry(byte[] palette, int index, Span<byte> target)
    {
        if (index * 4 < palette.Length)
        {
            palette.AsSpan(index * 4, 4).CopyTo(target);
        }
        else
        {
            target.Clear();
            target[3] = 255;
        }
    }

    private static void DecodeMasked(ReadOnlySpan<byte> row, int bpp, int width, Channel[] channels, bool hasAlpha,
        Span<byte> outRow)
    {
        var (r, g, b, a) = (channels[0], channels[1], channels[2], channels[3]);
        for (var x = 0; x < width; x++)
        {
            uint v = bpp == 16 ? BinaryPrimitives.ReadUInt16LittleEndian(row[(x * 2)..]) : BinaryPrimitives.ReadUInt32LittleEndian(row[(x * 4)..]);
            outRow[x * 4] = r.Read(v);
            outRow[x * 4 + 1] = g.Read(v);
            outRow[x * 4 + 2] = b.Read(v);
            outRow[x * 4 + 3] = hasAlpha ? a.Read(v) : (byte)255;
        }
    }

    private static void MakeOpaqueIfAllTransparent(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 0)
                return;
        }
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
    }

    // Run-length rows come bottom first: pairs (count, index), or 0 and an escape: 0 end of row,
    // 1 end of bitmap, 2 a move right and up, n >= 3 n literal indices padded to two bytes.
    // Pixels never written stay transparent; runs past the row end are cut.
    private static void DecodeRunLength(ReadOnlySpan<byte> source, bool nibbles, byte[] palette, int width, int height, byte[] pixels)
    {
        int x = 0, y = 0, read = 0;
        void Put(int index, int px, int py, Span<byte> output)
        {
            if (px < width && py < height)
                CopyEntry(palette, index, output.Slice((py * width + px) * 4, 4));
        }

        while (read + 1 < source.Length && y < height)
        {
            int count = source[read++];
            int value = source[read++];
            if (count > 0)
            {
                for (var i = 0; i < count && x < width; i++, x++)
                    Put(nibbles ? (i % 2 == 0 ? value >> 4 : value & 0x0F) : value, x, y, pixels);
                continue;
            }

            switch (value)
            {
                case 0:
                    x = 0;
                    y++;
                    break;
                case 1:
                    return;
                case 2:
                    if (read + 1 >= source.Length)
                        return;
                    x += source[read++];
                    y += source[read++];
                    break;
                default:
                    var bytes = nibbles ? (value + 1) / 2 : value;
                    if (bytes > source.Length - read)
                        return;
                    for (var i = 0; i < value && x < width; i++, x++)
                    {
                        var b = source[read + (nibbles ? i / 2 : i)];
                        Put(nibbles ? (i % 2 == 0 ? b >> 4 : b & 0x0F) : b, x, y, pixels);
                    }
                    read += (bytes + 1) & ~1;
                    break;
            }
        }
    }

    private static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]);

    private static int I32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt32LittleEndian(data[offset..]);

    /// <summary>One colour mask: its shift and width, scaled to 8 bits on read.</summary>
    private readonly struct Channel
    {
        private readonly uint _mask;
        private readonly int _shift;
        private readonly ulong _max;
        // Channels of up to 12 bits read through a table instead of a division per pixel.
        private readonly byte[]? _table;

        public Channel(uint mask)
        {
            _mask = mask;
            _shift = mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask);
            _max = (1UL << BitOperations.PopCount(mask)) - 1;
            _table = null;
            if (_max is > 0 and < 4096)
            {
                _table = new byte[_max + 1];
                for (var v = 0UL; v <= _max; v++)
                    _table[v] = (byte)((v * 255 + _max / 2) / _max);
            }
        }

        public byte Read(uint value)
        {
            if (_max == 0)
                return 0;
            // Masks with gaps are not meaningful; the clamp keeps them inside the scale.
            var v = Math.Min((value & _mask) >> _shift, _max);
            return _table is not null ? _table[v] : (byte)((v * 255 + _max / 2) / _max);
        }
    }
}
