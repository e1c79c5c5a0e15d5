/*
 * Builds the strip with the ruby and ticket counters and updates their numbers and visibility.
 * Create makes both counters through the same helper, which returns the plate, used to show or
 * hide a counter, and the label, used to write its count. The countdown hangs below the ticket
 * plate as its child, so hiding the tickets hides it too. The component holds no counts itself:
 * callers push each new value in.
 */
using System.Globalization;
using System.Numerics;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>The menu's currency header: the ruby and ticket counters, and the countdown to the next free ticket.</summary>
public sealed class ShopHeaderUI : UIComponent
{
    internal Label? _ruby;
    internal Label? _ticket;
    internal RectTransform? _rubyRect;
    internal RectTransform? _ticketRect;
    internal CountdownLabelUI? _counter;

    public Label? RubyText => _ruby;

    public Label? TicketText => _ticket;

    public RectTransform? RubyCounter => _rubyRect;

    public RectTransform? TicketCounter => _ticketRect;

    public CountdownLabelUI? Countdown => _counter;

    /// <summary>
    /// Reads the header's own flag only, so it can be true while a hidden parent keeps the header
    /// off the screen.
    /// </summary>
    public bool IsVisible => Object is { ActiveSelf: true };

    public void SetRubyCount(int count)
    {
        // The value is written as given, with no sign or range check and no digit grouping.
        if (_ruby is not null)
            _ruby.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTicketCount(int count)
    {
        if (_ticket is not null)
            _ticket.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRubyVisible(bool visible) => _rubyRect?.Owner.SetActive(visible);

    public void SetTicketVisible(bool visible) => _ticketRect?.Owner.SetActive(visible);

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    /// <summary>The header strip in the middle of the top bar; its "+" buttons open the shop tabs.</summary>
    internal static ShopHeaderUI Create(RectTransform parent, Action onRuby, Action onTicket)
    {
        var strip = RectTransform.Create(nameof(ShopHeaderUI), parent);
        // The strip is 500 wide, enough for both counters and the gap between them: 200 + 16 + 280
        // = 496.
        strip.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(500, 68));
        var ui = strip.Owner.AddComponent(new ShopHeaderUI());
        var group = strip.Owner.AddComponent(new HorizontalLayoutGroup { Spacing = 16, ChildAlignment = TextAnchor.MiddleCenter });
        // Plate widths stay as Counter sets them, while the size across the row is left to the
        // group. Without forced expansion, the counter that remains when the other is hidden is
        // not stretched.
        group.ChildControlSize = false;
        group.ChildControlCrossSize = true;
        group.ChildForceExpand = false;
        (ui._rubyRect, ui._ruby) = Counter(strip, "Ruby", MenuArtShape.Gem, MenuLayout.Ruby, 200, onRuby);
        (ui._ticketRect, ui._ticket) = Counter(strip, "Ticket", MenuArtShape.Ticket, MenuLayout.Ticket, 280, onTicket);
        var countdown = RectTransform.Create("Countdown", ui._ticketRect);
        // Anchored to the plate's lower edge with its pivot at the top, so it hangs 2 below the
        // plate, as wide as the plate and 28 high.
        countdown.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(0, 28));
        ui._counter = countdown.Owner.AddComponent(new CountdownLabelUI());
        var text = UIFactory.Label(countdown, "Text", "", 22, TextAnchor.MiddleCenter, MenuLayout.MutedText);
        text.Rect.Stretch();
        text.Wrap = false;
        // The countdown component is added before its label exists, so the label is handed over
        // here. It starts switched off, with no text.
        ui._counter._text = text;
        text.Owner.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Makes one plate with an icon on the left, the count in the middle and a plus button on the
    /// right, and returns the plate with its count label.
    /// </summary>
    private static (RectTransform, Label) Counter(RectTransform parent, string name, MenuArtShape shape, Novaro.Runtime.Rendering.Color tint, float width, Action onPlus)
    {
        var plate = UIFactory.Image(parent, name, MenuLayout.PanelColor);
        plate.Rect.SizeDelta = new Vector2(width, 60);
        var icon = MenuIcon.Create(plate.Rect, "Icon", shape, tint);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(48, 48));
        // The count is cut at its own area; the countdown below the plate stays outside the cut.
        var area = RectTransform.Create("CountArea", plate.Rect);
        area.Stretch();
        // The icon ends at 8 + 48 = 56 and the button takes 6 + 48 = 54, so 60 on each side clears
        // both. That leaves 80 for the ruby count and 160 for the ticket count.
        area.OffsetMin = new Vector2(60, 0);
        area.OffsetMax = new Vector2(-60, 0);
        area.Owner.AddComponent(new RectMask());
        var count = UIFactory.Label(area, "Count", "0", 30, TextAnchor.MiddleCenter, MenuLayout.TextColor);
        count.Font = count.BoldFont;
        count.Rect.Stretch();
        // The count stays on one line and is fitted between sizes 14 and 30; the mask cuts what
        // still does not fit.
        count.Wrap = false;
        MenuLayout.FitText(count, 14, 30);
        var plus = MenuLayout.Button(plate.Rect, "BtnAdd", "+", primary: true, height: 48, textSize: 34);
        plus.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(48, 48));
        plus.OnClick.AddListener(onPlus);
        return (plate.Rect, count);
    }
}
