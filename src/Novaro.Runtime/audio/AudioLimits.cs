namespace Novaro.Runtime.Audio;

/// <summary>Bounds every decoder checks before trusting a header.</summary>
internal static class AudioLimits
{
    public const int MaxChannels = 8;
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 192_000;

    /// <summary>
    /// Largest clip decoded whole, in floats (a quarter of a gigabyte: over ten minutes of 48 kHz
    /// stereo). Longer sounds must be streamed.
    /// </summary>
    public const long MaxWholeSamples = 1L << 26;

    public static void CheckFormat(int channels, long sampleRate, string what)
    {
        if (channels < 1 || channels > MaxChannels)
            throw new InvalidDataException($"{what}: {channels} channels (1 to {MaxChannels} are played)");
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new InvalidDataException($"{what}: sample rate {sampleRate} Hz is out of range");
    }
}
