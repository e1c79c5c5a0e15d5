/*
 * Checks what requests put on the wire and what replies and content records keep when read back.
 * Requests are built through their setters, encoded with MessageCodec and compared with hex
 * spelled out through Wire; replies go the other way, from hex to members. Several tests contrast
 * a record built in code, whose constructor presets values, with a decoded one, which holds what
 * the bytes said. Two tests use RecordSamples to walk the fields by reflection, so a member added
 * later is covered as well.
 */
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>The login batch, story content, resource, search and error-report records.</summary>
public class LoginAndContentRecordTests
{
    [Fact]
    public void LoginRequestFillsItsQueriesAndAlwaysWritesTwelvePositions()
    {
        var login = new LoginRequest();
        login.SetAccountId("reader-1");
        login.SetPackageName("com.example.story");
        login.SetVersion("0");
        login.SetAppType(1);
        Assert.Equal("com.example.story", login.dramaByPackageQuery!.packageName);
        Assert.Equal("com.example.story", login.noticeQuery!.packageName);
        // The app type goes in as the integer 1 but is held as the text "1".
        Assert.Equal(("reader-1", "0", "1"), (login.accountLoginQuery!.accountId, login.appConfigQuery!.version, login.languageListQuery!.appTypeId));

        var bytes = MessageCodec.Encode(login);
        // 0x9c is an array header for twelve elements. The last position is analytics, written as
        // nil (c0) until something is attached.
        Assert.Equal(0x9c, bytes[0]);
        Assert.Equal(0xc0, bytes[^1]); // no analytics attached

        ((IAnalyticsCarrier)login).AttachAnalytics("[1]");
        ((IAnalyticsCarrier)login).AttachAnalytics("[2]");
        // The second attachment replaces the first, so only "[2]" may appear in the final element.
        var withAnalytics = Wire.Hex(MessageCodec.Encode(login));
        Assert.EndsWith(Wire.Hex("82 a2 \"id\" " + Wire.Code("011002") + " a4 \"json\" a3 \"[2]\""), withAnalytics);
    }

    /// <summary>
    /// Each field is encoded again on its own and compared as bytes, so a package name that leaks
    /// into a third query, or misses one of the two expected, fails with that field's name.
    /// </summary>
    [Fact]
    public void PackageNameReachesOnlyTheStoryAndNoticeQueries()
    {
        var fresh = MessageCodec.Encode(new LoginRequest());
        var named = new LoginRequest();
        named.SetPackageName("p");
        var decodedFresh = Wire.Decode<LoginRequest>(Wire.Hex(fresh));
        var decodedNamed = Wire.Decode<LoginRequest>(Wire.Hex(MessageCodec.Encode(named)));
        foreach (var field in RecordSamples.Fields(typeof(LoginRequest)))
        {
            var before = Wire.Hex(Wire.Encode(field.FieldType, field.GetValue(decodedFresh)));
            var after = Wire.Hex(Wire.Encode(field.FieldType, field.GetValue(decodedNamed)));
            var expectChange = field.Name is "dramaByPackageQuery" or "noticeQuery";
            Assert.True(expectChange == (before != after), field.Name);
        }
    }

    [Fact]
    public void LoginRequestDecodesFromShortAndLongArrays()
    {
        var eleven = new List<byte> { 0x9b };
        var twelve = MessageCodec.Encode(new LoginRequest());
        // Drops the old header and the final byte. This leaves eleven whole elements only because
        // the twelfth is a one-byte nil when no analytics are attached.
        eleven.AddRange(twelve.AsSpan(1, twelve.Length - 2).ToArray());
        Assert.Null(Wire.Decode<LoginRequest>(Wire.Hex(eleven.ToArray())).analyticsUploadQuery);

        var thirteen = new List<byte> { 0x9d };
        thirteen.AddRange(twelve.AsSpan(1).ToArray());
        thirteen.AddRange(Wire.Bytes("81 a1 \"x\" 93 01 02 03"));
        var bytes = thirteen.ToArray();
        var reader = new MessagePackReader(bytes);
        Assert.NotNull(MessagePackSerializer.Deserialize<LoginRequest>(ref reader, MessageCodec.Options));
        // Having consumed the full length shows that the thirteenth element, a map holding an
        // array, was skipped as a unit.
        Assert.Equal(bytes.Length, reader.Consumed);
    }

