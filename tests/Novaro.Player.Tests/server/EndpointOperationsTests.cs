/*
 * Calls the request operations of ServerApi and checks the messages as the local game server
 * decoded them, which covers both the mapping of arguments to fields and the wire encoding. Sent
 * runs one operation, steps frames until it has ended and been logged, and returns the typed
 * record for its family. Success and failure both count as an end, because the request is under
 * test and not the reply. Arguments such as 7, 12, 3 and 1 differ from each other, so two swapped
 * fields would show.
 */
using System.Globalization;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Pipeline;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Server;

/// <summary>The endpoint operations as the local game server decodes them from the wire.</summary>
[Collection(SerialCollection.Name)]
public sealed class EndpointOperationsTests : IDisposable
{
    private readonly ServerFixture _fixture = new();
    private readonly ServerApi _api;

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists by the time the
    /// API is made from it.
    /// </summary>
    public EndpointOperationsTests() => _api = _fixture.NewApi();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Runs one operation to its end (reply or failure) and answers the request the server logged for <paramref name="family"/>.</summary>
    private T Sent<T>(string family, Action<Action> send)
    {
        var done = false;
        send(() => done = true);
        // Waits for the callback and the log entry together, so no order between the client's
        // reply and the server's logging is assumed.
        _fixture.StepUntil(() => done && _fixture.Requests(family).Count > 0, family);
        // Takes the newest entry, since a test may send to the same family more than once. A
        // record of another message type fails the cast, so even calls that ignore the result
        // check the type.
        return (T)_fixture.Requests(family).Last().Record!;
    }

    /// <summary>
    /// One load request carries four queries, and the ids, passed as numbers, arrive as decimal
    /// text.
    /// </summary>
    [Fact]
    public void ProgressLoadAndLocalPurchaseFillEveryQueryAndTheProductsAskForTheirEpisode()
    {
        var load = Sent<LoadProgressRequest>("load-progress", done => _api.RequestLoadProgress(7, 12, 3, 1, _ => done(), _ => done()));
        var position = load.apiMessage050008Query!;
        Assert.Equal(("7", "12", "3", "1"), (position.dramaId, position.episodeId, position.chapterId, position.saveSlot));
        // The load asks for local products with episode "0" although it was given episode 12,
        // whereas the purchase below asks with the episode it was given.
        Assert.Equal(("7", "0"), (load.localProductsQuery!.dramaId, load.localProductsQuery.episodeId));
        Assert.Equal("7", load.savedProgressQuery!.dramaId);
        Assert.Equal("7", load.nicknameListQuery!.dramaId);

        var purchase = Sent<LocalPurchaseRequest>("local-purchase", done => _api.RequestLocalPurchase("k1", 1, 7, 12, 3, _ => done(), _ => done()));
        var query = purchase.localPurchaseQuery!;
        Assert.Equal(("k1", "1", "7", "12", "3"), (query.productKey, query.productNum, query.dramaId, query.episodeId, query.chapterId));
        Assert.Equal(("7", "12"), (purchase.localProductsQuery!.dramaId, purchase.localProductsQuery.episodeId));
    }

    /// <summary>
    /// The point is the chapter id minus one: chapter 1 gives "0" and chapter 4 gives "3".
    /// </summary>
    [Theory]
    [InlineData(1, "0")]
    [InlineData(4, "3")]
    public void TheSavedPointIsTheChapterBeforeTheOneInPlay(int chapter, string point)
    {
        var snapshot = new ProgressSnapshot { dramaId = 1, episodeId = 2, storyId = 1, chapterId = chapter, commandId = 9, saveSlot = 1, data = "d" };
        var end = Sent<EndChapterRequest>("end-chapter", done => _api.RequestEndChapter(snapshot, _ => done(), _ => done()));
        var save = end.saveProgressQuery!;
        Assert.Equal(point, save.point);
        // The chapter id itself is sent unchanged; only the point is shifted. The expected text is
        // built with the invariant culture, as on the wire.
        Assert.Equal(("1", "2", "1", chapter.ToString(CultureInfo.InvariantCulture), "9", "1", "d"),
            (save.dramaId, save.episodeId, save.storyId, save.chapterId, save.commandId, save.saveSlot, save.data));
        // Ending a chapter sends its own query beside the saved progress, and both must name the
        // same drama and episode.
        Assert.Equal(("1", "2"), (end.endChapterQuery!.dramaId, end.endChapterQuery.episodeId));
    }

