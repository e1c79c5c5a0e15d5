using Novaro.Runtime.Logging;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// The interface's fonts: the face of <see cref="Font.Default"/> for regular text and Noto Sans CJK Bold
/// (the same fonts-noto-cjk package) for &lt;b&gt;. Both are faces of one font, so regular and bold glyphs
/// share one glyph cache and a line mixing them draws as one batch: <see cref="Regular"/> and
/// <see cref="Bold"/> are then the same font, whose second face is bold. Without the bold file, bold
/// text is drawn regular.
/// </summary>
public static class UIFonts
{
    private const string BoldPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    private static readonly Lazy<Font?> Pair = new(LoadPair);
    private static readonly Dictionary<int, int> BoldGlyphs = [];

    public static Font? Regular => Pair.Value ?? Font.Default;

    public static Font? Bold => Regular;

    /// <summary>The bold face's glyph of a code point when <paramref name="font"/> is the interface's pair; false otherwise.</summary>
    internal static bool TryBold(Font font, int codePoint, out int face, out int glyph)
    {
        face = glyph = 0;
        if (!ReferenceEquals(font, Pair.Value))
            return false;
        lock (BoldGlyphs)
        {
            if (!BoldGlyphs.TryGetValue(codePoint, out glyph))
                BoldGlyphs[codePoint] = glyph = font.Faces[1].FindGlyph(codePoint);
        }
        face = 1;
        return glyph != 0;
    }

    private static Font? LoadPair()
    {
        if (Font.Default is not { } regular)
            return null;
        if (!File.Exists(BoldPath))
        {
            Log.Warning($"Text: {BoldPath} is missing (Debian package fonts-noto-cjk); bold text is drawn regular");
            return null;
        }
        var bold = FontFace.LoadFile(BoldPath);
        return bold is null ? null : new Font("NotoSansCJK", [regular.Faces[0], bold]);
    }
}
