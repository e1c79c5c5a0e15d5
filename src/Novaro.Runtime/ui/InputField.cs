using System.Globalization;
using System.Numerics;
using System.Text;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// A single-line text field. Clicking it gives it the keyboard: typed characters go in at the caret,
/// Backspace and Delete remove a whole character (an emoji or a letter with its marks, never half of one),
/// Left, Right, Home and End move the caret (with Shift they select), Ctrl+A selects all, Ctrl+C, Ctrl+X
/// and Ctrl+V copy, cut and paste through the event system's clipboard, and Enter submits.
/// <para>Every character offered (typed or pasted) passes <see cref="AcceptCharacter"/> first, then the
/// <see cref="CharacterLimit"/> in code points; control characters are dropped, and a paste over 64 Ki
/// characters is refused. Typing in the field uses Space, Enter and the editing keys, so the story does not see them.</para>
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public const int MaxPasteLength = 64 * 1024;
    private string _text = "";
    private int _limit;

    /// <summary>Shows the text (no wrapping); usually a child named "Text".</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty; usually a child named "Placeholder".</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Decides for each character offered whether it may enter (null accepts all but control characters).</summary>
    public Func<int, bool>? AcceptCharacter { get; set; }

    /// <summary>The most code points the field holds; 0 for no limit. Setting it cuts a longer text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>Runs whenever the text changes, from code too, never for an equal text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when the reader presses Enter.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Runs with the text when the field loses the keyboard.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(Clean(value ?? "", filter: false), notify: true);
    }

    /// <summary>The caret, a character index on a text-element boundary.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    public string SelectedText => HasSelection ? _text[Math.Min(CaretPosition, SelectionAnchor)..Math.Max(CaretPosition, SelectionAnchor)] : "";

    public bool IsFocused => IsSelected;

    public void SetTextWithoutNotify(string text) => SetText(Clean(text ?? "", filter: false), notify: false);

    /// <summary>Moves the caret (to the nearest boundary at or before the index); <paramref name="select"/> keeps the anchor.</summary>
    public void MoveCaret(int index, bool select = false)
    {
        CaretPosition = Boundary(Math.Clamp(index, 0, _text.Length));
        if (!select)
            SelectionAnchor = CaretPosition;
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
    }

    /// <summary>Inserts text at the caret as if typed (filtered, limited), replacing the selection.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed, filter: true);
        DeleteSelection(notify: false);
        var room = _limit > 0 ? _limit - CodePoints(_text) : int.MaxValue;
        clean = CutToCodePoints(clean, Math.Max(0, room));
        var text = _text.Insert(CaretPosition, clean);
        var caret = CaretPosition + clean.Length;
        SetText(text, notify: true);
        MoveCaret(caret);
    }

    protected internal override bool TakesKeysWithoutFocusOutline => true;

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        var ctrl = input.IsKeyHeld(Key.Control);
        var shift = input.IsKeyHeld(Key.Shift);
        if (ctrl)
        {
            if (input.IsKeyPressed(Key.A))
            {
                input.UseKey(Key.A);
                SelectAll();
            }
            if (input.IsKeyPressed(Key.C))
            {
                input.UseKey(Key.C);
                if (HasSelection)
                    events.Clipboard.SetText(SelectedText);
            }
            if (input.IsKeyPressed(Key.X))
            {
                input.UseKey(Key.X);
                if (HasSelection)
                {
                    events.Clipboard.SetText(SelectedText);
                    DeleteSelection(notify: true);
                }
            }
            if (input.IsKeyPressed(Key.V))
            {
                input.UseKey(Key.V);
                Paste(events.Clipboard.GetText());
            }
        }
        else if (input.TypedText.Length > 0)
            Insert(input.TypedText);

        if (Used(input, Key.Backspace))
        {
            if (HasSelection)
                DeleteSelection(notify: true);
            else if (CaretPosition > 0)
            {
                var start = Previous(CaretPosition);
                var caret = start;
                SetText(_text.Remove(start, CaretPosition - start), notify: true);
                MoveCaret(caret);
            }
        }
        if (Used(input, Key.Delete))
        {
            if (HasSelection)
                DeleteSelection(notify: true);
            else if (CaretPosition < _text.Length)
            {
                var caret = CaretPosition;
                SetText(_text.Remove(caret, Next(caret) - caret), notify: true);
                MoveCaret(caret);
            }
        }
        if (Used(input, Key.Left))
            MoveCaret(!shift && HasSelection ? Math.Min(CaretPosition, SelectionAnchor) : Previous(CaretPosition), shift);
        if (Used(input, Key.Right))
            MoveCaret(!shift && HasSelection ? Math.Max(CaretPosition, SelectionAnchor) : Next(CaretPosition), shift);
        if (Used(input, Key.Home))
            MoveCaret(0, shift);
        if (Used(input, Key.End))
            MoveCaret(_text.Length, shift);
        // Typing a space is text, not the story's advance.
        if (input.IsKeyPressed(Key.Space))
            input.UseKey(Key.Space);
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter))
        {
            input.UseKey(Key.Enter);
            input.UseKey(Key.KeypadEnter);
            OnSubmit.Invoke(_text);
        }
        KeepCaretVisible();
    }

    private float _scroll;

    /// <summary>Slides a text longer than the field sideways so the caret stays in view.</summary>
    private void KeepCaretVisible()
    {
        if (TextComponent is not { Object: not null } label || label.Rect.Parent is not { } area)
            return;
        var local = label.Rect.LocalRect;
        var glyphs = label.Glyphs;
        var x = glyphs.Count == 0 ? local.X : glyphs[^1].X + glyphs[^1].Advance;
        foreach (var g in glyphs)
        {
            if (g.CharIndex >= CaretPosition)
            {
                x = g.X;
                break;
            }
        }
        var caret = x - local.X;
        var width = area.Size.X;
        var scroll = Math.Clamp(_scroll, Math.Max(0, caret - width + 2), Math.Max(0, caret));
        if (scroll == _scroll)
            return;
        _scroll = scroll;
        label.Rect.OffsetMin = label.Rect.OffsetMin with { X = -scroll };
        label.Rect.OffsetMax = label.Rect.OffsetMax with { X = -scroll };
    }

    private static bool Used(FrameInput input, Key key)
    {
        if (!input.IsKeyRepeated(key))
            return false;
        input.UseKey(key);
        return true;
    }

    private void Paste(string text)
    {
        if (text.Length > MaxPasteLength)
        {
            Log.Warning($"Input field \"{Owner.Name}\": a paste of {text.Length} characters is over the {MaxPasteLength} allowed; nothing was pasted");
            return;
        }
        Insert(text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        MoveCaret(IndexAt(e.Position));
        KeepCaretVisible();
    }

    /// <summary>The caret index nearest a canvas point, from the laid-out glyphs.</summary>
    private int IndexAt(Vector2 canvasPoint)
    {
        if (TextComponent is not { } label || _text.Length == 0)
            return _text.Length;
        var local = label.Rect.CanvasToLocal(canvasPoint);
        foreach (var g in label.Glyphs)
            if (local.X < g.X + g.Advance / 2)
                return g.CharIndex;
        return _text.Length;
    }

    protected internal override void OnDeselect()
    {
        base.OnDeselect();
        OnEndEdit.Invoke(_text);
    }

    private void DeleteSelection(bool notify)
    {
        if (!HasSelection)
            return;
        int a = Math.Min(CaretPosition, SelectionAnchor), b = Math.Max(CaretPosition, SelectionAnchor);
        SetText(_text.Remove(a, b - a), notify);
        MoveCaret(a);
    }

    private void SetText(string text, bool notify)
    {
        if (_limit > 0)
            text = CutToCodePoints(text, _limit);
        var changed = text != _text;
        _text = text;
        CaretPosition = Boundary(Math.Min(CaretPosition, _text.Length));
        SelectionAnchor = Boundary(Math.Min(SelectionAnchor, _text.Length));
        ShowText();
        if (changed && notify)
            OnValueChanged.Invoke(_text);
    }

    private void ShowText()
    {
        if (TextComponent is { } label)
        {
            label.RichText = false;
            label.Wrap = false;
            label.Text = _text;
        }
        if (Placeholder is { Object: { } p })
            p.SetActive(_text.Length == 0);
    }

    /// <summary>Drops control characters and lone surrogates; with <paramref name="filter"/>, asks the accept hook for each character.</summary>
    private string Clean(string text, bool filter)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i]))
                continue;
            else
                cp = text[i];
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0x2028 or 0x2029)
                continue;
            if (filter && AcceptCharacter is { } accept)
            {
                bool ok;
                try
                {
                    ok = accept(cp);
                }
                catch (Exception ex)
                {
                    UIFaults.Report("an input field's character filter", ex);
                    ok = false;
                }
                if (!ok)
                    continue;
            }
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    private static int CodePoints(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="count"/> code points, never ending inside a surrogate pair.</summary>
    private static string CutToCodePoints(string s, int count)
    {
        var i = 0;
        for (var n = 0; n < count && i < s.Length; n++)
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        return i >= s.Length ? s : s[..i];
    }

    /// <summary>The text-element boundary at or before an index.</summary>
    private int Boundary(int index)
    {
        var at = 0;
        while (at < index)
        {
            var next = at + StringInfo.GetNextTextElementLength(_text, at);
            if (next > index)
                break;
            at = next;
        }
        return at;
    }

    private int Next(int index) => index >= _text.Length ? _text.Length : index + StringInfo.GetNextTextElementLength(_text, index);

    private int Previous(int index)
    {
        var at = 0;
        while (at < index)
        {
            var next = at + StringInfo.GetNextTextElementLength(_text, at);
            if (next >= index)
                return at;
            at = next;
        }
        return 0;
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (InputField)source;
        TextComponent = map.Map(s.TextComponent);
        Placeholder = map.Map(s.Placeholder);
        AcceptCharacter = s.AcceptCharacter;
        _limit = s._limit;
        _text = s._text;
    }
}

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    /// <summary>Caret width in reference units.</summary>
    public float Width { get; set; } = 2f;

    protected internal override void Draw(UIDrawList list)
    {
        if (Field is not { IsFocused: true } field || field.TextComponent is not { } label)
            return;
        var rect = label.Rect;
        var glyphs = label.Glyphs;
        float X(int index)
        {
            foreach (var g in glyphs)
                if (g.CharIndex >= index)
                    return g.X;
            return glyphs.Count > 0 ? glyphs[^1].X + glyphs[^1].Advance : Left(label);
        }
        var local = rect.LocalRect;
        var height = label.FontSize * 1.2f;
        var midY = local.Y + local.Height / 2;
        if (field.HasSelection)
        {
            float a = X(Math.Min(field.CaretPosition, field.SelectionAnchor)), b = X(Math.Max(field.CaretPosition, field.SelectionAnchor));
            var p0 = rect.LocalToCanvas(new Vector2(a, midY - height / 2));
            var p1 = rect.LocalToCanvas(new Vector2(b, midY + height / 2));
            list.AddQuad(new RectangleF(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y), new Color(0.3f, 0.5f, 1f, 0.45f));
        }
        // Blinks twice a second; drawing reads the frame's time and changes nothing.
        var time = Loop?.Time.RealTime ?? 0;
        if (time * 2 % 2 >= 1.3)
            return;
        var x = X(field.CaretPosition);
        var c0 = rect.LocalToCanvas(new Vector2(x, midY - height / 2));
        var c1 = rect.LocalToCanvas(new Vector2(x, midY + height / 2));
        list.AddQuad(new RectangleF(c0.X, c0.Y, Math.Max(Width, 1f / Math.Max(list.Scale, 0.01f)), c1.Y - c0.Y), Color * Tint);
    }

    private static float Left(Label label) => label.Rect.LocalRect.X;

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (InputCaret)source;
        Field = map.Map(s.Field);
        Width = s.Width;
    }
}