    [Fact]
    public void VolumesTravelAsInvariantTextOnACommaDecimalMachine()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting would turn 0.5 into "0,5". The culture is set before the operation is
        // called, so that the formatting takes place under it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var snapshot = new ProgressSnapshot { dramaId = 1, episodeId = 1, storyId = 1, chapterId = 2, commandId = 3, saveSlot = 1, data = "{}" };
            var save = Sent<SaveProgressRequest>("save-progress", done => _api.RequestSaveProgress(snapshot, "Ann", 1.0f, 0.5f, _ => done(), _ => done()));
            // The volume 1.0 has no fraction left as text and arrives as "1", while 0.5 keeps its
            // point.
            Assert.Equal(("1", "0.5"), (save.volumeReportQuery!.systemVolume, save.volumeReportQuery.appVolume));
            Assert.Equal(("1", "1", "2"), (save.volumeReportQuery.dramaId, save.volumeReportQuery.episodeId, save.volumeReportQuery.chapterId));
            Assert.Equal(("1", "Ann"), (save.nicknameQuery!.dramaId, save.nicknameQuery.nickname));
            // Chapter 2 is in play, so the saved point is 2 - 1 = 1.
            Assert.Equal("1", save.saveProgressQuery!.point);
        }
        finally
        {
            // Restored in the finally block, so a failed assertion does not leave the German
            // culture behind on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheResourceListAloneSendsTheDramaIdAsAnInteger()
    {
        var request = new ResourceListRequest();
        request.SetDramaId(7);
        // Looks at the encoded bytes as JSON, because there an integer and a text differ:
        // "drama_id":7 would not match if the value were sent in quotes.
        Assert.True(MessageCodec.TryToJson(ServerApi.Encode(request), out var json, out _));
        Assert.Contains("\"drama_id\":7", json);

        // The same message sent through the API: the server reads the drama id back as an int,
        // together with the package name and the hash list.
        var list = Sent<ResourceListRequest>("resource-list", done => _api.RequestResourceList(1, "lighthouse", ["0123"], _ => done(), _ => done()));
        Assert.Equal((1, "lighthouse"), (list.resourceListQuery!.dramaId, list.resourceListQuery.packageName));
        Assert.Equal(["0123"], list.resourceListQuery.hashList!);
    }

    [Fact]
    public void TheLoginSendsAnEmptyReferrerSilentlyButLogsAMissingDeviceName()
    {
        // Both the referrer and the device name are passed as null here, and both arrive as empty
        // headers; the difference between them is in the log.
        var login = Sent<LoginRequest>("login", done => _api.RequestLogin("acc", "lighthouse", null, "0", null, "DE", _ => done(), _ => done()));
        Assert.Equal("acc", login.accountLoginQuery!.accountId);
        // The one package name argument fills two queries, the drama lookup and the notices.
        Assert.Equal(("lighthouse", "lighthouse"), (login.dramaByPackageQuery!.packageName, login.noticeQuery!.packageName));
        Assert.Equal("0", login.appConfigQuery!.version);
        // The caller passes no app type; the API fills in "1" by itself, as it does for the
        // language list.
        Assert.Equal("1", login.languageListQuery!.appTypeId);

        var headers = _fixture.Requests("login").Last().Headers;
        Assert.Equal("", headers[ApiHeaders.Referrer]);
        Assert.Equal("", headers[ApiHeaders.DeviceName]);
        Assert.Equal("lighthouse", headers[ApiHeaders.PackageName]);
        var errors = _fixture.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Comparing the complete list of errors proves two things: the missing device name is
        // logged once, and the missing referrer is not logged at all.
        Assert.Equal(["Header X-deviceName was not set while was required"], errors);

        // Families outside the login send the referrer header empty and no device headers at all.
        _ = Sent<LoadProgressRequest>("load-progress", done => _api.RequestLoadProgress(1, 1, 1, 1, _ => done(), _ => done()));
        var progress = _fixture.Requests("load-progress").Last().Headers;
        Assert.Equal("", progress[ApiHeaders.Referrer]);
        Assert.False(progress.ContainsKey(ApiHeaders.DeviceName));
    }

    /// <summary>
    /// Where a result is dropped, the check is the one inside Sent: the request must be logged
    /// under the named family with the expected record type. The operations with several ids
    /// compare their fields as well.
    /// </summary>
    [Fact]
    public void TheOtherOperationsReachTheirFamilies()
    {
        Sent<JumpToChapterRequest>("jump-to-chapter", done => _api.RequestJumpToChapter(1, 2, 3, 1, _ => done(), _ => done()));
        var restart = Sent<RestartChapterRequest>("restart-chapter", done => _api.RequestRestartChapter(1, 2, 3, 1, _ => done(), _ => done()));
        Assert.Equal(("1", "2", "3", "1"), (restart.restartChapterQuery!.dramaId, restart.restartChapterQuery.episodeId, restart.restartChapterQuery.chapterId, restart.restartChapterQuery.saveSlot));
        Sent<ResetProgressRequest>("reset-progress", done => _api.RequestResetProgress(1, 2, 1, _ => done(), _ => done()));
        var exchange = Sent<ExchangeRequest>("exchange", done => _api.RequestCurrencyExchange(2, 5, 3, 1, _ => done(), _ => done()));
        // The four arguments go, in order, to the asset id, the asset count, the exchange group
        // and the exchange count.
        Assert.Equal(("2", "5", "3", "1"), (exchange.exchangeQuery!.assetId, exchange.exchangeQuery.assetNum, exchange.exchangeQuery.exchangeAssetGroupId, exchange.exchangeQuery.exchangeAssetNum));
        Sent<TicketRefillRequest>("ticket-refill", done => _api.RequestTicketRefill(_ => done(), _ => done()));
        Sent<VideoBonusRequest>("video-bonus", done => _api.RequestVideoBonus(_ => done(), _ => done()));
        Sent<MinigameStartRequest>("minigame-start", done => _api.RequestMinigameStart(_ => done(), _ => done()));
        Sent<MinigameAdBonusRequest>("minigame-ad-bonus", done => _api.RequestMinigameAdBonus(_ => done(), _ => done()));
        var language = Sent<SetLanguageRequest>("set-language", done => _api.RequestSetLanguage(2, _ => done(), _ => done()));
        Assert.Equal("2", language.setLanguageQuery!.languageId);
        var table = Sent<I18NRequest>("i18n", done => _api.RequestI18NTable(2, _ => done(), _ => done()));
        Assert.Equal("2", table.i18nQuery!.languageId);
        var languages = Sent<LanguageListRequest>("language-list", done => _api.RequestLanguageList("lighthouse", _ => done(), _ => done()));
        Assert.Equal("1", languages.languageListQuery!.appTypeId);
        // The package name given to the language list is looked up in the request headers, while
        // the app type above is in the message body.
        Assert.Equal("lighthouse", _fixture.Requests("language-list").Last().Headers[ApiHeaders.PackageName]);
    }
}
