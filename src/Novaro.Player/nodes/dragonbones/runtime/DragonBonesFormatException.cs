namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>Skeleton or atlas data that cannot become an armature: too large, unknown parents, cycles.</summary>
public sealed class DragonBonesFormatException(string message) : Exception(message);
