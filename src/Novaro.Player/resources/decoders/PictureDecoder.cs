using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// The picture formats decoded away from the window's thread: JPEG and PNG through the system's libraries
/// (the built-in decoder where a library is missing) and WebP. Touches no GL, so it runs on any thread.
/// </summary>
public static class PictureDecoder
{
    /// <summary>True for data this decoder takes (by its leading bytes); the rest is decoded where it is uploaded.</summary>
    public static bool Handles(ReadOnlySpan<byte> data) =>
        TextureResource.IsJpeg(data) || TextureResource.IsPng(data) || WebpDecoder.IsWebp(data);

    /// <summary>
    /// The picture, RGBA bottom row first, or null (logged) for data that makes none. An 8 × 8 answer of the
    /// built-in decoder stands only where the header says 8 × 8, as it would answer unreadable data with
    /// a placeholder of that size.
    /// </summary>
    public static PictureBuffer? Decode(ReadOnlySpan<byte> data, int maxSide, string name = "", bool useNative = true)
    {
        if (TextureResource.IsJpeg(data) && useNative && JpegNativeDecoder.IsAvailable)
            return JpegHeaderOk(data, name) ? JpegNativeDecoder.Decode(data, maxSide) : null;
        if (TextureResource.IsPng(data) && useNative && PngNativeDecoder.IsAvailable)
            return PngHeaderOk(data, name) ? PngNativeDecoder.Decode(data, maxSide) : null;
        if (WebpDecoder.IsWebp(data))
            return WebpDecoder.Decode(data) is { } webp ? PictureBuffer.Wrap(webp.Width, webp.Height, webp.Pixels) : null;

        var pixels = Texture.DecodeRgba(data, maxSide, out var width, out var height, name);
        if (pixels is null)
            return null;
        if (width == 8 && height == 8 && !(TextureResource.GetResolution(data, out var w, out var h) && w == 8 && h == 8))
            return null;
        ImageRows.Flip(pixels, width * 4, height);
        return PictureBuffer.Wrap(width, height, pixels);
    }

    // The same up-front walks the built-in decoder gets, so every decoder refuses the same cut-short files.
    private static bool JpegHeaderOk(ReadOnlySpan<byte> data, string name)
    {
        if (Texture.JpegHeaderFits(data))
            return true;
        Log.Error($"Texture{Describe(name)}: a JPEG segment runs past the end of the data");
        return false;
    }

    private static bool PngHeaderOk(ReadOnlySpan<byte> data, string name)
    {
        if (Texture.PngChunksFit(data))
            return true;
        Log.Error($"Texture{Describe(name)}: a PNG chunk runs past the end of the data");
        return false;
    }

    private static string Describe(string name) => string.IsNullOrEmpty(name) ? "" : $" '{name}'";
}