    [Fact]
    public void LoginResponseWithOnlyAStatusLeavesEverythingElseNull()
    {
        var reply = Wire.Decode<LoginResponse>("81 " + Wire.Code("050001") + " 81 a4 \"ruby\" 09");
        Assert.Equal(9, reply.userStatus!.ruby);
        Assert.Null(reply.GetAcknowledgedIds());
        Assert.All(RecordSamples.Fields(typeof(LoginResponse)).Where(f => f.Name != "userStatus"), f => Assert.Null(f.GetValue(reply)));
        // 0x8d is a map of thirteen pairs: null members are written too, so the header does not
        // shrink to the one key that was read.
        Assert.Equal(0x8d, MessageCodec.Encode(reply)[0]);
    }

    [Fact]
    public void LoginResponseHandsBackTheAcknowledgedIds()
    {
        // The unknown key zzzzz comes first and must be skipped before the ids are found under
        // 011002.
        IAnalyticsAck reply = Wire.Decode<LoginResponse>("82 a5 \"zzzzz\" 80 " + Wire.Code("011002") + " 92 a2 \"e1\" a2 \"e2\"");
        Assert.Equal(["e1", "e2"], reply.GetAcknowledgedIds()!);
    }

    /// <summary>
    /// The constructors preset an empty list and the default provider. Decoding must not leave
    /// those behind, or a key missing from the message would look as if it had been sent.
    /// </summary>
    [Fact]
    public void ClientPresetsExistOnlyOnBuiltRecords()
    {
        Assert.Empty(new AdBannerRecord().at!);
        Assert.Equal(AdBonusRecord.DefaultProvider, new AdBonusRecord().deeplink);
        Assert.Null(Wire.Decode<AdBannerRecord>("81 a3 \"url\" a1 \"u\"").at);
        Assert.Null(Wire.Decode<AdBonusRecord>("81 a5 \"bonus\" 03").deeplink);
    }

    /// <summary>
    /// The audience is a plain cast from the integer: 2 is Male, and 7 is kept although no name is
    /// expected for it.
    /// </summary>
    [Fact]
    public void StoryRecordKeepsItsAudienceAsSentAndNilListsAsNull()
    {
        var story = Wire.Decode<DramaInfoRecord>("82 a3 \"sex\" 07 ad \"manifest_list\" c0");
        Assert.Equal((AudienceSex)7, story.sex);
        Assert.Null(story.manifestList);
        Assert.Equal(AudienceSex.Male, Wire.Decode<DramaInfoRecord>("81 a3 \"sex\" 02").sex);
    }

    /// <summary>
    /// The values 4, 5 and 6 are lost on encoding, which yields just 90. Reading consumes four
    /// bytes, the header and three elements, and leaves the trailing ff alone.
    /// </summary>
    [Fact]
    public void RecordsWhoseMembersNeverTravelWriteAnEmptyArrayAndSkipAnyArray()
    {
        var episode = new LoginEpisodeRecord { dramaId = 4, episodeId = 5, value = 6 };
        Assert.Equal("90", Wire.Hex(MessageCodec.Encode(episode)));
        var bytes = Wire.Bytes("93 01 02 03 ff");
        var reader = new MessagePackReader(bytes);
        var decoded = MessagePackSerializer.Deserialize<LoginEpisodeRecord>(ref reader, MessageCodec.Options)!;
        Assert.Equal((0, 0, 0, 4), (decoded.dramaId, decoded.episodeId, decoded.value, (int)reader.Consumed));

        var search = Wire.Decode<DramaSearchResponse>("93 81 a8 \"drama_id\" 01 81 a5 \"title\" a1 \"t\" 80");
        Assert.Null(search.results);
        Assert.Equal("90", Wire.Hex(MessageCodec.Encode(new DramaSearchResponse { results = [new DramaSearchRecord()] })));
    }

