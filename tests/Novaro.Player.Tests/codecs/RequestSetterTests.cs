/*
 * Checks that a setter on a request object reaches the query objects the request holds, and that
 * numbers arrive there as text. Each test builds its own request, calls setters and compares the
 * query fields; a few also encode the request with MessageCodec and compare the bytes through
 * Wire. One setter may feed several queries, and one may derive a second value, as the chapter
 * setter does with point. The tests share no state, apart from the current culture, which the
 * volume test changes and puts back.
 */
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class RequestSetterTests
{
    /// <summary>
    /// Point is the chapter minus one with no floor at zero: chapter 12 gives "11" and chapter 0
    /// gives "-1".
    /// </summary>
    [Theory]
    [InlineData(1, "1", "0")]
    [InlineData(0, "0", "-1")]
    [InlineData(12, "12", "11")]
    public void ChapterIdSetsThePositionAndPointOneBelowIt(int chapter, string chapterText, string pointText)
    {
        var save = new SaveProgressRequest();
        save.SetChapterId(chapter);
        Assert.Equal((chapterText, pointText, chapterText), (save.saveProgressQuery!.chapterId, save.saveProgressQuery.point, save.volumeReportQuery!.chapterId));

        // Ending a chapter carries a save query as well, so the same chapter and point pair must
        // reach it from the one setter call.
        var end = new EndChapterRequest();
        end.SetChapterId(chapter);
        Assert.Equal((chapterText, chapterText, pointText), (end.endChapterQuery!.chapterId, end.saveProgressQuery!.chapterId, end.saveProgressQuery.point));
    }

    [Fact]
    public void LoadRequestSpreadsTheStoryIdAndAsksProductsForEpisodeZero()
    {
        // The negative story id shows that the sign survives in all four queries. The episode goes
        // to one query as "57", while the products query must keep "0" whatever episode is set.
        var load = new LoadProgressRequest();
        load.SetDramaId(-12);
        load.SetEpisodeId(57);
        Assert.All(
            new[] { load.apiMessage050008Query!.dramaId, load.localProductsQuery!.dramaId, load.savedProgressQuery!.dramaId, load.nicknameListQuery!.dramaId },
            text => Assert.Equal("-12", text));
        Assert.Equal(("57", "0"), (load.apiMessage050008Query.episodeId, load.localProductsQuery.episodeId));
        // Neither setter may touch the status query, so it still encodes to the bytes of a fresh
        // one.
        Assert.Equal(Wire.Hex(Wire.FreshStatusQuery), Wire.Hex(MessageCodec.Encode(load.userStatusQuery)));
    }

    [Fact]
    public void SaveRequestFillsItsThreeQueries()
    {
        var save = new SaveProgressRequest();
        save.SetDramaId(4);
        save.SetEpisodeId(9);
        save.SetStoryId(2);
        save.SetCommandId(31);
        save.SetSaveSlot(1);
        // Null data and an empty nickname must stay distinct: the first is stored as null, the
        // second as a string of length zero.
        save.SetData(null);
        save.SetNickname("");
        save.SetSystemVolume(1f);
        save.SetAppVolume(0.5f);
        var q = save.saveProgressQuery!;
        Assert.Equal(("4", "9", "2", "31", "1", (string?)null), (q.dramaId, q.episodeId, q.storyId, q.commandId, q.saveSlot, q.data));
        Assert.Equal(("4", ""), (save.nicknameQuery!.dramaId, save.nicknameQuery.nickname));
        Assert.Equal(("4", "9", "1", "0.5"), (save.volumeReportQuery!.dramaId, save.volumeReportQuery.episodeId, save.volumeReportQuery.systemVolume, save.volumeReportQuery.appVolume));

        var bytes = Wire.Hex(MessageCodec.Encode(save));
        // On the wire the difference is one byte after the key: c0 is nil for the null data, a0 is
        // a string of length zero for the nickname. A null member still writes its key.
        Assert.Contains(Wire.Hex("a4 \"data\" c0"), bytes);
        Assert.Contains(Wire.Hex("a8 \"nickname\" a0"), bytes);
    }

    /// <summary>
    /// Covers the values where default float formatting would differ from plain decimals: 0.0000001
    /// must not turn into exponent form, negative zero loses its sign, and NaN and infinity become
    /// "0".
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-0f, "0")]
    [InlineData(0.0000001f, "0.0000001")]
    [InlineData(123456.7f, "123456.7")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    public void VolumesTravelAsPlainDecimalText(float value, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma locale must not leak into the protocol.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(text, WireText.Float(value));
        }
        finally
        {
            // Runs even when the assertion throws, so the German culture can't leak into whatever
            // runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void PurchaseRequestSharesStoryAndEpisodeButNotChapter()
    {
        // Here the products query takes the real episode, "6", unlike the one in a load request,
        // which stays at "0". The chapter is read back from the purchase query.
        var buy = new LocalPurchaseRequest();
        buy.SetDramaId(5);
        buy.SetEpisodeId(6);
        buy.SetChapterId(7);
        buy.SetProductKey("choice_a");
        buy.SetProductNum(1);
        Assert.Equal(("5", "6", "7", "choice_a", "1"), (buy.localPurchaseQuery!.dramaId, buy.localPurchaseQuery.episodeId, buy.localPurchaseQuery.chapterId, buy.localPurchaseQuery.productKey, buy.localPurchaseQuery.productNum));
        Assert.Equal(("5", "6"), (buy.localProductsQuery!.dramaId, buy.localProductsQuery.episodeId));
    }

    [Fact]
    public void ChapterMoveRequestsFillOnlyTheirNamedQueries()
    {
        // One story id fans out to three queries of the jump request, and the episode to two of
        // them; the chapter and save slot are checked on the jump query itself.
        var jump = new JumpToChapterRequest();
        jump.SetDramaId(3);
        jump.SetEpisodeId(8);
        jump.SetChapterId(2);
        jump.SetSaveSlot(1);
        Assert.Equal(("3", "8", "2", "1"), (jump.jumpToChapterQuery!.dramaId, jump.jumpToChapterQuery.episodeId, jump.jumpToChapterQuery.chapterId, jump.jumpToChapterQuery.saveSlot));
        Assert.Equal(("3", "8", "3"), (jump.episodeProgressQuery!.dramaId, jump.episodeProgressQuery.episodeId, jump.nicknameListQuery!.dramaId));

        var restart = new RestartChapterRequest();
        restart.SetDramaId(3);
        restart.SetEpisodeId(8);
        Assert.Equal(("3", "3", "8"), (restart.savedProgressQuery!.dramaId, restart.nicknameListQuery!.dramaId, restart.restartChapterQuery!.episodeId));

        var position = new ApiMessage050008Request();
        position.SetDramaId(3);
        position.SetChapterId(4);
        Assert.Equal(("3", "3", "4"), (position.savedProgressQuery!.dramaId, position.nicknameListQuery!.dramaId, position.apiMessage050008Query!.chapterId));
    }

    [Fact]
    public void SettersOnADecodedShortRequestRecreateTheMissingQuery()
    {
        // 90 is an array with no entries, so the payload brings no language query. The setter has
        // to supply one before storing "2", or setting a value on such a request would fail on
        // null.
        var decoded = Wire.Decode<SetLanguageRequest>("90");
        decoded.SetLanguageId(2);
        Assert.Equal("2", decoded.setLanguageQuery!.languageId);
    }

    [Fact]
    public void AnalyticsAttachReplacesAnyEarlierText()
    {
        var request = new UserStatusRequest();
        IAnalyticsCarrier carrier = request;
        carrier.AttachAnalytics("first");
        // The second call must overwrite the first, so "first" may not show up in the stored text
        // or in the encoded bytes.
        carrier.AttachAnalytics("[]");
        Assert.Equal("[]", request.analyticsUploadQuery!.json);
        // The request is an array of two: the status query, then a map with the id and the json.
        // The json travels as the two-character string "[]", hence a2, and not as an empty
        // MessagePack array, which would be 90.
        Assert.Equal(
            Wire.Hex("92 " + Wire.FreshStatusQuery + " 82 a2 \"id\" " + Wire.Code("011002") + " a4 \"json\" a2 \"[]\""),
            Wire.Hex(MessageCodec.Encode(request)));
        // A query with nothing acknowledged reports null, not an empty list, so callers of this
        // interface must allow for null.
        Assert.Null(((IAnalyticsAck)new UserStatusQuery()).GetAcknowledgedIds());
    }
}
