using System.Globalization;
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The minigames as the reader sees them, on a canvas of their own above the scene: the rhythm bar
/// (background, target mark, travelling marks clipped to the bar) and the count game's panel (presses
/// so far of those asked for, and a bar of the time left). Not a raycast target, so a click reaches the
/// game and the story alike.
/// </summary>
public sealed class MinigameView : IMinigameView
{
    /// <summary>Draws above the scene and below dialogs.</summary>
    public const int SortOrder = 150;

    private static readonly Color BarGround = new(0.08f, 0.08f, 0.12f, 0.85f);
    private static readonly Color TargetColour = new(1f, 1f, 1f, 0.55f);
    private static readonly Color TimeColour = new(1f, 0.78f, 0.3f, 1f);

    private readonly RectTransform _root;
    private readonly RectTransform _rythm;
    private readonly Image _barBackground;
    private readonly Image _target;
    private readonly RectTransform _marksParent;
    private readonly List<Image> _marks = [];
    private readonly RectTransform _count;
    private readonly Label _countLabel;
    private readonly Image _timeFill;
    private float _countTotal;

    private MinigameView(Canvas canvas)
    {
        Canvas = canvas;
        _root = RectTransform.Create("Minigames", canvas.Rect).Stretch();

        _rythm = RectTransform.Create("Rythm", _root);
        _barBackground = UIFactory.Image(_rythm, "Background", BarGround);
        _barBackground.Rect.Stretch();
        _rythm.Owner.AddComponent(new RectMask());
        _target = UIFactory.Image(_rythm, "Target", TargetColour);
        _marksParent = RectTransform.Create("Marks", _rythm).Stretch();

        _count = RectTransform.Create("Count", _root);
        _count.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(360, 150));
        UIFactory.Image(_count, "Background", BarGround).Rect.Stretch();
        _countLabel = UIFactory.Label(_count, "Label", "", 56, TextAnchor.MiddleCenter);
        _countLabel.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-24, 84));
        var timeGround = UIFactory.Image(_count, "Time", new Color(1f, 1f, 1f, 0.15f));
        timeGround.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 22));
        _timeFill = UIFactory.Image(timeGround.Rect, "Fill", TimeColour);
        _timeFill.Rect.Stretch();
        _timeFill.Type = ImageType.Filled;

        Hide();
    }

    public Canvas Canvas { get; }

    /// <summary>Makes the view on a canvas of its own (a root of <paramref name="loop"/>) and installs it as the minigames' view.</summary>
    public static MinigameView Create(FrameLoop? loop, bool landscape = false)
    {
        var size = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        var view = new MinigameView(Canvas.Create("Minigame Canvas", loop, size, SortOrder));
        QTE.SetView(view);
        return view;
    }

    /// <summary>Makes the view under <paramref name="parent"/> (a tree of its own) and installs it.</summary>
    public static MinigameView Create(EngineObject parent, bool landscape = false)
    {
        var size = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        var view = new MinigameView(Canvas.Create("Minigame Canvas", parent, size, SortOrder));
        QTE.SetView(view);
        return view;
    }

    /// <summary>The travelling marks' images, in order (tests).</summary>
    public IReadOnlyList<Image> Marks => _marks;

    public bool IsShowingRythm => _rythm.Owner.ActiveSelf && _root.Owner.ActiveSelf;

    public bool IsShowingCount => _count.Owner.ActiveSelf && _root.Owner.ActiveSelf;

    /// <summary>The count panel's text, "presses / asked".</summary>
    public string CountText => _countLabel.Text;

    public void ShowRythm(float width, float height, float markX, Texture? background, Texture? target, IReadOnlyList<Texture?> marks, Color markColour)
    {
        _root.Owner.SetActive(true);
        _count.Owner.SetActive(false);
        _rythm.Owner.SetActive(true);
        _rythm.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        _barBackground.Texture = background;
        _barBackground.Color = background is null ? BarGround : Color.White;
        _target.Texture = target;
        _target.Color = target is null ? TargetColour : Color.White;
        _target.Rect.Place(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(markX, 0), new Vector2(height, 0));

        foreach (var old in _marks)
            old.Rect.DestroyObject();
        _marks.Clear();
        for (var i = 0; i < marks.Count; i++)
        {
            var mark = UIFactory.Image(_marksParent, "Mark" + i.ToString(CultureInfo.InvariantCulture), markColour, marks[i]);
            mark.Rect.Place(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(width, 0), new Vector2(height, 0));
            _marks.Add(mark);
        }
    }

    public void PlaceMarks(ReadOnlySpan<float> x)
    {
        for (var i = 0; i < x.Length && i < _marks.Count; i++)
            _marks[i].Rect.AnchoredPosition = new Vector2(x[i], 0);
    }

    public void ColourMark(int index, Color colour)
    {
        if (index >= 0 && index < _marks.Count)
            _marks[index].Color = colour;
    }

    public void ShowCount(int taps, int count, float timeLeft)
    {
        _root.Owner.SetActive(true);
        _rythm.Owner.SetActive(false);
        _count.Owner.SetActive(true);
        if (timeLeft > _countTotal)
            _countTotal = timeLeft;
        _countLabel.Text = taps.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(0, count).ToString(CultureInfo.InvariantCulture);
        _timeFill.FillAmount = _countTotal > 0f ? Math.Clamp(timeLeft / _countTotal, 0f, 1f) : 0f;
    }

    public void Hide()
    {
        _root.Owner.SetActive(false);
        _countTotal = 0f;
    }
}
