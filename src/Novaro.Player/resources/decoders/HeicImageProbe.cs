using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Recognises HEIC and HEIF pictures so they reach no other decoder, and reports them: the player does
/// not decode them.
/// </summary>
public static class HeicImageProbe
{
    public const string NotSupportedMessage = "HEIC is not supported on this platform";

    /// <summary>A file-type box with brand "heic" or "mif1"; the byte at offset 4 is not looked at.</summary>
    public static bool IsHeic(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[5] == 't' && data[6] == 'y' && data[7] == 'p'
        && (HeifBoxReader.TypeEquals(data, "heic", 8) || HeifBoxReader.TypeEquals(data, "mif1", 8));

    /// <summary>The picture size from the image spatial extents property (meta / iprp / ipco / ispe).</summary>
    public static bool GetSize(byte[] data, out int width, out int height)
    {
        width = 0;
        height = 0;
        var meta = new HeifBoxReader(data).Find("meta");
        // The meta box is a full box: version and flags come before its children.
        var children = meta?.Skip(4);
        var ispe = children?.Find("iprp")?.Find("ipco")?.Find("ispe");
        // Version and flags, then 32-bit width and height.
        if (ispe is not { } box || box.Size < 12)
            return false;
        var c = box.Start;
        width = box.Uint16BE(c + 6);
        height = box.Uint16BE(c + 10);
        return width > 0 && height != 0;
    }

    /// <summary>Never gives a texture; reports a readable HEIC picture as <see cref="Decode"/> does.</summary>
    public static Texture? Load(byte[]? data)
    {
        Decode(data);
        return null;
    }

    /// <summary>Never gives an image; logs an error when the data is a HEIC picture with a readable size.</summary>
    public static DecodedImage? Decode(byte[]? data)
    {
        if (data is not null && GetSize(data, out _, out _))
            Log.Error(NotSupportedMessage);
        return null;
    }
}
