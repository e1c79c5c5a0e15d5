namespace Novaro.Player.Engine;

/// <summary>A playable chapter script: its states in order.</summary>
public sealed class Chapter : IStoredIdRecord
{
    public string? id = Command.NewIdUnlessRead();

    public CommandState[]? states;

    /// <summary>One state: the unit prepared at once and the target of state jumps.</summary>
    public sealed class CommandState : IStoredIdRecord
    {
        public string? id = Command.NewIdUnlessRead();

        public Command[]? commands;

        void IStoredIdRecord.SetFreshId() => id = Command.NewId();
    }

    void IStoredIdRecord.SetFreshId() => id = Command.NewId();
}
