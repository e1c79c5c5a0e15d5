namespace Novaro.Player.Engine;

/// <summary>Story events of the content module: progress, paid choices, chapter and episode ends.</summary>
public interface IContentListener
{
    /// <summary>A tap is about to move the story on to <paramref name="nextCommandId"/>.</summary>
    void OnInput(string nextCommandId);

    /// <summary>True lets the choice's jump happen; false stops it (a paid choice not bought).</summary>
    bool OnChoice(string? commandId, string? nextCommandId, string? purchaseId);

    void OnChapterEnd(string? commandId);

    void OnJumpToChapter(string? commandId, string? chapterId);

    void OnEpisodeEnd(string? commandId);

    void OnPauseChanged(bool paused);
}
