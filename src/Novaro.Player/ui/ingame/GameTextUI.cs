using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The dialogue box of the story player: a speaker plate, the line revealed letter by letter at
/// <see cref="CharsPerSecond"/>, the auto-mode buttons, a close button and the ready icon. Two text
/// objects: <c>_text</c>, wrapped by the renderer at spaces, and <c>_textJp</c> for the Japanese
/// layout, broken by <see cref="TextLineBreaker.Wrap"/> with its size set so that
/// <c>_jpCharsPerLine</c> full-width characters fill a line. The texts and the background are not
/// raycast targets, so a click on the line reaches the story; the buttons are, and the keyboard
/// reaches them by Tab only, so Space and Enter advance the story unless the reader tabbed onto one.
/// <para>Built in code by <see cref="Create"/> for a portrait (720 × 1280) or landscape (1280 × 720) canvas.</para>
/// </summary>
public sealed class GameTextUI : UIComponent
{
    /// <summary>Reveal speed in visible characters a second; nothing changes it.</summary>
    public const float CharsPerSecond = 100f;

    private const int JpReferenceSize = 16;
    private const char JpReferenceChar = '\u3042';

    /// <summary>The name plate's width as laid out, taken on the first speaker fit (shared by every box).</summary>
    private static float _speakerPlateBaseWidth;

    private RectTransform _speakerBox = null!;
    private Image _textBg = null!;
    private Image _speakerBg = null!;
    private Label _speaker = null!;
    private Label _text = null!;
    private Label _textJp = null!;
    private int _jpCharsPerLine = 18;
    private RectTransform _autoOnBtn = null!;
    private RectTransform _autoOffBtn = null!;
    private RectTransform _closeBtn = null!;
    private RectTransform _readyIcon = null!;

    private ContentSizeFitter? _speakerFitter;
    private HorizontalLayoutGroup? _speakerLayout;
    private float _jpReferenceWidth;
    private RevealTextBuilder? _reveal;
    private float _revealTime;

    /// <summary>When false, lines are shown whole at once.</summary>
    public bool UseTypeAnimation { get; set; } = true;

    /// <summary>The background opacity, 0..1.</summary>
    public float BackgroundAlpha { get; private set; } = 1f;

    /// <summary>Characters a line in the Japanese layout (18 unless set); at least 1.</summary>
    public int JpCharsPerLine
    {
        get => _jpCharsPerLine;
        set
        {
            value = Math.Max(1, value);
            if (value == _jpCharsPerLine)
                return;
            _jpCharsPerLine = value;
            _jpReferenceWidth = 0;
        }
    }

    // The parts, for the presenter and for tests.
    public RectTransform SpeakerBox => _speakerBox;
    public Image TextBackground => _textBg;
    public Image SpeakerBackground => _speakerBg;
    public Label Speaker => _speaker;
    public Label DialogueText => _text;
    public Label DialogueTextJp => _textJp;
    public RectTransform AutoOnButton => _autoOnBtn;
    public RectTransform AutoOffButton => _autoOffBtn;
    public RectTransform CloseButton => _closeBtn;
    public RectTransform ReadyIcon => _readyIcon;

    /// <summary>The text that shows the line: <c>_text</c> when its object is active, else <c>_textJp</c>.</summary>
    public Label ActiveText => _text.Owner.ActiveSelf ? _text : _textJp;

    /// <summary>Forgets the shared plate width (tests).</summary>
    internal static void ResetStatics() => _speakerPlateBaseWidth = 0;

    // ---- operations ----

    /// <summary>Shows the speaker's name on the plate (on one line, fitted), or hides the plate for none.</summary>
    public void SetSpeaker(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            _speakerBox.Owner.SetActive(false);
            return;
        }

