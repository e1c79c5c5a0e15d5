using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>Something that can draw the current picture of the 2D scene into a texture (the scene module).</summary>
public interface IScenePicture
{
    /// <summary>Draws the scene as it stands into <paramref name="target"/>. Render thread.</summary>
    void RenderTo(RenderTexture target);
}
