namespace Novaro.Player.Codecs;

public sealed class ApiMessage050008QueryFormatter() : MapRecordFormatter<ApiMessage050008Query>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Text("save_slot", r => r.saveSlot, (r, v) => r.saveSlot = v));

public sealed class ApiMessage050008RequestFormatter() : ArrayRecordFormatter<ApiMessage050008Request>(
    Value(r => r.apiMessage050008Query, (r, v) => r.apiMessage050008Query = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v),
    Value(r => r.savedProgressQuery, (r, v) => r.savedProgressQuery = v),
    Value(r => r.nicknameListQuery, (r, v) => r.nicknameListQuery = v));

public sealed class ApiMessage050008ResponseFormatter() : MapRecordFormatter<ApiMessage050008Response>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v),
    Value("050005", r => r.savedProgress, (r, v) => r.savedProgress = v));
