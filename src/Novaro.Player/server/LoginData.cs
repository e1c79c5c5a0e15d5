namespace Novaro.Player.Server;

/// <summary>What the app flow needs from the login reply beyond the story.</summary>
public sealed class LoginData
{
    public int bonusTicket;
    public int bonusRuby;
    public int adBonus;

    /// <summary>The rewarded-video bonus's ad provider.</summary>
    public string? adBonusProvider;

    /// <summary>The minigame's name; null when the reply has no minigame status.</summary>
    public string? game;

    public int badge;
    public bool isAvailable;
    public int availableAt;
    public bool isNewUser;
}
