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
/// <para>Sizes that stop being drawn (text drawn at window pixels while the window is resized) can be let
/// go: <see cref="MarkSizesUnused"/>, then <see cref="DropSizesUnusedSinceMark"/> a frame later drops every
/// glyph of a size not asked for in between and repacks the pages, so the atlas stays bounded.</para>
/// </summary>
public sealed class GlyphCache
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    /// <summary>Side of the white block each page keeps in its top-left corner (see <see cref="WhiteTexel"/>).</summary>
    private const int WhiteSize = 4;

    private readonly Font _font;
    private readonly Dictionary<(int Face, int Glyph, int Size), Entry> _entries = new();
    private readonly List<Page> _pages = [];
    private readonly HashSet<int> _usedSizes = [];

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
        var image = GetImage(face, glyph, pixelSize);
        return image is { } i ? (i.Texture, i.UvMin, i.UvMax) : null;
    }

    /// <summary>
    /// Like <see cref="Get"/>, with where the bitmap sits: its top-left corner's offset from the pen position
    /// in whole pixels (y down, negative above the baseline) and its size, so it can be drawn texel for pixel.
    /// </summary>
    public GlyphImage? GetImage(int face, int glyph, int pixelSize)
    {
        GraphicsContext.EnsureThread();
        _usedSizes.Add(pixelSize);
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
        return new GlyphImage(texture, uvMin, uvMax, e.OffsetX, e.OffsetY, e.Width, e.Height);
    }

    /// <summary>
    /// A white spot on the first page (its texture and the coordinates of the spot's centre), so plain
    /// coloured quads can be drawn from the same texture as text and join its batch. Render thread.
    /// </summary>
    public (Texture Texture, Vector2 Uv)? WhiteTexel()
    {
        GraphicsContext.EnsureThread();
        if (_pages.Count == 0)
            _pages.Add(new Page());
        var texture = _pages[0].Texture;
        return texture is null ? null : (texture, new Vector2((float)WhiteSize / 2 / PageSize, 1f - (float)WhiteSize / 2 / PageSize));
    }

    /// <summary>Starts watching which sizes are asked for (see the type's summary).</summary>
    public void MarkSizesUnused() => _usedSizes.Clear();

    /// <summary>
    /// Drops the glyphs of every size not asked for since <see cref="MarkSizesUnused"/>; when any went, the
    /// pages are repacked with the glyphs of the sizes still in use. Answers whether any went.
    /// </summary>
    public bool DropSizesUnusedSinceMark()
    {
        GraphicsContext.EnsureThread();
        var drop = false;
        foreach (var key in _entries.Keys)
        {
            if (!_usedSizes.Contains(key.Size))
            {
                drop = true;
                break;
            }
        }

        if (!drop)
            return false;
        // Repack: empty the pages and rasterise the glyphs of the sizes still drawn again, in their old order.
        var keep = _entries.Keys.Where(k => _usedSizes.Contains(k.Size)).ToList();
        _entries.Clear();
        for (var i = _pages.Count - 1; i >= 1; i--)
        {
            _pages[i].Texture?.Destroy();
            _pages.RemoveAt(i);
        }

        if (_pages.Count == 1)
            _pages[0].Reset();
        foreach (var k in keep)
            _entries[k] = Rasterise(k.Face, k.Glyph, k.Size);
        return true;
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
            return new Entry(-1, 0, 0, 0, 0, 0, 0);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
        {
            Log.WarningOnce($"Text: glyph {glyph} at {pixelSize} px is larger than an atlas page; it is not drawn");
            return new Entry(-1, 0, 0, 0, 0, 0, 0);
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
        return new Entry(_pages.Count - 1, x, y, w, h, x0, y0);
    }

    private readonly record struct Entry(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    /// <summary>One atlas page: coverage bytes (rows top first), a shelf packer and its texture.</summary>
    private sealed class Page
    {
        private int _shelfX;
        private int _shelfY;
        private int _shelfHeight;
        public Page()
        {
            Reset();
            Texture = Texture.FromPixels(PageSize, PageSize, TextureFormat.Alpha8, Alpha);
            if (Texture != null)
            {
                Texture.Name = "glyph page";
                Texture.WrapMode = TextureWrapMode.Clamp;
            }
        }

        public byte[] Alpha { get; } = new byte[PageSize * PageSize];

        /// <summary>Empties the page for new glyphs (the texture is kept).</summary>
        public void Reset()
        {
            Array.Clear(Alpha);
            for (var y = 0; y < WhiteSize; y++)
                Alpha.AsSpan(y * PageSize, WhiteSize).Fill(255);
            _shelfX = WhiteSize;
            _shelfY = 0;
            _shelfHeight = WhiteSize;
            Dirty = true;
        }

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

/// <summary>
/// A rasterised glyph on an atlas page: texture coordinates, and the bitmap's top-left corner relative to
/// the pen position in pixels (y down: negative above the baseline) with its size in pixels.
/// </summary>
public readonly record struct GlyphImage(Texture Texture, Vector2 UvMin, Vector2 UvMax, int OffsetX, int OffsetY, int Width, int Height);
