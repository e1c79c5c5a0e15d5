namespace Novaro.Player.UI.Minigame;

/// <summary>Where a spin of the slot machine stands.</summary>
public enum JackpotPhase
{
    Ready,
    Requesting,
    StopReel1,
    StopReel2,
    StopReel3,
    Settling,
    Result,
}
