using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>The story engine's module of the 2D stage.</summary>
public sealed partial class Scene2D : Component
{
}
