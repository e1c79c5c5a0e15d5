/*
 * Lays out the restart exchange: the query and the reply are maps matched by key, the request an
 * array.
 */
namespace Novaro.Player.Codecs;

public sealed class RestartChapterQueryFormatter() : MapRecordFormatter<RestartChapterQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId),
    Text("save_slot", r => ref r.saveSlot));

/// <summary>
/// Position identifies the query: restart at 0, user status at 1, saved progress at 2, nickname
/// list at 3. Reordering these lines changes the wire format.
/// </summary>
public sealed class RestartChapterRequestFormatter() : ArrayRecordFormatter<RestartChapterRequest>(
    Value(r => ref r.restartChapterQuery),
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.savedProgressQuery),
    Value(r => ref r.nicknameListQuery));

public sealed class RestartChapterResponseFormatter() : MapRecordFormatter<RestartChapterResponse>(
    Value("050001", r => ref r.userStatus),
    Value("050005", r => ref r.savedProgress));
