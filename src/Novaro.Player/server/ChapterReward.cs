namespace Novaro.Player.Server;

/// <summary>What the server granted for finishing a chapter.</summary>
public sealed class ChapterReward
{
    public int ticket;

    public int ruby;
}
