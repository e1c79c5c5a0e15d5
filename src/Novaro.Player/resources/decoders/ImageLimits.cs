using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources.Decoders;

/// <summary>Bounds every decoder applies before it allocates, and the one way decoders report refused data.</summary>
internal static class ImageLimits
{
    /// <summary>Longest side accepted; larger than any texture a graphics device takes.</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels in a top level (256 MiB of RGBA), so a small file can't ask for gigabytes.</summary>
    public const long MaxPixels = 8192L * 8192L;

    public static bool SizeAllowed(long width, long height) =>
        width >= 1 && height >= 1 && width <= MaxSide && height <= MaxSide && width * height <= MaxPixels;

    /// <summary>
    /// Logs why data was refused, once per distinct reason (a broken file shipped with a story would
    /// otherwise log on every load), and answers null for the caller to return.
    /// </summary>
    public static DecodedImage? Refuse(string format, string reason)
    {
        Log.WarningOnce(format + " image refused: " + reason);
        return null;
    }
}
