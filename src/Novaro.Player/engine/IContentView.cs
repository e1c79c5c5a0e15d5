using Novaro.Runtime.Rendering;

namespace Novaro.Player.Engine;

/// <summary>The in-story text box and dialogs, as the content module drives them. Called on the main thread.</summary>
public interface IContentView
{
    void SetTextVisible(bool visible);

    /// <summary>Puts a line into the text box; the view starts revealing it.</summary>
    void SetText(string? speaker, string? text);

    void SetTextBackgroundAlpha(float alpha);

    /// <summary>Reveals the whole line at once.</summary>
    void CompleteText();

    bool IsTextComplete();

    void ShowAutoMode(bool on);

    /// <summary>Shows or hides the icon telling the reader that a tap continues.</summary>
    void SetReadyIcon(bool visible);

    void ClearQuestions();

    /// <summary>Adds one choice; the view calls <paramref name="onSelected"/> when the reader picks it.</summary>
    void AddQuestion(string? text, string? purchaseId, Action onSelected);

    void CloseModals();

    void ShowPopup(string? title, string? text, Action onClose);

    void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo);

    void ShowBannerModal(Texture image, Action onAccept, Action onDismiss);
}
