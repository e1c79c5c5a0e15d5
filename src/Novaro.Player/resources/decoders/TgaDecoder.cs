using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Reads truecolour TGA images of 24 or 32 bits, raw or run-length encoded. TGA has no magic number,
/// so recognition is a plausibility test of the header.
/// </summary>
public static class TgaDecoder
{
    private const string Format = "TGA";

    public static bool IsTga(ReadOnlySpan<byte> data) => data.Length >= TgaHeader.Size && new TgaHeader(data).IsSupported();

    /// <summary>A texture of a TGA file (see <see cref="Decode"/>), or null.</summary>
    public static Texture? Load(ReadOnlySpan<byte> data) => Decode(data) is { } image ? TextureUpload.Create(image) : null;

    /// <summary>
    /// Decodes to RGB 24 (24-bit files) or RGBA 32 (32-bit files), bottom row first, no mip levels;
    /// null, with a logged reason, for data it can't use.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < TgaHeader.Size)
            return ImageLimits.Refuse(Format, "the header is cut short");
        var header = new TgaHeader(data);
        if (!header.IsSupported())
            return ImageLimits.Refuse(Format, "the header is not a truecolour image without colour map");
        if (header.PixelDepth == 8)
            return ImageLimits.Refuse(Format, "8-bit images are not supported");
        if (!ImageLimits.SizeAllowed(header.Width, header.Height))
            return ImageLimits.Refuse(Format, "the width or height is 0 or too large");

        var pixels = header.GetPixels();
        if (pixels is null)
            return ImageLimits.Refuse(Format, "the pixel data is shorter than the image");

        var bpp = header.PixelDepth / 8;
        if (header.TopRowFirst)
            ImageRows.Flip(pixels, header.Width * bpp, header.Height);
        // Stored as B, G, R (, A); both depths are turned to R, G, B (, A) here.
        for (var i = 0; i < pixels.Length; i += bpp)
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
        var layout = bpp == 3 ? PixelLayout.Rgb24 : PixelLayout.Rgba32;
        return new DecodedImage(header.Width, header.Height, layout, 1, pixels);
    }
}
