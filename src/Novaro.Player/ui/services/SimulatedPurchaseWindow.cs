/*
 * Asks the player to buy or decline one product and answers true or false. Create builds the
 * canvas once and leaves it hidden; Ask stores the callback, fills in the product and shows the
 * canvas. Either button goes through Answer, which takes the callback out, hides the canvas and
 * only then calls it, so each question is answered at most once.
 */
using System.Numerics;
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Services;

/// <summary>The simulated store's purchase window on a modal canvas: the product, its price, buy and cancel.</summary>
public sealed class SimulatedPurchaseWindow : Component, ISimulatedPurchaseWindow
{
    public const int SortOrder = 910;

    private Canvas? _canvas;
    private Label? _product;
    private Button? _buy;
    private Button? _cancel;
    /// <summary>
    /// Set only while a question waits for its answer.
    /// </summary>
    private Action<bool>? _answer;

    public static SimulatedPurchaseWindow Create(FrameLoop loop, bool landscape = false)
    {
        var size = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        var canvas = Canvas.Create("Simulated Store Canvas", loop, size, SortOrder);
        canvas.IsModal = true;
        var window = canvas.Owner.AddComponent(new SimulatedPurchaseWindow());
        window.Build(canvas);
        return window;
    }

    public bool IsShowing => _canvas?.Owner.ActiveSelf ?? false;

    public Button? BuyButton => _buy;

    public Button? CancelButton => _cancel;

    /// <summary>
    /// Needs the label and canvas made by Build. Asking again before an answer replaces the product
    /// and the waiting callback.
    /// </summary>
    public void Ask(StoreProduct product, Action<bool> answer)
    {
        _answer = answer;
        _product!.Text = product.LocalizedTitle + "\n" + product.LocalizedPrice;
        _canvas!.Owner.SetActive(true);
    }

    private void Build(Canvas canvas)
    {
        _canvas = canvas;
        // Dims what lies beneath and, as a raycast target across the whole canvas, takes the
        // clicks that miss the panel.
        UIFactory.Image(canvas.Rect, "Backdrop", new Color(0, 0, 0, 0.6f), raycastTarget: true).Rect.Stretch();
        var panel = UIFactory.Image(canvas.Rect, "Panel", new Color(0.12f, 0.13f, 0.18f, 1f));
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 420));
        var title = UIFactory.Label(panel.Rect, "Title", "Simulated store", 36, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 56));
        _product = UIFactory.Label(panel.Rect, "Product", "", 32, TextAnchor.MiddleCenter);
        _product.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(-40, 120));
        var note = UIFactory.Label(panel.Rect, "Note", "No money is taken", 24, TextAnchor.MiddleCenter, new Color(0.7f, 0.72f, 0.8f));
        note.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -55), new Vector2(-40, 36));
        _buy = UIFactory.Button(panel.Rect, "BtnBuy", "Buy");
        // Offsets of -140 and 140 with a width of 240 put Buy at -260 to -20 and Cancel at 20 to
        // 260: a gap of 40 between them, and 40 to each edge of the 600-wide panel.
        _buy.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-140, 28), new Vector2(240, 80));
        _buy.OnClick.AddListener(() => Answer(true));
        _cancel = UIFactory.Button(panel.Rect, "BtnCancel", "Cancel");
        _cancel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(140, 28), new Vector2(240, 80));
        _cancel.OnClick.AddListener(() => Answer(false));
        // Hidden until the first Ask, which also makes IsShowing false from the start.
        canvas.Owner.SetActive(false);
    }

    private void Answer(bool buy)
    {
        // Kept in a local because the field is cleared before the call. Were the field cleared or
        // the canvas hidden afterwards, a callback that asks a new question would lose it.
        var answer = _answer;
        _answer = null;
        _canvas!.Owner.SetActive(false);
        answer?.Invoke(buy);
    }
}
