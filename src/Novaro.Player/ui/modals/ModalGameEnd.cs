using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The story-end view: restart the chapter or the episode, choose a season, back to the story list.</summary>
public sealed class ModalGameEnd : ModalView
{
    public const string MessageKey = "GAME_END_MESSAGE";
    private const float FirstButton = 200;

    private Action? _onRestartChapter;
    private Action? _onRestartEpisode;
    private Action? _onSelectSeason;
    private Action? _onDramaList;
    private Label? _message;
    private Button? _restartChapter;
    private Button? _restartEpisode;
    private Button? _selectSeason;
    private Button? _dramaList;
    private ModalLayout? _layout;

    public Label? MessageLabel => _message;

    public Button? SelectSeasonButton => _selectSeason;

    public Button? DramaListButton => _dramaList;

    public void SetRestartCallbacks(Action? onRestartChapter, Action? onRestartEpisode)
    {
        _onRestartChapter = onRestartChapter;
        _onRestartEpisode = onRestartEpisode;
    }

    /// <summary>Stores the season callback; the season button shows only with one, and the buttons close up without it.</summary>
    public void SetSelectSeasonAction(Action? onSelectSeason)
    {
        _onSelectSeason = onSelectSeason;
        _selectSeason?.Owner.SetActive(onSelectSeason is not null);
        Restack();
        DefaultButton = onSelectSeason is not null ? _selectSeason : _dramaList;
    }

    public void SetDramaListCallback(Action? onDramaList) => _onDramaList = onDramaList;

    public void OnRestartChapter() => _onRestartChapter?.Invoke();

    public void OnRestartEpisode() => _onRestartEpisode?.Invoke();

    public void OnSelectSeason() => _onSelectSeason?.Invoke();

    public void OnDramaList() => _onDramaList?.Invoke();

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_message);
        foreach (var button in new[] { _restartChapter, _restartEpisode, _selectSeason, _dramaList })
            I18NTextRegistry.Register(ModalChapterEnd.ButtonText(button));
    }

    private void Restack()
    {
        if (_layout is null)
            return;
        float top = FirstButton;
        foreach (var button in new[] { _selectSeason, _restartChapter, _restartEpisode, _dramaList })
        {
            if (button is null || !button.Owner.ActiveSelf)
                continue;
            ModalLayout.Stack(button, top);
            top += ModalLayout.ButtonHeight + ModalLayout.Gap;
        }
        Rect.SetSize(Axis.Vertical, Math.Min(top + 20, _layout.MaxPanelHeight));
    }

    internal static ModalGameEnd Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalGameEnd { _layout = layout };
        layout.Panel(parent, nameof(ModalGameEnd), FirstButton + 4 * (ModalLayout.ButtonHeight + ModalLayout.Gap) + 20, view);
        var panel = view.Rect;
        view._message = ModalLayout.Text(panel, "Message", MessageKey, 36, 140, 34);
        view._message.Color = ModalLayout.CaptionColor;
        view._selectSeason = ModalLayout.Button(panel, "BtnSelectSeason", "BUTTON_SELECT_SEASON", primary: true, view.OnSelectSeason);
        view._restartChapter = ModalLayout.Button(panel, "BtnRestartChapter", "BUTTON_RESTART_CHAPTER", primary: false, view.OnRestartChapter);
        view._restartEpisode = ModalLayout.Button(panel, "BtnRestartEpisode", "BUTTON_RESTART_EPISODE", primary: false, view.OnRestartEpisode);
        view._dramaList = ModalLayout.Button(panel, "BtnDramaList", "BUTTON_DRAMA_LIST", primary: false, view.OnDramaList);
        view.Restack();
        view.DefaultButton = view._selectSeason;
        view.StartUp();
        return view;
    }
}
