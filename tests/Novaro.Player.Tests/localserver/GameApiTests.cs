/*
 * Runs one scenario for each request family against a local game server and checks replies,
 * balances and stored state. Families maps a scenario name to a delegate; FamilyNames feeds the
 * names to the theory, which looks the delegate up and runs it with a fixture and token of its
 * own. Scenarios therefore share no balances or saves, but the steps inside one build on each
 * other, so their order matters. Most expected numbers come from GameRules, and time moves only
 * where a scenario advances the fixture's clock.
 */
using Novaro.LocalServer;
using Novaro.Player.Codecs;
using Novaro.Player.UI.Text;
using F = Novaro.Player.Tests.Local.GameServerFixture;

namespace Novaro.Player.Tests.Local;

/// <summary>One request of each family, built with the client's records and posted as plain HTTP; the replies follow the rules.</summary>
public sealed class GameApiTests
{
    /// <summary>
    /// The key is both the test case's name and the way back to its delegate. In the replies,
    /// status "1" means the request was accepted and "2" that it was refused by the rules.
    /// </summary>
    private static readonly Dictionary<string, Action<F, string>> Families = new()
    {
        ["login"] = (f, token) =>
        {
            var request = new LoginRequest();
            request.SetAccountId("games-account-1");
            request.SetPackageName(GameRules.PackageName);
            request.SetVersion("0");
            request.SetAppType(1);
            // The two ids, e1 and e2, have to come back in acknowledgedIds below, which tells the
            // client which entries arrived.
            request.AttachAnalytics("""{"list":[{"id":"e1","type":"metrics"},{"id":"e2","type":"metrics"}]}""");
            var (status, reply) = f.Send<LoginRequest, LoginResponse>(token, request);
            Assert.Equal("1", status);
            Assert.True(reply!.accountLogin!.isNewUser);
            Assert.Equal((GameRules.DailyBonusTickets, GameRules.DailyBonusRubies), (reply.accountLogin.bonus!.ticket, reply.accountLogin.bonus.ruby));
            // The literals 1 and 5 are the daily bonus already added to the starting balance, so
            // they must change together with DailyBonusTickets and DailyBonusRubies.
            Assert.Equal((GameRules.StartTickets + 1, GameRules.StartRubies + 5), (reply.userStatus!.ticket, reply.userStatus.ruby));
            Assert.Equal(GameRules.PackageName, reply.dramaInfo!.packageName);
            Assert.Equal([1, 2], reply.dramaInfo.episodeList!.Select(e => e.episodeId));
            Assert.StartsWith(f.Server.ContentBaseUrl, reply.dramaInfo.manifestList![0].url);
            Assert.Equal(["English", "Deutsch", "日本語"], reply.languages!.Select(l => l.title));
            Assert.Equal(3, reply.shopProducts!.Count);
            Assert.Equal(3, reply.exchangeOffers!.Count);
            Assert.Equal(["menu"], Assert.Single(reply.adBanners!.dramas!).at);
            Assert.Equal(GameRules.ConstantsVersion, reply.appConfig!["constants_version"]);
            Assert.Equal(["e1", "e2"], reply.acknowledgedIds);

            // The second login of the day: no bonus, not new, constants already held.
            request.SetVersion(GameRules.ConstantsVersion);
            // The request object is reused, so without this the second login would send e1 and e2
            // again.
            request.analyticsUploadQuery = null;
            (_, reply) = f.Send<LoginRequest, LoginResponse>(token, request);
            Assert.False(reply!.accountLogin!.isNewUser);
            Assert.Null(reply.accountLogin.bonus);
            Assert.Null(reply.appConfig);
            // Still only one bonus of 5 above the start, so the second login paid nothing.
            Assert.Equal(GameRules.StartRubies + 5, reply.userStatus!.ruby);
        },
        ["login for another package"] = (f, token) =>
        {
            var request = new LoginRequest();
            request.SetPackageName("someone.else");
            // The package name is the only field set, and a name other than the server's own is
            // enough for a refusal.
            Assert.Equal("2", f.Send<LoginRequest, LoginResponse>(token, request).Status);
        },
        ["user status"] = (f, token) =>
        {
            var status = f.Status(token);
            Assert.Equal((GameRules.StartTickets, GameRules.StartRubies, GameRules.StartPoints, 1), (status.ticket, status.ruby, status.point, status.lang));
            Assert.False(string.IsNullOrEmpty(status.identifier));
        },
        ["languages, setting one and its table"] = (f, token) =>
        {
            // The list is kept because the version in its second entry is compared with the table
            // fetched further down.
            var (_, list) = f.Send<LanguageListRequest, LanguageListResponse>(token, new LanguageListRequest());
            Assert.Equal([1, 2, 3], list!.languages!.Select(l => l.id));

            var set = new SetLanguageRequest();
            set.SetLanguageId(3);
            Assert.Equal(3, f.Send<SetLanguageRequest, SetLanguageResponse>(token, set).Reply!.userStatus!.lang);
            // Only ids 1 to 3 are offered, so 9 is refused; the same request object had just
            // succeeded with 3.
            set.SetLanguageId(9);
            Assert.Equal("2", f.Send<SetLanguageRequest, SetLanguageResponse>(token, set).Status);

            var table = new I18NRequest();
            table.SetLanguageId(2);
            var (_, i18n) = f.Send<I18NRequest, I18NResponse>(token, table);
            // Index 1 is the entry with id 2, since the ids were checked above to come in the
            // order 1, 2, 3. A client comparing versions relies on the list and the table
            // agreeing.
            Assert.Equal((2, list.languages![1].version), (i18n!.table!.languageId, i18n.table.version));
            // ToDictionary throws on a repeated key, so a table with a duplicate entry fails here.
            var texts = i18n.table.entries!.ToDictionary(e => e.key!, e => e.text);
            Assert.Equal("Nein", texts["BUTTON_NO"]);
            // Every table holds every interface key the player has, and no key it lacks (a misspelt translation).
            var keys = EnglishTexts.Load().Keys.Append("DEFAULT_MALE_NAME").Append("DEFAULT_FEMALE_NAME").Order(StringComparer.Ordinal);
            // Both sides are sorted the same way, so only the sets of keys matter: a missing key
            // and an extra one both fail, whatever the order in the reply.
            Assert.Equal(keys, texts.Keys.Order(StringComparer.Ordinal));
            Assert.All(GameRules.Languages, l => Assert.Equal(keys, l.Texts.Keys.Order(StringComparer.Ordinal)));
            // Two languages with the same version would bring the distinct count below 3.
            Assert.Equal(3, GameRules.Languages.Select(l => l.Version).Distinct().Count());
        },
        ["resource list"] = (f, token) =>
        {
            var drama = f.Server.Package.FindByPath("drama.bin")!;
            var request = new ResourceListRequest();
            request.SetDramaId(GameRules.DramaId);
            request.SetPackageName(GameRules.PackageName);
            // One known hash is sent twice with one the package doesn't have. A single record must
            // come back, so duplicates are merged and the unknown hash is skipped without failing
            // the request.
            request.SetHashList([drama.Md5, drama.Md5, "0123456789abcdef0123456789abcdef"]);
            var record = Assert.Single(f.Send<ResourceListRequest, ResourceListResponse>(token, request).Reply!.resources!);
            // The size is in units of 1024 bytes, rounded up: 1024 bytes give 2047 / 1024 = 1, and
            // 1025 bytes give 2048 / 1024 = 2.
            Assert.Equal((f.Server.ContentBaseUrl + "drama.bin", "", (int)((drama.Size + 1023) / 1024)), (record.url, record.key, record.sizeKb));
        },
        ["story by id"] = (f, token) =>
        {
            var request = new DramaInfoRequest();
            request.SetDramaId(GameRules.DramaId);
            Assert.Equal(GameRules.PackageName, f.Send<DramaInfoRequest, DramaInfoResponse>(token, request).Reply!.dramaInfo!.packageName);
        },
        ["opening chapters costs a ticket once, except an episode's first"] = (f, token) =>
        {
            // Chapter 1 opens its episode, so the balance stays at StartTickets.
            var (_, first) = f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 1));
            Assert.Equal(GameRules.StartTickets, first!.userStatus!.ticket);
            var product = Assert.Single(first.localProducts!);
            // Loading chapter 1 already lists the product sold in chapter 2, with amount 0 because
            // it isn't owned yet.
            Assert.Equal(("lighthouse_lantern", 0, 1, 2), (product.key, product.amount, product.episodeId, product.chapterId));

