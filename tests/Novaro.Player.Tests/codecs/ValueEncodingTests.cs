/*
 * Fixes the exact MessagePack bytes for integers, strings, nulls and map keys, using small records
 * as carriers. The integer and string cases sit on both sides of each size limit, where a wrong
 * choice of form would show. Other tests check that the string rule doesn't depend on the caller's
 * options, that null members are still written, and which requests end with a status query.
 */
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class ValueEncodingTests
{
    /// <summary>
    /// Each pair straddles a boundary: 127 fits in one byte but 128 needs the cc prefix, and -32 is
    /// e0 while -33 becomes d0 df. 70000 is 0x11170, so it takes the four-byte form ce 00 01 11 70.
    /// </summary>
    public static TheoryData<int, string> Ints => new()
    {
        { 0, "00" }, { 127, "7f" }, { 128, "cc 80" }, { 200, "cc c8" }, { 255, "cc ff" }, { 256, "cd 01 00" },
        { 65535, "cd ff ff" }, { 65536, "ce 00 01 00 00" }, { 70000, "ce 00 01 11 70" }, { int.MaxValue, "ce 7f ff ff ff" },
        { -1, "ff" }, { -32, "e0" }, { -33, "d0 df" }, { -100, "d0 9c" }, { -128, "d0 80" }, { -129, "d1 ff 7f" },
        { -32768, "d1 80 00" }, { -32769, "d2 ff ff 7f ff" }, { int.MinValue, "d2 80 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntsTakeTheirSmallestFormAndReadBack(int value, string hex)
    {
        const string prefix = "81 a5 \"point\" ";
        var bytes = MessageCodec.Encode(new MinigameAdBonusRecord { point = value });
        Assert.Equal(Wire.Hex(prefix + hex), Wire.Hex(bytes));
        Assert.Equal(value, Wire.Decode<MinigameAdBonusRecord>(prefix + hex).point);
    }

    /// <summary>
    /// Up to 31 bytes the length sits in the header itself, a0 + 31 = bf. From 32 on the header is
    /// da with a two-byte length, and from 65536 it is db with four. The one-byte form, d9, must
    /// not appear, even for lengths 32 to 255 where it would be shorter.
    /// </summary>
    [Theory]
    [InlineData(0, "a0")]
    [InlineData(31, "bf")]
    [InlineData(32, "da 00 20")]
    [InlineData(40, "da 00 28")]
    [InlineData(255, "da 00 ff")]
    [InlineData(256, "da 01 00")]
    [InlineData(65535, "da ff ff")]
    [InlineData(65536, "db 00 01 00 00")]
    public void StringsNeverUseTheOneByteLengthForm(int length, string header)
    {
        var text = new string('q', length);
        // The record is an array of two: the key under test, then nil for the text left unset.
        var expected = "92 " + header + " " + Wire.Hex(System.Text.Encoding.ASCII.GetBytes(text)) + " c0";
        var bytes = MessageCodec.Encode(new I18NEntryRecord { key = text });
        Assert.Equal(Wire.Hex(expected), Wire.Hex(bytes));
    }

    [Fact]
    public void StringFormsHoldWhateverOptionsTheCallerPasses()
    {
        // Caller options without the compatibility string mode: records and the lists inside them still avoid str8.
        var options = MessageCodec.Options.WithOldSpec(false);
        // Forty characters falls in the range where the one-byte length form would otherwise be
        // chosen.
        var text = new string('q', 40);
        var entry = MessagePackSerializer.Serialize(new I18NEntryRecord { key = text }, options);
        // Byte 0 is the array header, so the string's own header is at index 1.
        Assert.Equal(0xda, entry[1]);
        var ack = MessagePackSerializer.Serialize(new AnalyticsAckRecord { acknowledgedIds = [text] }, options);
        // Twelve bytes cover the map header (1), the key (7), the list header (1) and the string
        // header (3), which stops just before the text.
        Assert.Equal(Wire.Hex("81 a6 \"011002\" 91 da 00 28"), Wire.Hex(ack[..12]));
    }

    [Fact]
    public void Utf8TextsCountBytesNotCharacters()
    {
        // The two characters take 2 and 3 bytes in UTF-8, so the header is a5; counting characters
        // would give a2 and cut the text short.
        var bytes = MessageCodec.Encode(new I18NEntryRecord { key = "é✓", text = "" });
        Assert.Equal(Wire.Hex("92 a5 c3 a9 e2 9c 93 a0"), Wire.Hex(bytes));
        Assert.Equal("é✓", Wire.Decode<I18NEntryRecord>("92 a5 c3 a9 e2 9c 93 a0").key);
    }

    [Fact]
    public void MapRecordsWriteEveryKeyEvenWhenNullOrZero()
    {
        // An unset member keeps its key and sends nil or 00, so the entry count in the map header
        // is the same for any content.
        Assert.Equal(
            Wire.Hex("82 a2 \"id\" c0 ab \"app_type_id\" c0"),
            Wire.Hex(MessageCodec.Encode(new LanguageListQuery { id = null })));
        Assert.Equal(
            Wire.Hex("87 a8 \"asset_id\" 00 ae \"asset_group_id\" 00 a9 \"asset_num\" 00 b1 \"ex_asset_group_id\" 00 ac \"ex_asset_num\" 00 a5 \"title\" c0 a4 \"desc\" c0"),
            Wire.Hex(MessageCodec.Encode(new ExchangeOfferRecord())));
        Assert.Equal(
            Wire.Hex("89 a2 \"id\" " + Wire.Code("050004") + " a8 \"drama_id\" c0 aa \"episode_id\" c0 a8 \"story_id\" c0 aa \"chapter_id\" c0 aa \"command_id\" c0 a5 \"point\" c0 a9 \"save_slot\" c0 a4 \"data\" c0"),
            Wire.Hex(MessageCodec.Encode(new SaveProgressQuery())));
    }

    [Fact]
    public void RequestsEndWithTheirStatusQueryExceptTheShopBatch()
    {
        Assert.Equal(Wire.Hex("92 81 a2 \"id\" " + Wire.Code("060001") + " 81 a2 \"id\" " + Wire.Code("060002")), Wire.Hex(MessageCodec.Encode(new ShopProductsRequest())));
        object[] withStatus =
        [
            new ExchangeRequest(), new LocalPurchaseRequest(), new TicketRefillRequest(), new VideoBonusRequest(),
            new MinigameStartRequest(), new MinigameAdBonusRequest(), new SetLanguageRequest(), new EndChapterRequest(),
        ];
        // The array is typed as object, so the runtime type is passed to pick the right formatter
        // for each request.
        foreach (var request in withStatus)
            Assert.EndsWith(Wire.Hex(Wire.FreshStatusQuery), Wire.Hex(Wire.Encode(request.GetType(), request)));
    }
}
