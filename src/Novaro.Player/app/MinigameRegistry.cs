using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// The minigames by name, the only way the app flow reaches them, with the points last passed and the one
/// running now. Main thread only.
/// </summary>
public static class MinigameRegistry
{
    private static readonly Dictionary<string, IMinigame> Games = new(StringComparer.Ordinal);
    private static readonly List<string> Order = [];

    /// <summary>The points last passed to <see cref="SetPoints"/> (0 at first).</summary>
    public static int Points { get; private set; }

    /// <summary>The minigame running now, or null.</summary>
    public static IMinigame? Running { get; private set; }

    /// <summary>Adds <paramref name="minigame"/> under its name; a name already present keeps the first one.</summary>
    public static void Register(IMinigame minigame)
    {
        ArgumentNullException.ThrowIfNull(minigame);
        var name = minigame.GetName();
        if (!Games.TryAdd(name, minigame))
        {
            Log.Error("Error: minigame " + name + " is already registered at Minigames");
            return;
        }
        Order.Add(name);
    }

    /// <summary>
    /// Removes <paramref name="minigame"/> when it is the one registered under its name, so a destroyed game
    /// is never opened and the scene that makes it again can register the new one.
    /// </summary>
    public static void Unregister(IMinigame minigame)
    {
        ArgumentNullException.ThrowIfNull(minigame);
        var name = minigame.GetName();
        if (!Games.TryGetValue(name, out var held) || !ReferenceEquals(held, minigame))
            return;
        Games.Remove(name);
        Order.Remove(name);
        if (ReferenceEquals(Running, minigame))
            Running = null;
    }

    /// <summary>The registered names, in the order they were registered.</summary>
    public static IReadOnlyList<string> GetNames() => Order.ToArray();

    /// <summary>
    /// Opens the minigame <paramref name="name"/> (nothing for an empty or unknown name) and passes it the
    /// last points; it stays the running one until <see cref="Stop"/> or until it has closed.
    /// </summary>
    public static void StartGame(string? name, Action<Action<int, string?>, Action> requestStart, Action onSpinFinished, Action onExit)
    {
        if (string.IsNullOrEmpty(name) || !Games.TryGetValue(name, out var game))
            return;
        Running = game;
        game.StartGame(requestStart, onSpinFinished, () =>
        {
            if (ReferenceEquals(Running, game))
                Running = null;
            onExit?.Invoke();
        });
        game.SetPoints(Points);
    }

    /// <summary>Passes the points to every registered minigame and keeps them.</summary>
    public static void SetPoints(int points)
    {
        Points = points;
        foreach (var name in Order)
            Games[name].SetPoints(points);
    }

    /// <summary>Passes the flag to every registered minigame.</summary>
    public static void SetAvailable(bool available)
    {
        foreach (var name in Order)
            Games[name].SetAvailable(available);
    }

    public static bool IsActive => Running is not null;

    /// <summary>Asks the running minigame to close and forgets it at once.</summary>
    public static void Stop()
    {
        var game = Running;
        Running = null;
        game?.Stop();
    }

    /// <summary>Forgets every minigame and the points (tests).</summary>
    internal static void Reset()
    {
        Games.Clear();
        Order.Clear();
        Points = 0;
        Running = null;
    }
}
