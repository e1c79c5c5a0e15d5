using System.Buffers.Binary;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>Decodes WebP images (lossy, lossless, with alpha) through libwebp into RGBA 32, bottom row first.</summary>
public static class WebpDecoder
{
    private const string Format = "WebP";

    public static bool IsWebp(ReadOnlySpan<byte> data) =>
        data.Length >= 16 && DdsTextureLoader.MagicEquals(data, "RIFF") && DdsTextureLoader.MagicEquals(data[8..], "WEBP");

    /// <summary>
    /// The picture size from the first lossless ("VP8L") or lossy ("VP8 ") chunk, skipping others such as
    /// the extended-format header; false with both 0 when there is none.
    /// </summary>
    public static bool GetSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        long length = data.Length;
        long offset = 12;
        while (offset < length - 8)
        {
            var at = (int)offset;
            long n = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (DdsTextureLoader.MagicEquals(data[at..], "VP8L") && offset < length - 12)
            {
                width = 1 + (((data[at + 10] & 0x3F) << 8) | data[at + 9]);
                height = 1 + (((data[at + 12] & 0x0F) << 10) | (data[at + 11] << 2) | (data[at + 10] >> 6));
                return width > 0;
            }
            if (DdsTextureLoader.MagicEquals(data[at..], "VP8 ") && offset < length - 17)
            {
                width = ((data[at + 15] & 0x3F) << 8) | data[at + 14];
                height = ((data[at + 17] & 0x3F) << 8) | data[at + 16];
                if (width > 0 && height != 0)
                    return true;
                break;
            }
            // 64-bit arithmetic: a length near 4 GiB moves the walk past the end instead of wrapping.
            offset += n + (n & 1) + 8;
        }
        width = 0;
        height = 0;
        return false;
    }

    /// <summary>Reverses the order of the rows in place.</summary>
    public static void FlipRows(Span<byte> buffer, int rowLength, int rowCount) => ImageRows.Flip(buffer, rowLength, rowCount);

    /// <summary>A texture of a WebP file (see <see cref="Decode"/>), or null.</summary>
    public static Texture? Load(ReadOnlySpan<byte> data) => Decode(data) is { } image ? TextureUpload.Create(image) : null;

    /// <summary>Decodes to RGBA 32, bottom row first; null for data libwebp can't decode or a missing library.</summary>
    public static unsafe DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (!GetSize(data, out var width, out var height))
            return ImageLimits.Refuse(Format, "no image chunk with a size was found");
        if (!ImageLimits.SizeAllowed(width, height))
            return ImageLimits.Refuse(Format, "the width or height is too large");

        var stride = width * 4;
        byte[] pixels;
        try
        {
            fixed (byte* input = data)
            {
                int infoWidth, infoHeight;
                // The chunk walk and the decoder must agree on the size, or rows would land at the wrong stride.
                // Asked before the buffer is made, so a file libwebp can't read costs no picture-sized buffer.
                if (WebpNative.WebPGetInfo(input, (nuint)data.Length, &infoWidth, &infoHeight) == 0
                    || infoWidth != width || infoHeight != height)
                    return ImageLimits.Refuse(Format, "the image size is inconsistent");
                pixels = new byte[(long)stride * height];
                fixed (byte* output = pixels)
                {
                    if (WebpNative.WebPDecodeRGBAInto(input, (nuint)data.Length, output, (nuint)pixels.Length, stride) == null)
                        return ImageLimits.Refuse(Format, "libwebp could not decode the picture data (damaged or cut short)");
                }
            }
        }
        catch (DllNotFoundException e)
        {
            Log.ErrorOnce("WebP Library not found: " + e.Message);
            return null;
        }
        catch (EntryPointNotFoundException e)
        {
            Log.ErrorOnce("LoadWebP function not found in WebP library: " + e.Message);
            return null;
        }

        FlipRows(pixels, stride, height);
        return new DecodedImage(width, height, PixelLayout.Rgba32, 1, pixels);
    }
}
