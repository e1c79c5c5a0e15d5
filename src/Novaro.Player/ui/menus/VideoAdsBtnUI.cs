using System.Numerics;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The rewarded-video button: its available look once the wait set by the server is over, its waiting look with a
/// countdown before. A press runs the action only once the countdown has run out.
/// </summary>
public sealed class VideoAdsBtnUI : UIComponent
{
    internal RectTransform? _on;
    internal RectTransform? _off;
    internal CountdownLabelUI? _counter;
    private Action? _action;

    public RectTransform? AvailableLook => _on;

    public RectTransform? WaitingLook => _off;

    public CountdownLabelUI? Counter => _counter;

    public Action? Action { get => _action; set => _action = value; }

    /// <summary>Seconds until the next video is available.</summary>
    public int Timer
    {
        set
        {
            _counter?.SetSeconds(value);
            if (_counter is not null)
                _counter.OnFinished = () => _on?.Owner.SetActive(true);
            _on?.Owner.SetActive(value < 1);
            _off?.Owner.SetActive(value > 0);
        }
    }

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    public void OnPressed()
    {
        if ((_counter is null || _counter.RemainingSeconds <= 0) && _action is { } action)
            action();
    }

    /// <summary>A round button at the lower right (above the social row in portrait): a play mark when available, a clock and the countdown while waiting.</summary>
    internal static VideoAdsBtnUI Create(RectTransform parent, bool landscape)
    {
        var disc = MenuIcon.Create(parent, nameof(VideoAdsBtnUI), MenuArtShape.Disc, MenuLayout.RowColor);
        disc.RaycastTarget = true;
        disc.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, landscape ? 24 : 190), new Vector2(150, 150));
        var ui = disc.Owner.AddComponent(new VideoAdsBtnUI());
        var button = disc.Owner.AddComponent(new Button { TargetGraphic = disc });
        button.OnClick.AddListener(ui.OnPressed);

        var rim = MenuIcon.Create(disc.Rect, "Rim", MenuArtShape.Ring, MenuLayout.Accent);
        rim.Rect.Stretch();
        var on = RectTransform.Create("On", disc.Rect);
        on.Stretch();
        var play = MenuIcon.Create(on, "Play", MenuArtShape.Play, MenuLayout.Accent);
        play.Rect.Stretch();
        play.Rect.OffsetMin = new Vector2(12, 12);
        play.Rect.OffsetMax = new Vector2(-12, -12);

        var off = RectTransform.Create("Off", disc.Rect);
        off.Stretch();
        var clock = MenuIcon.Create(off, "Clock", MenuArtShape.Clock, MenuLayout.MutedText);
        clock.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(64, 64));
        var counter = RectTransform.Create("Countdown", off);
        counter.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(-20, 36));
        ui._counter = counter.Owner.AddComponent(new CountdownLabelUI());
        var text = UIFactory.Label(counter, "Text", "", 26, TextAnchor.MiddleCenter, MenuLayout.TextColor);
        text.Rect.Stretch();
        text.Wrap = false;
        MenuLayout.FitText(text, 14, 26);
        ui._counter._text = text;
        text.Owner.SetActive(false);
        ui._on = on;
        ui._off = off;
        off.Owner.SetActive(false);
        disc.Owner.SetActive(false);
        return ui;
    }
}