            // The first opening of chapter 2 takes one ticket. The identical load after it must
            // show the same balance, since a chapter once opened isn't charged again.
            Assert.Equal(GameRules.StartTickets - 1, f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 2)).Reply!.userStatus!.ticket);
            Assert.Equal(GameRules.StartTickets - 1, f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 2)).Reply!.userStatus!.ticket);

            var position = new ApiMessage050008Request();
            position.SetDramaId(GameRules.DramaId);
            position.SetEpisodeId(2);
            position.SetChapterId(2);
            position.SetSaveSlot(1);
            // Reaching a new chapter through this request is charged like a load: episode 2,
            // chapter 2 is the second paid chapter, hence two tickets less than at the start.
            Assert.Equal(GameRules.StartTickets - 2, f.Send<ApiMessage050008Request, ApiMessage050008Response>(token, position).Reply!.userStatus!.ticket);

            var jump = new JumpToChapterRequest();
            jump.SetDramaId(GameRules.DramaId);
            jump.SetEpisodeId(2);
            jump.SetChapterId(3);
            jump.SetSaveSlot(1);
            Assert.Equal("2", f.Send<JumpToChapterRequest, JumpToChapterResponse>(token, jump).Status); // no such chapter
        },
        ["a restart costs a ticket except in an episode's first chapter"] = (f, token) =>
        {
            // Only the chapter varies between the two restarts, so the difference in price can
            // come from nothing else.
            RestartChapterRequest Restart(int chapter)
            {
                var r = new RestartChapterRequest();
                r.SetDramaId(GameRules.DramaId);
                r.SetEpisodeId(1);
                r.SetChapterId(chapter);
                r.SetSaveSlot(1);
                return r;
            }

            Assert.Equal(GameRules.StartTickets, f.Send<RestartChapterRequest, RestartChapterResponse>(token, Restart(1)).Reply!.userStatus!.ticket);
            // The restart of chapter 1 was free, so the one missing ticket belongs to chapter 2.
            Assert.Equal(GameRules.StartTickets - 1, f.Send<RestartChapterRequest, RestartChapterResponse>(token, Restart(2)).Reply!.userStatus!.ticket);
        },
        ["a charge the balance can't cover is refused and changes nothing"] = (f, token) =>
        {
            // The two jumps go to chapter 2 of episodes 1 and 2, neither of them an opening
            // chapter, and use up two tickets. One request object serves both, with only the
            // episode changed.
            var jump = new JumpToChapterRequest();
            jump.SetDramaId(GameRules.DramaId);
            jump.SetSaveSlot(1);
            jump.SetEpisodeId(1);
            jump.SetChapterId(2);
            Assert.Equal("1", f.Send<JumpToChapterRequest, JumpToChapterResponse>(token, jump).Status);
            jump.SetEpisodeId(2);
            Assert.Equal("1", f.Send<JumpToChapterRequest, JumpToChapterResponse>(token, jump).Status);
            for (var i = 0; i < 3; i++)
                Assert.Equal("1", f.Send<ExchangeRequest, ExchangeResponse>(token, F.Exchange(GameRules.ExchangeOffers[0])).Status);
            // 20 rubies paid 12 for three tickets; the next five-ticket offer costs 15.
            Assert.Equal("2", f.Send<ExchangeRequest, ExchangeResponse>(token, F.Exchange(GameRules.ExchangeOffers[1])).Status);
            var status = f.Status(token);
            // Two tickets went on jumps and three came from exchanges at 4 rubies each, leaving 20
            // - 12 = 8 rubies. The refused offer at 15 must have moved neither number; a ticket
            // grant without its charge would show here.
            Assert.Equal((GameRules.StartTickets - 2 + 3, GameRules.StartRubies - 12), (status.ticket, status.ruby));
        },
        ["saves keep the newest command id"] = (f, token) =>
        {
            Assert.Equal("1", f.Send<SaveProgressRequest, SaveProgressResponse>(token, F.Save(1, 1, 5, "five")).Status);
            // An older save arriving late is answered but not stored.
            Assert.Equal("1", f.Send<SaveProgressRequest, SaveProgressResponse>(token, F.Save(1, 1, 4, "four")).Status);
            var (_, load) = f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 1));
            var saved = Assert.Single(load!.savedProgress!);
            // Command 5 with its data "five" has survived, although the save with command 4 came
            // later and was answered with "1".
            Assert.Equal((1, 1, 1, 5, "five", 0, 1), (saved.episodeId, saved.storyId, saved.chapterId, saved.commandId, saved.data, saved.point, saved.languageId));
            Assert.Equal("Mara", Assert.Single(load.nicknames!).nickname);

            var reset = new ResetProgressRequest();
            reset.SetDramaId(GameRules.DramaId);
            reset.SetEpisodeId(1);
            reset.SetSaveSlot(1);
            // The status alone wouldn't prove that the reset did anything, so the stored saves are
            // read back and must be empty.
            Assert.Equal("1", f.Send<ResetProgressRequest, ResetProgressResponse>(token, reset).Status);
            Assert.Empty(f.Saves(token));
        },
        ["a chapter end saves and gives its bonus once"] = (f, token) =>
        {
            // The two calls differ only in the command id, which makes the second a newer save of
            // the same chapter.
            EndChapterRequest End(int command)
            {
                var r = new EndChapterRequest();
                r.SetDramaId(GameRules.DramaId);
                r.SetEpisodeId(1);
                r.SetStoryId(1);
                r.SetChapterId(1);
                r.SetCommandId(command);
                r.SetSaveSlot(1);
                r.SetData("end");
                return r;
            }

            var (_, first) = f.Send<EndChapterRequest, EndChapterResponse>(token, End(3));
            Assert.Equal(GameRules.ChapterEndRubies, first!.endChapter!.bonus!.ruby);
            Assert.Equal(GameRules.StartRubies + GameRules.ChapterEndRubies, first.userStatus!.ruby);
            // A repeated end still carries a bonus object, with 0 rubies in it, so a client can
            // read it without a null check.
            Assert.Equal(0, f.Send<EndChapterRequest, EndChapterResponse>(token, End(4)).Reply!.endChapter!.bonus!.ruby);
            // The second end gave no rubies but did store its progress: one save remains, now at
            // command 4 in place of 3.
            Assert.Equal(4, Assert.Single(f.Saves(token)).commandId);
        },
        ["shop lists"] = (f, token) =>
        {
            var (_, reply) = f.Send<ShopProductsRequest, ShopProductsResponse>(token, new ShopProductsRequest());
            // Sequences are compared, so the reply must keep the order of GameRules as well as its
            // contents.
            Assert.Equal(GameRules.ShopProducts.Select(p => p.productId), reply!.shopProducts!.Select(p => p.productId));
            Assert.Equal(GameRules.ExchangeOffers.Select(p => p.assetId), reply.exchangeOffers!.Select(p => p.assetId));
        },
        ["an exchange must name an offer exactly"] = (f, token) =>
        {
            var offer = GameRules.ExchangeOffers[0];
            var (_, reply) = f.Send<ExchangeRequest, ExchangeResponse>(token, F.Exchange(offer));
            Assert.Equal((GameRules.StartTickets + offer.assetNum, GameRules.StartRubies - offer.exAssetNum), (reply!.userStatus!.ticket, reply.userStatus.ruby));
            var cheap = F.Exchange(offer);
            // Everything but the price matches a real offer. It must be refused, or a client could
            // set its own price.
            cheap.SetExchangeAssetNum(0);
            Assert.Equal("2", f.Send<ExchangeRequest, ExchangeResponse>(token, cheap).Status);
        },
        ["a local purchase charges once and marks the product owned"] = (f, token) =>
        {
            // The expected price is taken from the first local product, which therefore has to be
            // the one F.Purchase asks for by default.
            var product = GameRules.LocalProducts[0];
            var (_, bought) = f.Send<LocalPurchaseRequest, LocalPurchaseResponse>(token, F.Purchase());
            Assert.Equal(GameRules.StartRubies - product.rubyPrice, bought!.userStatus!.ruby);
            Assert.Equal(1, Assert.Single(bought.localProducts!).amount);
            // The balance is the same as after the first purchase: buying an owned product again
            // is answered without a second charge.
            Assert.Equal(GameRules.StartRubies - product.rubyPrice, f.Send<LocalPurchaseRequest, LocalPurchaseResponse>(token, F.Purchase()).Reply!.userStatus!.ruby);
            Assert.Equal("2", f.Send<LocalPurchaseRequest, LocalPurchaseResponse>(token, F.Purchase("no_such_key")).Status);
        },
        ["ticket refill when due and under the cap"] = (f, token) =>
        {
            f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 2)); // spends a ticket
            // The balance is one ticket short by now, but the interval hasn't passed, so the
            // refusal here is about time and not about the cap.
            var (_, early) = f.Send<TicketRefillRequest, TicketRefillResponse>(token, new TicketRefillRequest());
            Assert.False(early!.granted);
            // Moves the fixture's clock by the full interval, so the test needs no real waiting
            // and the refill falls due exactly at the boundary.
            f.Clock.Advance(GameRules.TicketRefillInterval);
            var (_, due) = f.Send<TicketRefillRequest, TicketRefillResponse>(token, new TicketRefillRequest());
            Assert.True(due!.granted);
            Assert.Equal(GameRules.StartTickets, due.userStatus!.ticket);
            // The time stamp is in Unix seconds and names the next refill, one interval after the
            // clock's present time, not the refill just granted.
            Assert.Equal(f.Clock.Now.ToUnixTimeSeconds() + (long)GameRules.TicketRefillInterval.TotalSeconds, due.userStatus.freeTicketTimeStamp);
        },
        ["video bonus once per interval"] = (f, token) =>
        {
            var (_, first) = f.Send<VideoBonusRequest, VideoBonusResponse>(token, new VideoBonusRequest());
            Assert.True(first!.granted);
            Assert.Equal(GameRules.StartRubies + GameRules.VideoBonusRubies, first.userStatus!.ruby);
            // No time has passed since the first bonus, so this one is answered with granted
            // false; after the clock moves by the interval it is granted again.
            Assert.False(f.Send<VideoBonusRequest, VideoBonusResponse>(token, new VideoBonusRequest()).Reply!.granted);
            f.Clock.Advance(GameRules.VideoBonusInterval);
            Assert.True(f.Send<VideoBonusRequest, VideoBonusResponse>(token, new VideoBonusRequest()).Reply!.granted);
        },
        ["minigame within its window, its ad bonus once"] = (f, token) =>
        {
            // Equal seeds give equal sequences, so this matches only while the server's first draw
            // is Next with the same bounds from a Random seeded with 7. Next leaves out its upper
            // bound, so the result lies between 1 and Length - 1 and is never 0.
            var expected = new Random(7).Next(1, GameRules.MinigamePrizePoints.Length);
            var (_, spin) = f.Send<MinigameStartRequest, MinigameStartResponse>(token, new MinigameStartRequest());
            var points = GameRules.MinigamePrizePoints[expected];
            // The total is compared with the prize alone, which holds only while the account
            // starts with no points.
            Assert.Equal((expected, points, points), (spin!.spin!.prize, spin.spin.point, spin.userStatus!.point));
            Assert.False(spin.spin.isAvailable);
            Assert.Equal("2", f.Send<MinigameStartRequest, MinigameStartResponse>(token, new MinigameStartRequest()).Status);

            var (_, ad) = f.Send<MinigameAdBonusRequest, MinigameAdBonusResponse>(token, new MinigameAdBonusRequest());
            // The ad bonus pays the spin's prize once more, so a prize of p points makes a total
            // of 2p. A second claim for the same spin is refused.
            Assert.Equal(points * 2, ad!.userStatus!.point);
            Assert.Equal("2", f.Send<MinigameAdBonusRequest, MinigameAdBonusResponse>(token, new MinigameAdBonusRequest()).Status);

            // Once the whole window has passed, a new spin is accepted.
            f.Clock.Advance(GameRules.MinigameWindow);
            Assert.Equal("1", f.Send<MinigameStartRequest, MinigameStartResponse>(token, new MinigameStartRequest()).Status);
        },
        ["error reports are kept"] = (f, token) =>
        {
            var report = new ErrorReportRequest();
            report.SetRequest("[{\"id\":\"050004\"}]");
            report.SetResponse("X_RESPONSE_STATUS: Error");
            Assert.Equal("1", f.Send<ErrorReportRequest, ErrorReportResponse>(token, report).Status);
            // Reads the table directly, because the reply doesn't show what was stored. The query
            // needs no filter, as this scenario sends a single report to its own server.
            var kept = f.Server.Store.Run(t => t.Scalar("SELECT response FROM error_reports"));
            Assert.Equal("X_RESPONSE_STATUS: Error", kept);
        },
    };

    /// <summary>
    /// Hands out names and not delegates, since the test runner can show and rerun a string as a
    /// separate case. An entry added to Families is picked up without further work.
    /// </summary>
    public static TheoryData<string> FamilyNames => new(Families.Keys);

    [Theory]
    [MemberData(nameof(FamilyNames))]
    public void EachFamilyAnswersByTheRules(string name)
    {
        // A new server for each case, disposed at its end, keeps balances, saves and clock changes
        // from reaching the next one.
        using var f = new GameServerFixture();
        Families[name](f, f.Token("device-1"));
    }
}
