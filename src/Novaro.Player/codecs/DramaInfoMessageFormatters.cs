/*
 * Binds the story-description records to their keys. The request array holds one query map, and
 * the reply map leads from "020001" to the story record, which in turn nests its episode and
 * manifest lists.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// The story id is text here but an integer in the records below.
/// </summary>
public sealed class DramaInfoQueryFormatter() : MapRecordFormatter<DramaInfoQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId));

public sealed class DramaInfoRequestFormatter() : ArrayRecordFormatter<DramaInfoRequest>(
    Value(r => ref r.dramaInfoQuery));

public sealed class DramaInfoResponseFormatter() : MapRecordFormatter<DramaInfoResponse>(
    Value("020001", r => ref r.dramaInfo));

/// <summary>
/// The enumeration and both lists go through the resolver, which must therefore know a formatter
/// for AudienceSex and for each list's element type.
/// </summary>
public sealed class DramaInfoRecordFormatter() : MapRecordFormatter<DramaInfoRecord>(
    Int("drama_id", r => ref r.dramaId),
    Text("version", r => ref r.version),
    Int("serial", r => ref r.serial),
    Text("title", r => ref r.title),
    Text("package_name", r => ref r.packageName),
    Text("comment", r => ref r.comment),
    Text("desc", r => ref r.desc),
    Int("drama_type_id", r => ref r.dramaTypeId),
    Value("sex", r => ref r.sex),
    Value("episode_list", r => ref r.episodeList),
    Value("manifest_list", r => ref r.manifestList));

public sealed class EpisodeInfoRecordFormatter() : MapRecordFormatter<EpisodeInfoRecord>(
    Int("episode_id", r => ref r.episodeId),
    Text("key", r => ref r.key),
    Text("title", r => ref r.title),
    Text("desc", r => ref r.desc),
    Int("story_id", r => ref r.storyId),
    Int("episode_type", r => ref r.episodeType),
    Int("chapter_num", r => ref r.chapterNum),
    Int("drama_id", r => ref r.dramaId));
