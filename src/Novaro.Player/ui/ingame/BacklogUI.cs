using System.Collections;
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Input;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Routines;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The panel of the lines read so far: the backlog text without style tags, cut into lines in a recycling
/// list that opens at the newest line, all lines on screen at one common font size. Text handed over before
/// the panel started is kept and shown once it starts. Wheel and drag scroll it, as do Page Up and Page Down.
/// </summary>
public sealed partial class BacklogUI : UIComponent
{
    private DynamicVScrollText? _scrollView;
    private Scrollbar? _scrollbar;
    private bool _started;
    private string? _pendingText;
    private Routine? _scrolling;

    /// <summary>Runs each time the shown panel is hidden; set by the in-game view.</summary>
    public Action? OnCloseAction { get; set; }

    public DynamicVScrollText? ScrollView => _scrollView;

    public Scrollbar? Scrollbar => _scrollbar;

    public bool IsVisible => Owner.ActiveSelf;

    protected override void Start()
    {
        _started = true;
        if (_pendingText is { } text)
        {
            _pendingText = null;
            UpdateContent(text);
        }
    }

    /// <summary>Fills the panel with <paramref name="text"/> (null as empty) and scrolls to its newest line.</summary>
    public void UpdateContent(string? text)
    {
        if (!_started)
        {
            _pendingText = text ?? "";
            return;
        }

        if (_scrollView is null)
            return;
        _scrollView.FittedFontSize = null;
        _scrollView.Load(RemoveStyleTags(text));
        StartScrollToNewest();
        FitFontSize();
    }

    /// <summary>Shows or hides the panel; showing scrolls to the newest line, hiding the shown panel runs <see cref="OnCloseAction"/>.</summary>
    public void SetVisible(bool visible)
    {
        var was = Owner.ActiveSelf;
        Owner.SetActive(visible);
        if (visible)
            StartScrollToNewest();
        else if (was)
            OnCloseAction?.Invoke();
    }

    /// <summary>The close button's handler.</summary>
    public void OnClose() => SetVisible(false);

    protected override void Update()
    {
        if (_scrollView is null || Loop?.Input is not { } input)
            return;
        var page = input.IsKeyRepeated(Key.PageUp) ? 1 : input.IsKeyRepeated(Key.PageDown) ? -1 : 0;
        if (page == 0)
            return;
        input.UseKey(page > 0 ? Key.PageUp : Key.PageDown);
        var room = _scrollView.Content is { } c ? c.Size.Y - _scrollView.Rect.Size.Y : 0;
        if (room > 0)
            _scrollView.VerticalNormalizedPosition += page * _scrollView.Rect.Size.Y * 0.9f / room;
    }

    private void StartScrollToNewest()
    {
        if (!Owner.ActiveInHierarchy)
            return;
        _scrolling?.Stop();
        _scrolling = StartRoutine(ScrollToNewest());
    }

    /// <summary>To the top at once, then a frame later to the bottom, where the newest line is.</summary>
    private IEnumerator ScrollToNewest()
    {
        SetScroll(1);
        yield return null;
        SetScroll(0);
    }

    private void SetScroll(float value)
    {
        if (_scrollbar != null)
            _scrollbar.Value = value;
        else if (_scrollView != null)
            _scrollView.VerticalNormalizedPosition = value;
    }

    /// <summary>
    /// Every line on screen at the smallest size any of them needs: for each, the largest size from the best-fit
    /// maximum down at which it fits its width.
    /// </summary>
    private void FitFontSize()
    {
        if (_scrollView is null)
            return;
        var labels = _scrollView.Rect.GetComponentsBelow<Label>();
        if (labels.Count == 0)
            return;
        Rect.Canvas?.UpdateLayout();
        var size = labels[0].MaxSize;
        foreach (var label in labels)
        {
            if (label.Text.Length == 0)
                continue;
            label.ForceLayoutUpdate();
            var width = label.Rect.Size.X;
            label.BestFit = false;
            for (var s = size; s >= label.MinSize; s--)
            {
                label.FontSize = s;
                if (label.PreferredWidth < width)
                    break;
            }

            size = Math.Min(size, label.FontSize);
        }

        foreach (var label in labels)
        {
            label.BestFit = false;
            label.FontSize = size;
        }

        _scrollView.FittedFontSize = size;
    }

    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.06f, 0.9f);

    /// <summary>Builds the panel, hidden, filling <paramref name="parent"/>.</summary>
    public static BacklogUI Create(RectTransform parent)
    {
        var backdrop = UIFactory.Image(parent, nameof(BacklogUI), Backdrop, raycastTarget: true);
        var root = backdrop.Rect.Stretch();
        var title = UIFactory.Label(root, "Title", "BACKLOG_TITLE", 34, TextAnchor.MiddleLeft);
        I18NTextRegistry.Register(title);
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-96, 72));
        var close = UIFactory.Button(root, "BtnClose", "BUTTON_CLOSE", 28);
        I18NTextRegistry.Register(close.Rect.FindChild("Label")?.Owner.GetComponent<Label>());
        close.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(160, 72));

        var list = UIFactory.ScrollView(root, "Lines", new DynamicVScrollText());
        list.Rect.Stretch();
        list.Rect.OffsetMin = new Vector2(40, 40);
        list.Rect.OffsetMax = new Vector2(-64, -120);
        list.Inertia = true;
        var template = RectTransform.Create("Line", list.Content!);
        template.SizeDelta = new Vector2(0, 46);
        var label = UIFactory.Label(template, "Text", "", 28, TextAnchor.MiddleLeft);
        label.Rect.Stretch();
        label.Wrap = false;
        label.RichText = false;
        label.BestFit = true;
        label.MinSize = 16;
        label.MaxSize = 34;
        template.Owner.AddComponent(new DynamicScrollTextItem { Label = label });
        list.ItemTemplate = template;

        var bar = UIFactory.Scrollbar(root, "Scrollbar");
        bar.Rect.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-28, -40), new Vector2(20, -160));
        list.VerticalScrollbar = bar;

        var panel = root.Owner.AddComponent(new BacklogUI { _scrollView = list, _scrollbar = bar });
        close.OnClick.AddListener(panel.OnClose);
        root.Owner.SetActive(false);
        return panel;
    }
}
