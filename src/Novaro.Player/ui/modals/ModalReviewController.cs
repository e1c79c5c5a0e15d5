namespace Novaro.Player.UI.Modals;

/// <summary>One rating request; answers the number of stars, 0 when dismissed.</summary>
public sealed class ModalReviewController : IModal
{
    private readonly ModalReview _view;
    private readonly Action<int>? _callback;

    public ModalReviewController(ModalReview view, Action<int>? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    /// <summary>Hiding turns the stars off, so the next showing starts unrated.</summary>
    public void Hide() => _view.SetVisible(false);

    public void Cancel() => _callback?.Invoke(0);
}
