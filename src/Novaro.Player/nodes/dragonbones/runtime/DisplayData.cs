namespace Novaro.Player.Nodes.Dragonbones.Runtime;

public enum DisplayType
{
    Image,
    Mesh,

    /// <summary>Nested armatures, bounding boxes and other kinds: kept by name, never drawn.</summary>
    Other,
}

/// <summary>One display of a slot in a skin: an image (placed by its transform and pivot) or a mesh.</summary>
public sealed class DisplayData
{
    public string? Name { get; init; }

    /// <summary>The sub-texture's name: the stored "path", else the display's name.</summary>
    public string? Path { get; init; }

    public DisplayType Type { get; init; }

    public TransformData Transform = TransformData.Identity;

    public float PivotX { get; init; } = 0.5f;

    public float PivotY { get; init; } = 0.5f;

    /// <summary>Mesh vertices, x, y pairs: in the bone's space, or the skin's bind space when weighted.</summary>
    public float[] Vertices { get; init; } = [];

    /// <summary>Mesh texture coordinates within the sub-texture, 0 to 1, v down.</summary>
    public float[] Uvs { get; init; } = [];

    public ushort[] Triangles { get; init; } = [];

    /// <summary>Per weighted vertex: its bones (indices into the armature's bones) and weights; null when not weighted.</summary>
    public (int Bone, float Weight)[][]? Weights { get; init; }

    /// <summary>Inverse bind matrices by bone index, for weighted meshes.</summary>
    public Dictionary<int, Skeletal.BoneTransform>? InverseBindPoses { get; init; }
}
