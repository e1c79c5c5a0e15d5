/*
 * Shows the seasons as tiles and keeps one of them marked. Create builds a fixed area, a hidden
 * scroll view and one tile template; SetSeasons picks the area by the number of seasons, copies
 * the template once for each non-null season and records each copy with its id. The selected id is
 * remembered apart from the tiles, so it can be set before or after them. Scrolling to the top is
 * put off to the end of the frame, when the tiles are in place. TileFlow, at the end, arranges the
 * tiles of the scroll view and sets the height it scrolls over.
 */
using System.Collections;
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Routines;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The season selection: one tile per season. Up to three tiles stand in the screen's own area; more go into a
/// scroll view (wheel, drag) that starts at its top. The selected season's tile is marked, and pressing it does nothing.
/// </summary>
public sealed class SeasonSelectionUI : UIComponent
{
    /// <summary>More seasons than this go into the scroll view.</summary>
    public const int FixedTiles = 3;

    internal Label? _title;
    internal RectTransform? _content;
    internal ScrollView? _scroll;
    internal SeasonItemUI? _item;
    internal RectTransform? _backBtn;
    internal RectTransform? _closeBtn;

    /// <summary>
    /// Inactive parent that holds the tile template; being set also tells EnsureTemplates that its
    /// work is done.
    /// </summary>
    private RectTransform? _templateRoot;
    private List<SeasonItemBinding> _bindings = [];
    /// <summary>
    /// Outlives the tiles: SetSeasons applies it again to the new ones. An id that matches no tile
    /// is kept and simply marks nothing.
    /// </summary>
    private string? _selected;
    private bool _closable;

    /// <summary>A season id and its tile.</summary>
    public readonly record struct SeasonItemBinding(string? Id, SeasonItemUI Tile);

    public IReadOnlyList<SeasonItemBinding> Bindings => _bindings;

    public bool IsVisible => Object is { ActiveSelf: true };

    public bool IsClosable => _closable;

    public RectTransform? Content => _content;

    public ScrollView? Scroll => _scroll;

    public RectTransform? BackButton => _backBtn;

    public RectTransform? CloseButton => _closeBtn;

    public void SetSeasons(IReadOnlyList<SeasonEntry>? seasons)
    {
        // A new list rather than a cleared one, so a caller still holding the earlier Bindings
        // does not see it change underneath.
        _bindings = [];
        // SetSeasons may come before Start, and the copies below need a template whose own active
        // flag is on.
        EnsureTemplates();
        Clear(_content);
        Clear(_scroll?.Content);
        if (seasons is null || _item is null)
            return;
        RectTransform? parent;
        // Three seasons stay in the fixed area and four go to the scroll view. Null entries are
        // counted here although they get no tile.
        if (seasons.Count > FixedTiles)
        {
            parent = _scroll?.Content;
            _scroll?.Owner.SetActive(true);
            _content?.Owner.SetActive(false);
            ScrollTo();
        }
        else
        {
            parent = _content;
            _scroll?.Owner.SetActive(false);
            _content?.Owner.SetActive(true);
        }
        if (parent is null)
            return;
        foreach (var season in seasons)
        {
            if (season is null)
                continue;
            // The copy must carry a SeasonItemUI, which holds because the template is the object
            // that component sits on.
            var tile = _item.Rect.Copy(parent).Owner.GetComponent<SeasonItemUI>()!;
            tile.SetTitle(season.Title);
            tile.SetImage(season.Image);
            tile.Action = season.Action;
            _bindings.Add(new SeasonItemBinding(season.Id, tile));
        }
        // Places the new tiles at once instead of waiting for TileFlow's next Update. With the
        // fixed area in use there are no active tiles here, and the height becomes 0.
        _scroll?.Content?.Owner.GetComponent<TileFlow>()?.Arrange();
        SetSelectedSeason(_selected);
    }

