/*
 * Checks how MinigameRegistry, which keeps its games and the running one in static state,
 * registers, starts and closes minigames. A fake Game logs the calls it gets and keeps the exit
 * callback it was handed, so a test can close the game from the inside. The registry is reset
 * before and after each test, since names and points would otherwise carry over.
 */
using Novaro.Player.App;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class MinigameRegistryTests : IDisposable
{
    public MinigameRegistryTests() => MinigameRegistry.Reset();

    public void Dispose() => MinigameRegistry.Reset();

    private sealed class Game(string name) : IMinigame
    {
        public readonly List<string> Calls = [];
        public Action? Exit;

        public string GetName() => name;

        public void StartGame(Action<Action<int, string?>, Action> requestStart, Action onSpinFinished, Action onExit)
        {
            Calls.Add("start");
            // Kept so that a test can end the game the way a player would, in contrast to
            // MinigameRegistry.Stop, which ends it from outside.
            Exit = onExit;
        }

        public void SetPoints(int points) => Calls.Add("points " + points);

        public void SetAvailable(bool available) => Calls.Add("available " + available);

        public void Stop() => Calls.Add("stop");
    }

    [Fact]
    public void ADuplicateNameKeepsTheFirstAndLogsAnError()
    {
        var first = new Game("slot");
        using var sink = new CapturingLogSink();
        MinigameRegistry.Register(first);
        MinigameRegistry.Register(new Game("slot"));
        Assert.Equal(["slot"], MinigameRegistry.GetNames());
        Assert.Contains((LogLevel.Error, "Error: minigame slot is already registered at Minigames"), sink.Lines);
        // The calls land on the first object, so the duplicate did not replace it. The points are
        // 0 because none were set since the reset.
        MinigameRegistry.StartGame("slot", (_, _) => { }, () => { }, () => { });
        Assert.Equal(["start", "points 0"], first.Calls);
    }

    [Fact]
    public void StartingPassesTheLastPointsAndClosingForgetsTheRunningGame()
    {
        var game = new Game("slot");
        MinigameRegistry.Register(game);
        MinigameRegistry.SetPoints(40);
        MinigameRegistry.SetAvailable(true);
        // Neither an empty nor an unregistered name starts anything, and neither throws.
        MinigameRegistry.StartGame("", (_, _) => { }, () => { }, () => { });
        MinigameRegistry.StartGame("dice", (_, _) => { }, () => { }, () => { });
        Assert.False(MinigameRegistry.IsActive);

        var exits = 0;
        MinigameRegistry.StartGame("slot", (_, _) => { }, () => { }, () => exits++);
        Assert.True(MinigameRegistry.IsActive);
        // Points and availability reach a registered game even while it isn't running. The points
        // come again after "start", so a game that sets itself up in StartGame still ends with the
        // current value.
        Assert.Equal(["points 40", "available True", "start", "points 40"], game.Calls);
        // The registry clears its running game and also passes the exit on to the caller's
        // callback, once.
        game.Exit!();
        Assert.False(MinigameRegistry.IsActive);
        Assert.Equal(1, exits);

        MinigameRegistry.StartGame("slot", (_, _) => { }, () => { }, () => { });
        MinigameRegistry.Stop();
        Assert.False(MinigameRegistry.IsActive);
        Assert.Equal("stop", game.Calls[^1]);
    }
}
