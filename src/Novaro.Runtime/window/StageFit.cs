using System.Numerics;

namespace Novaro.Runtime.Window;

/// <summary>
/// Where the fixed-size stage lands in a window of another size: scaled uniformly to fit, centred, with
/// bars on the two other sides. Window coordinates have the origin at the top left (as the window
/// reports the mouse); stage coordinates at the lower left (as the game reads input).
/// </summary>
public readonly record struct StageFit(float X, float Y, float Scale, int StageWidth, int StageHeight)
{
    public static StageFit Compute(int windowWidth, int windowHeight, int stageWidth, int stageHeight)
    {
        if (stageWidth <= 0 || stageHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(stageWidth), "The stage needs a positive size.");
        float scale = Math.Max(0f, Math.Min((float)windowWidth / stageWidth, (float)windowHeight / stageHeight));
        float x = (windowWidth - stageWidth * scale) / 2f;
        float y = (windowHeight - stageHeight * scale) / 2f;
        return new StageFit(x, y, scale, stageWidth, stageHeight);
    }

    public float Width => StageWidth * Scale;

    public float Height => StageHeight * Scale;

    /// <summary>A window point (top-left origin) to stage pixels (lower-left origin); points in the bars fall outside the stage.</summary>
    public Vector2 WindowToStage(Vector2 window)
    {
        if (Scale <= 0f)
            return Vector2.Zero;
        float sx = (window.X - X) / Scale;
        float fromTop = (window.Y - Y) / Scale;
        return new Vector2(sx, StageHeight - fromTop);
    }

    /// <summary>
    /// The window's size once its stage turned from <paramref name="oldStageWidth"/> × <paramref name="oldStageHeight"/>
    /// to the new stage size: a window already of the new stage's shape (wider than tall for a landscape
    /// stage) keeps its size; any other takes the new stage's shape at the scale the old stage was shown at,
    /// shrunk (never grown) to at most <paramref name="share"/> of the monitor in each direction. A monitor
    /// of no size puts no bound on it.
    /// </summary>
    public static (int Width, int Height) TurnedWindowSize(int windowWidth, int windowHeight, int oldStageWidth, int oldStageHeight,
        int stageWidth, int stageHeight, int monitorWidth, int monitorHeight, float share = 0.9f)
    {
        bool wide = stageWidth > stageHeight, tall = stageHeight > stageWidth;
        if (windowWidth > 0 && windowHeight > 0 && (wide ? windowWidth > windowHeight : !tall || windowHeight > windowWidth))
            return (windowWidth, windowHeight);
        float scale = Compute(Math.Max(0, windowWidth), Math.Max(0, windowHeight), oldStageWidth, oldStageHeight).Scale;
        if (scale <= 0f)
            scale = 1f;
        if (monitorWidth > 0 && monitorHeight > 0)
            scale = Math.Min(scale, Math.Min(monitorWidth * share / stageWidth, monitorHeight * share / stageHeight));
        // Whole units, rounded down as the first size is, but not below a side a rounding error took off.
        return (Math.Max(1, (int)(stageWidth * scale + 1e-3f)), Math.Max(1, (int)(stageHeight * scale + 1e-3f)));
    }

    /// <summary>
    /// The first window size for a stage on a monitor: the stage size, shrunk (never grown) so that it
    /// takes at most <paramref name="share"/> of the monitor in each direction, keeping the stage's shape.
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int stageWidth, int stageHeight, int monitorWidth, int monitorHeight, float share = 0.9f)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return (stageWidth, stageHeight);
        float scale = Math.Min(1f, Math.Min(monitorWidth * share / stageWidth, monitorHeight * share / stageHeight));
        return (Math.Max(1, (int)(stageWidth * scale)), Math.Max(1, (int)(stageHeight * scale)));
    }
}
