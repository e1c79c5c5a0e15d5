namespace Novaro.Player.App;

/// <summary>A scene load in progress; <see cref="IsDone"/> turns true when the scene's setup has finished.</summary>
public sealed class SceneLoad
{
    public bool IsDone { get; internal set; }
}
