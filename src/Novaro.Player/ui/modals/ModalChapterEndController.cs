namespace Novaro.Player.UI.Modals;

/// <summary>The chapter-end request. Its buttons run the caller's callbacks directly and it never closes itself.</summary>
public sealed class ModalChapterEndController : IModal
{
    private readonly ModalChapterEnd _view;
    private readonly bool _isFree;
    private readonly Action? _onRestart;
    private readonly Action? _onContinue;
    private readonly Action? _onDramaList;

    public ModalChapterEndController(ModalChapterEnd view, bool isFree, Action? onRestart, Action? onContinue, Action? onDramaList)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _isFree = isFree;
        _onRestart = onRestart;
        _onContinue = onContinue;
        _onDramaList = onDramaList;
    }

    public void Show()
    {
        _view.SetRestartFree(_isFree);
        _view.SetCallbacks(_onRestart, _onContinue, _onDramaList);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    /// <summary>The back key leaves the dialog where it is: the caller clears the host.</summary>
    public void Cancel()
    {
    }
}
