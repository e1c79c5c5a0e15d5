using System.Numerics;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Text;

/// <summary>
/// Glyphs of one font rasterised on demand into atlas pages (1024 × 1024, white with the glyph's
/// coverage as alpha), packed in shelves. Any text can be drawn without rebuilding an atlas: a
/// glyph not seen before is rasterised into the current page, and a full page starts a new one.
/// New glyphs reach the GPU with <see cref="Upload"/>, which drawing calls once after asking for
/// all its glyphs (render thread).
/// </summary>
public sealed class GlyphCache
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Font _font;
    private readonly Dictionary<(int Face, int Glyph, int Size), Entry> _entries = new();
    private readonly List<Page> _pages = [];

    internal GlyphCache(Font font) => _font = font;

    public int PageCount => _pages.Count;

    public int GlyphCount => _entries.Count;

    /// <summary>
    /// The page texture and texture coordinates (lower-left, upper-right) of a glyph, rasterising
    /// it first when needed; null for glyphs with no pixels. Call <see cref="Upload"/> before the
    /// page is drawn. Render thread.
    /// </summary>
    public (Texture Texture, Vector2 UvMin, Vector2 UvMax)? Get(int face, int glyph, int pixelSize)
    {
        GraphicsContext.EnsureThread();
        if (!_entries.TryGetValue((face, glyph, pixelSize), out var e))
        {
            e = Rasterise(face, glyph, pixelSize);
            _entries[(face, glyph, pixelSize)] = e;
        }

        if (e.Page < 0)
            return null;
        var texture = _pages[e.Page].Texture;
        if (texture == null)
            return null;
        // Page rows run top first; textures sample with v = 0 at the bottom row.
        var uvMin = new Vector2((float)e.X / PageSize, 1f - (float)(e.Y + e.Height) / PageSize);
        var uvMax = new Vector2((float)(e.X + e.Width) / PageSize, 1f - (float)e.Y / PageSize);
        return (texture, uvMin, uvMax);
    }

    /// <summary>Sends pages with new glyphs to the GPU (each page once, however many glyphs it gained).</summary>
    public void Upload()
    {
        GraphicsContext.EnsureThread();
        foreach (var page in _pages)
            page.Upload();
    }

    private Entry Rasterise(int faceIndex, int glyph, int pixelSize)
    {
        var face = _font.Faces[faceIndex];
        var scale = face.Scale(pixelSize);
        var (x0, y0, x1, y1) = face.BitmapBox(glyph, scale);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0)
            return new Entry(-1, 0, 0, 0, 0);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
        {
            Log.WarningOnce($"Text: glyph {glyph} at {pixelSize} px is larger than an atlas page; it is not drawn");
            return new Entry(-1, 0, 0, 0, 0);
        }

        if (_pages.Count == 0 || !_pages[^1].TryPlace(w + 2 * Padding, h + 2 * Padding, out _, out _))
            _pages.Add(new Page());
        var page = _pages[^1];
        page.TryPlace(w + 2 * Padding, h + 2 * Padding, out var px, out var py);
        page.Commit(w + 2 * Padding, h + 2 * Padding);
        var x = px + Padding;
        var y = py + Padding;
        face.Rasterise(glyph, scale, page.Alpha.AsSpan(y * PageSize + x), w, h, PageSize);
        page.Dirty = true;
        return new Entry(_pages.Count - 1, x, y, w, h);
    }

    private readonly record struct Entry(int Page, int X, int Y, int Width, int Height);

    /// <summary>One atlas page: coverage bytes (rows top first), a shelf packer and its texture.</summary>
    private sealed class Page
    {
        private int _shelfX;
        private int _shelfY;
        private int _shelfHeight;
        public Page()
        {
            Texture = Texture.FromPixels(PageSize, PageSize, TextureFormat.Alpha8, Alpha);
            if (Texture != null)
            {
                Texture.Name = "glyph page";
                Texture.WrapMode = TextureWrapMode.Clamp;
            }
        }

        public byte[] Alpha { get; } = new byte[PageSize * PageSize];

        public Texture? Texture { get; }

        public bool Dirty { get; set; }

        /// <summary>Where a w × h box would go, without taking it.</summary>
        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = _shelfX;
            y = _shelfY;
            if (_shelfX + w > PageSize)
            {
                x = 0;
                y = _shelfY + _shelfHeight;
            }

            return y + h <= PageSize;
        }

        public void Commit(int w, int h)
        {
            if (_shelfX + w > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }

            _shelfX += w;
            _shelfHeight = Math.Max(_shelfHeight, h);
        }

        public void Upload()
        {
            if (Dirty && Texture is { IsDestroyed: false })
                Texture.Update(Alpha, TextureFormat.Alpha8);
            Dirty = false;
        }
    }
}
