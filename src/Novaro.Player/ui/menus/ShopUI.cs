/*
 * Builds and drives a tabbed shop screen whose rows are copies of hidden templates. Create lays
 * out tabs, deal panels, scroll area and templates; Start then switches the toggles on in turn and
 * returns to the tab asked for earlier. Turning a toggle on calls UpdateProducts, which clears the
 * list, copies one template per product of that tab and fills the deal area. The caller sets
 * Products first, since assigning it rebuilds nothing by itself. Showing the screen also
 * retranslates its fixed labels.
 */
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The shop: three tabs (rubies, tickets, exchange) of rows copied from templates for the product list the app
/// flow gives, a highlighted hot deal on the money tabs and the earn-points row on the exchange tab. It only
/// shows rows and runs their actions; buying belongs to the app flow. The list scrolls with the wheel and by dragging.
/// </summary>
public sealed class ShopUI : UIComponent
{
    public const string TemplateRootName = "prototype root";

    internal Label? _title;
    internal RectTransform? _content;
    internal Toggle? _rubiesTab, _ticketsTab, _exchangeTab;
    internal ShopItemUI? _rubyItem, _ticketItem, _rubyExchangeItem, _ticketExchangeItem;
    internal ShopHotDealUI? _rubyHotDeal, _ticketHotDeal;
    internal ShopEarnPointsUI? _earnPoints;
    internal ShopHeaderUI? _shopHeader;
    /// <summary>
    /// Icon shapes by row position within one currency; rows past the end reuse the last shape, and
    /// an empty array leaves the template's own icon.
    /// </summary>
    internal MenuArtShape[] _rubyIcons = [];
    internal MenuArtShape[] _ticketIcons = [];
    internal ScrollView? _scroll;

    /// <summary>
    /// Labels paired with the key they first held. The key has to be kept here because translating
    /// overwrites the label's text.
    /// </summary>
    private readonly List<(Label Text, I18NTextRegistry Key)> _localised = [];
    private bool _localisedCollected;
    private IReadOnlyList<ShopProductEntry>? _products;
    /// <summary>
    /// The tab on show or, while the templates are not yet moved, the tab that Start will open.
    /// </summary>
    private ShopTab _currentTab = ShopTab.Rubies;
    /// <summary>
    /// Null until EnsureTemplates has run; SelectTab reads it as the sign that tabs can be switched
    /// for real.
    /// </summary>
    private RectTransform? _templateRoot;

    public ShopTab CurrentTab => _currentTab;

    public RectTransform? Content => _content;

    public ShopHotDealUI? RubyHotDeal => _rubyHotDeal;

    public ShopHotDealUI? TicketHotDeal => _ticketHotDeal;

    public ShopEarnPointsUI? EarnPoints => _earnPoints;

    public ScrollView? Scroll => _scroll;

    /// <summary>The rows now shown, in order.</summary>
    public IEnumerable<ShopItemUI> Rows =>
        _content is null ? [] : _content.Children.Select(c => c.Owner.GetComponent<ShopItemUI>()).OfType<ShopItemUI>();

    public Toggle? TabToggle(ShopTab tab) => tab switch
    {
        ShopTab.Rubies => _rubiesTab,
        ShopTab.Tickets => _ticketsTab,
        ShopTab.Exchange => _exchangeTab,
        _ => null,
    };

    /// <summary>
    /// Looks at this object's own active flag only, so it stays true under an inactive parent;
    /// without an object it is false.
    /// </summary>
    public bool IsVisible => Object is { ActiveSelf: true };

    /// <summary>The product list; rows are rebuilt by <see cref="UpdateProducts"/>.</summary>
    public IReadOnlyList<ShopProductEntry>? Products { get => _products; set => _products = value; }

    /// <summary>
    /// Each showing translates the collected labels again from their keys, so a language changed
    /// while the shop was hidden is picked up. Hiding touches no text. Labels destroyed since they
    /// were collected are skipped.
    /// </summary>
    public void SetVisible(bool visible)
    {
        Owner.SetActive(visible);
        if (!visible)
            return;
        CollectLocalised();
        foreach (var (text, key) in _localised)
            if (!text.IsDestroyed)
                text.Text = I18NTextRegistry.Translate(key);
    }

