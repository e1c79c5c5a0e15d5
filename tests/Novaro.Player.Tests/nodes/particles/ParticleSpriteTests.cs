/*
 * Checks the geometry that sprites hand to the renderers: corner positions, the quad as half
 * extents and centre, texture coordinates, and the frame an animation shows at a given age. Frame
 * builds the atlas entries, for the other particle tests too. No effect or graphics device is
 * involved, so the class needs no serial collection.
 */
using System.Numerics;
using Novaro.Player.Nodes.Particles;

namespace Novaro.Player.Tests.Nodes.Particles;

public class ParticleSpriteTests
{
    /// <summary>
    /// A negative source size means the same as the frame's own; a turned sprite passes its upright
    /// size instead.
    /// </summary>
    internal static AtlasData.Frame Frame(float x, float y, float w, float h, bool rotated = false, float sw = -1, float sh = -1) => new()
    {
        frame = new AtlasData.PosSize { x = x, y = y, w = w, h = h },
        rotated = rotated,
        spriteSourceSize = new AtlasData.PosSize { w = sw < 0 ? w : sw, h = sh < 0 ? h : sh },
        pivot = new AtlasData.Pos { x = 0.5f, y = 0.5f },
    };

    /// <summary>
    /// Anchor 0 puts the 30 × 20 quad's corner on the origin, so its centre is (15, 10); anchor 0.5
    /// moves that centre to the origin. Half extents and texture coordinates do not depend on the
    /// anchor.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, new float[] { 0, 20, 30, 20, 30, 0, 0, 0 }, new float[] { 15, 10, 15, 10 })]
    [InlineData(0.5f, 0.5f, new float[] { -15, 10, 15, 10, 15, -10, -15, -10 }, new float[] { 15, 10, 0, 0 })]
    public void AnchorAndPivotPlaceTheQuad(float ax, float ay, float[] corners, float[] quad)
    {
        var sprite = new ParticleSprite(Frame(100, 200, 30, 20), ax, ay);
        var v = sprite.GetVertices();
        Assert.Equal(corners, v.SelectMany(c => new[] { c.X, c.Y }).ToArray());
        Assert.Equal(new Vector4(quad[0], quad[1], quad[2], quad[3]), sprite.GetQuad());
        Assert.Equal(new Vector4(30, 20, 100, 200), sprite.GetUVRect(0f, out var rotated));
        Assert.False(rotated);
        Assert.Equal(new Vector2[] { new(100, 220), new(130, 220), new(130, 200), new(100, 200) }, sprite.GetUVs(0f));
    }

    /// <summary>
    /// The coordinates are the upright ones shifted by one corner, so the list starts at what was
    /// the second.
    /// </summary>
    [Fact]
    public void ARotatedFrameTurnsItsTextureCoordinatesAgainstTheCorners()
    {
        var sprite = new ParticleSprite(Frame(100, 200, 30, 20, rotated: true), 0f, 0f);
        Assert.Equal(new Vector2[] { new(130, 220), new(130, 200), new(100, 200), new(100, 220) }, sprite.GetUVs(0f));
        sprite.GetUVRect(0f, out var rotated);
        Assert.True(rotated);
    }

    /// <summary>
    /// With 0.1 s per frame, age 0.5 is one past the last of five frames: it holds at 4 or wraps to
    /// 0. Age 0.45 shows frame 4 either way.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 4, 4, 4 })]
    [InlineData(true, new[] { 0, 1, 4, 0, 0 })]
    public void AnimationFramesHoldOrLoop(bool loop, int[] expected)
    {
        var frames = Enumerable.Range(0, 5).Select(i => Frame(i * 10, 0, 10, 10)).ToArray();
        var animation = new ParticleSpriteAnimation(frames, 0f, 0f, 0.1f, loop);
        Assert.Equal(expected, new[] { 0f, 0.15f, 0.49f, 0.5f, 2f }.Select(animation.FrameIndex).ToArray());
        Assert.Equal(new Vector4(10, 10, 40, 0), animation.GetUVRect(0.45f, out _));
    }

    /// <summary>
    /// A speed of 0 must stay on frame 0 at any age. The quad comes from the first frame alone, so
    /// the 30 × 40 second frame is still drawn with half extents of 5.
    /// </summary>
    [Fact]
    public void AnimationWithoutSpeedShowsTheFirstFrameWithTheFirstQuadThroughout()
    {
        var frames = new[] { Frame(0, 0, 10, 10), Frame(10, 0, 30, 40) };
        var still = new ParticleSpriteAnimation(frames, 0f, 0f, 0f, true);
        Assert.Equal(0, still.FrameIndex(100f));
        var moving = new ParticleSpriteAnimation(frames, 0f, 0f, 0.1f, false);
        Assert.Equal(new Vector4(5, 5, 5, 5), moving.GetQuad());
        Assert.Equal(1, moving.FrameIndex(0.15f));
        // The same array is returned on each call, so a caller that changed it would change the
        // sprite.
        Assert.Same(moving.GetVertices(), moving.GetVertices());
    }
}
