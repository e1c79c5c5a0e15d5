/*
 * Pins how records are read from MessagePack bytes: what is skipped, what a missing or nil value
 * becomes, and which input is refused. Messages are spelled as hex mixed with quoted text, which
 * Wire turns into bytes and decodes. Some records are maps, where the text key picks the member,
 * and others are arrays, where position does. Accepted input is checked member by member, while
 * refused input goes through Wire.DecodeError, which hands back the error text.
 */
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class DecodeRuleTests
{
    /// <summary>
    /// Eight key and value pairs without a map header, so a row must supply one that counts its own
    /// extras too: 88 for these alone, 89 with one more pair.
    /// </summary>
    private const string Status = "a5 \"point\" 01 a6 \"ticket\" 02 a4 \"ruby\" 03 a4 \"lang\" 04 "
        + "b6 \"free_ticket_time_stamp\" 05 b6 \"video_bonus_time_stamp\" 06 a5 \"email\" a1 \"e\" aa \"identifier\" a1 \"i\"";

    /// <summary>
    /// The nested row hides arrays, a nil, a float and binary under an unknown key, so skipping
    /// must consume the whole value to find the next key. In the repeated row point is first 0x63
    /// (99) and then 1, and 1 must remain.
    /// </summary>
    [Theory]
    [InlineData("in wire order", "88 " + Status)]
    [InlineData("reordered", "88 aa \"identifier\" a1 \"i\" a5 \"email\" a1 \"e\" b6 \"video_bonus_time_stamp\" 06 b6 \"free_ticket_time_stamp\" 05 a4 \"lang\" 04 a4 \"ruby\" 03 a6 \"ticket\" 02 a5 \"point\" 01")]
    [InlineData("an unknown nested map first", "89 a2 \"zz\" 82 a1 \"a\" 93 01 c0 81 a1 \"b\" 92 cb 00 00 00 00 00 00 00 00 c4 02 ff ff a1 \"c\" 80 " + Status)]
    [InlineData("an unknown key last", "89 " + Status + " a5 \"extra\" dc 00 02 a3 \"abc\" 80")]
    [InlineData("a repeated key, the later winning", "89 a5 \"point\" 63 " + Status)]
    public void StatusRecordReadsTheSameWhateverSurroundsItsKeys(string name, string hex)
    {
        var r = Wire.Decode<UserStatusRecord>(hex);
        Assert.True(
            (r.point, r.ticket, r.ruby, r.lang, r.freeTicketTimeStamp, r.videoBonusTimeStamp, r.email, r.identifier) == (1, 2, 3, 4, 5, 6, "e", "i"),
            name);
    }

    [Fact]
    public void AbsentKeysLeaveZeroValues()
    {
        var r = Wire.Decode<UserStatusRecord>("82 a4 \"ruby\" 09 a3 \"zzz\" c3");
        Assert.Equal((0, 9, (string?)null), (r.point, r.ruby, r.email));

        // The map holds one key, so nextTs is absent and must read as 0.
        var bonus = Wire.Decode<DailyBonusRecord>("81 a9 \"available\" c3");
        Assert.Equal((true, 0), (bonus.available, bonus.nextTs));

        Assert.False(Wire.Decode<TicketRefillResponse>("81 " + Wire.Code("050001") + " 80").granted);
    }

    [Fact]
    public void NilGivesNullForTextsListsAndRecords()
    {
        Assert.Null(Wire.Decode<LanguageListResponse>("81 " + Wire.Code("070001") + " c0").languages);
        Assert.Null(Wire.Decode<LanguageListResponse>("80").languages);
        // Three ways to arrive at a member: 050005 is nil and gives null, 050001 is an empty map
        // and gives a record, and dailyBonus has no key at all and stays null.
        var load = Wire.Decode<LoadProgressResponse>("83 " + Wire.Code("050005") + " c0 " + Wire.Code("050001") + " 80 a3 \"xyz\" 91 01");
        Assert.Null(load.savedProgress);
        Assert.Null(load.dailyBonus);
        Assert.NotNull(load.userStatus);
    }

    /// <summary>
    /// Most queries here keep their own code whatever id arrives, so 999999 still yields 050001.
    /// The last four lines show the exception: the id is kept as read, and is null when the key is
    /// absent.
    /// </summary>
    [Fact]
    public void QueriesDropTheCodeTheyReadExceptTheSaveFamily()
    {
        Assert.Equal("050001", Wire.Decode<UserStatusQuery>("81 a2 \"id\" " + Wire.Code("999999")).id);
        var empty = Wire.Decode<UserStatusQuery>("80");
        Assert.Equal("050001", empty.id);
        Assert.Null(empty.GetAcknowledgedIds());
        Assert.Equal("050017", Wire.Decode<EndChapterQuery>("81 a2 \"id\" " + Wire.Code("050004")).id);
        Assert.Equal("060004", Wire.Decode<ExchangeQuery>("81 a2 \"id\" " + Wire.Code("060001")).id);

        Assert.Equal("123456", Wire.Decode<SaveProgressQuery>("81 a2 \"id\" " + Wire.Code("123456")).id);
        Assert.Null(Wire.Decode<SaveProgressQuery>("81 a8 \"drama_id\" a1 \"4\"").id);
        Assert.Null(Wire.Decode<NicknameQuery>("80").id);
        Assert.Null(Wire.Decode<VolumeReportQuery>("80").id);
    }

    /// <summary>
    /// A position beyond the array's end must become null even if the constructor filled that
    /// member. With 91 only the first query is read, and with 92 the first two.
    /// </summary>
    [Fact]
    public void ConstructorPresetsDoNotSurviveAShortArray()
    {
        var setLanguage = Wire.Decode<SetLanguageRequest>("91 80");
        Assert.NotNull(setLanguage.setLanguageQuery);
        Assert.Null(setLanguage.userStatusQuery);

        var jump = Wire.Decode<JumpToChapterRequest>("92 80 80");
        Assert.Null(jump.episodeProgressQuery);
        Assert.Null(jump.nicknameListQuery);
    }

    [Fact]
    public void ArraysIgnoreSurplusElementsAndZeroMissingOnes()
    {
        var three = Wire.Decode<I18NEntryRecord>("93 a1 \"k\" a1 \"t\" a1 \"x\"");
        Assert.Equal(("k", "t"), (three.key, three.text));
        Assert.Null(Wire.Decode<I18NEntryRecord>("91 a1 \"k\"").text);

        // Eight elements end at bonus (0x14, which is 20), so highlighted, the ninth, falls back
        // to false. The ten-element form sets it and adds a map that must be skipped.
        Assert.False(Wire.Decode<ShopProductRecord>("98 07 02 c0 c0 c0 c0 64 14").highlighted);
        var ten = Wire.Decode<ShopProductRecord>("9a 07 02 c0 c0 c0 c0 64 14 c3 82 a1 \"a\" 01 a1 \"b\" 92 01 02");
        Assert.True(ten.highlighted);
        Assert.Equal(20, ten.bonus);
    }

    [Fact]
    public void LocalProductOwnershipAndOutOfRangeAssetGroupsReadAsSent()
    {
        Assert.Equal(0, Wire.Decode<LocalProductRecord>("99 01 a1 \"k\" 00 02 03 04 0a 00 00").amount);
        Assert.Equal(2, Wire.Decode<LocalProductRecord>("99 01 a1 \"k\" 00 02 03 04 0a 00 02").amount);
        // The number is cast to the enum without a range check, so 7 survives unchanged.
        Assert.Equal((AssetGroup)7, Wire.Decode<ExchangeOfferRecord>("81 ae \"asset_group_id\" 07").assetGroupId);
    }

    [Fact]
    public void RepliesSkipKeysTheyDoNotDefine()
    {
        var jump = Wire.Decode<JumpToChapterResponse>(
            "83 " + Wire.Code("050001") + " 81 a4 \"ruby\" 05 " + Wire.Code("050005") + " 91 80 " + Wire.Code("050014") + " 91 83 a8 \"drama_id\" 01 a8 \"nickname\" a1 \"n\" a7 \"version\" c0");
        Assert.Equal(5, jump.userStatus!.ruby);
        Assert.Single(jump.savedProgress!);
    }

    [Fact]
    public void EmptyRepliesConsumeWhateverMapTheyGet()
    {
        // The closing ff lies outside the map. Consumed must stop just before it, which proves
        // that the ignored content was skipped exactly, neither short nor over.
        var bytes = Wire.Bytes("81 " + Wire.Code("050001") + " 81 a4 \"ruby\" 05 ff");
        var reader = new MessagePackReader(bytes);
        Assert.NotNull(MessagePackSerializer.Deserialize<SaveProgressResponse>(ref reader, MessageCodec.Options));
        Assert.Equal(bytes.Length - 1, reader.Consumed);
        Assert.NotNull(Wire.Decode<ResetProgressResponse>("82 a1 \"a\" 01 a1 \"b\" 90"));
    }

    /// <summary>
    /// Columns are the case name, the message and a fragment the error must contain. The 32-bit row
    /// sends 0x80000000, which is 2147483648 and one above int.MaxValue; the cut text announces
    /// nine bytes and brings three.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypes => new()
    {
        { "a text where an int belongs", "81 a5 \"point\" a1 \"5\"", "UserStatusRecord.point" },
        { "an int where a text belongs", "81 a5 \"email\" 05", "UserStatusRecord.email" },
        { "binary where a text belongs", "81 a5 \"email\" c4 01 41", "UserStatusRecord.email" },
        { "nil where an int belongs", "81 a4 \"ruby\" c0", "UserStatusRecord.ruby" },
        { "a float where an int belongs", "81 a4 \"ruby\" ca 00 00 00 00", "UserStatusRecord.ruby" },
        { "an int beyond 32 bits", "81 a4 \"ruby\" ce 80 00 00 00", "UserStatusRecord.ruby" },
        { "a map key that is not a string", "81 01 02", "map key is not a string" },
        { "a nil map key", "81 c0 02", "map key is not a string" },
        { "an array where the record map belongs", "92 01 02", "" },
        { "a map shorter than its header", "82 a4 \"ruby\" 05", "" },
        { "a text cut short", "81 a5 \"email\" a9 \"abc\"", "" },
        { "nothing at all", "", "" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void MalformedStatusRecordsFailWithAnErrorText(string name, string hex, string mentions)
    {
        var error = Wire.DecodeError<UserStatusRecord>(hex);
        Assert.False(string.IsNullOrWhiteSpace(error), name);
        Assert.Contains(mentions, error);
    }

    /// <summary>
    /// The integer 7 sits in data, inside a record, inside a list, so the error must carry both the
    /// outer key and the inner member.
    /// </summary>
    [Fact]
    public void NestedFaultsNameThePathToTheBadMember()
    {
        var error = Wire.DecodeError<LoadProgressResponse>("81 " + Wire.Code("050005") + " 91 81 a4 \"data\" 07");
        Assert.Contains("LoadProgressResponse.050005", error);
        Assert.Contains("SavedProgressRecord.data", error);
    }

    /// <summary>
    /// Nothing is asserted on the results, so the test relies on Wire.DecodeError to fail when a
    /// decode succeeds. Neither nil nor the integer 1 may pass as a boolean.
    /// </summary>
    [Fact]
    public void BooleansAcceptNoNil()
    {
        Wire.DecodeError<TicketRefillResponse>("81 " + Wire.Code("050011") + " c0");
        Wire.DecodeError<VideoBonusResponse>("81 " + Wire.Code("050018") + " 01");
    }

    /// <summary>
    /// The value decides, not the width of its encoding: 5 and -5 fit an int although sent in eight
    /// bytes, whereas 0x100000000 (4294967296) does not.
    /// </summary>
    [Fact]
    public void SixtyFourBitIntegersAreAcceptedWhenTheyFit()
    {
        Assert.Equal(5, Wire.Decode<UserStatusRecord>("81 a4 \"ruby\" cf 00 00 00 00 00 00 00 05").ruby);
        Assert.Equal(-5, Wire.Decode<UserStatusRecord>("81 a4 \"ruby\" d3 ff ff ff ff ff ff ff fb").ruby);
        Wire.DecodeError<UserStatusRecord>("81 a4 \"ruby\" cf 00 00 00 01 00 00 00 00");
    }

    [Fact]
    public void OneByteLengthTextsAreReadThoughNeverWritten()
    {
        // d9 03 spends a separate length byte where a3 would do, and both forms must read alike.
        Assert.Equal("abc", Wire.Decode<UserStatusRecord>("81 a5 \"email\" d9 03 \"abc\"").email);
    }
}
