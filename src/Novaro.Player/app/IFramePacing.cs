namespace Novaro.Player.App;

/// <summary>The window's frame pacing, as start-up sets it.</summary>
public interface IFramePacing
{
    /// <summary>Vertical sync: -1 lets the display pace frames adaptively, 0 is off, 1 waits for every refresh.</summary>
    void SetVSyncCount(int count);

    /// <summary>The frames a second the loop aims at.</summary>
    void SetTargetFrameRate(int framesPerSecond);
}
