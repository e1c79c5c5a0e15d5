/*
 * Turns the headers of an AIFF or AIFF-C stream into a PcmLayout saying where the samples lie and
 * how they are encoded, without reading the samples. Parse checks the outer FORM header and walks
 * the chunks after it, handing the format chunk to ReadCommon, which gets the sample rate from
 * ReadExtended. The format and sound chunks may come in either order, so they are compared only
 * after the walk. The stream must be seekable, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Novaro.Runtime.Audio;

/// <summary>
/// Reads the header chunks of an AIFF or AIFF-C file: big-endian integers of 1 to 32 bits,
/// little-endian integers ("sowt") and floats ("fl32", "fl64"). Every chunk length is checked.
/// </summary>
internal static class AiffParser
{
    /// <summary>Throws <see cref="InvalidDataException"/> for anything it cannot play.</summary>
    public static PcmLayout Parse(Stream stream)
    {
        var length = stream.Length;
        Span<byte> head = stackalloc byte[12];
        stream.Position = 0;
        StreamBytes.ReadExactly(stream, head, "AIFF header");
        if (!head[..4].SequenceEqual("FORM"u8))
            throw new InvalidDataException("AIFF: not a FORM file");
        var isAifc = head[8..12].SequenceEqual("AIFC"u8);
        if (!isAifc && !head[8..12].SequenceEqual("AIFF"u8))
            throw new InvalidDataException($"AIFF: FORM of type '{StreamBytes.Tag(head[8..12])}'");
        var formSize = BinaryPrimitives.ReadUInt32BigEndian(head[4..8]);
        // The FORM size leaves out the first eight bytes but includes the four-byte type, hence
        // the minimum of 4. One missing byte is tolerated: size 101 in a 108-byte file passes, and
        // end is then clamped to 108.
        if (formSize < 4 || 8 + (long)formSize > length + 1)
            throw new InvalidDataException($"AIFF: FORM size {formSize} does not fit a file of {length} bytes");
        var end = Math.Min(8 + (long)formSize, length);

        PcmLayout? format = null;
        long declaredFrames = 0, dataOffset = -1, dataSize = 0;
        var pos = 12L;
        var count = 0;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<byte> chunk = stackalloc byte[8];
        while (pos + 8 <= end)
        {
            // Empty chunks take only eight bytes each, so the cap bounds the work a large file can
            // cause.
            if (++count > 10_000)
                throw new InvalidDataException("AIFF: too many chunks");
            stream.Position = pos;
            StreamBytes.ReadExactly(stream, chunk, "AIFF chunk header");
            var size = BinaryPrimitives.ReadUInt32BigEndian(chunk[4..8]);
            var body = pos + 8;
            if (body + size > end)
                throw new InvalidDataException($"AIFF: chunk '{StreamBytes.Tag(chunk[..4])}' of {size} bytes runs past the end of the file");
            // A repeated COMM replaces the earlier one, while only the first SSND counts.
            if (chunk[..4].SequenceEqual("COMM"u8))
                (format, declaredFrames) = ReadCommon(stream, size, isAifc);
            else if (chunk[..4].SequenceEqual("SSND"u8) && dataOffset < 0)
            {
                if (size < 8)
                    throw new InvalidDataException("AIFF: 'SSND' chunk is too short");
                // The chunk buffer is reused for the offset and block size; the chunk's own length
                // is already held in size.
                StreamBytes.ReadExactly(stream, chunk, "AIFF sound data");
                var offset = BinaryPrimitives.ReadUInt32BigEndian(chunk);
                // Size is at least 8 here, so the unsigned subtraction cannot wrap.
                if (offset > size - 8)
                    throw new InvalidDataException($"AIFF: sound data offset {offset} lies past its chunk");
                dataOffset = body + 8 + offset;
                dataSize = size - 8 - offset;
            }
            // Chunks are padded to an even length: a body of 5 bytes moves pos by 6.
            pos = body + size + (size & 1);
        }
        if (format is not { } f)
            throw new InvalidDataException("AIFF: no 'COMM' chunk");
        if (declaredFrames > 0 && dataOffset < 0)
            throw new InvalidDataException("AIFF: no 'SSND' chunk");
        // Surplus sound data is accepted; only a shortage is refused.
        if (declaredFrames * f.BlockAlign > dataSize)
            throw new InvalidDataException($"AIFF: {declaredFrames} frames declared, {dataSize / f.BlockAlign} present");
        return f with { DataOffset = Math.Max(dataOffset, 0), Frames = declaredFrames };
    }

    private static (PcmLayout, long) ReadCommon(Stream stream, uint size, bool isAifc)
    {
        if (size < (isAifc ? 22u : 18u))
            throw new InvalidDataException($"AIFF: 'COMM' chunk of {size} bytes is too short");
        Span<byte> comm = stackalloc byte[22];
        var n = isAifc ? 22 : 18;
        StreamBytes.ReadExactly(stream, comm[..n], "AIFF common chunk");
        int channels = BinaryPrimitives.ReadInt16BigEndian(comm);
        long frames = BinaryPrimitives.ReadUInt32BigEndian(comm[2..]);
        int bits = BinaryPrimitives.ReadInt16BigEndian(comm[6..]);
        var rate = ReadExtended(comm[8..18]);
        AudioLimits.CheckFormat(channels, rate, "AIFF");
        var compression = isAifc ? StreamBytes.Tag(comm[18..22]) : "NONE";
        // Integer widths round up to whole bytes, so 12 bits are read as 2. The float types fix
        // their own width and ignore the bits field.
        var (encoding, width, big) = compression switch
        {
            "NONE" or "twos" when bits is >= 1 and <= 32 => (PcmEncoding.SignedInt, (bits + 7) / 8, true),
            "sowt" when bits is 16 or 24 or 32 => (PcmEncoding.SignedInt, bits / 8, false),
            "fl32" or "FL32" => (PcmEncoding.Float, 4, true),
            "fl64" or "FL64" => (PcmEncoding.Float, 8, true),
            _ => throw new InvalidDataException($"AIFF: compression '{compression}' with {bits} bits is not supported"),
        };
        // Parse fills in the data offset and frame count, both 0 here.
        return (new PcmLayout(channels, (int)rate, width, encoding, big, 0, 0), frames);
    }

    /// <summary>The 80-bit extended float of the sample rate, rounded to whole hertz; -1 when absurd.</summary>
    internal static long ReadExtended(ReadOnlySpan<byte> b)
    {
        var exponent = BinaryPrimitives.ReadUInt16BigEndian(b) & 0x7FFF;
        var negative = (b[0] & 0x80) != 0;
        var mantissa = BinaryPrimitives.ReadUInt64BigEndian(b[2..]);
        if (negative || mantissa == 0)
            return -1;
        // The mantissa is a 64-bit integer whose top bit is worth 2^(exponent - 16383). For 44100
        // Hz the exponent is 16398, so shift is -48, and 0xAC44 in the top 16 bits scales down to
        // 44100.
        var shift = exponent - 16383 - 63;
        // Rates of interest are below 2^20; anything past 2^40 is no rate.
        if (shift > -23)
            return -1;
        var value = Math.ScaleB((double)mantissa, shift);
        return (long)Math.Round(value);
    }
}
