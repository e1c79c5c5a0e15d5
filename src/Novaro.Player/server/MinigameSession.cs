namespace Novaro.Player.Server;

/// <summary>One spin of the bonus slot machine as the server decided it.</summary>
public sealed class MinigameSession
{
    /// <summary>Points won, never negative.</summary>
    public int points;

    /// <summary>The reel symbol the spin lands on; null for a prize code without one.</summary>
    public string? symbol;

    /// <summary>Advertising-bonus level of the spin.</summary>
    public int ad;

    public string? adNetwork;

    public bool isAvailable;

    /// <summary>Server time stamp (Unix seconds) from which the slot machine can be played again.</summary>
    public int availableAt;
}
