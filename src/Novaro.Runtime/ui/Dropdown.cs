using System.Numerics;
using Novaro.Runtime.Input;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// A choice among text options: the caption shows the chosen one; a click (or Enter or Space while focused)
/// opens the list over the canvas, where a click picks an option and a click outside closes it. While
/// focused and closed, Up and Down change the choice; while open they move the focus among the options and
/// Back closes the list. Replacing the options keeps <see cref="Value"/> (an index past the new list shows
/// no caption). <see cref="OnValueChanged"/> runs whenever the value changes, from code too, never for an equal value.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = [];
    private int _value;
    private RectTransform? _list;

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option; usually a child named "Label".</summary>
    public Label? CaptionText { get; set; }

    /// <summary>
    /// A row of your own look for the open list (kept inactive, usually under the "prototype root"): it is
    /// copied for each option, its first <see cref="Label"/> below shows the option and its
    /// <see cref="Button"/> (added when missing) picks it. Null draws plain rows.
    /// </summary>
    public RectTransform? ItemTemplate { get; set; }

    /// <summary>Height of one option row in the open list, in reference units.</summary>
    public float ItemHeight { get; set; } = 64f;

    /// <summary>The open list's greatest height; longer lists scroll.</summary>
    public float MaxListHeight { get; set; } = 480f;

    public IReadOnlyList<string> Options => _options;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Replaces the options; the value stays as it was.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options.Select(o => o ?? ""));
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => o ?? ""));
        RefreshCaption();
    }

    public void ClearOptions()
    {
        _options.Clear();
        RefreshCaption();
    }

    private void Set(int value, bool notify)
    {
        value = Math.Max(0, value);
        if (value == _value)
            return;
        _value = value;
        RefreshCaption();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void RefreshCaption()
    {
        if (CaptionText is { } c)
            c.Text = _value >= 0 && _value < _options.Count ? _options[_value] : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the option list on top of the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Rect.Canvas is not { } canvas)
            return;
        // A blocker over the whole canvas closes the list on a click outside it.
        var blocker = UIFactory.Image(canvas.Rect, "Dropdown Blocker", new Color(0, 0, 0, 0), raycastTarget: true);
        blocker.Rect.Stretch();
        blocker.Owner.AddComponent(new Button()).OnClick.AddListener(Hide);
        _list = blocker.Rect;
        var r = Rect.CanvasRect;
        var height = Math.Min(MaxListHeight, Math.Max(1, _options.Count) * ItemHeight);
        var view = UIFactory.ScrollView(blocker.Rect, "Dropdown List");
        view.Owner.AddComponent(new Image { Color = new Color(0.16f, 0.17f, 0.22f), RaycastTarget = true });
        view.Rect.SetAsLastSibling();
        view.Viewport!.SetAsLastSibling();
        // Below the dropdown when there is room, else above it.
        var below = r.Y - height >= 0;
        view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, below ? 1 : 0), new Vector2(r.X, below ? r.Y : r.Y + r.Height), new Vector2(r.Width, height));
        view.Content!.SizeDelta = new Vector2(0, _options.Count * ItemHeight);
        Selectable? chosen = null;
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            Button item;
            if (ItemTemplate is { } template)
            {
                var row = template.Copy(view.Content, $"Item {i}: {_options[i]}");
                item = row.Owner.GetComponent<Button>() ?? row.Owner.AddComponent(new Button { TargetGraphic = row.Owner.GetComponent<Graphic>() });
                if (row.GetComponentBelow<Label>() is { } text)
                    text.Text = _options[i];
            }
            else
            {
                item = UIFactory.Button(view.Content, $"Item {i}: {_options[i]}", _options[i], (int)(ItemHeight * 0.45f));
                if (item.Rect.FindChild("Label")?.Owner.GetComponent<Label>() is { } label)
                {
                    label.Alignment = TextAnchor.MiddleLeft;
                    label.Rect.OffsetMin = new Vector2(16, 0);
                }
                item.NormalColor = i == _value ? new Color(1.4f, 1.4f, 1.6f) : Color.White;
            }
            item.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * ItemHeight), new Vector2(0, ItemHeight));
            item.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            if (i == _value)
                chosen = item;
        }
        if (_value < _options.Count && _options.Count > 0)
            view.VerticalNormalizedPosition = 1 - (float)_value / Math.Max(1, _options.Count - 1);
        if (Loop is { } loop && EventSystem.For(loop) is { } events)
        {
            events.OpenDropdown = this;
            if (events.FocusVisible && chosen is not null)
                events.SetSelected(chosen, showFocus: true);
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list)
            list.DestroyObject();
        _list = null;
        if (Loop is { } loop && EventSystem.For(loop) is { } events && events.FocusVisible)
            events.SetSelected(this, showFocus: true);
    }

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Enter, Key.KeypadEnter, Key.Space])
        {
            if (input.IsKeyPressed(key))
            {
                input.UseKey(key);
                Show();
                return;
            }
        }
        if (input.IsKeyRepeated(Key.Down))
        {
            input.UseKey(Key.Down);
            if (_value + 1 < _options.Count)
                Value = _value + 1;
        }
        else if (input.IsKeyRepeated(Key.Up))
        {
            input.UseKey(Key.Up);
            if (_value > 0)
                Value = Math.Min(_value - 1, Math.Max(0, _options.Count - 1));
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsExpanded)
            Hide();
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Dropdown)source;
        CaptionText = map.Map(s.CaptionText);
        ItemTemplate = map.Map(s.ItemTemplate);
        ItemHeight = s.ItemHeight;
        MaxListHeight = s.MaxListHeight;
        _options.AddRange(s._options);
        _value = s._value;
    }
}
