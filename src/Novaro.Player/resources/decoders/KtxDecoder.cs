using System.Buffers.Binary;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Reads little-endian KTX 1.1 files holding one 2D image with its mip levels, in the compressed formats
/// of phone graphics processors (ETC1, ETC2, PVRTC, DXT) and a few uncompressed ones. Data stays as stored,
/// apart from the row padding of uncompressed levels, which is taken out.
/// </summary>
public static class KtxDecoder
{
    private const string Format = "KTX";
    private const int HeaderEnd = 64;

    private static ReadOnlySpan<byte> Identifier => [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsKtx(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..12].SequenceEqual(Identifier);

    /// <summary>Decodes a whole KTX file; null, with a logged reason, for data it can't use.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (!IsKtx(data))
            return ImageLimits.Refuse(Format, "the identifier is not KTX 1.1");
        if (data.Length < HeaderEnd)
            return ImageLimits.Refuse(Format, "the header is cut short");
        if (U32(data, 12) != 0x04030201)
            return ImageLimits.Refuse(Format, "the file is not little-endian");

        var internalFormat = U32(data, 28);
        var width = I32(data, 36);
        var height = I32(data, 40);
        var depth = I32(data, 44);
        var arrayElements = I32(data, 48);
        var faces = I32(data, 52);
        var mipLevels = I32(data, 56);
        var keyValueBytes = U32(data, 60);

        if (LayoutOf(internalFormat) is not { } layout)
            return ImageLimits.Refuse(Format, "the internal format is not supported");
        if (!ImageLimits.SizeAllowed(width, height))
            return ImageLimits.Refuse(Format, "the width or height is below 1 or too large");
        // Volumes, arrays and cube maps store more than one image per level; only plain 2D images are read.
        if (depth > 1 || arrayElements > 1 || faces > 1 || depth < 0 || arrayElements < 0 || faces < 0)
            return ImageLimits.Refuse(Format, "only single 2D images are supported");

        // In 64 bits: a length near int.MaxValue would wrap to a negative offset in 32.
        long offset = HeaderEnd + (long)keyValueBytes;
        if (offset > data.Length)
            return ImageLimits.Refuse(Format, "the key-value data runs past the end");

        // 0 levels asks a graphics library to make the chain; the stored top level is used on its own.
        var levels = Math.Clamp(mipLevels, 1, PixelLayouts.FullChainLength(width, height));
        var chainSize = layout.ChainSize(width, height, levels);
        // Every level holds at least its tight size, so this bounds the buffer by the file's own length.
        if (chainSize > data.Length - offset)
            return ImageLimits.Refuse(Format, "the levels are larger than the data");
        var pixels = new byte[chainSize];
        int w = width, h = height;
        long write = 0;
        for (var level = 0; level < levels; level++)
        {
            if (offset + 4 > data.Length)
                return ImageLimits.Refuse(Format, "a level size runs past the end");
            long imageSize = I32(data, (int)offset);
            offset += 4;
            if (imageSize < 0 || imageSize > data.Length - offset)
                return ImageLimits.Refuse(Format, "a level runs past the end");

            var stored = data.Slice((int)offset, (int)imageSize);
            var target = pixels.AsSpan((int)write, (int)layout.LevelSize(w, h));
            if (!CopyLevel(stored, target, layout, w, h))
                return ImageLimits.Refuse(Format, "a level size does not fit its width and height");

            write += target.Length;
            // Levels are padded to 4 bytes; the padding is absent after the last one in some files.
            offset = Math.Min(offset + ((imageSize + 3) & ~3L), data.Length);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return new DecodedImage(width, height, layout, levels, pixels);
    }

    /// <summary>A texture of a whole KTX file (see <see cref="Decode"/>), or null.</summary>
    public static Texture? Load(ReadOnlySpan<byte> data) => Decode(data) is { } image ? TextureUpload.Create(image) : null;

    private static bool CopyLevel(ReadOnlySpan<byte> stored, Span<byte> target, PixelLayout layout, int w, int h)
    {
        if (layout.IsCompressed())
        {
            if (stored.Length < target.Length)
                return false;
            stored[..target.Length].CopyTo(target);
            return true;
        }

        // Rows are padded to 4 bytes in the format; some writers store them tight. Either is taken.
        var row = w * layout.BytesPerPixel();
        var paddedRow = (row + 3) & ~3;
        if (stored.Length == (long)row * h)
        {
            stored.CopyTo(target);
            return true;
        }
        if (stored.Length < (long)paddedRow * h)
            return false;
        for (var y = 0; y < h; y++)
            stored.Slice(y * paddedRow, row).CopyTo(target.Slice(y * row, row));
        return true;
    }

    private static PixelLayout? LayoutOf(uint internalFormat) => internalFormat switch
    {
        0x1907 => PixelLayout.Rgb24,
        0x1908 => PixelLayout.Rgba32,
        0x8056 => PixelLayout.Rgba4444,
        0x83F1 => PixelLayout.Dxt1,
        0x83F3 => PixelLayout.Dxt5,
        0x8C00 => PixelLayout.PvrtcRgb4,
        0x8C01 => PixelLayout.PvrtcRgb2,
        0x8C02 => PixelLayout.PvrtcRgba4,
        0x8C03 => PixelLayout.PvrtcRgba2,
        0x8D62 => PixelLayout.Rgb565,
        0x8D64 => PixelLayout.Etc1Rgb,
        0x9274 => PixelLayout.Etc2Rgb,
        0x9276 => PixelLayout.Etc2Rgba1,
        0x9278 => PixelLayout.Etc2Rgba8,
        _ => null,
    };

    private static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]);

    private static int I32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt32LittleEndian(data[offset..]);
}
