namespace Novaro.Player.UI.InGame;

/// <summary>
/// What the in-game interface asks of the story session and tells it: prices and purchases of paid
/// choices, the backlog text, and what the reader sees. Called on the main thread.
/// </summary>
public interface GameUIPresenterListener
{
    /// <summary>The premium-currency price of the choice; 0 or less for a free or already bought choice.</summary>
    int GetChoicePrice(string? purchaseId);

    /// <summary>
    /// Buys the choice. Exactly one of the callbacks runs, once, on every path: <paramref name="onSuccess"/>
    /// when the purchase went through, <paramref name="onFailure"/> when it was refused, failed or was cancelled.
    /// </summary>
    void PurchaseChoice(string? purchaseId, Action onSuccess, Action onFailure);

    /// <summary>The whole backlog text.</summary>
    string? GetBacklogText();

    void OnTextBoxVisible(bool visible);

    void OnChoicesVisible(bool visible);

    void OnBacklogVisible(bool visible);
}
