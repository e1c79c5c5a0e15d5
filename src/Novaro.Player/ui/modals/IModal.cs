namespace Novaro.Player.UI.Modals;

/// <summary>
/// A dialog request as its host's stack sees it. One controller is made per request; several may share
/// one view, so <see cref="Show"/> writes every field of the request into the view each time.
/// </summary>
public interface IModal
{
    /// <summary>Writes this request's texts, options and answer callback into the view and shows the view.</summary>
    void Show();

    /// <summary>Hides the view; the request stays pending.</summary>
    void Hide();

    /// <summary>The back key: most dialogs answer negatively (which closes them), some ignore it and stay.</summary>
    void Cancel();
}
