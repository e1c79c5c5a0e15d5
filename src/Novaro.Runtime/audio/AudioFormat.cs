namespace Novaro.Runtime.Audio;

/// <summary>The encoded audio file formats the decoder reads.</summary>
public enum AudioFormat
{
    OggVorbis,
    Wav,
    Aiff,
    Mp3,
}
