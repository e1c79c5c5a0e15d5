namespace Novaro.Player.Codecs;

public sealed class EndChapterQueryFormatter() : MapRecordFormatter<EndChapterQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v));

public sealed class EpisodeProgressQueryFormatter() : MapRecordFormatter<EpisodeProgressQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v));

public sealed class EndChapterRequestFormatter() : ArrayRecordFormatter<EndChapterRequest>(
    Value(r => r.endChapterQuery, (r, v) => r.endChapterQuery = v),
    Value(r => r.saveProgressQuery, (r, v) => r.saveProgressQuery = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v));

public sealed class EndChapterResponseFormatter() : MapRecordFormatter<EndChapterResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v),
    Value("050017", r => r.endChapter, (r, v) => r.endChapter = v));

public sealed class EndChapterRecordFormatter() : MapRecordFormatter<EndChapterRecord>(
    Value("bonus", r => r.bonus, (r, v) => r.bonus = v));

public sealed class ChapterBonusRecordFormatter() : MapRecordFormatter<ChapterBonusRecord>(
    Int("ticket", r => r.ticket, (r, v) => r.ticket = v),
    Int("ruby", r => r.ruby, (r, v) => r.ruby = v));
