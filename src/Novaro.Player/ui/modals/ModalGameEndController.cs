namespace Novaro.Player.UI.Modals;

/// <summary>The story-end request; without a select-season callback the season button is hidden.</summary>
public sealed class ModalGameEndController : IModal
{
    private readonly ModalGameEnd _view;
    private readonly Action? _onRestartChapter;
    private readonly Action? _onRestartEpisode;
    private readonly Action? _onSelectSeason;
    private readonly Action? _onDramaList;

    public ModalGameEndController(ModalGameEnd view, Action? onRestartChapter, Action? onRestartEpisode, Action? onSelectSeason, Action? onDramaList)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _onRestartChapter = onRestartChapter;
        _onRestartEpisode = onRestartEpisode;
        _onSelectSeason = onSelectSeason;
        _onDramaList = onDramaList;
    }

    public void Show()
    {
        _view.SetRestartCallbacks(_onRestartChapter, _onRestartEpisode);
        _view.SetSelectSeasonAction(_onSelectSeason);
        _view.SetDramaListCallback(_onDramaList);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    /// <summary>The back key leaves the dialog where it is.</summary>
    public void Cancel()
    {
    }
}