    /// <summary>
    /// The same setter argument 12 becomes the integer 0c in one query and the two-character text
    /// "12" in the other, so the two encodings are not interchangeable.
    /// </summary>
    [Fact]
    public void StoryIdTravelsAsAnIntegerInTheResourceQueryAndAsTextInTheManifestQuery()
    {
        var resources = new ResourceListRequest();
        resources.SetDramaId(12);
        var manifests = new ManifestInfoRequest();
        manifests.SetDramaId(12);
        Assert.Contains(Wire.Hex("a8 \"drama_id\" 0c"), Wire.Hex(MessageCodec.Encode(resources)));
        Assert.Contains(Wire.Hex("a8 \"drama_id\" a2 \"12\""), Wire.Hex(MessageCodec.Encode(manifests)));
    }

    [Fact]
    public void HashListIsTheGivenListWrittenInOrderWithDuplicates()
    {
        var request = new ResourceListRequest();
        List<string> hashes = ["b", "a", "b"];
        request.SetHashList(hashes);
        // The request holds the caller's own list, not a copy, so changes made to it before
        // encoding reach the wire.
        Assert.Same(hashes, request.resourceListQuery!.hashList);
        Assert.EndsWith(Wire.Hex("a9 \"hash_list\" 93 a1 \"b\" a1 \"a\" a1 \"b\""), Wire.Hex(MessageCodec.Encode(request)));

        // An empty list and a null one stay distinct: 90 is an empty array and c0 is nil.
        request.SetHashList([]);
        Assert.EndsWith(Wire.Hex("a9 \"hash_list\" 90"), Wire.Hex(MessageCodec.Encode(request)));
        request.SetHashList(null);
        Assert.EndsWith(Wire.Hex("a9 \"hash_list\" c0"), Wire.Hex(MessageCodec.Encode(request)));
    }

    [Fact]
    public void ResourceRepliesAndRecordsFollowTheDecodeRules()
    {
        Assert.Null(Wire.Decode<ResourceListResponse>("80").resources);
        Assert.Null(Wire.Decode<ResourceListResponse>("81 " + Wire.Code("020002") + " c0").resources);
        // The size is the fifth element. Four elements leave it 0, while six set it to 0x78 (120)
        // and the surplus "x" is ignored.
        Assert.Equal(0, Wire.Decode<ResourceRecord>("94 a1 \"u\" c0 a1 \"h\" a1 \"k\"").sizeKb);
        var six = Wire.Decode<ResourceRecord>("96 a1 \"u\" c0 a1 \"h\" a1 \"k\" 78 a1 \"x\"");
        Assert.Equal(("u", "h", "k", 120), (six.url, six.hash, six.key, six.sizeKb));
        Assert.Equal("020007", Wire.Decode<ManifestInfoQuery>("81 a2 \"id\" " + Wire.Code("020005")).id);
        var search = Wire.Decode<DramaSearchRecord>("82 a5 \"title\" a1 \"t\" a8 \"drama_id\" 05");
        Assert.Equal((0, "t", 5), (search.newFlg, search.title, search.dramaId));
    }

    [Fact]
    public void ErrorReportQueryDropsTheCodeItReadsButKeepsItsTexts()
    {
        var query = Wire.Decode<ErrorReportQuery>("83 a2 \"id\" " + Wire.Code("011005") + " a7 \"request\" a2 \"{}\" a8 \"response\" a1 \"X\"");
        // The incoming id 011005 is discarded for the query's own 011004, while both texts are
        // kept as read.
        Assert.Equal(("011004", "{}", "X"), (query.id, query.request, query.response));
    }

