namespace Novaro.Player.Engine;

/// <summary>A playable chapter script: its states in order.</summary>
public sealed class Chapter
{
    public string? id = Command.NewId();

    public CommandState[]? states;

    /// <summary>One state: the unit prepared at once and the target of state jumps.</summary>
    public sealed class CommandState
    {
        public string? id = Command.NewId();

        public Command[]? commands;
    }
}
