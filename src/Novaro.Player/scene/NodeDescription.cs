namespace Novaro.Player.Scene;

/// <summary>
/// Base record of every node description. The exact run-time type selects the node type;
/// node types add their own fields in a nested <c>Description</c> subclass.
/// </summary>
public class NodeDescription
{
    /// <summary>Unique within a scene's description table; a fresh GUID until stored data replaces it.</summary>
    public string? id = Guid.NewGuid().ToString("D");
}
