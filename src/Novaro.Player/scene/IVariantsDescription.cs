namespace Novaro.Player.Scene;

/// <summary>
/// A description that shows one of several child descriptions, picked by the value of an object
/// variable (the variants node's). The live reload patches such trees child by child.
/// </summary>
public interface IVariantsDescription
{
    /// <summary>The variable whose value picks the child.</summary>
    string? VariableName { get; }

    /// <summary>The child description for each value; null when there are none.</summary>
    IReadOnlyDictionary<string, NodeDescription>? Values { get; }
}
