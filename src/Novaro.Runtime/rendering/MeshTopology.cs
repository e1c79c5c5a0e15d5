namespace Novaro.Runtime.Rendering;

/// <summary>How a sub-mesh's indices form primitives.</summary>
public enum MeshTopology
{
    /// <summary>Three indices a triangle.</summary>
    Triangles,

    /// <summary>One index a point; the vertex stage sets gl_PointSize.</summary>
    Points,
}

/// <summary>A range of a mesh's index buffer drawn as one primitive kind.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount, MeshTopology Topology);
