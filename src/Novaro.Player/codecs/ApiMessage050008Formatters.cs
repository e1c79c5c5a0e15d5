/*
 * Binds the chapter-position records to their wire form: the query and reply are maps found by
 * key, while the request is an array whose member order is the protocol.
 */
namespace Novaro.Player.Codecs;

public sealed class ApiMessage050008QueryFormatter() : MapRecordFormatter<ApiMessage050008Query>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId),
    Text("save_slot", r => ref r.saveSlot));

/// <summary>
/// Order matters: chapter position, user status, saved progress, nicknames.
/// </summary>
public sealed class ApiMessage050008RequestFormatter() : ArrayRecordFormatter<ApiMessage050008Request>(
    Value(r => ref r.apiMessage050008Query),
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.savedProgressQuery),
    Value(r => ref r.nicknameListQuery));

public sealed class ApiMessage050008ResponseFormatter() : MapRecordFormatter<ApiMessage050008Response>(
    Value("050001", r => ref r.userStatus),
    Value("050005", r => ref r.savedProgress));
