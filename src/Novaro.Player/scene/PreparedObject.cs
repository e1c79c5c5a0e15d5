using Novaro.Player.Engine.Commands;

namespace Novaro.Player.Scene;

/// <summary>What a batch's commands say about one object: its description, variables and the nodes it can produce.</summary>
public sealed class PreparedObject
{
    /// <summary>The description to build from; an <see cref="EmptyNodeDescription"/> when the table lacks the id.</summary>
    public NodeDescription? Description;

    /// <summary>The batch's variables for the object, later commands overwriting earlier ones.</summary>
    public readonly Dictionary<string, string> Variables = new(StringComparer.Ordinal);

    /// <summary>Keys of every node the description can produce under each state of the variables in the batch.</summary>
    public readonly SortedSet<int> NodeKeys = [];

    /// <summary>The batch's variable commands for the object, in command order.</summary>
    public readonly List<SetObjectVars> SetObjectVars = [];
}