    public void SetSelectedSeason(string? id)
    {
        _selected = id;
        // Ids are compared exactly, including case. Tiles that share an id are all marked, and a
        // null id marks tiles whose own id is null.
        foreach (var b in _bindings)
            b.Tile.SetSelected(string.Equals(b.Id, id, StringComparison.Ordinal));
    }

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    public void SetBackVisible(bool visible) => _backBtn?.Owner.SetActive(visible);

    public void SetCloseVisible(bool visible)
    {
        // The flag follows the request even when there is no close button to show or hide.
        _closeBtn?.Owner.SetActive(visible);
        _closable = visible;
    }

    /// <summary>Puts the scroll view at its top at the end of this frame, when the screen is shown.</summary>
    public void ScrollTo()
    {
        // While the screen is hidden no routine is started; OnEnable asks again when it is shown.
        if (Object is not { ActiveSelf: true, ActiveInHierarchy: true } || Loop is null)
            return;
        StartRoutine(ScrollToTop());
    }

    private IEnumerator ScrollToTop()
    {
        // SetSeasons calls ScrollTo before it adds the tiles, so the position can only be set once
        // the frame's work is over.
        yield return WaitForEndOfFrame.Instance;
        if (_scroll is not null)
        {
            // The normalized position is relative to the content's height, so the layout is
            // brought up to date first. Movement is stopped so that leftover speed does not carry
            // the view away from the top, which is 1.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_scroll.Rect);
            _scroll.StopMovement();
            _scroll.VerticalNormalizedPosition = 1;
        }
    }

    protected override void OnEnable() => ScrollTo();

    protected override void Start()
    {
        EnsureTemplates();
        I18NTextRegistry.Register(_title);
    }

    private void EnsureTemplates()
    {
        // Makes repeated calls harmless: SetSeasons and Start both come through here, and only the
        // first call with a template moves it.
        if (_templateRoot is not null || _item is null)
            return;
        // The template goes beside the screen when the screen has a parent, otherwise inside it.
        var parent = Rect.Parent ?? Rect;
        _templateRoot = RectTransform.Create(ShopUI.TemplateRootName, parent);
        _templateRoot.Owner.SetActive(false);
        // Moved under the inactive root before being switched on, so the template itself stays
        // unseen while its copies, placed under an active parent, appear without further calls.
        _item.Rect.SetParent(_templateRoot);
        _item.Owner.SetActive(true);
    }

    private static void Clear(RectTransform? parent)
    {
        if (parent is null)
            return;
        // Iterates over a snapshot, because destroying a child can change the list. Each child is
        // switched off first so that TileFlow.Arrange, which takes active children only, leaves it
        // out even if it is still listed.
        foreach (var child in parent.Children.ToList())
        {
            child.Owner.SetActive(false);
            child.DestroyObject();
        }
    }

