using Novaro.Runtime.Rendering;

namespace Novaro.Player.Engine;

/// <summary>A module that can draw what it shows into a render texture.</summary>
public interface IRenderableModule
{
    int GetDepth();

    void RenderTo(RenderTexture target);

    void SetVisible(bool visible);
}