    /// <summary>Rebuilds the rows of <paramref name="tab"/> from the product list and shows its hot deal or earn-points row.</summary>
    public void UpdateProducts(ShopTab tab)
    {
        // Comes before any copying: Create leaves the templates inactive, and only this step
        // switches them on, so that their copies show.
        EnsureTemplates();
        UpdateHeaderCounters(tab);
        _currentTab = tab;
        if (_content is not null)
        {
            // Iterates over a snapshot because destroying a row may change Children during the
            // loop. Each row is deactivated first, so it is out of sight whenever the destruction
            // takes effect.
            foreach (var child in _content.Children.ToList())
            {
                child.Owner.SetActive(false);
                child.DestroyObject();
            }
        }
        // With no product list the rows are already cleared, and the deal area keeps its present
        // state.
        if (_products is null || _content is null)
            return;

        ShopProductEntry? deal = null;
        int rubyRows = 0, ticketRows = 0;
        bool exchange = tab == ShopTab.Exchange;
        foreach (var entry in _products)
        {
            if (entry is null || entry.Tab != tab)
                continue;
            // The first entry of the tab is the fallback and each highlighted one replaces the
            // choice, so the last highlighted wins. For A, B (highlighted), C, D (highlighted) the
            // deal is D; with none highlighted it is A. The chosen entry still gets its ordinary
            // row below.
            if (deal is null || entry.Highlighted)
                deal = entry;
            bool ruby = entry.Currency == ShopCurrency.Ruby;
            // A currency other than Ruby takes the ticket template, here and for the icons and the
            // hot deal.
            var template = exchange ? (ruby ? _rubyExchangeItem : _ticketExchangeItem) : (ruby ? _rubyItem : _ticketItem);
            if (template is null)
                continue;
            // The copy brings its amount key from the template and hooks its own button in
            // ShopItemUI.CopyFrom. The action is not copied, so it has to be set on each row.
            var row = template.Rect.Copy(_content).Owner.GetComponent<ShopItemUI>()!;
            row.SetLabel(entry.Label);
            row.SetAmount(entry.Amount);
            row.Action = entry.Action;
            var icons = ruby ? _rubyIcons : _ticketIcons;
            // Rubies and tickets count separately, so on a mixed tab the order ruby, ticket, ruby
            // gives 0, 0, 1. With three shapes, five ruby rows get shapes 0, 1, 2, 2, 2.
            int k = ruby ? rubyRows++ : ticketRows++;
            if (icons.Length > 0 && row.Icon is { } icon)
                icon.Shape = icons[Math.Min(k, icons.Length - 1)];
        }

        if (exchange)
        {
            _earnPoints?.Owner.SetActive(true);
            _rubyHotDeal?.Owner.SetActive(false);
            _ticketHotDeal?.Owner.SetActive(false);
            return;
        }
        // The three panels fill the same area, so all are hidden before one is chosen; a tab
        // without products then shows none.
        _earnPoints?.Owner.SetActive(false);
        _rubyHotDeal?.Owner.SetActive(false);
        _ticketHotDeal?.Owner.SetActive(false);
        if (deal is null)
            return;
        var hot = deal.Currency == ShopCurrency.Ruby ? _rubyHotDeal : _ticketHotDeal;
        if (hot is null)
            return;
        hot.Owner.SetActive(true);
        if (hot.Price is { } price)
            price.Text = deal.Label ?? "";
        hot.SetAmount(deal.Amount);
        hot.Action = deal.Action;
    }

    /// <summary>Switches to <paramref name="tab"/>: its toggle turns on, whose handler rebuilds the rows. Before start-up only the tab is noted.</summary>
    public void SelectTab(ShopTab tab)
    {
        // UpdateProducts also creates the template root, so a call to it before Start already
        // makes later selections take the full path.
        if (_templateRoot is null)
        {
            _currentTab = tab;
            return;
        }
        if (TabToggle(tab) is { } toggle)
            toggle.IsOn = true;
        // Set again after the toggle so that tab and counters are right even when no handler ran,
        // as when the tab has no toggle.
        _currentTab = tab;
        UpdateHeaderCounters(tab);
    }

    /// <summary>
    /// Reacts only to being turned on. When a switch turns one tab off and another on, the rows are
    /// rebuilt once, for the new tab; the other two handlers work alike.
    /// </summary>
    public void OnTabRubies(bool on)
    {
        if (on)
            UpdateProducts(ShopTab.Rubies);
    }

    public void OnTabTickets(bool on)
    {
        if (on)
            UpdateProducts(ShopTab.Tickets);
    }

    public void OnTabExchange(bool on)
    {
        if (on)
            UpdateProducts(ShopTab.Exchange);
    }

