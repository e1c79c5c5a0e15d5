using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Menus;

/// <summary>One season tile, made by the app flow: its id, title, picture and the action that starts or resumes it.</summary>
public sealed class SeasonEntry
{
    public string? Id { get; init; }

    /// <summary>May be empty: the tile then shows no title.</summary>
    public string? Title { get; init; }

    /// <summary>May be null: the tile then shows black.</summary>
    public Texture? Image { get; init; }

    public Action? Action { get; init; }
}
