using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Text;

/// <summary>
/// A chain of faces: each code point is drawn with the first face that has it. The default font
/// is Noto Sans CJK (Latin, Cyrillic, Greek and CJK in one face) from the Debian package
/// fonts-noto-cjk, or Droid Sans Fallback from fonts-droid-fallback.
/// </summary>
public sealed class Font
{
    private static readonly (string Path, int Face)[] DefaultCandidates =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
    ];

    private static readonly Lazy<Font?> DefaultFont = new(LoadDefault);
    private readonly Dictionary<int, (int Face, int Glyph)> _lookup = new();

    public Font(string name, IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0)
            throw new ArgumentException("A font needs at least one face.", nameof(faces));
        Name = name;
        Faces = faces;
        GlyphCache = new GlyphCache(this);
    }

    public string Name { get; }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Rasterised glyphs of this font, on atlas pages (render thread).</summary>
    public GlyphCache GlyphCache { get; }

    /// <summary>
    /// The default font, loaded on first use; null when no candidate file is installed, with an
    /// error naming the package to install logged once.
    /// </summary>
    public static Font? Default => DefaultFont.Value;

    /// <summary>The face and glyph that draw a code point; the first face's missing glyph when none has it.</summary>
    public (int Face, int Glyph) Resolve(int codePoint)
    {
        lock (_lookup)
        {
            if (_lookup.TryGetValue(codePoint, out var hit))
                return hit;
            (int, int) result = (0, 0);
            for (var i = 0; i < Faces.Count; i++)
            {
                var g = Faces[i].FindGlyph(codePoint);
                if (g != 0)
                {
                    result = (i, g);
                    break;
                }
            }

            _lookup[codePoint] = result;
            return result;
        }
    }

    private static Font? LoadDefault()
    {
        foreach (var (path, face) in DefaultCandidates)
        {
            if (!File.Exists(path))
                continue;
            var f = FontFace.LoadFile(path, face);
            if (f != null)
                return new Font(Path.GetFileNameWithoutExtension(path), [f]);
        }

        Log.Error("Text: no font for Latin, Cyrillic and CJK text; install the Debian package fonts-noto-cjk (or fonts-droid-fallback)");
        return null;
    }
}
