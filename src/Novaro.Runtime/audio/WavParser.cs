/*
 * Validates the RIFF header, then walks the chunks in file order to find the sample format and the
 * sample data. ReadFormat decodes and checks the format chunk, and Parse adds the data position
 * and frame count only after the walk, so the two chunks may come in either order. Sample bytes
 * are not read here; the resulting layout tells PcmSampleReader where they lie.
 */
using System.Buffers.Binary;

namespace Novaro.Runtime.Audio;

/// <summary>
/// Reads the header chunks of a RIFF WAVE file: PCM of 8, 16, 24 or 32 bits, or float of 32 or
/// 64 bits, plain or in the extensible format. Every chunk length is checked against the file.
/// </summary>
internal static class WavParser
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Throws <see cref="InvalidDataException"/> for anything it cannot play.</summary>
    public static PcmLayout Parse(Stream stream)
    {
        var length = stream.Length;
        Span<byte> head = stackalloc byte[12];
        stream.Position = 0;
        StreamBytes.ReadExactly(stream, head, "WAV header");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("WAV: not a RIFF WAVE file");
        var riffSize = BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
        // One byte of slack: some writers count the pad byte of an odd last chunk and omit it.
        if (riffSize < 4 || 8 + (long)riffSize > length + 1)
            throw new InvalidDataException($"WAV: RIFF size {riffSize} does not fit a file of {length} bytes");
        // The RIFF size leaves out its own 8-byte header. The slack accepted above is cut off
        // again here: size 37 in a 44-byte file gives 45, limited to 44.
        var end = Math.Min(8 + (long)riffSize, length);

        PcmLayout? format = null;
        // An offset of -1 means no data chunk has been found yet.
        long dataOffset = -1, dataSize = 0;
        var pos = 12L;
        var count = 0;
        Span<byte> chunk = stackalloc byte[8];
        while (pos + 8 <= end)
        {
            // An empty chunk advances the walk by only 8 bytes, so a large file could hold a huge
            // number of them; this bounds the work.
            if (++count > 10_000)
                throw new InvalidDataException("WAV: too many chunks");
            stream.Position = pos;
            StreamBytes.ReadExactly(stream, chunk, "WAV chunk header");
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..8]);
            var body = pos + 8;
            // The sum is done in long, so a size near the 32-bit limit cannot wrap past the check.
            if (body + size > end)
                throw new InvalidDataException($"WAV: chunk '{StreamBytes.Tag(chunk[..4])}' of {size} bytes runs past the end of the file");
            // A later format chunk replaces an earlier one, whereas the first data chunk wins.
            if (chunk[..4].SequenceEqual("fmt "u8))
                format = ReadFormat(stream, size);
            else if (chunk[..4].SequenceEqual("data"u8) && dataOffset < 0)
                (dataOffset, dataSize) = (body, size);
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 6 past the body.
            pos = body + size + (size & 1);
        }
        if (format is not { } f)
            throw new InvalidDataException("WAV: no 'fmt ' chunk");
        if (dataOffset < 0)
            throw new InvalidDataException("WAV: no 'data' chunk");
        // A trailing partial frame is not counted.
        return f with { DataOffset = dataOffset, Frames = dataSize / f.BlockAlign };
    }

    private static PcmLayout ReadFormat(Stream stream, uint size)
    {
        // The fields up to the bit depth, at offset 14, take 16 bytes.
        if (size < 16)
            throw new InvalidDataException($"WAV: 'fmt ' chunk of {size} bytes is too short");
        Span<byte> fmt = stackalloc byte[40];
        var n = (int)Math.Min(size, 40u);
        StreamBytes.ReadExactly(stream, fmt[..n], "WAV format");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (n < 40)
                throw new InvalidDataException("WAV: extensible 'fmt ' chunk is too short");
            // The sub-format GUID begins with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        // The rate is checked while still unsigned, before the cast to int below.
        AudioLimits.CheckFormat(channels, rate, "WAV");
        var encoding = (tag, bits) switch
        {
            (FormatPcm, 8) => PcmEncoding.Unsigned8,
            (FormatPcm, 16 or 24 or 32) => PcmEncoding.SignedInt,
            (FormatFloat, 32 or 64) => PcmEncoding.Float,
            _ => throw new InvalidDataException($"WAV: format {tag} with {bits} bits is not supported"),
        };
        var width = bits / 8;
        // PcmSampleReader steps by channels times width, so a header stating another block size is
        // refused. Two channels of 16 bits must state 4.
        if (blockAlign != channels * width)
            throw new InvalidDataException($"WAV: block size {blockAlign} does not match {channels} channels of {bits} bits");
        return new PcmLayout(channels, (int)rate, width, encoding, BigEndian: false, DataOffset: 0, Frames: 0);
    }
}
