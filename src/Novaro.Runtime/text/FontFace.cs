using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;
using StbTrueTypeSharp;

namespace Novaro.Runtime.Text;

/// <summary>
/// One face of a TrueType or OpenType file, or of a collection (.ttc) by index, read with
/// StbTrueTypeSharp. Metrics and rasterising only; no GL. Calls are serialised, so any thread may
/// use it. The file's bytes stay in unmanaged memory for the face's life (the reader keeps
/// pointers into them).
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly object _gate = new();
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private byte* _data;

    private FontFace(byte* data, string name, int faceIndex)
    {
        _data = data;
        Name = name;
        FaceIndex = faceIndex;
    }

    public string Name { get; }

    public int FaceIndex { get; }

    /// <summary>Font units above the baseline, below it (negative) and between lines.</summary>
    public (int Ascent, int Descent, int LineGap) VerticalMetrics { get; private set; }

    /// <summary>
    /// Reads face <paramref name="faceIndex"/> of the font bytes; unreadable data or an index past
    /// the collection is logged and answers null.
    /// </summary>
    public static FontFace? Load(ReadOnlySpan<byte> bytes, int faceIndex = 0, string name = "font")
    {
        if (bytes.Length < 12)
        {
            Log.Error($"Font \"{name}\": {bytes.Length} bytes is not a font");
            return null;
        }

        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        var face = new FontFace(data, name, faceIndex);
        try
        {
            var count = StbTrueType.stbtt_GetNumberOfFonts(data);
            var offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, faceIndex);
            if (count <= 0 || faceIndex < 0 || faceIndex >= count || offset < 0 || offset >= bytes.Length
                || StbTrueType.stbtt_InitFont(face._info, data, offset) == 0)
            {
                Log.Error($"Font \"{name}\": face {faceIndex} can't be read (the file holds {Math.Max(0, count)} face(s))");
                face.Dispose();
                return null;
            }

            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(face._info, &a, &d, &g);
            face.VerticalMetrics = (a, d, g);
            return face;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentException)
        {
            Log.Error($"Font \"{name}\": unreadable ({e.Message})");
            face.Dispose();
            return null;
        }
    }

    /// <summary>Reads a face of a font file; a missing or unreadable file is logged and answers null.</summary>
    public static FontFace? LoadFile(string path, int faceIndex = 0)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font \"{path}\": can't be read: {e.Message}");
            return null;
        }

        return Load(bytes, faceIndex, Path.GetFileName(path));
    }

    /// <summary>The glyph of a code point; 0 (the missing-glyph box) when the face has none.</summary>
    public int FindGlyph(int codePoint)
    {
        lock (_gate)
            return _data == null ? 0 : StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
    }

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixels"/>.</summary>
    public float Scale(float pixels)
    {
        lock (_gate)
            return StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixels);
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        lock (_gate)
        {
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            return adv;
        }
    }

    /// <summary>Kerning between two glyphs in font units (usually 0 or negative).</summary>
    public int Kerning(int left, int right)
    {
        lock (_gate)
            return StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
    }

    /// <summary>The glyph's bitmap box at a scale, in pixels from the pen position, y down (y0 above the baseline is negative).</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        lock (_gate)
        {
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            return (x0, y0, x1, y1);
        }
    }

    /// <summary>Rasterises a glyph's coverage (one byte a pixel, rows top first) into <paramref name="output"/>.</summary>
    public void Rasterise(int glyph, float scale, Span<byte> output, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0 || output.Length < (height - 1) * stride + width)
            return;
        lock (_gate)
        {
            fixed (byte* p = output)
                StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, stride, scale, scale, glyph);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_data != null)
                NativeMemory.Free(_data);
            _data = null;
        }
    }
}
