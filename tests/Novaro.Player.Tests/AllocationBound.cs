namespace Novaro.Player.Tests;

/// <summary>The most a reader may allocate for one input: 64 MiB, or 64 times the input's length when that is more.</summary>
internal static class AllocationBound
{
    public static long For(long inputLength) => Math.Max(64L << 20, 64 * inputLength);
}
