/*
 * Turns the raw sample bytes of a PCM file into interleaved floats, nominally between -1 and 1. A
 * PcmLayout read earlier from the file's header fixes where the data starts, how wide a frame is
 * and which conversion applies. Seek and Read move the stream position and the frame counter
 * together, and Read hands the whole frames it gathered to Convert. The reader owns the stream and
 * closes it on disposal.
 */
using System.Buffers.Binary;

namespace Novaro.Runtime.Audio;

/// <summary>Reads uncompressed WAV or AIFF sample data from a seekable stream.</summary>
internal sealed class PcmSampleReader : ISampleReader
{
    private readonly Stream _stream;
    private readonly PcmLayout _layout;
    /// <summary>
    /// Scratch for raw bytes, grown on demand and reused; bytes beyond the latest read are stale.
    /// </summary>
    private byte[] _bytes = [];
    /// <summary>
    /// Next frame to decode, counted from the start of the sample data.
    /// </summary>
    private long _frame;

    public PcmSampleReader(Stream stream, PcmLayout layout)
    {
        _stream = stream;
        _layout = layout;
        _stream.Position = layout.DataOffset;
    }

    public int Channels => _layout.Channels;

    public int SampleRate => _layout.SampleRate;

    public long Frames => _layout.Frames;

    public void Seek(long frame)
    {
        // Frame equal to Frames is allowed and makes the next Read return 0.
        _frame = Math.Clamp(frame, 0, _layout.Frames);
        _stream.Position = _layout.DataOffset + _frame * _layout.BlockAlign;
    }

    public int Read(Span<float> destination, int frames)
    {
        // Stopping at the declared length keeps chunks stored after the samples from being decoded
        // as sound.
        frames = (int)Math.Min(frames, _layout.Frames - _frame);
        if (frames <= 0)
            return 0;
        var block = _layout.BlockAlign;
        var size = frames * block;
        if (_bytes.Length < size)
            _bytes = new byte[size];
        var got = 0;
        // A stream may return fewer bytes than asked, so read on until the request is full or the
        // stream ends.
        while (got < size)
        {
            var n = _stream.Read(_bytes, got, size - got);
            if (n <= 0)
                break;
            got += n;
        }
        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames.
        frames = got / block;
        Convert(_bytes.AsSpan(0, frames * block), destination[..(frames * _layout.Channels)]);
        _frame += frames;
        return frames;
    }

    private void Convert(ReadOnlySpan<byte> src, Span<float> dst)
    {
        var width = _layout.BytesPerSample;
        var big = _layout.BigEndian;
        switch (_layout.Encoding, width)
        {
            case (PcmEncoding.Unsigned8, 1):
                for (var i = 0; i < dst.Length; i++)
                    dst[i] = (src[i] - 128) * (1f / 128);
                break;
            case (PcmEncoding.SignedInt, 1):
                for (var i = 0; i < dst.Length; i++)
                    dst[i] = (sbyte)src[i] * (1f / 128);
                break;
            case (PcmEncoding.SignedInt, 2):
                for (var i = 0; i < dst.Length; i++)
                {
                    var s = src.Slice(i * 2, 2);
                    dst[i] = (big ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s)) * (1f / 32768);
                }
                break;
            case (PcmEncoding.SignedInt, 3):
                for (var i = 0; i < dst.Length; i++)
                {
                    // The three bytes fill the top of an int so that their sign bit lands in bit
                    // 31; the arithmetic shift by 8 then extends the sign. Little-endian FF FF FF
                    // becomes 0xFFFFFF00, then -1.
                    int b0 = src[i * 3], b1 = src[i * 3 + 1], b2 = src[i * 3 + 2];
                    var v = big ? (b0 << 24) | (b1 << 16) | (b2 << 8) : (b2 << 24) | (b1 << 16) | (b0 << 8);
                    dst[i] = (v >> 8) * (1f / 8388608);
                }
                break;
            case (PcmEncoding.SignedInt, 4):
                for (var i = 0; i < dst.Length; i++)
                {
                    var s = src.Slice(i * 4, 4);
                    dst[i] = (big ? BinaryPrimitives.ReadInt32BigEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s)) * (1f / 2147483648f);
                }
                break;
            case (PcmEncoding.Float, 4):
                for (var i = 0; i < dst.Length; i++)
                {
                    var s = src.Slice(i * 4, 4);
                    dst[i] = Sanitise(big ? BinaryPrimitives.ReadSingleBigEndian(s) : BinaryPrimitives.ReadSingleLittleEndian(s));
                }
                break;
            case (PcmEncoding.Float, 8):
                for (var i = 0; i < dst.Length; i++)
                {
                    var s = src.Slice(i * 8, 8);
                    // A double too large for a float becomes infinity in the cast, so Sanitise
                    // must come after it.
                    dst[i] = Sanitise((float)(big ? BinaryPrimitives.ReadDoubleBigEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s)));
                }
                break;
            default:
                throw new InvalidDataException($"{_layout.Encoding} samples of {width} bytes are not read");
        }
    }

    // A float file may hold NaN or infinities; one such sample would poison the whole mix.
    private static float Sanitise(float v) => float.IsFinite(v) ? Math.Clamp(v, -4f, 4f) : 0f;

    public void Dispose() => _stream.Dispose();
}
