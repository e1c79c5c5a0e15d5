namespace Novaro.Player.Scene;

/// <summary>The scene transitions capture the scene through <see cref="RenderTo"/>.</summary>
public sealed partial class Scene2D : IScenePicture
{
}
