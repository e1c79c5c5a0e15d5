using System.Buffers.Binary;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Turns decoded images into textures of the rendering layer, which takes RGBA 32, RGB 24 and 8-bit alpha
/// pixels. The 16-bit layouts are widened to RGBA 32, and DXT and ETC blocks are decoded on the CPU, since the
/// rendering layer uploads no compressed data; the pixels drawn are the same as the blocks would give.
/// Render thread only, like every texture operation.
/// </summary>
public static class TextureUpload
{
    /// <summary>
    /// A texture of the image with its mip levels; null, logged, for a layout nothing here can show
    /// (PVRTC) or a size the device refuses.
    /// </summary>
    public static Texture? Create(DecodedImage image, bool keepReadable = false)
    {
        var (format, data) = image.Layout switch
        {
            PixelLayout.Rgba32 => (TextureFormat.RGBA32, image.Pixels),
            PixelLayout.Rgb24 => (TextureFormat.RGB24, image.Pixels),
            PixelLayout.Alpha8 => (TextureFormat.Alpha8, image.Pixels),
            PixelLayout.Argb4444 or PixelLayout.Rgba4444 or PixelLayout.Rgb565 => (TextureFormat.RGBA32, Widen(image)),
            PixelLayout.Dxt1 or PixelLayout.Dxt5 => (TextureFormat.RGBA32, DxtBlockDecoder.ToRgba(image).Pixels),
            _ when EtcBlockDecoder.Handles(image.Layout) => (TextureFormat.RGBA32, EtcBlockDecoder.ToRgba(image).Pixels),
            _ => (TextureFormat.RGBA32, null),
        };
        if (data is null)
        {
            Log.WarningOnce($"Texture: {image.Layout} pixel data can't be shown on this device");
            return null;
        }

        // Decoded rows run bottom first, as the texture keeps them.
        return Texture.FromPixels(image.Width, image.Height, format, data, keepReadable, image.MipCount, bottomRowFirst: true);
    }

    /// <summary>16-bit pixels of every level as RGBA 32, each channel scaled to a full byte.</summary>
    internal static byte[] Widen(DecodedImage image)
    {
        var source = image.Pixels;
        var rgba = new byte[source.Length * 2];
        for (int i = 0, o = 0; i < source.Length; i += 2, o += 4)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(source.AsSpan(i));
            switch (image.Layout)
            {
                case PixelLayout.Rgb565:
                    int r = (v >> 11) & 0x1F, g = (v >> 5) & 0x3F, b = v & 0x1F;
                    rgba[o] = (byte)((r << 3) | (r >> 2));
                    rgba[o + 1] = (byte)((g << 2) | (g >> 4));
                    rgba[o + 2] = (byte)((b << 3) | (b >> 2));
                    rgba[o + 3] = 255;
                    break;
                case PixelLayout.Argb4444:
                    rgba[o] = (byte)(((v >> 8) & 0xF) * 17);
                    rgba[o + 1] = (byte)(((v >> 4) & 0xF) * 17);
                    rgba[o + 2] = (byte)((v & 0xF) * 17);
                    rgba[o + 3] = (byte)(((v >> 12) & 0xF) * 17);
                    break;
                default:
                    rgba[o] = (byte)(((v >> 12) & 0xF) * 17);
                    rgba[o + 1] = (byte)(((v >> 8) & 0xF) * 17);
                    rgba[o + 2] = (byte)(((v >> 4) & 0xF) * 17);
                    rgba[o + 3] = (byte)((v & 0xF) * 17);
                    break;
            }
        }
        return rgba;
    }
}
