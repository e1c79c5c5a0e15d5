namespace Novaro.Runtime.Frames;

/// <summary>Where a frame loop stands; one frame runs them in the order listed, from Input to Render.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    Input,
    Update,
    Routines,
    EndOfFrame,
    Render,
}
