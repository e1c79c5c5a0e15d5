/*
 * Pins down the values of EaseCurve.Evaluate at both ends, around the middle of the symmetric
 * curves and at chosen inner and outer points. The Ends table feeds the first theory and the
 * others carry their rows inline, and since the function is called without any engine set up, no
 * harness is needed.
 */
using Novaro.Player.Engine;

namespace Novaro.Player.Tests.Engine;

public sealed class EaseCurveTests
{
    /// <summary>
    /// This is 2^-10, or 0.0009765625. At the four decimal places compared it rounds to 0.0010, and
    /// even a quarter of it rounds to 0.0002, so a curve that misses its end is still told apart
    /// from an exact one.
    /// </summary>
    private const float EndError = 1f / 1024f;

    public static TheoryData<EaseType, float, float> Ends => new()
    {
        // curve, value at 0, value at 1 (the exponential and elastic ones miss by up to 2^-10)
        { EaseType.Linear, 0f, 1f },
        { EaseType.InQuad, 0f, 1f },
        { EaseType.OutQuad, 0f, 1f },
        { EaseType.InOutQuad, 0f, 1f },
        { EaseType.InCubic, 0f, 1f },
        { EaseType.OutCubic, 0f, 1f },
        { EaseType.InOutCubic, 0f, 1f },
        { EaseType.InExpo, EndError, 1f },
        { EaseType.OutExpo, 0f, 1f - EndError },
        { EaseType.InOutExpo, EndError / 2f, 1f - EndError / 2f },
        { EaseType.InBack, 0f, 1f },
        { EaseType.OutBack, 0f, 1f },
        { EaseType.InOutBack, 0f, 1f },
        { EaseType.InSine, 0f, 1f },
        { EaseType.OutSine, 0f, 1f },
        { EaseType.InOutSine, 0f, 1f },
        { EaseType.InElastic, -EndError / 2f, 1f },
        { EaseType.OutElastic, 0f, 1f + EndError / 2f },
        { EaseType.InOutElastic, -EndError / 4f, 1f + EndError / 4f },
        { EaseType.InBounce, 0f, 1f },
        { EaseType.OutBounce, 0f, 1f },
        { EaseType.InOutBounce, 0f, 1f },
        { EaseType.Spring, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void CurvesStartAndEndWhereTheirFormulasPutThem(EaseType type, float atZero, float atOne)
    {
        Assert.Equal(atZero, EaseCurve.Evaluate(type, 0f), 4);
        Assert.Equal(atOne, EaseCurve.Evaluate(type, 1f), 4);
    }

    [Theory]
    [InlineData(EaseType.InOutBack)]
    [InlineData(EaseType.InOutElastic)]
    [InlineData(EaseType.InOutBounce)]
    [InlineData(EaseType.InOutQuad)]
    [InlineData(EaseType.InOutCubic)]
    public void SymmetricCurvesMeetAtOneHalfFromBothSides(EaseType type)
    {
        Assert.Equal(0.5f, EaseCurve.Evaluate(type, 0.5f), 4);
        // Samples just below the middle, where a curve built from two halves would show a gap.
        // Three places allow for the small step: InOutQuad gives 2 * 0.49999^2, about 0.49998.
        Assert.Equal(0.5f, EaseCurve.Evaluate(type, 0.49999f), 3);
    }

    /// <summary>
    /// InQuad at 2 gives 4, so input beyond the range is not cut off there, and an undefined curve
    /// value returns its input unchanged, as the row with 0.3 shows.
    /// </summary>
    [Theory]
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.Spring, -1f, 0f)]   // only the spring clamps its input
    [InlineData(EaseType.Spring, 2f, 1f)]
    [InlineData(EaseType.InQuad, 2f, 4f)]
    [InlineData((EaseType)(-3), 0.3f, 0.3f)]
    public void InnerPointsMatchTheFormulas(EaseType type, float t, float expected) =>
        Assert.Equal(expected, EaseCurve.Evaluate(type, t), 5);
}
