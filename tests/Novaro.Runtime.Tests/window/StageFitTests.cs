using System.Numerics;
using Novaro.Runtime.Window;

namespace Novaro.Runtime.Tests.Window;

public sealed class StageFitTests
{
    public static TheoryData<int, int, float, float, float> FitRows => new()
    {
        // window width, height; expected x, y, scale for the 720 × 1280 stage
        { 720, 1280, 0, 0, 1 },
        { 364, 648, 0, 4f / 9, 364f / 720 },   // width-bound: a thin bar above and below
        { 1280, 1280, 280, 0, 1 },             // square window: bars left and right
        { 720, 2000, 0, 360, 1 },
        { 0, 0, 0, 0, 0 },                     // minimized
    };

    [Theory]
    [MemberData(nameof(FitRows))]
    public void TheStageIsScaledToFitAndCentred(int w, int h, float x, float y, float scale)
    {
        var fit = StageFit.Compute(w, h, 720, 1280);
        Assert.Equal(x, fit.X, 3);
        Assert.Equal(y, fit.Y, 3);
        Assert.Equal(scale, fit.Scale, 5);
    }

    [Fact]
    public void WindowPointsBecomeStagePixelsFromTheLowerLeft()
    {
        var fit = StageFit.Compute(1280, 1280, 720, 1280); // bars of 280 on each side
        Assert.Equal(new Vector2(0, 1280), fit.WindowToStage(new Vector2(280, 0)));   // top-left corner of the stage
        Assert.Equal(new Vector2(720, 0), fit.WindowToStage(new Vector2(1000, 1280))); // lower-right corner
        Assert.True(fit.WindowToStage(new Vector2(10, 640)).X < 0);                   // in the left bar

        var half = StageFit.Compute(360, 640, 720, 1280);
        Assert.Equal(new Vector2(200, 1280 - 300), half.WindowToStage(new Vector2(100, 150)));
    }

    public static TheoryData<int, int, int, int> MonitorRows => new()
    {
        { 1920, 2160, 720, 1280 }, // fits: never grown
        { 1280, 720, 364, 648 },   // a landscape monitor: 90% of its height
        { 0, 0, 720, 1280 },       // unknown monitor
    };

    [Theory]
    [MemberData(nameof(MonitorRows))]
    public void TheFirstWindowIsShrunkToFitTheMonitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), StageFit.FitToMonitor(720, 1280, mw, mh));

    public static TheoryData<int, int, int, int, int, int, int, int, int, int> TurnRows => new()
    {
        // window, old stage, new stage, monitor → the window after turning
        { 364, 648, 720, 1280, 1280, 720, 1280, 720, 647, 364 },   // same scale, the other shape
        { 720, 1280, 720, 1280, 1280, 720, 1280, 720, 1152, 648 }, // too wide for the monitor: shrunk to 90%
        { 1152, 648, 1280, 720, 720, 1280, 1280, 720, 364, 648 },  // back upright on the same monitor
        { 720, 1280, 720, 1280, 1280, 720, 0, 0, 1280, 720 },      // no monitor: no bound
        { 1000, 600, 720, 1280, 1280, 720, 1280, 720, 1000, 600 }, // already wider than tall: kept as the user made it
        { 500, 900, 1280, 720, 720, 1280, 1280, 720, 500, 900 },   // already taller than wide: kept
        { 0, 0, 720, 1280, 1280, 720, 1280, 720, 1152, 648 },      // minimized: the new stage's size, within the monitor
    };

    [Theory]
    [MemberData(nameof(TurnRows))]
    public void ATurnedStageGivesTheWindowItsShapeAtTheSameScaleWithinTheMonitor(int ww, int wh, int ow, int oh, int sw, int sh, int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), StageFit.TurnedWindowSize(ww, wh, ow, oh, sw, sh, mw, mh));
}
