/*
 * Holds a table of named examples, each with a function that builds a message and the hex it must
 * encode to. The theory encodes each message, compares the bytes, then decodes the expected hex
 * and encodes the result again. Separate tests check total lengths and read single members, which
 * the byte comparison alone would not explain when it fails. Wire turns the hex text into bytes,
 * and Build lets a row call setters inside one expression.
 */
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>The protocol's worked examples, byte for byte, encoded and then decoded back to the same bytes.</summary>
public class WorkedExampleTests
{
    /// <summary>
    /// Each row stores a function rather than an object, so the message is built when its case
    /// runs. The hex may mix byte pairs with quoted ASCII. The same story id can travel in two
    /// ways: for story 12 the resource list request sends the integer 0c, while the manifest
    /// request sends the text a2 31 32. Empty replies also keep their container kind, 80 for a map
    /// and 90 for an array.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Examples => new()
    {
        { "fresh user status query", () => new UserStatusQuery(), Wire.FreshStatusQuery },
        { "user status request without analytics", () => new UserStatusRequest(), "92 " + Wire.FreshStatusQuery + " c0" },
        {
            "set-language query after SetLanguageId 3",
            () => Build(new SetLanguageRequest(), r => r.SetLanguageId(3)).setLanguageQuery!,
            "82 a2 69 64 a6 30 35 30 30 30 37 ab 6c 61 6e 67 75 61 67 65 5f 69 64 a1 33"
        },
        { "empty save reply", () => new SaveProgressResponse(), "80" },
        { "empty reset reply", () => new ResetProgressResponse(), "80" },
        {
            "saved-progress query of a load request after SetDramaId 12",
            () => Build(new LoadProgressRequest(), r => r.SetDramaId(12)).savedProgressQuery!,
            "82 a2 69 64 a6 30 35 30 30 30 35 a8 64 72 61 6d 61 5f 69 64 a2 31 32"
        },
        {
            "reset request for story 3, episode 7, slot 1",
            () => Build(new ResetProgressRequest(), r => { r.SetDramaId(3); r.SetEpisodeId(7); r.SetSaveSlot(1); }),
            "91 84 a2 69 64 a6 30 35 30 30 30 36 a8 64 72 61 6d 61 5f 69 64 a1 33 aa 65 70 69 73 6f 64 65 5f 69 64 a1 37 a9 73 61 76 65 5f 73 6c 6f 74 a1 31"
        },
        {
            "chapter end bonus of 1 ticket and 5 rubies",
            () => new EndChapterRecord { bonus = new ChapterBonusRecord { ticket = 1, ruby = 5 } },
            "81 a5 62 6f 6e 75 73 82 a6 74 69 63 6b 65 74 01 a4 72 75 62 79 05"
        },
        { "fresh ticket refill request", () => new TicketRefillRequest(), "92 81 a2 69 64 a6 30 35 30 30 31 31 " + Wire.FreshStatusQuery },
        {
            "exchange query after its four setters",
            () => Build(new ExchangeRequest(), r => { r.SetAssetId(3); r.SetAssetNum(10); r.SetExchangeAssetGroupId(4); r.SetExchangeAssetNum(100); }).exchangeQuery!,
            "85 a2 69 64 a6 30 36 30 30 30 34 a8 \"asset_id\" a1 33 a9 \"asset_num\" a2 31 30 b7 \"exchange_asset_group_id\" a1 34 b2 \"exchange_asset_num\" a3 31 30 30"
        },
        { "ticket granted, no status", () => new TicketRefillResponse { granted = true }, "82 a6 30 35 30 30 31 31 c3 a6 30 35 30 30 30 31 c0" },
        {
            "shop product with null texts",
            () => new ShopProductRecord { shopProductId = 7, assetGroup = AssetGroup.Ruby, amount = 100, bonus = 20, highlighted = true },
            "99 07 02 c0 c0 c0 c0 64 14 c3"
        },
        {
            "shop product with a one-byte amount",
            () => new ShopProductRecord { shopProductId = 7, assetGroup = AssetGroup.Ruby, amount = 200 },
            "99 07 02 c0 c0 c0 c0 cc c8 00 c2"
        },
        { "fresh banner query", () => new AdBannerQuery(), "81 a2 69 64 a6 30 31 30 30 30 34" },
        {
            "resource list request for story 12 alone",
            () => Build(new ResourceListRequest(), r => r.SetDramaId(12)),
            "91 84 a2 69 64 a6 30 32 30 30 30 32 a8 64 72 61 6d 61 5f 69 64 0c ac 70 61 63 6b 61 67 65 5f 6e 61 6d 65 c0 a9 68 61 73 68 5f 6c 69 73 74 c0"
        },
        {
            "manifest request for story 12, serial 3",
            () => Build(new ManifestInfoRequest(), r => { r.SetDramaId(12); r.SetSerial(3); }),
            "91 83 a2 69 64 a6 30 32 30 30 30 37 a8 64 72 61 6d 61 5f 69 64 a2 31 32 a6 73 65 72 69 61 6c a1 33"
        },
        { "resource record of 120 kilobytes", () => new ResourceRecord { sizeKb = 120 }, "95 c0 c0 c0 c0 78" },
        { "search reply", () => new DramaSearchResponse(), "90" },
        {
            "error report of {} and X",
            () => Build(new ErrorReportRequest(), r => { r.SetRequest("{}"); r.SetResponse("X"); }),
            "91 83 a2 69 64 a6 30 31 31 30 30 34 a7 72 65 71 75 65 73 74 a2 7b 7d a8 72 65 73 70 6f 6e 73 65 a1 58"
        },
        { "fresh named-values request", () => new ApiMessage011003Request(), "91 81 a2 69 64 a6 30 31 31 30 30 33" },
        {
            "shop product report for product 7",
            () => Build(new ApiMessage060003Request(), r => r.SetShopProductId(7)),
            "92 82 a2 69 64 a6 30 36 30 30 30 33 af \"shop_product_id\" a1 37 " + Wire.FreshStatusQuery
        },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void EncodesExactlyAndDecodesBackToTheSameBytes(string name, Func<object> build, string hex)
    {
        var value = build();
        var expected = Wire.Hex(hex);
        // The builder returns object, so the runtime type has to be passed for the message's own
        // formatter to be used.
        var encoded = Wire.Encode(value.GetType(), value);
        // Assert.True is used for its message, which gives the example's name and the complete
        // bytes produced.
        Assert.True(expected == Wire.Hex(encoded), $"{name}: {Wire.Hex(encoded)}");

        // Decoding starts from the written example, not from the bytes just encoded, so the reader
        // is tested against the expected form.
        var decoded = Wire.Decode(value.GetType(), Wire.Bytes(hex));
        Assert.Equal(expected, Wire.Hex(Wire.Encode(value.GetType(), decoded)));
    }

    [Fact]
    public void ExampleLengthsMatchTheirStatedSizes()
    {
        Assert.Equal(19, Wire.Bytes(Wire.FreshStatusQuery).Length);
        // The length adds up as map header 1, id entry 10, then 11, 13, 26 and 23 for the four
        // setter values: 84 bytes. The key exchange_asset_group_id alone takes 24 of them.
        Assert.Equal(84, MessageCodec.Encode(Build(new ExchangeRequest(), r =>
        {
            r.SetAssetId(3);
            r.SetAssetNum(10);
            r.SetExchangeAssetGroupId(4);
            r.SetExchangeAssetNum(100);
        }).exchangeQuery).Length);
        // This measures the whole request, so the leading array byte counts too: 1 + 1 + 10 + 11 +
        // 13 + 12 = 48.
        Assert.Equal(48, MessageCodec.Encode(Build(new ResetProgressRequest(), r =>
        {
            r.SetDramaId(3);
            r.SetEpisodeId(7);
            r.SetSaveSlot(1);
        })).Length);
        // One array byte, 11 for a query that holds just its id, and 19 for the status query make
        // 31.
        Assert.Equal(31, MessageCodec.Encode(new TicketRefillRequest()).Length);
        Assert.Equal(11, MessageCodec.Encode(new AdBannerQuery()).Length);
        Assert.Equal(47, MessageCodec.Encode(Build(new ResourceListRequest(), r => r.SetDramaId(12))).Length);
        Assert.Equal(34, MessageCodec.Encode(Build(new ErrorReportRequest(), r =>
        {
            r.SetRequest("{}");
            r.SetResponse("X");
        })).Length);
        // The array byte, a 29-byte report query and the 19-byte status query make 49.
        Assert.Equal(49, MessageCodec.Encode(Build(new ApiMessage060003Request(), r => r.SetShopProductId(7))).Length);
        // Only the header byte is compared: 9c is 90 + 12, an array of twelve entries.
        Assert.Equal(0x9c, MessageCodec.Encode(new LoginRequest())[0]);
    }

    [Fact]
    public void ShopProductArraysDecodeToTheirMembers()
    {
        // The nine values are read by position: 07 is the id, 02 the asset group, four nils the
        // texts, 64 and 14 the amounts 100 and 20, and c3 true. Reordering the record's members
        // would shift these meanings while a plain round trip could still pass.
        var first = Wire.Decode<ShopProductRecord>("99 07 02 c0 c0 c0 c0 64 14 c3");
        Assert.Equal((7, AssetGroup.Ruby, 100, 20, true), (first.shopProductId, first.assetGroup, first.amount, first.bonus, first.highlighted));
        Assert.Null(first.title);
        Assert.Null(first.desc);
        Assert.Null(first.productId);
        Assert.Null(first.price);

        // The amount 200 takes two bytes, cc c8, so this also shows that the members after it are
        // still read from the right place: bonus 0, then false.
        var second = Wire.Decode<ShopProductRecord>("99 07 02 c0 c0 c0 c0 cc c8 00 c2");
        Assert.Equal((200, 0, false), (second.amount, second.bonus, second.highlighted));
    }

    [Fact]
    public void ChapterBonusDecodesFromItsExample()
    {
        // The outer map has one entry, bonus, whose value is a map of two: ticket 01 and ruby 05.
        var record = Wire.Decode<EndChapterRecord>("81 a5 62 6f 6e 75 73 82 a6 74 69 63 6b 65 74 01 a4 72 75 62 79 05");
        Assert.Equal((1, 5), (record.bonus!.ticket, record.bonus.ruby));
    }

    /// <summary>
    /// Returns the same instance it was given after running the setters, so a row can go straight
    /// on to pick out one of the request's queries.
    /// </summary>
    private static T Build<T>(T request, Action<T> fill)
    {
        fill(request);
        return request;
    }
}
