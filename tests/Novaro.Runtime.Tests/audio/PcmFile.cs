/*
 * Encodes float samples as complete WAV or AIFF byte arrays. Wav and Aiff each build a format body
 * and a data body, with WriteSample doing the number conversion, and Riff joins them into a file
 * with ids, sizes and padding. The damage callback runs last, on the finished bytes, so nothing
 * repairs what it changes. FindChunk and WriteU32 help to locate and overwrite header fields.
 */
using System.Buffers.Binary;
using System.Text;

namespace Novaro.Runtime.Tests.Audio;

/// <summary>Builds small WAV and AIFF files in memory, with hooks to damage their headers.</summary>
internal static class PcmFile
{
    /// <summary>A WAV of <paramref name="samples"/> (interleaved) in the given tag (1 PCM, 3 float) and width.</summary>
    public static byte[] Wav(float[] samples, int channels = 1, int rate = 48_000, int bits = 16, ushort tag = 1,
        bool extensible = false, Action<byte[]>? damage = null)
    {
        // Bits should be a multiple of 8 here, since the division drops any remainder; Aiff rounds
        // up instead.
        var width = bits / 8;
        var data = new byte[samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
            WriteSample(data.AsSpan(i * width, width), samples[i], tag == 3, unsigned8: true, bigEndian: false);
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        // Bytes per second, then bytes per frame: 16-bit mono at 48,000 Hz gives 96,000 and 2.
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // The extension size counts the bytes after this field: 18 + 22 = 40. The real tag
            // moves to offset 24, at the start of the sub-format id, because the main tag is
            // 0xFFFE.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), tag);
        }
        var file = Riff("RIFF", "WAVE", false, ("fmt ", fmt), ("data", data));
        damage?.Invoke(file);
        return file;
    }

    /// <summary>An AIFF (or AIFF-C with <paramref name="compression"/>) of big-endian samples unless "sowt".</summary>
    public static byte[] Aiff(float[] samples, int channels = 1, int rate = 44_100, int bits = 16, string? compression = null,
        Action<byte[]>? damage = null)
    {
        var isFloat = compression is "fl32";
        // "fl32" takes four bytes whatever bits says. Integer widths round up to whole bytes, so
        // 12 bits take 2.
        var width = isFloat ? 4 : (bits + 7) / 8;
        var big = compression is not "sowt";
        // The sound chunk opens with two 4-byte fields, offset and block size, left at zero;
        // samples start at byte 8.
        var data = new byte[8 + samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
            WriteSample(data.AsSpan(8 + i * width, width), samples[i], isFloat, unsigned8: false, bigEndian: big);
        // AIFF-C appends a four-character compression id at offset 18, so the text must not be
        // longer than that.
        var comm = new byte[compression is null ? 18 : 22];
        BinaryPrimitives.WriteInt16BigEndian(comm, (short)channels);
        BinaryPrimitives.WriteUInt32BigEndian(comm.AsSpan(2), (uint)(samples.Length / channels));
        BinaryPrimitives.WriteInt16BigEndian(comm.AsSpan(6), (short)(isFloat ? 32 : bits));
        WriteExtended(comm.AsSpan(8, 10), rate);
        if (compression is not null)
            Encoding.ASCII.GetBytes(compression).CopyTo(comm, 18);
        var file = Riff("FORM", compression is null ? "AIFF" : "AIFC", true, ("COMM", comm), ("SSND", data));
        damage?.Invoke(file);
        return file;
    }

    /// <summary>Offset of the first chunk with this id (its 8-byte header), or -1.</summary>
    public static int FindChunk(byte[] file, string id)
    {
        var tag = Encoding.ASCII.GetBytes(id);
        // Starts past the 12 bytes of magic, size and form id.
        for (var i = 12; i + 4 <= file.Length; i++)
        {
            if (file.AsSpan(i, 4).SequenceEqual(tag))
                return i;
        }
        return -1;
    }

    private static byte[] Riff(string magic, string form, bool bigEndian, params (string Id, byte[] Body)[] chunks)
    {
        // The outer size covers the form id and each chunk with its 8-byte header and pad byte,
        // but not the first 8 bytes of the file. A 3-byte body takes 12 bytes, yet its own size
        // field says 3.
        var size = 4 + chunks.Sum(c => 8 + c.Body.Length + (c.Body.Length & 1));
        var file = new byte[8 + size];
        Encoding.ASCII.GetBytes(magic).CopyTo(file, 0);
        WriteU32(file.AsSpan(4), (uint)size, bigEndian);
        Encoding.ASCII.GetBytes(form).CopyTo(file, 8);
        var at = 12;
        foreach (var (id, body) in chunks)
        {
            Encoding.ASCII.GetBytes(id).CopyTo(file, at);
            WriteU32(file.AsSpan(at + 4), (uint)body.Length, bigEndian);
            body.CopyTo(file, at + 8);
            at += 8 + body.Length + (body.Length & 1);
        }
        return file;
    }

    public static void WriteU32(Span<byte> at, uint value, bool bigEndian)
    {
        if (bigEndian)
            BinaryPrimitives.WriteUInt32BigEndian(at, value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(at, value);
    }

    private static void WriteSample(Span<byte> at, float v, bool isFloat, bool unsigned8, bool bigEndian)
    {
        if (isFloat && at.Length == 8)
        {
            if (bigEndian) BinaryPrimitives.WriteDoubleBigEndian(at, v); else BinaryPrimitives.WriteDoubleLittleEndian(at, v);
            return;
        }
        if (isFloat)
        {
            if (bigEndian) BinaryPrimitives.WriteSingleBigEndian(at, v); else BinaryPrimitives.WriteSingleLittleEndian(at, v);
            return;
        }
        var bits = at.Length * 8;
        var scaled = (long)Math.Round(Math.Clamp(v, -1f, 1f) * (1L << (bits - 1)));
        // Full scale at 16 bits is 32,768, so 0.5 becomes 16,384 and -1 becomes -32,768, but 1
        // would overflow and is held at 32,767.
        scaled = Math.Min(scaled, (1L << (bits - 1)) - 1);
        // WAV stores 8-bit samples unsigned with silence at 128, while AIFF keeps them signed.
        if (bits == 8 && unsigned8)
            scaled += 128;
        for (var i = 0; i < at.Length; i++)
            at[bigEndian ? at.Length - 1 - i : i] = (byte)(scaled >> (8 * i));
    }

    /// <summary>
    /// Writes an 80-bit extended float, whose leading 1 bit is stored explicitly. Shifting moves
    /// the rate's highest bit to the top, and the exponent drops by one each time: 44,100 needs 48
    /// shifts and ends at 16383 + 15. The rate must not be 0, or the loop would never finish.
    /// </summary>
    private static void WriteExtended(Span<byte> at, int rate)
    {
        var exponent = 16383 + 63;
        var mantissa = (ulong)rate;
        while ((mantissa & 0x8000_0000_0000_0000UL) == 0)
        {
            mantissa <<= 1;
            exponent--;
        }
        BinaryPrimitives.WriteUInt16BigEndian(at, (ushort)exponent);
        BinaryPrimitives.WriteUInt64BigEndian(at[2..], mantissa);
    }
}
