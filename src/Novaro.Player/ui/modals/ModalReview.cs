/*
 * Shows a row of five star toggles and turns the player's taps into a rating from 0 to 5. Create
 * assembles the labels, stars and buttons, then runs StartUp; a controller sets the callback
 * before showing the view. The rating is kept only in the toggles: OnStar rewrites them after each
 * tap, and OnOK counts those that are on. Submitting or cancelling only calls the callback, so
 * hiding the dialog is left to whoever receives the answer.
 */
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The review view: a row of star toggles; a tap selects that star and every one before it.</summary>
public sealed class ModalReview : ModalView
{
    public const int StarCount = 5;

    private Action<int>? _callback;
    private Label? _caption;
    private Label? _message;
    private Label? _submitText;
    private Label? _cancelText;
    private Toggle[] _stars = [];

    public IReadOnlyList<Toggle> Stars => _stars;

    public Button? CancelButton { get; private set; }

    /// <summary>
    /// Replaces the callback of the previous request, since the same view can serve one request
    /// after another.
    /// </summary>
    public void SetCallback(Action<int>? callback) => _callback = callback;

    /// <summary>Turns stars 0 to <paramref name="index"/> on and the rest off (-1: all off), without re-entering itself.</summary>
    public void OnStar(int index)
    {
        // Listeners off first, so the changes made here don't call back.
        foreach (var star in _stars)
            star.OnValueChanged.RemoveAllListeners();
        // With index 2, stars 0, 1 and 2 go on and 3 and 4 go off, a rating of 3.
        for (int k = 0; k < _stars.Length; k++)
            _stars[k].IsOn = index >= k;
        // The listener ignores the toggle's new value. With four stars on, tapping star 1 switches
        // it off, then OnStar(1) puts it back on and leaves a rating of 2.
        for (int k = 0; k < _stars.Length; k++)
        {
            // A for loop's variable is shared by its lambdas; without this copy each listener
            // would pass 5 and light the whole row.
            int position = k;
            _stars[k].OnValueChanged.AddListener(_ => OnStar(position));
        }
    }

    /// <summary>Hiding clears the rating first.</summary>
    public override void SetVisible(bool visible)
    {
        if (!visible)
            OnStar(-1);
        base.SetVisible(visible);
    }

    /// <summary>Answers the number of stars on.</summary>
    public void OnOK()
    {
        if (_callback is null)
            return;
        // Stars are lit from the first without gaps, so the count is the last lit index plus one.
        // Submitting with none lit answers 0, the same as OnClose.
        int on = 0;
        foreach (var star in _stars)
            if (star.IsOn)
                on++;
        _callback(on);
    }

    public void OnClose() => _callback?.Invoke(0);

    protected override void OnStartUp()
    {
        // Attaches the star listeners whatever the visible flag is; the base call goes through
        // SetVisible, which repeats this only when hiding.
        OnStar(-1);
        base.OnStartUp();
        I18NTextRegistry.Register(_caption);
        I18NTextRegistry.Register(_message);
        I18NTextRegistry.Register(_submitText);
        I18NTextRegistry.Register(_cancelText);
    }

    internal static ModalReview Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalReview();
        const float starsTop = 200, starSize = 92;
        layout.Panel(parent, nameof(ModalReview), starsTop + starSize + 40 + ModalLayout.ButtonHeight + 32, view);
        var panel = view.Rect;
        view._caption = ModalLayout.Caption(panel, 28);
        view._caption.Text = "REVIEW_TITLE";
        view._message = ModalLayout.Text(panel, "Message", "REVIEW_MESSAGE", 92, 96, 28);
        var row = RectTransform.Create("Stars", panel);
        ModalLayout.FromTop(row, starsTop, starSize);
        view._stars = new Toggle[StarCount];
        // 5 * 92 + 4 * 12 = 508, so the left edges run from -254 in steps of 104 and the last star
        // ends at 254, centring the row.
        float width = StarCount * starSize + (StarCount - 1) * 12;
        for (int k = 0; k < StarCount; k++)
            view._stars[k] = Star(row, k, -width / 2 + k * (starSize + 12), starSize);
        var submit = ModalLayout.Button(panel, "BtnSubmit", "BUTTON_SUBMIT", primary: true, view.OnOK);
        var cancel = ModalLayout.Button(panel, "BtnCancel", "BUTTON_NOT_NOW", primary: false, view.OnClose);
        ModalLayout.Row(32, submit, cancel);
        view._submitText = ModalLayout.ButtonLabel(submit);
        view._cancelText = ModalLayout.ButtonLabel(cancel);
        view.DefaultButton = submit;
        view.CancelButton = cancel;
        // Must come last: start-up wires the stars and registers the labels assigned above, and it
        // runs only once.
        view.StartUp();
        return view;
    }

    /// <summary>A star: a grey star glyph, and a gold one over it while on.</summary>
    private static Toggle Star(RectTransform row, int index, float left, float size)
    {
        var root = RectTransform.Create("Star" + (index + 1), row);
        root.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(size, size));
        // Fully transparent, but a raycast target, so the whole square takes the tap and not just
        // the glyph.
        var hit = UIFactory.Image(root, "Background", new Novaro.Runtime.Rendering.Color(0, 0, 0, 0), raycastTarget: true);
        hit.Rect.Stretch();
        var off = UIFactory.Label(hit.Rect, "Off", "★", (int)size - 12, TextAnchor.MiddleCenter, ModalLayout.StarOff);
        off.Rect.Stretch();
        off.Wrap = false;
        var on = UIFactory.Label(hit.Rect, "Checkmark", "★", (int)size - 12, TextAnchor.MiddleCenter, ModalLayout.StarOn);
        on.Rect.Stretch();
        on.Wrap = false;
        on.Owner.SetActive(false);
        return root.Owner.AddComponent(new Toggle { TargetGraphic = hit, Checkmark = on });
    }
}
