/*
 * Binds the end-of-chapter exchange, whose request array also carries a progress save and a status
 * query. The bonus lies two maps deep in the reply: "050017", then "bonus", then the integer
 * amounts.
 */
namespace Novaro.Player.Codecs;

public sealed class EndChapterQueryFormatter() : MapRecordFormatter<EndChapterQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId));

/// <summary>
/// JumpToChapterRequest carries this query; the request below does not.
/// </summary>
public sealed class EpisodeProgressQueryFormatter() : MapRecordFormatter<EpisodeProgressQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId));

/// <summary>
/// Order matters: the chapter end comes first, then the save, then the status query.
/// </summary>
public sealed class EndChapterRequestFormatter() : ArrayRecordFormatter<EndChapterRequest>(
    Value(r => ref r.endChapterQuery),
    Value(r => ref r.saveProgressQuery),
    Value(r => ref r.userStatusQuery));

public sealed class EndChapterResponseFormatter() : MapRecordFormatter<EndChapterResponse>(
    Value("050001", r => ref r.userStatus),
    Value("050017", r => ref r.endChapter));

public sealed class EndChapterRecordFormatter() : MapRecordFormatter<EndChapterRecord>(
    Value("bonus", r => ref r.bonus));

public sealed class ChapterBonusRecordFormatter() : MapRecordFormatter<ChapterBonusRecord>(
    Int("ticket", r => ref r.ticket),
    Int("ruby", r => ref r.ruby));