    /// <summary>
    /// These replies have no content of their own: a map is skipped whole and still gives an
    /// instance, nil gives null, and encoding writes the empty map 80.
    /// </summary>
    [Theory]
    [InlineData(typeof(ErrorReportResponse))]
    [InlineData(typeof(ApiMessage011005Response))]
    [InlineData(typeof(ApiMessage011003Response))]
    [InlineData(typeof(ApiMessage012001Response))]
    public void EmptyRepliesReadAnyMapAndNil(Type type)
    {
        Assert.NotNull(Wire.Decode(type, Wire.Bytes("82 a1 \"a\" 92 01 02 " + Wire.Code("050001") + " 81 a4 \"ruby\" 01")));
        Assert.Null(Wire.Decode(type, Wire.Bytes("c0")));
        Assert.Equal("80", Wire.Hex(Wire.Encode(type, Activator.CreateInstance(type))));
    }

    [Fact]
    public void MergeValuesNeverOverwritesAndSettersAlwaysDo()
    {
        var fresh = new ApiMessage011003Request();
        // The id is already present from construction, so the merged 5 is ignored. The integer 3
        // is new and is stored as the text "3".
        fresh.MergeValues(new() { ["id"] = 5, ["point"] = 3 });
        Assert.Equal(new Dictionary<string, string> { ["id"] = "011003", ["point"] = "3" }, fresh.values);

        var setterLast = new ApiMessage011003Request();
        setterLast.MergeValues(new() { ["drama_id"] = 9 });
        setterLast.SetDramaId(4);
        Assert.Equal("4", setterLast.values!["drama_id"]);

        var mergeLast = new ApiMessage011003Request();
        mergeLast.SetDramaId(4);
        mergeLast.MergeValues(new() { ["drama_id"] = 9 });
        // Merging null changes nothing. Of the two merges of x the first wins, so it stays "1",
        // and the keys are later written in the order they were added.
        mergeLast.MergeValues(null);
        mergeLast.MergeValues(new() { ["x"] = 1 });
        mergeLast.MergeValues(new() { ["x"] = 2 });
        Assert.Equal(["id", "drama_id", "x"], mergeLast.values!.Keys);
        Assert.Equal(("4", "1"), (mergeLast.values["drama_id"], mergeLast.values["x"]));
        Assert.Equal(
            Wire.Hex("91 83 a2 \"id\" " + Wire.Code("011003") + " a8 \"drama_id\" a1 \"4\" a1 \"x\" a1 \"1\""),
            Wire.Hex(MessageCodec.Encode(mergeLast)));
    }

    /// <summary>
    /// Decoding adds no preset id: an empty map gives an empty dictionary. A missing element and a
    /// nil one both give null.
    /// </summary>
    [Fact]
    public void DecodedNamedValuesHoldExactlyWhatWasRead()
    {
        Assert.Empty(Wire.Decode<ApiMessage011003Request>("91 80").values!);
        Assert.Null(Wire.Decode<ApiMessage011003Request>("90").values);
        Assert.Null(Wire.Decode<ApiMessage011003Request>("91 c0").values);
    }

    [Fact]
    public void UncalledFamiliesKeepTheirShapes()
    {
        Assert.Null(Wire.Decode<ApiMessage012004Response>("81 " + Wire.Code("012004") + " c0").names);
        Assert.Equal(0x91, MessageCodec.Encode(new ApiMessage012001Request())[0]);
        Assert.Equal(0x91, MessageCodec.Encode(new ApiMessage012004Request())[0]);
        Assert.Empty(ApiMessage012004.RequiredHeaders);

        var assets = new ApiMessage012003Request();
        assets.SetAssetId(3);
        assets.SetAssetNum(-2);
        Assert.Equal(("3", "-2"), (assets.apiMessage012003Query!.assetId, assets.apiMessage012003Query.assetNum));

        var condition = new ApiMessage011005Request();
        condition.SetCondition("c");
        condition.SetType("t");
        // A null trace is still written, as c0, so the map keeps its four pairs.
        condition.SetTrace(null);
        Assert.Equal(
            Wire.Hex("91 84 a2 \"id\" " + Wire.Code("011005") + " a9 \"condition\" a1 \"c\" a4 \"type\" a1 \"t\" a5 \"trace\" c0"),
            Wire.Hex(MessageCodec.Encode(condition)));
    }
}
