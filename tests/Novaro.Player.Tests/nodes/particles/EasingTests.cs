/*
 * Checks the easing curves that Easing.Get finds by name. A curve takes the elapsed time, the
 * start value, the change (not the end value) and the duration, so f(4, 3, 2, 4) is at its end, 3
 * + 2 = 5.
 */
using Novaro.Player.Nodes.Particles;

namespace Novaro.Player.Tests.Nodes.Particles;

public class EasingTests
{
    /// <summary>
    /// Values at half time for a start of 0 and a change of 1. An in curve and its out curve mirror
    /// each other, so their values add up to 1, as -0.015625 and 1.015625 do, and each in-out curve
    /// passes 0.5.
    /// </summary>
    public static TheoryData<string, float> Halfway => new()
    {
        { "linear", 0.5f },
        { "easeInQuad", 0.25f }, { "easeOutQuad", 0.75f }, { "easeInOutQuad", 0.5f },
        { "easeInCubic", 0.125f }, { "easeOutCubic", 0.875f }, { "easeInOutCubic", 0.5f },
        { "easeInQuart", 0.0625f }, { "easeOutQuart", 0.9375f }, { "easeInOutQuart", 0.5f },
        { "easeInQuint", 0.03125f }, { "easeOutQuint", 0.96875f }, { "easeInOutQuint", 0.5f },
        { "easeInSine", 1f - MathF.Sqrt(0.5f) }, { "easeOutSine", MathF.Sqrt(0.5f) }, { "easeInOutSine", 0.5f },
        { "easeInExpo", 0.03125f }, { "easeOutExpo", 0.96875f }, { "easeInOutExpo", 0.5f },
        { "easeInCirc", 1f - MathF.Sqrt(0.75f) }, { "easeOutCirc", MathF.Sqrt(0.75f) }, { "easeInOutCirc", 0.5f },
        { "easeInElastic", -0.015625f }, { "easeOutElastic", 1.015625f }, { "easeInOutElastic", 0.5f },
        { "easeInBack", -0.0876975f }, { "easeOutBack", 1.0876975f }, { "easeInOutBack", 0.5f },
        { "easeInBounce", 0.234375f }, { "easeOutBounce", 0.765625f }, { "easeInOutBounce", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Halfway))]
    public void EveryCurveStartsAtBEndsAtBPlusCAndPassesItsHalfwayValue(string name, float half)
    {
        var f = Easing.Get(name);
        Assert.Equal(3f, f(0f, 3f, 2f, 4f), 4);
        Assert.Equal(5f, f(4f, 3f, 2f, 4f), 4);
        Assert.Equal(half, f(0.5f, 0f, 1f, 1f), 4);
        // The same curve over another duration and range.
        Assert.Equal(3f + 2f * half, f(2f, 3f, 2f, 4f), 4);
    }

    /// <summary>
    /// Names are case-sensitive and must be whole: a match for "EaseInQuad" would give 0.3² = 0.09
    /// here instead of 0.3.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("linear")]
    [InlineData("EaseInQuad")]
    [InlineData("bounce")]
    public void UnknownNamesGiveTheLinearCurve(string? name) => Assert.Equal(0.3f, Easing.Get(name)(0.3f, 0f, 1f, 1f), 5);

    [Fact]
    public void EdgeValues()
    {
        Assert.Equal(1f, Easing.EaseOutBounce(1f, 0f, 1f, 1f), 6);
        // Exact on purpose: the bare power 2^-10 would start the curve about 0.001 too high.
        Assert.Equal(7f, Easing.EaseInExpo(0f, 7f, 1f, 1f));
        foreach (var name in new[] { "easeInElastic", "easeOutElastic", "easeInOutElastic" })
        {
            // With a change of 0 the swing must vanish too, so the value stays at its start of 2.
            foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.8f })
                Assert.Equal(2f, Easing.Get(name)(t, 2f, 0f, 1f), 6);
        }

        // Not clamped: the back curve overshoots past the end.
        Assert.True(Easing.EaseOutBack(0.8f, 0f, 1f, 1f) > 1f);
    }
}
