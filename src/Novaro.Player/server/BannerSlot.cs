namespace Novaro.Player.Server;

/// <summary>Where an advertising banner may appear; <see cref="Other"/> stands for a name the app does not know.</summary>
public enum BannerSlot
{
    Launch = 0,
    Start = 1,
    Menu = 2,
    Back = 3,
    Slot = 4,
    Other = 5,
}
