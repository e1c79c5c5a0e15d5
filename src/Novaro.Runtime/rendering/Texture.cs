using Novaro.Runtime.Logging;
using Raylib_cs;
using StbImageSharp;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A texture on the GPU. Pixel arrays in this API (<see cref="FromPixels"/>, <see cref="GetPixels32"/>)
/// run top row first, as image files store them. On the GPU every texture keeps its bottom row
/// first, so texture coordinate (0, 0) is the lower-left corner of the picture for loaded
/// textures and render textures alike, and meshes use one texture-coordinate convention.
/// All members that touch GL must run on the window's thread (<see cref="GraphicsContext"/>).
/// </summary>
public class Texture
{
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;

    /// <summary>Images declaring more pixels than this are refused before decoding (256 MB of RGBA).</summary>
    public const long MaxDecodePixels = 64L * 1024 * 1024;

    private static Texture? _white;
    private static Texture? _black;

    private byte[]? _pixels;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    private FilterMode _filterMode = FilterMode.Bilinear;

    private static long _serials;

    internal Texture(uint id, int width, int height, string name)
    {
        Serial = Interlocked.Increment(ref _serials);
        Id = id;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The object name (resource textures carry their resource path).</summary>
    private bool _rgb24;

    public string Name { get; set; }

    /// <summary>Width in pixels, after any reduction.</summary>
    public int Width { get; }

    /// <summary>Height in pixels, after any reduction.</summary>
    public int Height { get; }

    /// <summary>True when a CPU copy of the pixels is kept (<see cref="GetPixels32"/> works without the GPU).</summary>
    public bool IsReadable => _pixels != null;

    /// <summary>True for the shared white and black textures, which are never destroyed.</summary>
    public bool IsBuiltIn { get; private init; }

    public bool IsDestroyed { get; private set; }

    internal uint Id { get; private set; }

    /// <summary>Unique for the process's life (GL names are reused after a texture is freed).</summary>
    internal long Serial { get; }

    /// <summary>Changes whenever the pixels or the sampling change, so a frame can tell a still picture.</summary>
    internal long ContentVersion { get; private set; }

    /// <summary>Notes that the pixels changed by a way other than this class's own uploads (drawing into it).</summary>
    internal void MarkChanged() => ContentVersion++;

    /// <summary>The shared plain white texture (4 × 4, opaque).</summary>
    public static Texture White => _white ??= MakeBuiltIn("white", new Color32(255, 255, 255));

    /// <summary>The shared plain black texture (4 × 4, opaque).</summary>
    public static Texture Black => _black ??= MakeBuiltIn("black", new Color32(0, 0, 0));

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            ApplySampling();
        }
    }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            ApplySampling();
        }
    }

    /// <summary>
    /// Makes a texture from raw pixels, top row first. With <paramref name="mipLevels"/> above 1
    /// the data holds the whole chain, largest level first, and the top <see cref="TextureSettings.Reduction"/>
    /// levels are dropped. A bad size or too little data is logged and answers null.
    /// <paramref name="bottomRowFirst"/> says the data's rows run bottom first (as GL and some file
    /// formats store them), which saves a flip; the readable copy still runs top first.
    /// </summary>
    public static Texture? FromPixels(int width, int height, TextureFormat format, ReadOnlySpan<byte> data, bool keepReadable = false, int mipLevels = 1, bool bottomRowFirst = false)
    {
        GraphicsContext.EnsureThread();
        if (!CheckSize(width, height, "Texture"))
            return null;
        mipLevels = Math.Clamp(mipLevels, 1, MipCount(width, height));
        var bpp = BytesPerPixel(format);
        long needed = 0;
        for (int l = 0, w = width, h = height; l < mipLevels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            needed += (long)w * h * bpp;
        if (data.Length < needed)
        {
            Log.Error($"Texture: {data.Length} bytes of pixel data for {width} × {height} {format} with {mipLevels} level(s), {needed} needed");
            return null;
        }

        var skip = mipLevels > 1 ? Math.Min(TextureSettings.Reduction, mipLevels - 1) : 0;
        var offset = 0L;
        for (var l = 0; l < skip; l++)
        {
            offset += (long)width * height * bpp;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        var levels = mipLevels - skip;
        var chain = new List<byte[]>(levels);
        var src = data[(int)offset..];
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            var n = w * h * bpp;
            chain.Add(ToRgba(src[..n], format));
            src = src[n..];
        }

        var texture = Upload(chain, width, height, flip: !bottomRowFirst);
        if (texture != null && keepReadable)
            texture._pixels = bottomRowFirst ? FlipRows(chain[0], width, height) : chain[0];
        return texture;
    }

    /// <summary>
    /// Decodes PNG, JPEG or BMP bytes (and the other formats the image library reads). Unreadable
    /// bytes, or a declared size beyond what the device takes, are logged and answer null.
    /// </summary>
    public static Texture? Decode(ReadOnlySpan<byte> bytes, bool keepReadable = false, string name = "")
    {
        GraphicsContext.EnsureThread();
        var pixels = DecodeRgba(bytes, GraphicsDevice.MaxTextureSize, out var width, out var height, name);
        if (pixels is null)
            return null;
        var texture = FromPixels(width, height, TextureFormat.RGBA32, pixels, keepReadable);
        if (texture != null)
            texture.Name = name;
        return texture;
    }

    /// <summary>
    /// The CPU half of <see cref="Decode"/>: RGBA pixels, top row first, in an array of exactly the picture's
    /// size, or null (logged). Touches no GL, so it runs on any thread; <paramref name="maxSide"/> stands for
    /// the device's largest texture side, which only the window's thread can ask.
    /// </summary>
    public static byte[]? DecodeRgba(ReadOnlySpan<byte> bytes, int maxSide, out int width, out int height, string name = "")
    {
        width = 0;
        height = 0;
        if (bytes.IsEmpty)
        {
            Log.Error($"Texture: no image bytes{Describe(name)}");
            return null;
        }

        if (!JpegHeaderFits(bytes))
        {
            Log.Error($"Texture: a JPEG segment runs past the end of the data{Describe(name)}");
            return null;
        }

        if (!PngChunksFit(bytes))
        {
            Log.Error($"Texture: a PNG chunk runs past the end of the data{Describe(name)}");
            return null;
        }

        var copy = bytes.ToArray();
        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(copy, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    Log.Error($"Texture: unrecognised image data{Describe(name)}");
                    return null;
                }

                int w = info.Value.Width, h = info.Value.Height;
                if (w <= 0 || h <= 0 || w > maxSide || h > maxSide)
                {
                    Log.Error($"Texture{Describe(name)}: size {w} × {h} is outside 1 to {maxSide} pixels");
                    return null;
                }

                if ((long)w * h > MaxDecodePixels)
                {
                    Log.Error($"Texture{Describe(name)}: {w} × {h} pixels is more than the {MaxDecodePixels} a picture may have");
                    return null;
                }
            }

            image = ImageResult.FromMemory(copy, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Log.Error($"Texture: cannot decode image{Describe(name)}: {e.Message}");
            return null;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.LongLength != (long)image.Width * image.Height * 4)
        {
            Log.Error($"Texture: the image library answered no whole picture{Describe(name)}");
            return null;
        }

        width = image.Width;
        height = image.Height;
        return image.Data;
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> RGBA texture whose storage is made but not yet
    /// filled, for pictures sent up in parts over several frames (<see cref="UploadRows"/>); null when the
    /// size is refused.
    /// </summary>
    public static unsafe Texture? CreateForRows(int width, int height)
    {
        GraphicsContext.EnsureThread();
        if (!CheckSize(width, height, "Texture"))
            return null;
        Rlgl.DrawRenderBatchActive();
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            Log.Error($"Texture: the driver refused a {width} × {height} texture");
            return null;
        }

        var texture = new Texture(id, width, height, "");
        texture.ApplySampling();
        return texture;
    }

    /// <summary>
    /// Sends <paramref name="rowCount"/> RGBA rows up, starting at row <paramref name="firstRow"/> counted from
    /// the bottom, the order the GPU keeps: the bytes go up as they are, unconverted and unflipped.
    /// </summary>
    public unsafe void UploadRows(int firstRow, int rowCount, ReadOnlySpan<byte> rgba)
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed || Id == 0 || rowCount <= 0)
            return;
        if (firstRow < 0 || firstRow + rowCount > Height || rgba.Length < (long)rowCount * Width * 4)
            throw new ArgumentOutOfRangeException(nameof(rowCount), $"Rows {firstRow} to {firstRow + rowCount} do not fit '{Name}' ({Width} × {Height}).");
        Rlgl.DrawRenderBatchActive();
        Gl.SetUnpackAlignment(1);
        fixed (byte* p = rgba)
            Rlgl.UpdateTexture(Id, 0, firstRow, Width, rowCount, PixelFormat.UncompressedR8G8B8A8, p);
        // A picture on screen whose rows arrive is a change the still-picture check must see.
        ContentVersion++;
    }

    /// <summary>
    /// The pixels as RGBA bytes, top row first. Throws <see cref="InvalidOperationException"/>
    /// when the texture keeps no CPU copy.
    /// </summary>
    public virtual byte[] GetPixels32()
    {
        if (_pixels == null)
            throw new InvalidOperationException($"Texture '{Name}' is not readable; make it with keepReadable.");
        return (byte[])_pixels.Clone();
    }

    /// <summary>One pixel; x from the left, y from the top.</summary>
    public virtual Color32 GetPixel(int x, int y)
    {
        if (_pixels == null)
            throw new InvalidOperationException($"Texture '{Name}' is not readable; make it with keepReadable.");
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>
    /// Replaces all pixels (same size; top row first), for textures that change every frame such
    /// as video. The CPU copy, when kept, is replaced too.
    /// </summary>
    public unsafe void Update(ReadOnlySpan<byte> data, TextureFormat format)
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed || Id == 0)
            return;
        var needed = Width * Height * BytesPerPixel(format);
        if (data.Length < needed)
        {
            Log.Error($"Texture: {data.Length} bytes to update '{Name}' ({Width} × {Height} {format}), {needed} needed");
            return;
        }

        var rgba = ToRgba(data[..needed], format);
        var flipped = FlipRows(rgba, Width, Height);
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = flipped)
            Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, p);
        ContentVersion++;
        if (_pixels != null)
            _pixels = rgba;
    }

    /// <summary>
    /// A w × h texture kept as RGB on the GPU (no alpha), for pictures that arrive as RGB24 every frame
    /// (video): <see cref="UpdateRgb24BottomFirst"/> then fills it with one raw copy. Its pixels start black.
    /// </summary>
    public static unsafe Texture? CreateRgb24(int width, int height)
    {
        GraphicsContext.EnsureThread();
        if (!CheckSize(width, height, "Texture"))
            return null;
        Rlgl.DrawRenderBatchActive();
        Gl.SetUnpackAlignment(1);
        var black = new byte[width * height * 3];
        uint id;
        fixed (byte* p = black)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8, 1);
        if (id == 0)
        {
            Log.Error($"Texture: the driver refused a {width} × {height} RGB texture");
            return null;
        }

        var texture = new Texture(id, width, height, "") { _rgb24 = true };
        texture.ApplySampling();
        return texture;
    }

    /// <summary>
    /// Replaces every pixel of a <see cref="CreateRgb24"/> texture from RGB24 rows that run bottom first,
    /// the order the GPU keeps, so the bytes go up unconverted and unflipped.
    /// </summary>
    public unsafe void UpdateRgb24BottomFirst(ReadOnlySpan<byte> data)
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed || Id == 0)
            return;
        if (!_rgb24)
            throw new InvalidOperationException($"Texture '{Name}' was not made by CreateRgb24.");
        var needed = Width * Height * 3;
        if (data.Length < needed)
        {
            Log.Error($"Texture: {data.Length} bytes to update '{Name}' ({Width} × {Height} RGB), {needed} needed");
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Gl.SetUnpackAlignment(1);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8, p);
        ContentVersion++;
    }

    /// <summary>Frees the GPU texture; safe to call twice. Built-in textures are left alone.</summary>
    public virtual void Destroy()
    {
        if (IsBuiltIn)
        {
            Log.ErrorOnce($"Texture: the built-in {Name} texture is shared and is not destroyed");
            return;
        }

        if (IsDestroyed)
            return;
        IsDestroyed = true;
        _pixels = null;
        var id = Id;
        Id = 0;
        if (id != 0)
        {
            GraphicsContext.RunOrPost(() =>
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.UnloadTexture(id);
            });
        }
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width} × {Height}";

    internal static bool CheckSize(int width, int height, string what)
    {
        var max = GraphicsDevice.MaxTextureSize;
        if (width > 0 && height > 0 && width <= max && height <= max)
            return true;
        Log.Error($"{what}: size {width} × {height} is outside 1 to {max} pixels");
        return false;
    }

    internal void ApplySampling()
    {
        ContentVersion++;
        if (IsDestroyed || Id == 0)
            return;
        GraphicsContext.EnsureThread();
        var wrap = _wrapMode switch
        {
            TextureWrapMode.Clamp => 0x812F,
            TextureWrapMode.Mirror => 0x8370,
            _ => 0x2901,
        };
        var filter = _filterMode == FilterMode.Point ? 0x2600 : 0x2601;
        Rlgl.DrawRenderBatchActive();
        Rlgl.TextureParameters(Id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(Id, GlTextureWrapT, wrap);
        Rlgl.TextureParameters(Id, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(Id, GlTextureMinFilter, filter);
    }

    /// <summary>Reverses the row order of an RGBA buffer (top-first to bottom-first and back).</summary>
    internal static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(result.AsSpan((height - 1 - y) * stride, stride));
        return result;
    }

    internal static void ForgetBuiltIns()
    {
        _white = null;
        _black = null;
    }

    private static Texture MakeBuiltIn(string name, Color32 c)
    {
        GraphicsContext.EnsureThread();
        var data = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            data[i * 4] = c.R;
            data[i * 4 + 1] = c.G;
            data[i * 4 + 2] = c.B;
            data[i * 4 + 3] = c.A;
        }

        var t = Upload([data], 4, 4, flip: true)!;
        return new Texture(t.Id, 4, 4, name) { IsBuiltIn = true, _pixels = data };
    }

    /// <summary>Uploads a chain of RGBA levels; with <paramref name="flip"/> their rows run top first and are turned for GL.</summary>
    private static unsafe Texture? Upload(List<byte[]> chain, int width, int height, bool flip)
    {
        var total = 0;
        var flipped = new List<byte[]>(chain.Count);
        for (int l = 0, w = width, h = height; l < chain.Count; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            flipped.Add(flip ? FlipRows(chain[l], w, h) : chain[l]);
            total += flipped[l].Length;
        }

        var all = new byte[total];
        var at = 0;
        foreach (var level in flipped)
        {
            level.CopyTo(all, at);
            at += level.Length;
        }

        Rlgl.DrawRenderBatchActive();
        Gl.SetUnpackAlignment(1);
        uint id;
        fixed (byte* p = all)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, chain.Count);
        if (id == 0)
        {
            Log.Error($"Texture: the driver refused a {width} × {height} texture");
            return null;
        }

        var texture = new Texture(id, width, height, "");
        texture.ApplySampling();
        return texture;
    }

    private static byte[] ToRgba(ReadOnlySpan<byte> src, TextureFormat format)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                return src.ToArray();
            case TextureFormat.ARGB32:
            {
                var dst = new byte[src.Length];
                for (var i = 0; i < src.Length; i += 4)
                {
                    dst[i] = src[i + 1];
                    dst[i + 1] = src[i + 2];
                    dst[i + 2] = src[i + 3];
                    dst[i + 3] = src[i];
                }

                return dst;
            }

            case TextureFormat.RGB24:
            {
                var n = src.Length / 3;
                var dst = new byte[n * 4];
                for (var i = 0; i < n; i++)
                {
                    dst[i * 4] = src[i * 3];
                    dst[i * 4 + 1] = src[i * 3 + 1];
                    dst[i * 4 + 2] = src[i * 3 + 2];
                    dst[i * 4 + 3] = 255;
                }

                return dst;
            }

            case TextureFormat.Alpha8:
            {
                var dst = new byte[src.Length * 4];
                for (var i = 0; i < src.Length; i++)
                {
                    dst[i * 4] = dst[i * 4 + 1] = dst[i * 4 + 2] = 255;
                    dst[i * 4 + 3] = src[i];
                }

                return dst;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, null);
        }
    }

    private static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 => 1,
        _ => 4,
    };

    private static int MipCount(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }

        return n;
    }

    /// <summary>
    /// False for JPEG data whose segments before the frame header run past its end. The image library
    /// never returns from skipping such a segment, so it must not see the data. Other data answers true.
    /// </summary>
    internal static bool JpegHeaderFits(ReadOnlySpan<byte> data)
    {
        if (data.Length < 3 || data[0] != 0xFF || data[1] != 0xD8)
            return true;
        var p = 2;
        while (p + 1 < data.Length)
        {
            if (data[p] != 0xFF)
            {
                // Stray bytes between segments are scanned over, as the library does.
                p++;
                continue;
            }

            var marker = data[p + 1];
            if (marker == 0xFF)
            {
                p++;
                continue;
            }

            // A frame header (C0 to CF but C4, C8 and CC): the library reads on from here safely.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return true;
            if (p + 4 > data.Length)
                return false;
            var length = data[p + 2] << 8 | data[p + 3];
            if (length < 2 || p + 2 + length > data.Length)
                return false;
            p += 2 + length;
        }

        return false;
    }

    /// <summary>
    /// False for PNG data with a chunk longer than the bytes left: the image library sizes its buffer from
    /// the declared length (gigabytes from a few bytes) before it finds the data missing. Other data answers true.
    /// </summary>
    internal static bool PngChunksFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || data[0] != 0x89 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
            return true;
        long p = 8;
        while (p + 8 <= data.Length)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[(int)p..]);
            // Length, type, content and CRC.
            if (length + 12 > data.Length - p)
                return false;
            if (data.Slice((int)p + 4, 4).SequenceEqual("IEND"u8))
                return true;
            p += length + 12;
        }

        return true;
    }

    private static string Describe(string name) => string.IsNullOrEmpty(name) ? "" : $" '{name}'";
}
