/*
 * Lays out the save exchange: three keyed queries travel in one array, and the reply binds no
 * members. The queries bind "id" as ordinary text rather than through Code, which is why a decoded
 * id ends up in the field.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// SetChapterId fills two of these members at once: chapter 3 gives chapter_id "3" and point "2".
/// </summary>
public sealed class SaveProgressQueryFormatter() : MapRecordFormatter<SaveProgressQuery>(
    Text("id", r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("story_id", r => ref r.storyId),
    Text("chapter_id", r => ref r.chapterId),
    Text("command_id", r => ref r.commandId),
    Text("point", r => ref r.point),
    Text("save_slot", r => ref r.saveSlot),
    Text("data", r => ref r.data));

public sealed class NicknameQueryFormatter() : MapRecordFormatter<NicknameQuery>(
    Text("id", r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("nickname", r => ref r.nickname));

/// <summary>
/// The volumes are already text when they get here; SetAppVolume(0.5f) has stored "0.5".
/// </summary>
public sealed class VolumeReportQueryFormatter() : MapRecordFormatter<VolumeReportQuery>(
    Text("id", r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("chapter_id", r => ref r.chapterId),
    Text("systemvol", r => ref r.systemVolume),
    Text("appvol", r => ref r.appVolume));

public sealed class SaveProgressRequestFormatter() : ArrayRecordFormatter<SaveProgressRequest>(
    Value(r => ref r.saveProgressQuery),
    Value(r => ref r.nicknameQuery),
    Value(r => ref r.volumeReportQuery));

public sealed class SaveProgressResponseFormatter() : MapRecordFormatter<SaveProgressResponse>();
