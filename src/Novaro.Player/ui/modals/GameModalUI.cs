using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// The dialog host of the story view: messages (mostly-CJK ones wrapped for the dialog), yes/no questions,
/// story banners, and the chapter-end and story-end dialogs, which stay until the caller clears the host.
/// </summary>
public sealed partial class GameModalUI : ModalUI
{
    public const int DefaultJpCharsPerLine = 16;

    private ModalConfirm? _confirm;
    private ModalChapterEnd? _chapterEnd;
    private ModalGameEnd? _gameEnd;
    private ModalAd? _banner;
    private int _jpCharsPerLine = DefaultJpCharsPerLine;

    public ModalConfirm Confirm => _confirm ?? throw MissingView(nameof(Confirm));

    public ModalChapterEnd ChapterEnd => _chapterEnd ?? throw MissingView(nameof(ChapterEnd));

    public ModalGameEnd GameEnd => _gameEnd ?? throw MissingView(nameof(GameEnd));

    public ModalAd Banner => _banner ?? throw MissingView(nameof(Banner));

    /// <summary>Characters per line of a wrapped CJK message; 0 or below shows messages as given.</summary>
    public int JpCharsPerLine
    {
        get => _jpCharsPerLine;
        set => _jpCharsPerLine = value;
    }

    /// <summary>A message; a mostly-CJK one loses its markup and is wrapped at <see cref="JpCharsPerLine"/> with no-break spaces.</summary>
    public override void ShowMessage(string? caption, string? message, Action? onOK) =>
        base.ShowMessage(caption, WrapMessage(message, _jpCharsPerLine), onOK);

    /// <summary>The message as the story dialog shows it.</summary>
    public static string? WrapMessage(string? message, int charsPerLine)
    {
        if (charsPerLine <= 0 || !TextLineBreaker.IsCjkText(message))
            return message;
        return TextSpacing.ToNoBreakSpaces(TextLineBreaker.Wrap(new RevealTextBuilder(message).PlainText(), charsPerLine));
    }

    /// <summary>A yes/no question: yes runs <paramref name="onYes"/>, no or the back key <paramref name="onNo"/>, once.</summary>
    public void ShowYesNoModal(string? caption, string? message, Action? onYes, Action? onNo) =>
        PushWithResult<bool>(yes => (yes ? onYes : onNo)?.Invoke(), answer => new ModalConfirmController(Confirm, caption, message, answer));

    /// <summary>A story banner; the caller keeps the texture. Without one, <paramref name="onCancel"/> runs at once.</summary>
    public void ShowBannerModal(Texture? banner, Action? onOK, Action? onCancel)
    {
        if (banner is null)
        {
            RunContained(onCancel);
            return;
        }
        PushWithResult<bool>(ok => (ok ? onOK : onCancel)?.Invoke(), answer => new ModalAdController(Banner, banner, answer));
    }

    /// <summary>The chapter-end dialog; its buttons call back directly and it stays until <see cref="ModalUI.CloseAll"/>.</summary>
    public void ShowChapterEnd(bool isFree, Action? onRestart, Action? onContinue, Action? onDramaList) =>
        PushModal(new ModalChapterEndController(ChapterEnd, isFree, onRestart, onContinue, onDramaList));

    /// <summary>The story-end dialog; a null <paramref name="onSelectSeason"/> hides the season button.</summary>
    public void ShowGameEnd(Action? onRestartChapter, Action? onRestartEpisode, Action? onSelectSeason, Action? onDramaList) =>
        PushModal(new ModalGameEndController(GameEnd, onRestartChapter, onRestartEpisode, onSelectSeason, onDramaList));
}
