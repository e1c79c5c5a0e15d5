using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// What a particle shows: the quad's corners relative to the particle (before its scale and rotation,
/// in atlas pixels as units) and its texture rectangle in atlas pixels.
/// </summary>
public interface IParticleSprite
{
    /// <summary>The corners (low x, high y), (high x, high y), (high x, low y), (low x, low y).</summary>
    Vector2[] GetVertices();

    /// <summary>The texture coordinates (atlas pixels) of those corners at <paramref name="age"/> seconds.</summary>
    Vector2[] GetUVs(float age);

    /// <summary>(half width, half height, centre offset x, centre offset y) of the quad.</summary>
    Vector4 GetQuad();

    /// <summary>(width, height, x, y) of the frame in atlas pixels at <paramref name="age"/>, and whether it is stored turned.</summary>
    Vector4 GetUVRect(float age, out bool rotated);
}
