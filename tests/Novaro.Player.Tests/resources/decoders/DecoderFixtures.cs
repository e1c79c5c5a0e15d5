using System.Buffers.Binary;
using System.Text;

namespace Novaro.Player.Tests.Resources.Decoders;

/// <summary>The committed image files (made by fixtures/make-fixtures.sh) and builders of small image files.</summary>
internal static class DecoderFixtures
{
    /// <summary>The 4 × 4 pattern of the fixture files: rows from the top, bytes R, G, B, A.</summary>
    public static readonly byte[] PatternTopDown =
    [
        0xff, 0x00, 0x00, 0xff, 0x00, 0xff, 0x00, 0xff, 0x00, 0x00, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff,
        0x10, 0x20, 0x30, 0xff, 0x40, 0x50, 0x60, 0x80, 0x70, 0x80, 0x90, 0x40, 0xa0, 0xb0, 0xc0, 0x00,
        0x00, 0x00, 0x00, 0xff, 0x80, 0x80, 0x80, 0xff, 0xff, 0x80, 0x00, 0xc0, 0x12, 0x34, 0x56, 0xff,
        0xfe, 0xdc, 0xba, 0xff, 0x01, 0x02, 0x03, 0xff, 0xf0, 0x0f, 0xf0, 0x7f, 0x33, 0x66, 0x99, 0xff,
    ];

    public static byte[] File(string name) =>
        System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "decoders", "fixtures", name));

    /// <summary>The pattern with its rows in the other order (bottom row first).</summary>
    public static byte[] PatternBottomUp => FlipRows(PatternTopDown, 16);

    /// <summary>The pattern without alpha: bytes R, G, B.</summary>
    public static byte[] Rgb(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 3)
            rgba.AsSpan(i, 3).CopyTo(rgb.AsSpan(o));
        return rgb;
    }

    public static byte[] FlipRows(byte[] pixels, int rowLength)
    {
        var result = new byte[pixels.Length];
        var rows = pixels.Length / rowLength;
        for (var y = 0; y < rows; y++)
            pixels.AsSpan(y * rowLength, rowLength).CopyTo(result.AsSpan((rows - 1 - y) * rowLength));
        return result;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] U32(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }

    public static byte[] U32BE(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        return b;
    }

    /// <summary>A DDS file: the 128-byte header with the given fields, then <paramref name="payload"/>.</summary>
    public static byte[] Dds(int width, int height, uint pfFlags, string fourCc = "\0\0\0\0", uint bitCount = 0,
        uint red = 0, uint green = 0, uint blue = 0, uint alpha = 0, uint mipCount = 0, uint flags = 0x1007,
        byte[]? payload = null, uint headerSize = 124)
    {
        var h = new byte[128];
        Encoding.ASCII.GetBytes("DDS ").CopyTo(h, 0);
        void Put(int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(offset), value);
        Put(4, headerSize);
        Put(8, flags);
        Put(12, (uint)height);
        Put(16, (uint)width);
        Put(28, mipCount);
        Put(76, 32);
        Put(80, pfFlags);
        Encoding.Latin1.GetBytes(fourCc).CopyTo(h, 84);
        Put(88, bitCount);
        Put(92, red);
        Put(96, green);
        Put(100, blue);
        Put(104, alpha);
        Put(108, 0x1000);
        return Concat(h, payload ?? []);
    }

    /// <summary>A little-endian KTX 1.1 file with one image-size field before each level.</summary>
    public static byte[] Ktx(uint internalFormat, int width, int height, byte[][] levels, byte[]? keyValue = null,
        uint endianness = 0x04030201, int? mipLevels = null, int faces = 1)
    {
        byte[] identifier = [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];
        var kv = keyValue ?? [];
        var header = Concat(identifier, U32(endianness), U32(0), U32(1), U32(0), U32(internalFormat), U32(0),
            U32((uint)width), U32((uint)height), U32(0), U32(0), U32((uint)faces),
            U32((uint)(mipLevels ?? levels.Length)), U32((uint)kv.Length));
        var body = levels.SelectMany(l => Concat(U32((uint)l.Length), l));
        return Concat(header, kv, body.ToArray());
    }

    /// <summary>An 18-byte TGA header (no colour map), then an image ID of <paramref name="idLength"/> bytes, then <paramref name="payload"/>.</summary>
    public static byte[] Tga(int width, int height, int depth, int imageType = 2, int descriptor = 0, int idLength = 0,
        byte[]? payload = null)
    {
        var h = new byte[18];
        h[0] = (byte)idLength;
        h[2] = (byte)imageType;
        h[12] = (byte)width;
        h[13] = (byte)(width >> 8);
        h[14] = (byte)height;
        h[15] = (byte)(height >> 8);
        h[16] = (byte)depth;
        h[17] = (byte)descriptor;
        return Concat(h, Enumerable.Repeat((byte)0xEE, idLength).ToArray(), payload ?? []);
    }

    /// <summary>An ISO base media box: big-endian size, type, content.</summary>
    public static byte[] Box(string type, params byte[][] content)
    {
        var body = Concat(content);
        return Concat(U32BE((uint)(8 + body.Length)), Encoding.ASCII.GetBytes(type), body);
    }

    /// <summary>A HEIC file whose image spatial extents property declares the given 32-bit size.</summary>
    public static byte[] Heic(uint width, uint height, string brand = "heic")
    {
        var ftyp = Box("ftyp", Encoding.ASCII.GetBytes(brand), U32BE(0), Encoding.ASCII.GetBytes("mif1"));
        var ispe = Box("ispe", U32BE(0), U32BE(width), U32BE(height));
        var meta = Box("meta", U32BE(0), Box("hdlr", new byte[25]), Box("iprp", Box("ipco", Box("colr", new byte[4]), ispe)));
        return Concat(ftyp, meta);
    }
}
