namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Reloads new descriptions into live objects. Until the reload is built, live objects keep the nodes
    /// they have and the next batch builds from the new table; the caller goes on at once.
    /// </summary>
    private void LiveUpdateDescriptions(Action? onFinish) => onFinish?.Invoke();
}
