namespace Novaro.Runtime.Audio;

/// <summary>
/// A decoder positioned in a stream of interleaved float samples. Not thread-safe: the owning
/// clip serialises every call.
/// </summary>
internal interface ISampleReader : IDisposable
{
    int Channels { get; }

    /// <summary>Frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Length in frames as the file declares it; reads may end sooner on a damaged file.</summary>
    long Frames { get; }

    /// <summary>Moves to <paramref name="frame"/> (0 to <see cref="Frames"/>).</summary>
    void Seek(long frame);

    /// <summary>
    /// Decodes up to <paramref name="frames"/> frames into <paramref name="destination"/> (interleaved,
    /// <see cref="Channels"/> floats a frame) and answers how many were decoded; 0 at the end.
    /// Throws <see cref="InvalidDataException"/> when the data is damaged.
    /// </summary>
    int Read(Span<float> destination, int frames);
}
