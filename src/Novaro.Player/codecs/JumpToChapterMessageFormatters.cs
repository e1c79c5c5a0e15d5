/*
 * Binds the chapter-jump records: keyed maps for the query and reply, a positional array for the
 * request.
 */
namespace Novaro.Player.Codecs;

public sealed class JumpToChapterQueryFormatter() : MapRecordFormatter<JumpToChapterQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId),
    Text("save_slot", r => ref r.saveSlot));

/// <summary>
/// Order matters: jump, user status, episode progress, nicknames. The progress and nickname queries
/// come after the jump in the batch.
/// </summary>
public sealed class JumpToChapterRequestFormatter() : ArrayRecordFormatter<JumpToChapterRequest>(
    Value(r => ref r.jumpToChapterQuery),
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.episodeProgressQuery),
    Value(r => ref r.nicknameListQuery));

public sealed class JumpToChapterResponseFormatter() : MapRecordFormatter<JumpToChapterResponse>(
    Value("050001", r => ref r.userStatus),
    Value("050005", r => ref r.savedProgress));
