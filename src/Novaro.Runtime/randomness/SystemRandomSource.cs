using System.Security.Cryptography;

namespace Novaro.Runtime.Randomness;

/// <summary>
/// <see cref="IRandomSource"/> over <see cref="System.Random"/>: seeded, the numbers repeat from run to run;
/// GUIDs always come from the cryptographic generator, whatever the seed. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly System.Random _random;

    public SystemRandomSource() => _random = new System.Random();

    public SystemRandomSource(int seed) => _random = new System.Random(seed);

    /// <summary>The source game code uses unless one is passed in; tests may replace it.</summary>
    public static IRandomSource Shared { get; set; } = new SystemRandomSource();

    public float Value => Range(0f, 1f);

    public float Range(float a, float b)
    {
        // NextDouble is below 1; scaling by 1 + 2^-24 lets the upper bound come out too, then clamp.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        float value = (float)(a + (b - (double)a) * t);
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        return Math.Clamp(value, lo, hi);
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public string NewGuidText()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (Guid's byte order puts it here)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes).ToString("D");
    }
}
