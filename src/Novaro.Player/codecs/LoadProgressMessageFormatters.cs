namespace Novaro.Player.Codecs;

public sealed class SavedProgressQueryFormatter() : MapRecordFormatter<SavedProgressQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v));

public sealed class NicknameListQueryFormatter() : MapRecordFormatter<NicknameListQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v));

public sealed class LoadProgressRequestFormatter() : ArrayRecordFormatter<LoadProgressRequest>(
    Value(r => r.apiMessage050008Query, (r, v) => r.apiMessage050008Query = v),
    Value(r => r.userStatusQuery, (r, v) => r.userStatusQuery = v),
    Value(r => r.localProductsQuery, (r, v) => r.localProductsQuery = v),
    Value(r => r.savedProgressQuery, (r, v) => r.savedProgressQuery = v),
    Value(r => r.nicknameListQuery, (r, v) => r.nicknameListQuery = v));

public sealed class LoadProgressResponseFormatter() : MapRecordFormatter<LoadProgressResponse>(
    Value("050001", r => r.userStatus, (r, v) => r.userStatus = v),
    Value("050005", r => r.savedProgress, (r, v) => r.savedProgress = v),
    Value("050014", r => r.nicknames, (r, v) => r.nicknames = v),
    Value("080001", r => r.localProducts, (r, v) => r.localProducts = v),
    Value("040002", r => r.dailyBonus, (r, v) => r.dailyBonus = v));

public sealed class SavedProgressRecordFormatter() : MapRecordFormatter<SavedProgressRecord>(
    Int("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Int("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Int("story_id", r => r.storyId, (r, v) => r.storyId = v),
    Int("language_id", r => r.languageId, (r, v) => r.languageId = v),
    Int("chapter_id", r => r.chapterId, (r, v) => r.chapterId = v),
    Int("command_id", r => r.commandId, (r, v) => r.commandId = v),
    Int("save_slot", r => r.saveSlot, (r, v) => r.saveSlot = v),
    Int("point", r => r.point, (r, v) => r.point = v),
    Text("last_played_at", r => r.lastPlayedAt, (r, v) => r.lastPlayedAt = v),
    Int("serial", r => r.serial, (r, v) => r.serial = v),
    Text("version", r => r.version, (r, v) => r.version = v),
    Text("data", r => r.data, (r, v) => r.data = v));

public sealed class DramaNicknameRecordFormatter() : MapRecordFormatter<DramaNicknameRecord>(
    Int("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("nickname", r => r.nickname, (r, v) => r.nickname = v),
    Text("version", r => r.version, (r, v) => r.version = v));

public sealed class DailyBonusRecordFormatter() : MapRecordFormatter<DailyBonusRecord>(
    Bool("available", r => r.available, (r, v) => r.available = v),
    Int("ruby", r => r.ruby, (r, v) => r.ruby = v),
    Int("day", r => r.day, (r, v) => r.day = v),
    Int("next_ts", r => r.nextTs, (r, v) => r.nextTs = v));
