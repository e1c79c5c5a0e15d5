namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>Skeleton or atlas text that can't be read; the message names the file and the place in it.</summary>
public sealed class SpineFormatException(string message) : Exception(message);