        _speaker.Text = TextSpacing.ToNoBreakSpaces(name);
        _speakerBox.Owner.SetActive(true);
        FitSpeaker();
    }

    /// <summary>Starts showing a line: revealed letter by letter, or whole without type animation.</summary>
    public void SetText(string? text)
    {
        _reveal = null;
        if (string.IsNullOrEmpty(text))
        {
            ActiveText.Text = "";
            return;
        }

        var builder = new RevealTextBuilder(text);
        if (IsJpMode())
        {
            text = TextLineBreaker.Wrap(builder.PlainText(), _jpCharsPerLine);
            builder = new RevealTextBuilder(text);
            FitJpFontSize();
        }

        if (!UseTypeAnimation)
        {
            ActiveText.Text = text;
            return;
        }

        ActiveText.Text = "";
        _reveal = builder;
        _revealTime = 0;
    }

    /// <summary>Shows the whole line at once when a reveal runs; answers whether one did.</summary>
    public bool CompleteReveal()
    {
        if (_reveal is not { } reveal)
            return false;
        ActiveText.Text = reveal.Build(reveal.VisibleLength);
        _reveal = null;
        return true;
    }

    /// <summary>True when no reveal runs.</summary>
    public bool IsRevealDone() => _reveal is null;

    /// <summary>Shows or hides the box; hiding completes a running reveal first.</summary>
    public void SetVisible(bool visible)
    {
        if (!visible && Owner.ActiveSelf)
            CompleteReveal();
        Owner.SetActive(visible);
    }

    /// <summary>Shows the auto button of the current state.</summary>
    public void SetAutoMode(bool on)
    {
        _autoOffBtn.Owner.SetActive(!on);
        _autoOnBtn.Owner.SetActive(on);
    }

    public void SetReadyIcon(bool shown) => _readyIcon.Owner.SetActive(shown);

    /// <summary>The opacity of the text and name backgrounds, kept within 0..1 (a value that is not finite counts as 1).</summary>
    public void SetBackgroundAlpha(float alpha)
    {
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        BackgroundAlpha = alpha;
        if (_textBg is { IsDestroyed: false })
            _textBg.Color = _textBg.Color with { A = alpha };
        if (_speakerBg is { IsDestroyed: false })
            _speakerBg.Color = _speakerBg.Color with { A = alpha };
    }

    /// <summary>Switches between the ordinary text and the Japanese layout.</summary>
    public void SetJpMode(bool on)
    {
        _text.Owner.SetActive(!on);
        _textJp.Owner.SetActive(on);
    }

    public bool IsJpMode() => _textJp.Owner.ActiveSelf;

    /// <summary>The auto button: asks the story to switch auto mode; the look follows when the story answers.</summary>
    public void OnAutoBtn() => StoryEngine.SetContentOptions(_autoOffBtn.Owner.ActiveSelf, true, true);

    /// <summary>The close button: pauses a playing story, which hides the box until the reader taps.</summary>
    public void OnCloseBtn()
    {
        if (!StoryEngine.IsPlaying())
            return;
        foreach (var module in StoryEngine.Modules)
        {
            if (module is Content content)
            {
                content.PauseIfPlaying();
                return;
            }
        }
    }

    // ---- frame ----

    protected override void Update() => StepReveal(Time.DeltaTime);

    /// <summary>One frame of the reveal: <paramref name="seconds"/> more of it shown.</summary>
    internal void StepReveal(float seconds)
    {
        if (_reveal is not { } reveal)
            return;
        _revealTime += seconds;
        var count = RevealCount(_revealTime);
        ActiveText.Text = reveal.Build(count);
        if (count >= reveal.VisibleLength)
            _reveal = null;
    }

    private static int RevealCount(float seconds)
    {
        var count = seconds * CharsPerSecond;
        return count >= int.MaxValue ? int.MaxValue : (int)count;
    }

    // ---- fitting ----

    /// <summary>The Japanese font size at which <c>_jpCharsPerLine</c> full-width characters fill the text's width.</summary>
    private void FitJpFontSize()
    {
        if (_jpReferenceWidth < 0.001f)
        {
            _textJp.FontSize = JpReferenceSize;
            _textJp.Text = new string(JpReferenceChar, _jpCharsPerLine);
            _jpReferenceWidth = _textJp.PreferredWidth;
        }

        _textJp.ForceLayoutUpdate();
        var w = _textJp.Rect.Size.X;
        if (_jpReferenceWidth >= 0.001f)
            _textJp.FontSize = Math.Max(1, (int)(w * JpReferenceSize / _jpReferenceWidth));
    }

    /// <summary>
    /// Sizes the plate to the name between its laid-out width and the plate area: a short name keeps
    /// the laid-out width, one that fits grows the plate with it, a longer one shrinks (best fit down to
    /// its minimum, then clipped by the plate).
    /// </summary>
    private void FitSpeaker()
    {
        _speakerFitter ??= _speakerBg.Owner.GetComponent<ContentSizeFitter>();
        _speakerLayout ??= _speakerBg.Owner.GetComponent<HorizontalLayoutGroup>();
        _speaker.BestFit = false;
        _speaker.FontSize = _speaker.MaxSize;
        var bg = _speakerBg.Rect;
        if (_speakerPlateBaseWidth <= 0)
            _speakerPlateBaseWidth = bg.Size.X;
        var padding = _speakerLayout?.Padding ?? default;
        var w = _speaker.PreferredWidth + padding.Left + padding.Right;
        var h = bg.Size.Y;
        var m = _speakerBox.Size.X;
        // A name cut by the plate keeps its beginning in view.
        _speaker.Alignment = w > m ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
        if (w > m)
            FixPlate(m, h, padding);
        else if (w >= _speakerPlateBaseWidth)
            FollowName();
        else
            FixPlate(_speakerPlateBaseWidth, h, padding);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_speakerBox);
    }

    /// <summary>The plate sized by the fitter and the group, which give the name its own width.</summary>
    private void FollowName()
    {
        if (_speakerLayout is { } group)
            group.Enabled = true;
        if (_speakerFitter is { } fitter)
            fitter.Enabled = true;
    }

    /// <summary>
    /// The plate at a fixed size with the name filling its inner area and fitted to it. The group
    /// would give the name its full preferred width whatever the room, so it stands aside here.
    /// </summary>
    private void FixPlate(float width, float height, Padding padding)
    {
        if (_speakerFitter is { } fitter)
            fitter.Enabled = false;
        if (_speakerLayout is { } group)
            group.Enabled = false;
        var bg = _speakerBg.Rect;
        bg.SetSize(Axis.Horizontal, width);
        bg.SetSize(Axis.Vertical, height);
        var name = _speaker.Rect;
        name.Stretch();
        name.OffsetMin = new Vector2(padding.Left, padding.Bottom);
        name.OffsetMax = new Vector2(-padding.Right, -padding.Top);
        _speaker.BestFit = true;
    }

    // ---- building ----

    /// <summary>Colours of the box.</summary>
    private static readonly Color BoxColor = new(0.06f, 0.07f, 0.12f, 1f);
    private static readonly Color PlateColor = new(0.42f, 0.18f, 0.24f, 1f);
    private static readonly Color AutoOnColor = new(0.85f, 0.62f, 0.2f, 1f);
    private static readonly Color AutoOffColor = new(0.2f, 0.22f, 0.3f, 1f);
    private static readonly Color DimText = new(0.75f, 0.77f, 0.82f, 1f);

    /// <summary>
    /// Builds the text box along the bottom of <paramref name="parent"/> (a canvas's rectangle) for a
    /// portrait or landscape reference size, hidden until the story shows a line.
    /// </summary>
    public static GameTextUI Create(RectTransform parent, bool landscape)
    {
        // Reference units: a portrait canvas is 720 wide, a landscape one 1280.
        var boxHeight = landscape ? 220f : 300f;
        var side = landscape ? 120f : 20f;
        var textSize = landscape ? 28 : 30;
        var plateArea = landscape ? 520f : 440f;

        var root = RectTransform.Create("TextBox", parent);
        root.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, landscape ? 16 : 24),
            new Vector2(-2 * side, boxHeight));
        var ui = root.Owner.AddComponent(new GameTextUI());

        ui._textBg = UIFactory.Image(root, "TextBg", BoxColor);
        ui._textBg.Rect.Stretch();

        ui._text = DialogueLabel(root, "Text", textSize);
        ui._textJp = DialogueLabel(root, "TextJp", textSize);
        ui._textJp.Wrap = false;
        ui._textJp.Owner.SetActive(false);

        // The plate stands on the box's upper-left corner; its background grows with the name.
        ui._speakerBox = RectTransform.Create("SpeakerBox", root);
        ui._speakerBox.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(16, -6),
            new Vector2(plateArea, 56));
        ui._speakerBg = UIFactory.Image(ui._speakerBox, "SpeakerBg", PlateColor);
        ui._speakerBg.Rect.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(180, 0));
        ui._speakerBg.Owner.AddComponent(new RectMask());
        ui._speakerBg.Owner.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Padding(20, 20, 4, 4),
            ChildAlignment = TextAnchor.MiddleCenter,
            ChildControlSize = true,
            ChildControlCrossSize = true,
        });
        // Off until a name asks for it, so the plate's laid-out width is what the first fit takes.
        ui._speakerBg.Owner.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize }).Enabled = false;
        ui._speaker = UIFactory.Label(ui._speakerBg.Rect, "Speaker", "", 30, TextAnchor.MiddleCenter);
        ui._speaker.Wrap = false;
        ui._speaker.MinSize = 14;
        ui._speaker.MaxSize = 30;
        ui._speakerBox.Owner.SetActive(false);

        // Auto and close buttons stand on the box's upper-right corner (in Tab order: auto, then close).
        ui._autoOffBtn = BoxButton(root, "BtnAutoOff", "AUTO", 24, new Vector2(-88, -6), new Vector2(120, 52), AutoOffColor, ui.OnAutoBtn);
        ui._autoOnBtn = BoxButton(root, "BtnAutoOn", "AUTO", 24, new Vector2(-88, -6), new Vector2(120, 52), AutoOnColor, ui.OnAutoBtn);
        if (ui._autoOffBtn.FindChild("Label")?.Owner.GetComponent<Label>() is { } offLabel)
            offLabel.Color = DimText;
        ui._closeBtn = BoxButton(root, "BtnClose", "\u00D7", 36, new Vector2(-12, -6), new Vector2(64, 52), AutoOffColor, ui.OnCloseBtn);
        ui.SetAutoMode(false);

        // The ready icon: a small downward triangle in the lower-right corner.
        var ready = UIFactory.Label(root, "ReadyIcon", "\u25BC", 22, TextAnchor.MiddleCenter);
        ready.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-18, 12), new Vector2(32, 32));
        ui._readyIcon = ready.Rect;
        ui._readyIcon.Owner.SetActive(false);

        root.Owner.SetActive(false);
        return ui;
    }

    private static Label DialogueLabel(RectTransform root, string name, int size)
    {
        var label = UIFactory.Label(root, name, "", size);
        label.Rect.Stretch();
        // Room for the plate above the first line and the ready icon below the last.
        label.Rect.OffsetMin = new Vector2(32, 40);
        label.Rect.OffsetMax = new Vector2(-32, -36);
        label.LineSpacing = 1.1f;
        return label;
    }

    private static RectTransform BoxButton(RectTransform root, string name, string text, int size, Vector2 position,
        Vector2 extent, Color color, Action onClick)
    {
        var button = UIFactory.Button(root, name, text, size);
        button.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0), position, extent);
        ((Image)button.TargetGraphic!).Color = color;
        // Reached by Tab only: the arrows stay with the story's own screens, and Space or Enter go to
        // the story unless the reader tabbed here.
        button.ArrowNavigable = false;
        button.OnClick.AddListener(onClick);
        return button.Rect;
    }
}
