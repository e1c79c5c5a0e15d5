using Novaro.Runtime.Rendering;

namespace Novaro.Player.Engine;

/// <summary>
/// What the reader sees of a minigame. The games draw through it; the <see cref="QTE"/> module itself
/// only hands it over. Sizes and places are interface reference units; a mark's x is its left edge from
/// the bar's left edge.
/// </summary>
public interface IMinigameView
{
    /// <summary>Shows the rhythm bar: its background, the target mark at <paramref name="markX"/>, and one mark a picture (null draws a plain quad).</summary>
    void ShowRythm(float width, float height, float markX, Texture? background, Texture? target, IReadOnlyList<Texture?> marks, Color markColour);

    /// <summary>Places every travelling mark at its left edge's x.</summary>
    void PlaceMarks(ReadOnlySpan<float> x);

    /// <summary>Tints one travelling mark.</summary>
    void ColourMark(int index, Color colour);

    /// <summary>Shows a count game's presses so far, the presses asked for and the seconds left.</summary>
    void ShowCount(int taps, int count, float timeLeft);

    /// <summary>Hides whatever game shows.</summary>
    void Hide();
}
