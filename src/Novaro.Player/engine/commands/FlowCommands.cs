namespace Novaro.Player.Engine.Commands;

/// <summary>Continue at the state or command <see cref="nextID"/>.</summary>
public sealed class Jump : Command
{
    public string? nextID;
}

/// <summary>Run a statement on the story variables.</summary>
public sealed class Expression : Command
{
    public string? expression;
}

/// <summary>Continue at <see cref="nextID"/> when the condition holds, else at <see cref="elseID"/>.</summary>
public sealed class Condition : Command
{
    public string? condition;
    public string? nextID;
    public string? elseID;
}

/// <summary>A dialogue line; the normaliser turns it into a <see cref="Text"/> and a <see cref="WaitInput"/>.</summary>
public sealed class Content : MetaCommand
{
    public string? speaker;
    public string? text;
}
