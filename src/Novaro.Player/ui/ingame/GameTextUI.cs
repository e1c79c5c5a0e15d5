using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// A plain stand-in for the story's text box until the full one lands: a panel at the bottom with the
/// speaker and the line, shown whole at once, and a ready mark.
/// </summary>
public sealed class GameTextUI : UIComponent
{
    private Label _speaker = null!;
    private Label _text = null!;
    private Image _background = null!;
    private Image _ready = null!;
    private bool _jp;

    public Label TextLabel => _text;

    public Label SpeakerLabel => _speaker;

    public static GameTextUI Create(RectTransform parent, bool landscape)
    {
        var bg = UIFactory.Image(parent, nameof(GameTextUI), new Color(0, 0, 0, 0.6f));
        bg.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-40, landscape ? 220 : 300));
        var speaker = UIFactory.Label(bg.Rect, "Speaker", "", 30, TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.5f));
        speaker.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-48, 44));
        var text = UIFactory.Label(bg.Rect, "Text", "", 30);
        text.Rect.Stretch();
        text.Rect.OffsetMin = new Vector2(24, 24);
        text.Rect.OffsetMax = new Vector2(-24, -64);
        var ready = UIFactory.Image(bg.Rect, "Ready", new Color(1, 1, 1, 0.9f));
        ready.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 16), new Vector2(20, 20));
        var box = bg.Owner.AddComponent(new GameTextUI { _speaker = speaker, _text = text, _background = bg, _ready = ready });
        ready.Owner.SetActive(false);
        bg.Owner.SetActive(false);
        return box;
    }

    public void SetSpeaker(string? speaker) => _speaker.Text = speaker ?? "";

    public void SetText(string? text) => _text.Text = text ?? "";

    public void CompleteReveal()
    {
    }

    public bool IsRevealDone() => true;

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    public void SetAutoMode(bool on)
    {
    }

    public void SetReadyIcon(bool visible) => _ready.Owner.SetActive(visible);

    public void SetBackgroundAlpha(float alpha)
    {
        var c = _background.Color;
        _background.Color = new Color(c.R, c.G, c.B, float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f);
    }

    public void SetJpMode(bool on) => _jp = on;

    public bool IsJpMode() => _jp;
}
