namespace Novaro.Runtime.Window;

/// <summary>How <see cref="DesktopWindow.Open"/> makes the window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Novaro";

    /// <summary>The stage's first logical size in pixels: what the game draws into and what input reports (720 × 1280 portrait) until the stage turns.</summary>
    public int StageWidth { get; init; } = 720;

    public int StageHeight { get; init; } = 1280;

    /// <summary>The window's first size; 0 means the stage size, shrunk to fit the monitor when it is larger.</summary>
    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames a second that presenting waits for; 0 does not wait.</summary>
    public int TargetFps { get; init; } = 30;

    /// <summary>A window never shown (off-screen rendering in tests).</summary>
    public bool Hidden { get; init; }
}
