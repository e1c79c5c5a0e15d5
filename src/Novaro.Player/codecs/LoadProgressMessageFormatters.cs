/*
 * Encodes the progress-load request and decodes its reply through member tables that the base
 * formatters walk. The request is an array, so its sub-queries are told apart by position alone,
 * while the reply is a map whose results are found by their code. Nested records reach their own
 * formatters through the resolver.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// The drama id travels as a string here, but as an integer in SavedProgressRecord.
/// </summary>
public sealed class SavedProgressQueryFormatter() : MapRecordFormatter<SavedProgressQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId));

public sealed class NicknameListQueryFormatter() : MapRecordFormatter<NicknameListQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId));

public sealed class LoadProgressRequestFormatter() : ArrayRecordFormatter<LoadProgressRequest>(
    Value(r => ref r.apiMessage050008Query),
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.localProductsQuery),
    Value(r => ref r.savedProgressQuery),
    Value(r => ref r.nicknameListQuery));

/// <summary>
/// Entries may arrive in any order: without "050005", "050014" comes at index 1, misses that slot
/// and is found by the scan at index 2.
/// </summary>
public sealed class LoadProgressResponseFormatter() : MapRecordFormatter<LoadProgressResponse>(
    Value("050001", r => ref r.userStatus),
    Value("050005", r => ref r.savedProgress),
    Value("050014", r => ref r.nicknames),
    Value("080001", r => ref r.localProducts),
    Value("040002", r => ref r.dailyBonus));

public sealed class SavedProgressRecordFormatter() : MapRecordFormatter<SavedProgressRecord>(
    Int("drama_id", r => ref r.dramaId),
    Int("episode_id", r => ref r.episodeId),
    Int("story_id", r => ref r.storyId),
    Int("language_id", r => ref r.languageId),
    Int("chapter_id", r => ref r.chapterId),
    Int("command_id", r => ref r.commandId),
    Int("save_slot", r => ref r.saveSlot),
    Int("point", r => ref r.point),
    Text("last_played_at", r => ref r.lastPlayedAt),
    Int("serial", r => ref r.serial),
    Text("version", r => ref r.version),
    Text("data", r => ref r.data));

public sealed class DramaNicknameRecordFormatter() : MapRecordFormatter<DramaNicknameRecord>(
    Int("drama_id", r => ref r.dramaId),
    Text("nickname", r => ref r.nickname),
    Text("version", r => ref r.version));

public sealed class DailyBonusRecordFormatter() : MapRecordFormatter<DailyBonusRecord>(
    Bool("available", r => ref r.available),
    Int("ruby", r => ref r.ruby),
    Int("day", r => ref r.day),
    Int("next_ts", r => ref r.nextTs));
