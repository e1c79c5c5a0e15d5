using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>The three per-particle vector arrays of one draw and the property block that carries them.</summary>
public sealed class ShaderUniformBatch
{
    private static readonly int BufferAId = Shader.PropertyToID("_BufferA");
    private static readonly int BufferBId = Shader.PropertyToID("_BufferB");
    private static readonly int BufferCId = Shader.PropertyToID("_BufferC");

    /// <summary>Half extents and centre of each quad.</summary>
    public readonly Vector4[] A = new Vector4[ParticleShaders.BatchSize];

    /// <summary>Frame rectangle in atlas pixels (width, height, x, y).</summary>
    public readonly Vector4[] B = new Vector4[ParticleShaders.BatchSize];

    /// <summary>Rotation, blend factor, packed colour and alpha.</summary>
    public readonly Vector4[] C = new Vector4[ParticleShaders.BatchSize];

    public MaterialPropertyBlock Block { get; } = new();

    /// <summary>Stores the arrays in the block (the queued draw copies them, so the arrays can be refilled).</summary>
    public void Apply()
    {
        Block.SetVectorArray(BufferAId, A);
        Block.SetVectorArray(BufferBId, B);
        Block.SetVectorArray(BufferCId, C);
    }
}
