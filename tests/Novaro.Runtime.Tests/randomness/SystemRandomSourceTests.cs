/*
 * Checks SystemRandomSource through its public draws: seeded sequences repeat, ranges keep to
 * their bounds, and GUID text does not depend on the seed.
 */
using System.Text.RegularExpressions;
using Novaro.Runtime.Randomness;

namespace Novaro.Runtime.Tests.Randomness;

public sealed class SystemRandomSourceTests
{
    [Fact]
    public void ASeedRepeatsTheNumbers()
    {
        var a = new SystemRandomSource(42);
        var b = new SystemRandomSource(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0f, 10f)), Enumerable.Range(0, 20).Select(_ => b.Range(0f, 10f)));
    }

    public static TheoryData<float, float> FloatBounds => new() { { 2f, 5f }, { 5f, 2f }, { -1f, -1f }, { -3f, 3f } };

    [Theory]
    [MemberData(nameof(FloatBounds))]
    public void FloatsStayInsideTheBoundsInEitherOrder(float a, float b)
    {
        var random = new SystemRandomSource(1);
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        // With 2000 draws the extremes should nearly reach the bounds: for 2 to 5 the spread must
        // pass 2.7. The row -1, -1 has no width and skips that check.
        var values = Enumerable.Range(0, 2000).Select(_ => random.Range(a, b)).ToList();
        Assert.All(values, v => Assert.InRange(v, lo, hi));
        if (hi > lo)
            Assert.True(values.Max() - values.Min() > (hi - lo) * 0.9f, "values should spread over the range");
    }

    [Fact]
    public void IntsIncludeTheMinimumExcludeTheMaximumAndAnEmptyRangeGivesTheMinimum()
    {
        var random = new SystemRandomSource(3);
        var seen = Enumerable.Range(0, 500).Select(_ => random.Range(2, 5)).ToHashSet();
        Assert.Equal([2, 3, 4], seen.Order());
        // Equal or reversed integer bounds give the first argument, unlike floats, where the
        // bounds may come in either order.
        Assert.Equal(7, random.Range(7, 7));
        Assert.Equal(7, random.Range(7, 1));
    }

    [Fact]
    public void GuidTextIsVersion4LowerCaseAndDoesNotFollowTheSeed()
    {
        var a = new SystemRandomSource(9).NewGuidText();
        var b = new SystemRandomSource(9).NewGuidText();
        // Equal seeds still give different text. In the pattern below, the 4 marks the version,
        // and 8, 9, a or b the variant.
        Assert.NotEqual(a, b);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), a);
    }
}