    /// <summary>
    /// Every case sets both counters, so nothing lingers from the previous tab. Exchange shows both
    /// currencies.
    /// </summary>
    private void UpdateHeaderCounters(ShopTab tab)
    {
        if (_shopHeader is null)
            return;
        switch (tab)
        {
            case ShopTab.Rubies:
                _shopHeader.SetRubyVisible(true);
                _shopHeader.SetTicketVisible(false);
                break;
            case ShopTab.Tickets:
                _shopHeader.SetRubyVisible(false);
                _shopHeader.SetTicketVisible(true);
                break;
            case ShopTab.Exchange:
                _shopHeader.SetRubyVisible(true);
                _shopHeader.SetTicketVisible(true);
                break;
        }
    }

    /// <summary>Moves the row templates under an inactive "prototype root" beside the shop, once; copies of them start active.</summary>
    internal void EnsureTemplates()
    {
        if (_templateRoot is not null)
            return;
        // The root sits beside the shop when there is a parent, which keeps the templates out of
        // the shop's own tree; otherwise it goes under the shop itself.
        var parent = Rect.Parent ?? Rect;
        _templateRoot = RectTransform.Create(TemplateRootName, parent);
        _templateRoot.Owner.SetActive(false);
        foreach (var template in new[] { _rubyItem, _ticketItem, _rubyExchangeItem, _ticketExchangeItem })
        {
            if (template is null)
                continue;
            // Moved first, activated second: under the inactive root the template stays hidden
            // although its own flag is on, and that flag is what copies inherit.
            template.Rect.SetParent(_templateRoot);
            template.Owner.SetActive(true);
        }
    }

    // The fixed texts are found the first time the shop shows, once its layout is complete.
    private void CollectLocalised()
    {
        if (_localisedCollected)
            return;
        // Collected once only, since after the first translation the labels hold translated text
        // and would no longer be recognised by their keys.
        _localisedCollected = true;
        Collect(Owner);
    }

    /// <summary>
    /// Walks the object and all its descendants, taking the labels whose present text is a known
    /// key.
    /// </summary>
    private void Collect(EngineObject o)
    {
        foreach (var c in o.Components)
            if (c is Label label && I18NTextRegistry.HasKey(label.Text))
                _localised.Add((label, new I18NTextRegistry(label.Text)));
        foreach (var child in o.Children)
            Collect(child);
    }

    protected override void Start()
    {
        EnsureTemplates();
        // Read before the toggles are touched, because their handlers run UpdateProducts, which
        // overwrites _currentTab.
        var remembered = _currentTab;
        if (_exchangeTab is not null)
            _exchangeTab.IsOn = true;
        if (_ticketsTab is not null)
            _ticketsTab.IsOn = true;
        // Rubies comes last and so is the tab left open; a different remembered tab is then
        // selected below.
        if (_rubiesTab is not null)
            _rubiesTab.IsOn = true;
        if (remembered != _currentTab)
            SelectTab(remembered);
        I18NTextRegistry.Register(_title);
    }

    /// <summary>The shop screen with its tabs, deal area, scrolling list and templates.</summary>
    internal static ShopUI Create(RectTransform parent, MenuLayout layout, ShopHeaderUI? header)
    {
        var screen = layout.Screen(parent, nameof(ShopUI), "SHOP_TITLE", out var title);
        var shop = screen.Owner.AddComponent(new ShopUI
        {
            _title = title,
            _shopHeader = header,
            _rubyIcons = [MenuArtShape.Gem, MenuArtShape.Gems2, MenuArtShape.Gems3],
            _ticketIcons = [MenuArtShape.Ticket, MenuArtShape.Tickets2, MenuArtShape.Tickets3],
        });
        float width = layout.Landscape ? 1180 : layout.ColumnWidth;
        var tabs = RectTransform.Create("Tabs", screen);
        tabs.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(width, 76));
        var group = tabs.Owner.AddComponent(new ToggleGroup());
        shop._rubiesTab = Tab(tabs, "TabRubies", "SHOP_TAB_RUBIES", 0, group, shop.OnTabRubies);
        shop._ticketsTab = Tab(tabs, "TabTickets", "SHOP_TAB_TICKETS", 1, group, shop.OnTabTickets);
        shop._exchangeTab = Tab(tabs, "TabExchange", "SHOP_TAB_EXCHANGE", 2, group, shop.OnTabExchange);

