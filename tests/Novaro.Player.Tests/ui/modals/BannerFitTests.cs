/*
 * Checks that BannerFit.Size fills the width, narrows banners that would be too tall, and gives
 * zero for unusable sizes.
 */
using System.Numerics;
using Novaro.Player.UI.Modals;

namespace Novaro.Player.Tests.UI.Modals;

public sealed class BannerFitTests
{
    /// <summary>
    /// At 500 wide, a 100 by 400 texture would be 2000 tall; capped at 800, its width becomes 800 *
    /// 100 / 400 = 200.
    /// </summary>
    public static TheoryData<float, int, int, float, Vector2> Sizes => new()
    {
        { 500, 600, 300, 800, new Vector2(500, 250) },
        { 500, 600, 300, float.PositiveInfinity, new Vector2(500, 250) },
        // Exactly as tall as the room: unchanged.
        { 500, 100, 160, 800, new Vector2(500, 800) },
        // Taller than the room: capped, ratio kept.
        { 500, 100, 400, 800, new Vector2(200, 800) },
        { 500, 0, 300, 800, Vector2.Zero },
        { float.NaN, 600, 300, 800, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BannersSpanTheWidthUnlessTooTall(float width, int textureWidth, int textureHeight, float maxHeight, Vector2 expected) =>
        Assert.Equal(expected, BannerFit.Size(width, textureWidth, textureHeight, maxHeight));
}
