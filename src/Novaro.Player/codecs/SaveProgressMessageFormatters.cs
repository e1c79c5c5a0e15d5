namespace Novaro.Player.Codecs;

public sealed class SaveProgressQueryFormatter() : MapRecordFormatter<SaveProgressQuery>(
    Text("id", r => r.id, (r, v) => r.id = v),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("story_id", r => r.storyId, (r, v) => r.storyId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Text("command_id", r => r.commandId, (r, v) => r.commandId = v),
    Text("point", r => r.point, (r, v) => r.point = v),
    Text("save_slot", r => r.saveSlot, (r, v) => r.saveSlot = v),
    Text("data", r => r.data, (r, v) => r.data = v));

public sealed class NicknameQueryFormatter() : MapRecordFormatter<NicknameQuery>(
    Text("id", r => r.id, (r, v) => r.id = v),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("nickname", r => r.nickname, (r, v) => r.nickname = v));

public sealed class VolumeReportQueryFormatter() : MapRecordFormatter<VolumeReportQuery>(
    Text("id", r => r.id, (r, v) => r.id = v),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Text("systemvol", r => r.systemVolume, (r, v) => r.systemVolume = v),
    Text("appvol", r => r.appVolume, (r, v) => r.appVolume = v));

public sealed class SaveProgressRequestFormatter() : ArrayRecordFormatter<SaveProgressRequest>(
    Value(r => r.saveProgressQuery, (r, v) => r.saveProgressQuery = v),
    Value(r => r.nicknameQuery, (r, v) => r.nicknameQuery = v),
    Value(r => r.volumeReportQuery, (r, v) => r.volumeReportQuery = v));

public sealed class SaveProgressResponseFormatter() : MapRecordFormatter<SaveProgressResponse>();