        var deals = RectTransform.Create("Deals", screen);
        var list = RectTransform.Create("List", screen);
        if (layout.Landscape)
        {
            // In landscape the deals take the left 440 units and the list the rest. With width
            // 1180 the list runs from -130 to 590, 20 units clear of the deals.
            deals.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(-width / 2, -184), new Vector2(440, 260));
            list.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            list.OffsetMin = new Vector2(-width / 2 + 460, 24);
            list.OffsetMax = new Vector2(width / 2, -184);
        }
        else
        {
            // In portrait the deals span the full width above the list: they end 334 units from
            // the top (184 + 150) and the list starts at 354.
            deals.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -184), new Vector2(width, 150));
            list.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            list.OffsetMin = new Vector2(-width / 2, 24);
            list.OffsetMax = new Vector2(width / 2, -354);
        }
        shop._rubyHotDeal = Fill(ShopHotDealUI.Create(deals, "RubyHotDeal", "SHOP_RUBY_AMOUNT", MenuArtShape.Gems3, MenuLayout.Ruby, layout.Landscape));
        shop._ticketHotDeal = Fill(ShopHotDealUI.Create(deals, "TicketHotDeal", "SHOP_TICKET_AMOUNT", MenuArtShape.Tickets3, MenuLayout.Ticket, layout.Landscape));
        shop._earnPoints = Fill(ShopEarnPointsUI.Create(deals, "EarnPoints"));
        shop._rubyHotDeal.Owner.SetActive(false);
        shop._ticketHotDeal.Owner.SetActive(false);
        shop._earnPoints.Owner.SetActive(false);

        var scroll = MenuLayout.Scroll(list, "Rows", 12);
        shop._scroll = scroll;
        shop._content = scroll.Content;
        // The templates are parented to the screen only for now and switched off below;
        // EnsureTemplates later moves them away.
        shop._rubyItem = ShopItemUI.Create(screen, "RubyItem", "SHOP_RUBY_AMOUNT", MenuLayout.Ruby, exchange: false);
        shop._ticketItem = ShopItemUI.Create(screen, "TicketItem", "SHOP_TICKET_AMOUNT", MenuLayout.Ticket, exchange: false);
        shop._rubyExchangeItem = ShopItemUI.Create(screen, "RubyExchangeItem", "SHOP_RUBY_AMOUNT", MenuLayout.Ruby, exchange: true);
        shop._ticketExchangeItem = ShopItemUI.Create(screen, "TicketExchangeItem", "SHOP_TICKET_AMOUNT", MenuLayout.Ticket, exchange: true);
        foreach (var t in new[] { shop._rubyItem, shop._ticketItem, shop._rubyExchangeItem, shop._ticketExchangeItem })
            t.Owner.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Stretches a deal panel over its parent, which is why the panels overlap and only one may be
    /// active at a time.
    /// </summary>
    private static T Fill<T>(T part) where T : UIComponent
    {
        part.Rect.Stretch();
        return part;
    }

    private static Toggle Tab(RectTransform tabs, string name, string key, int index, ToggleGroup group, Action<bool> handler)
    {
        var root = UIFactory.Image(tabs, name, MenuLayout.RowColor, raycastTarget: true);
        // Each tab takes a third of the bar by its anchors; index 1 spans 1/3 to 2/3. Inner edges
        // are inset by 6, leaving 12 units between neighbours, while the bar's outer edges stay
        // flush.
        root.Rect.Place(new Vector2(index / 3f, 0), new Vector2((index + 1) / 3f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        root.Rect.OffsetMin = new Vector2(index == 0 ? 0 : 6, 0);
        root.Rect.OffsetMax = new Vector2(index == 2 ? 0 : -6, 0);
        var mark = UIFactory.Image(root.Rect, "Checkmark", MenuLayout.Accent);
        mark.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 8));
        // The label starts with the raw key as its text, which is how Collect recognises it later.
        var label = UIFactory.Label(root.Rect, "Label", key, 28, TextAnchor.MiddleCenter, MenuLayout.TextColor);
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(8, 8);
        label.Rect.OffsetMax = new Vector2(-8, -4);
        label.Wrap = false;
        MenuLayout.FitText(label, 14, 28);
        var toggle = root.Owner.AddComponent(new Toggle { TargetGraphic = root, Checkmark = mark });
        mark.Owner.SetActive(false);
        toggle.Group = group;
        // Added last, so nothing done to the toggle while building it can reach UpdateProducts
        // before the content exists.
        toggle.OnValueChanged.AddListener(handler);
        return toggle;
    }
}
