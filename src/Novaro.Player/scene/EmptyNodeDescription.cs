namespace Novaro.Player.Scene;

/// <summary>
/// Stands for a description id a command names but the scene's table lacks. No node type handles
/// it, so it preloads nothing and builds no nodes. Never stored.
/// </summary>
public sealed class EmptyNodeDescription : NodeDescription
{
    public EmptyNodeDescription(string? id) => this.id = id;
}
