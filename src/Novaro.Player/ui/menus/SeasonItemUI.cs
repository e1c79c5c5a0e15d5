/*
 * Builds and drives one pressable season tile. Create makes a template from a button frame, a
 * selection image, a picture and a title strip; SeasonSelectionUI copies that template, and
 * CopyFrom points each copy at its own child objects and press handler. The screen then fills the
 * copy through the setters. A press runs the stored action only while the tile is not marked as
 * selected.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>One season tile: picture, title and selection marker. Pressing the selected season does nothing.</summary>
public sealed class SeasonItemUI : UIComponent
{
    internal RectTransform? _titleRect;
    internal RectTransform? _selectionRect;
    internal Label? _title;
    internal Image? _image;
    private Action? _action;
    /// <summary>
    /// Held apart from the marker's active state, so OnClick still has an answer when no marker is
    /// set.
    /// </summary>
    private bool _selected;

    public Action? Action { get => _action; set => _action = value; }

    public bool IsSelected => _selected;

    public Label? Title => _title;

    public RectTransform? TitleRect => _titleRect;

    public RectTransform? SelectionRect => _selectionRect;

    public Image? Picture => _image;

    /// <summary>Null or empty hides the title; spaces become no-break spaces.</summary>
    public void SetTitle(string? text)
    {
        // A title made only of spaces still counts as text and keeps the strip shown. While the
        // strip is hidden, the label keeps its earlier text.
        bool show = !string.IsNullOrEmpty(text);
        _titleRect?.Owner.SetActive(show);
        if (show && _title is not null)
            _title.Text = text!.Replace(' ', '\u00A0');
    }

    /// <summary>Shows the picture, keeping its aspect; without one the tile shows black, stretched.</summary>
    public void SetImage(Texture? texture)
    {
        if (_image is null)
            return;
        // A destroyed texture is handled like a missing one. Both branches set colour and aspect,
        // since a black tint left from an earlier call would darken the next picture.
        if (texture is null || texture.IsDestroyed)
        {
            _image.Sprite = null;
            _image.Color = Color.Black;
            _image.PreserveAspect = false;
            return;
        }
        _image.Color = Color.White;
        _image.Sprite = new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
        _image.PreserveAspect = true;
    }

    public void SetSelected(bool selected)
    {
        _selectionRect?.Owner.SetActive(selected);
        _selected = selected;
    }

    public void OnClick()
    {
        if (!_selected)
            _action?.Invoke();
    }

    /// <summary>
    /// Action and selection are not carried over here, so whoever makes the copy sets them, as
    /// SetSeasons does.
    /// </summary>
    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (SeasonItemUI)source;
        _titleRect = map.Map(s._titleRect);
        _selectionRect = map.Map(s._selectionRect);
        _title = map.Map(s._title);
        _image = map.Map(s._image);
        // Binds the copy's own OnClick, so a press reads the copy's action and selection and not
        // the template's.
        Object?.GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>A tile template of <paramref name="size"/>: the picture framed by the selection marker, the title on a strip at its foot.</summary>
    internal static SeasonItemUI Create(RectTransform parent, Vector2 size)
    {
        var frame = UIFactory.Image(parent, "SeasonItem", MenuLayout.RowColor, raycastTarget: true);
        frame.Rect.SizeDelta = size;
        var tile = frame.Owner.AddComponent(new SeasonItemUI());
        var button = frame.Owner.AddComponent(new Button { TargetGraphic = frame });
        button.OnClick.AddListener(tile.OnClick);
        var selection = UIFactory.Image(frame.Rect, "Selection", MenuLayout.Accent);
        selection.Rect.Stretch();
        var picture = UIFactory.Image(frame.Rect, "Image", Color.Black);
        picture.Rect.Stretch();
        // The inset of 6 on each side leaves a rim of the selection image uncovered, which frames
        // the picture when the tile is selected.
        picture.Rect.OffsetMin = new Vector2(6, 6);
        picture.Rect.OffsetMax = new Vector2(-6, -6);
        var strip = UIFactory.Image(frame.Rect, "TitleRect", new Color(0, 0, 0, 0.65f));
        // Anchored along the tile's foot, raised by 6 and 12 narrower, the strip lines up with the
        // inset picture: on a tile 360 wide both are 348 wide.
        strip.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-12, 64));
        strip.Owner.AddComponent(new RectMask());
        var title = UIFactory.Label(strip.Rect, "Title", "", 30, TextAnchor.MiddleCenter, MenuLayout.TextColor);
        title.Rect.Stretch();
        title.Rect.OffsetMin = new Vector2(12, 2);
        title.Rect.OffsetMax = new Vector2(-12, -2);
        title.Wrap = false;
        MenuLayout.FitText(title, 16, 30);
        var mark = MenuIcon.Create(selection.Rect, "Playing", MenuArtShape.Play, MenuLayout.Accent);
        mark.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(52, 52));
        tile._titleRect = strip.Rect;
        tile._selectionRect = selection.Rect;
        tile._title = title;
        tile._image = picture;
        selection.Owner.SetActive(false);
        return tile;
    }
}
