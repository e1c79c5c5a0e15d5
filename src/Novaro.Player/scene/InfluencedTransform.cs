using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>One of the camera root's layer transforms with the influence its moves and zooms are weighted by.</summary>
public readonly record struct InfluencedTransform(EngineObject Transform, float Influence);