    /// <summary>The screen: up to three tiles side by side (a column in portrait), more in a scrolling grid; back and close in the corners.</summary>
    internal static SeasonSelectionUI Create(RectTransform parent, MenuLayout layout, Action onBack, Action onClose)
    {
        var screen = layout.Screen(parent, nameof(SeasonSelectionUI), "SEASON_SELECT_TITLE", out var title);
        var ui = screen.Owner.AddComponent(new SeasonSelectionUI { _title = title });
        var tileSize = layout.Landscape ? new Vector2(360, 420) : new Vector2(600, 300);

        var area = RectTransform.Create("Area", screen);
        area.Stretch();
        area.OffsetMin = new Vector2(24, 24);
        // The larger inset at the top, 96 against 24, keeps the tiles below the title bar.
        area.OffsetMax = new Vector2(-24, -96);
        var content = RectTransform.Create("Content", area);
        content.Stretch();
        LayoutGroup fixedGroup = layout.Landscape
            ? content.Owner.AddComponent(new HorizontalLayoutGroup { Spacing = 30, ChildAlignment = TextAnchor.MiddleCenter })
            : content.Owner.AddComponent(new VerticalLayoutGroup { Spacing = 30, ChildAlignment = TextAnchor.UpperCenter });
        // The group only positions the tiles, which keep the template's size. Three in landscape
        // need 3 * 360 + 2 * 30 = 1140 in width; three in portrait need 3 * 300 + 2 * 30 = 960 in
        // height.
        fixedGroup.ChildControlSize = false;
        fixedGroup.ChildControlCrossSize = false;
        fixedGroup.ChildForceExpand = false;
        ui._content = content;

        var scroll = UIFactory.ScrollView(area, "Scroll");
        scroll.Rect.Stretch();
        scroll.ScrollSensitivity = 80;
        var grid = scroll.Content!;
        // Spans the view's width and hangs from its top edge with no height of its own;
        // TileFlow.Arrange supplies the height.
        grid.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var flow = grid.Owner.AddComponent(new TileFlow { TileSize = tileSize, Spacing = 24 });
        _ = flow;
        scroll.Owner.SetActive(false);
        ui._scroll = scroll;

        ui._item = SeasonItemUI.Create(screen, tileSize);
        ui._item.Owner.SetActive(false);
        var back = MenuLayout.CornerButton(screen, "BtnBack", "‹", right: false);
        back.OnClick.AddListener(onBack);
        var close = MenuLayout.CornerButton(screen, "BtnClose", "×", right: true);
        close.OnClick.AddListener(onClose);
        ui._backBtn = back.Rect;
        ui._closeBtn = close.Rect;
        return ui;
    }
}

/// <summary>Lays equal tiles out in rows across its width, as many a row as fit, and takes the height they need.</summary>
internal sealed class TileFlow : UIComponent
{
    public Vector2 TileSize { get; set; }

    public float Spacing { get; set; }

    private int _lastCount = -1;
    private float _lastWidth = -1;

    // Only a change of width (the screen resized) or of the tiles asks for a new arrangement.
    protected override void Update()
    {
        // The count covers inactive children too, so switching a tile on or off, or changing
        // TileSize or Spacing, does not trigger a new arrangement; that needs a direct call to
        // Arrange.
        if (Owner.Children.Count != _lastCount || Rect.Size.X != _lastWidth)
            Arrange();
    }

    internal void Arrange()
    {
        var tiles = Rect.Children.Where(c => c.Owner.ActiveSelf).ToList();
        float width = Rect.Size.X;
        _lastCount = Owner.Children.Count;
        _lastWidth = width;
        // Adding one spacing to the width makes up for the last tile having no gap after it. Width
        // 1200 with tiles of 360 and spacing 24 gives 1224 / 384 = 3.18, so 3 a row. A width too
        // small for one tile still gives 1, which keeps the divisions below valid.
        int perRow = Math.Max(1, (int)((width + Spacing) / (TileSize.X + Spacing)));
        float rowWidth = perRow * TileSize.X + (perRow - 1) * Spacing;
        for (int i = 0; i < tiles.Count; i++)
        {
            // With 3 a row, tile 4 gets column 1 and row 1. For tiles of 360 by 420 and spacing 24
            // the row is 1128 wide, so its left edge is at -564 + 384 = -180 from the centre and
            // its top at -444.
            int col = i % perRow, row = i / perRow;
            tiles[i].Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1),
                new Vector2(-rowWidth / 2 + col * (TileSize.X + Spacing), -row * (TileSize.Y + Spacing)), TileSize);
        }
        // Rounds up: 5 tiles at 3 a row give (5 + 2) / 3 = 2 rows, and a height of 2 * 420 + 24 =
        // 864. With no tiles the sum would be -24, so it is held at 0.
        int rows = (tiles.Count + perRow - 1) / perRow;
        Rect.SetSize(Axis.Vertical, Math.Max(0, rows * TileSize.Y + (rows - 1) * Spacing));
    }
}
