namespace Novaro.Runtime.Audio;

/// <summary>How uncompressed samples lie in a WAV or AIFF file, as read from its header chunks.</summary>
internal readonly record struct PcmLayout(
    int Channels,
    int SampleRate,
    int BytesPerSample,
    PcmEncoding Encoding,
    bool BigEndian,
    long DataOffset,
    long Frames)
{
    public int BlockAlign => Channels * BytesPerSample;
}

internal enum PcmEncoding
{
    /// <summary>Unsigned 8-bit, 128 the silent value (WAV).</summary>
    Unsigned8,
    /// <summary>Two's-complement integers of 8 to 32 bits.</summary>
    SignedInt,
    /// <summary>IEEE single or double precision.</summary>
    Float,
}
