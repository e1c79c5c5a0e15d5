namespace Novaro.Player.Codecs;

public sealed class JumpToChapterQueryFormatter() : MapRecordFormatter<JumpToChapterQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Text("save_slot", r => r.saveSlot, (r, v) => r.saveSlot = v));

public sealed class JumpToChapterRequestFormatter() : ArrayRecordFormatter<JumpToChapterRequest>(
    Value(r => r.jumpToChapterQuery, (r, v) => r.jumpToChapterQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v),
    Value(r => r.episodeProgressQuery, (r, v) => r.episodeProgressQuery = v),
    Value(r => r.nicknameListQuery, (r, v) => r.nicknameListQuery = v));

public sealed class JumpToChapterResponseFormatter() : MapRecordFormatter<JumpToChapterResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v),
    Value("050005", r => r.savedProgress, (r, v) => r.savedProgress = v));
