/*
 * Holds field-only copies of the wire records. RecordCodecBenchmarks fills them by deserializing
 * bytes from the player's own codec, then serializes them again. String keys make a class a
 * MessagePack map and integer keys make it an array, so the style of key is part of the byte
 * layout. The benchmark set-up compares the rewritten bytes with the player's and throws on a
 * mismatch, so a key or an order changed on one side alone stops the run.
 */
using MessagePack;

namespace Novaro.Bench.Codecs;

// The same records declared for the serializer's own generated formatters, with the same keys
// and member order, so both sides write identical bytes.

[MessagePackObject]
public sealed class AttributedStatus
{
    [Key("point")] public int point;
    [Key("ticket")] public int ticket;
    [Key("ruby")] public int ruby;
    [Key("lang")] public int lang;
    [Key("free_ticket_time_stamp")] public int freeTicketTimeStamp;
    [Key("video_bonus_time_stamp")] public int videoBonusTimeStamp;
    [Key("email")] public string? email;
    [Key("identifier")] public string? identifier;
}

[MessagePackObject]
public sealed class AttributedSavedProgress
{
    [Key("drama_id")] public int dramaId;
    [Key("episode_id")] public int episodeId;
    [Key("story_id")] public int storyId;
    [Key("language_id")] public int languageId;
    [Key("chapter_id")] public int chapterId;
    [Key("command_id")] public int commandId;
    [Key("save_slot")] public int saveSlot;
    [Key("point")] public int point;
    [Key("last_played_at")] public string? lastPlayedAt;
    [Key("serial")] public int serial;
    [Key("version")] public string? version;
    [Key("data")] public string? data;
}

[MessagePackObject]
public sealed class AttributedNickname
{
    [Key("drama_id")] public int dramaId;
    [Key("nickname")] public string? nickname;
    [Key("version")] public string? version;
}

/// <summary>
/// Integer keys write this record as an array of nine values without names, so a key is a position:
/// rubyPrice is the seventh element. A gap in the numbering would be filled with nil and lengthen
/// the array.
/// </summary>
[MessagePackObject]
public sealed class AttributedLocalProduct
{
    [Key(0)] public int id;
    [Key(1)] public string? key;
    [Key(2)] public int auxValue;
    [Key(3)] public int dramaId;
    [Key(4)] public int episodeId;
    [Key(5)] public int chapterId;
    [Key(6)] public int rubyPrice;
    [Key(7)] public int ticketPrice;
    [Key(8)] public int amount;
}

[MessagePackObject]
public sealed class AttributedDailyBonus
{
    [Key("available")] public bool available;
    [Key("ruby")] public int ruby;
    [Key("day")] public int day;
    [Key("next_ts")] public int nextTs;
}

[MessagePackObject]
public sealed class AttributedLoadProgress
{
    /// <summary>
    /// These keys are strings, leading zero included. As integers they would be array positions,
    /// and the layout would no longer be a map.
    /// </summary>
    [Key("050001")] public AttributedStatus? userStatus;
    [Key("050005")] public List<AttributedSavedProgress>? savedProgress;
    [Key("050014")] public List<AttributedNickname>? nicknames;
    [Key("080001")] public List<AttributedLocalProduct>? localProducts;
    [Key("040002")] public AttributedDailyBonus? dailyBonus;
}
