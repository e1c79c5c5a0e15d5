using Novaro.Runtime.Logging;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// The interface's fonts: <see cref="Font.Default"/> for regular text and Noto Sans CJK Bold (the same
/// fonts-noto-cjk package) for &lt;b&gt;, falling back to the regular font when the bold file is missing.
/// </summary>
public static class UIFonts
{
    private const string BoldPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    private static readonly Lazy<Font?> BoldFont = new(LoadBold);

    public static Font? Regular => Font.Default;

    public static Font? Bold => BoldFont.Value ?? Font.Default;

    private static Font? LoadBold()
    {
        if (!File.Exists(BoldPath))
        {
            Log.Warning($"Text: {BoldPath} is missing (Debian package fonts-noto-cjk); bold text is drawn regular");
            return null;
        }
        var face = FontFace.LoadFile(BoldPath);
        return face is null ? null : new Font("NotoSansCJK-Bold", [face]);
    }
}
