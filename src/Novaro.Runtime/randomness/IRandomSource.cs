namespace Novaro.Runtime.Randomness;

/// <summary>The random numbers game code uses; injectable so tests can seed or script it.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float between the two bounds, given in either order (both ends may come out).</summary>
    float Range(float a, float b);

    /// <summary>A uniform int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [0, 1].</summary>
    float Value { get; }

    /// <summary>A new random (version 4) GUID as 36 characters of lower-case hex with hyphens, from a cryptographic source.</summary>
    string NewGuidText();
}
