using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// A loaded character: the parsed skeleton file and, per atlas that loaded, its parsed description with its
/// texture (in the order the textures arrived). The maps may be shared through the JSON caches and are never
/// changed after parsing; the textures belong to this record.
/// </summary>
public sealed class DragonBonesData
{
    public Dictionary<string, object?> Armature { get; init; } = new(StringComparer.Ordinal);

    public List<(Dictionary<string, object?> Map, Texture Texture)> Atlases { get; } = [];
}
