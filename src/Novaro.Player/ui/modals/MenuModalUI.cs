using Novaro.Player.Resources;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Modals;

/// <summary>The dialog host of the menus: lists, name input, confirmations, bonuses, lack of currency, review and adverts.</summary>
public sealed partial class MenuModalUI : ModalUI
{
    public const string NotEnoughRubyKey = "MS_NOT_ENOUGH_RUBY";
    public const string NotEnoughTicketKey = "GET_TICKET_NOW";

    private ModalList? _list;
    private ModalInput? _input;
    private ModalPrize? _prizeRuby;
    private ModalNotEnoughRuby? _notEnoughRuby;
    private ModalNotEnoughTicket? _notEnoughTicket;
    private ModalReview? _review;
    private ModalConfirm? _confirm;
    private ModalAd? _ad;

    public ModalList List => _list ?? throw MissingView(nameof(List));

    public ModalInput Input => _input ?? throw MissingView(nameof(Input));

    public ModalPrize PrizeRuby => _prizeRuby ?? throw MissingView(nameof(PrizeRuby));

    public ModalNotEnoughRuby NotEnoughRuby => _notEnoughRuby ?? throw MissingView(nameof(NotEnoughRuby));

    public ModalNotEnoughTicket NotEnoughTicket => _notEnoughTicket ?? throw MissingView(nameof(NotEnoughTicket));

    public ModalReview Review => _review ?? throw MissingView(nameof(Review));

    public ModalConfirm Confirm => _confirm ?? throw MissingView(nameof(Confirm));

    public ModalAd Ad => _ad ?? throw MissingView(nameof(Ad));

    /// <summary>A closable choice: answers the chosen option, or null when closed.</summary>
    public void ShowList(string? message, IReadOnlyList<string>? options, Action<string?>? onResult) =>
        PushWithResult(onResult, answer => new ModalListController(List, true, message, options, answer));

    /// <summary>The name dialog: answers the entered text ("" when empty), or null when closed.</summary>
    public void ShowNameInput(string? message, string? text, int characterLimit, bool closable, Action<string?>? onResult) =>
        PushWithResult(onResult, answer => new ModalInputController(Input, message, text, characterLimit, closable, answer));

    public void ShowConfirm(string? caption, string? message, Action<bool>? onResult) =>
        PushWithResult(onResult, answer => new ModalConfirmController(Confirm, caption, message, answer));

    public void ShowLoginBonus(int rubies, Action? onOK) =>
        ShowBonus("LOGIN_BONUS_TITLE", "LOGIN_BONUS_RUBY_MESSAGE", "LOGIN_BONUS_RUBIES_MESSAGE", rubies, onOK);

    public void ShowEpisodeBonus(int rubies, Action? onOK) =>
        ShowBonus("CHAPTER_COMPLETE_BONUS_TITLE", "CHAPTER_COMPLETE_BONUS_RUBY_MESSAGE", "CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE", rubies, onOK);

    /// <summary>A lack of rubies; a null message says so in the reader's language. True opens the shop.</summary>
    public void ShowNotEnoughRuby(string? message, Action<bool>? onResult) =>
        PushWithResult(onResult, answer => new ModalNotEnoughRubyController(NotEnoughRuby, message ?? I18NTextRegistry.Translate(NotEnoughRubyKey), answer));

    public void ShowNotEnoughTicket(string? message, Action<bool>? onResult) =>
        PushWithResult(onResult, answer => new ModalNotEnoughRubyController(NotEnoughTicket, message ?? I18NTextRegistry.Translate(NotEnoughTicketKey), answer));

    /// <summary>The rating dialog: answers 0 to the number of stars.</summary>
    public void ShowReview(Action<int>? onOK) =>
        PushWithResult(onOK, answer => new ModalReviewController(Review, answer));

    /// <summary>
    /// An advert of the app's own: the host owns <paramref name="texture"/> and destroys it after the answer.
    /// Without a texture the answer is false at once.
    /// </summary>
    public void ShowAd(Texture? texture, Action<bool>? onResult)
    {
        if (texture is null)
        {
            RunContained(onResult, false);
            return;
        }
        PushWithResult<bool>(ok =>
        {
            try
            {
                onResult?.Invoke(ok);
            }
            finally
            {
                TextureResource.Unload(texture);
            }
        }, answer => new ModalAdController(Ad, texture, answer));
    }

    /// <summary>The caption and message a bonus of <paramref name="rubies"/> shows: the singular text for 1, the "{0}" text otherwise.</summary>
    public static (string Caption, string Message) BonusTexts(string captionKey, string singularKey, string pluralKey, int rubies) =>
        (I18NTextRegistry.Translate(captionKey),
         rubies == 1 ? I18NTextRegistry.Translate(singularKey) : I18NFormat.FormatKey(pluralKey, rubies));

    private void ShowBonus(string captionKey, string singularKey, string pluralKey, int rubies, Action? onOK)
    {
        var (caption, message) = BonusTexts(captionKey, singularKey, pluralKey, rubies);
        PushWithResult<bool>(onOK is null ? null : _ => onOK(), answer => new ModalPrizeController(PrizeRuby, caption, message, () => answer(true)));
    }
}
