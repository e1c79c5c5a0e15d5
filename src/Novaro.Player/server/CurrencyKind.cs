namespace Novaro.Player.Server;

/// <summary>The app's currencies; <see cref="None"/> for a server asset the app has none for.</summary>
public enum CurrencyKind
{
    None = -1,
    Ruby = 0,
    Ticket = 1,
    Point = 2,
}
