using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>The empty component that owns the routines of <see cref="RoutineRunner"/>.</summary>
public sealed class RoutineRunnerBehaviour : Component
{
}
