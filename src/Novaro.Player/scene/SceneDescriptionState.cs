using Novaro.Player.Engine;

namespace Novaro.Player.Scene;

/// <summary>The scene module's saved state: its description table (the same map, not a copy).</summary>
public sealed class SceneDescriptionState : ModuleState
{
    public OrderedDictionary<string, NodeDescription>? descriptions;
}
