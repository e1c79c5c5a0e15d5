using Novaro.Runtime.Rendering;
using Xunit;

namespace Novaro.Tests.Support;

public static class ColorAssert
{
    /// <summary>Each channel within <paramref name="tolerance"/> of the expected byte; alpha only when <paramref name="alpha"/> is set.</summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 2, bool alpha = true)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && (!alpha || Math.Abs(expected.A - actual.A) <= tolerance);
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
