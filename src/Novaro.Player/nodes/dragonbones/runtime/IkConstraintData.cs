namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>An IK constraint: <see cref="Bone"/> (and its parent when <see cref="Chain"/> is 1) aimed at <see cref="Target"/>.</summary>
public sealed record IkConstraintData(string Name, int Bone, int Target, int Chain, bool BendPositive, float Weight);
