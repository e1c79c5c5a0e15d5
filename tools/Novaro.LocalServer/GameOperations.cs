/*
 * Handles the game client's requests for login, story progress, purchases and bonuses by checking
 * the query, changing the account or its rows, and building a reply. Text fields pass through
 * small helpers that return a number in range or throw RequestRefused. Balances and timers live on
 * the account object in the context, while progress, opened chapters, purchases and reports are
 * rows reached through the context's transaction. A charge or credit has to come before the
 * account is turned into a record, or the reply would show old balances. Some refusals come after
 * a write, so an operation relies on its caller undoing the transaction when it throws.
 */
using System.Globalization;
using System.Text.Json;
using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>
/// The operations behind each request family, applied to the token owner's rows inside the
/// request's transaction. Ids in requests only say which of the user's own rows are meant; a
/// request that breaks a rule throws <see cref="RequestRefused"/> and changes nothing.
/// </summary>
internal static class GameOperations
{
    private const int MaxNicknameLength = 64;
    /// <summary>
    /// 512 * 1024 is 524,288 and counts characters, not bytes. A longer save is refused whole,
    /// since cut data could not be restored.
    /// </summary>
    private const int MaxSaveDataLength = 512 * 1024;
    /// <summary>
    /// Unlike save data, a longer report is cut to its first 65,536 characters and still stored.
    /// </summary>
    private const int MaxReportLength = 64 * 1024;
    /// <summary>
    /// A longer list is refused before a single hash is looked up.
    /// </summary>
    private const int MaxHashList = 10_000;
    /// <summary>
    /// Events past this count are skipped without an error and are not among the ids returned.
    /// </summary>
    private const int MaxAnalyticsEvents = 1_000;

    // Login and status

    public static LoginResponse Login(OperationContext c, LoginRequest r)
    {
        var user = c.User;
        var package = r.dramaByPackageQuery?.packageName;
        // The package is checked before the account is touched, so a login for another package
        // neither marks the user as logged in nor pays the daily bonus.
        if (package != GameRules.PackageName)
            throw new RequestRefused($"unknown package \"{Shorten(package)}\"");
        // A missing, empty or over-long account id does not fail the login; the account keeps the
        // id it had.
        if (r.accountLoginQuery?.accountId is { Length: > 0 and <= 256 } account)
            user.AccountId = account;

        // The flag has to be read before it is set on the next line, otherwise no login would
        // count as a new user's.
        var isNew = !user.LoggedIn;
        user.LoggedIn = true;
        LoginBonusRecord? bonus = null;
        // Whole days since the Unix epoch, so the day changes at midnight UTC: second 86,399 is
        // day 0 and second 86,400 is day 1. LoadProgress uses the same division to tell whether
        // the bonus is still open.
        var today = c.Now / 86400;
        if (user.DailyBonusDay != today)
        {
            // Storing the day along with the credits limits the bonus to one per UTC day. A second
            // login on that day leaves bonus null in the reply.
            user.DailyBonusDay = today;
            user.Credit(AssetGroup.Ticket, GameRules.DailyBonusTickets);
            user.Credit(AssetGroup.Ruby, GameRules.DailyBonusRubies);
            bonus = new LoginBonusRecord { ticket = GameRules.DailyBonusTickets, ruby = GameRules.DailyBonusRubies };
        }

        // The reply is built after the credits so that userStatus includes them. The constants are
        // sent just when the client's version differs from the server's; a missing version differs
        // too, so such a client gets the whole table.
        return new LoginResponse
        {
            accountLogin = new AccountLoginRecord { bonus = bonus, isNewUser = isNew },
            adBanners = new AdBannerListRecord { dramas = [.. GameRules.Banners] },
            dramaInfo = DramaRecord(c.Server),
            notice = null,
            appConfig = r.appConfigQuery?.version == GameRules.ConstantsVersion ? null : new Dictionary<string, string>(GameRules.Constants),
            minigameStatus = MinigameStatus(c),
            adBonus = new AdBonusRecord { bonus = GameRules.AdBonus, deeplink = AdBonusRecord.DefaultProvider },
            languages = Languages(),
            shopProducts = [.. GameRules.ShopProducts],
            exchangeOffers = [.. GameRules.ExchangeOffers],
            userStatus = user.ToRecord(),
            acknowledgedIds = StoreAnalytics(c, r.analyticsUploadQuery),
        };
    }

    public static UserStatusResponse UserStatus(OperationContext c, UserStatusRequest r)
    {
        // This reply has no acknowledgement list: the events are kept, and the client offers them again.
        StoreAnalytics(c, r.analyticsUploadQuery);
        return new UserStatusResponse { userStatus = c.User.ToRecord() };
    }

    public static LanguageListResponse LanguageList(OperationContext c, LanguageListRequest r) => new() { languages = Languages() };

    /// <summary>
    /// The chosen language is part of the key of a progress row, so switching it makes later saves
    /// and resets work on a different row while the old language's row stays.
    /// </summary>
    public static SetLanguageResponse SetLanguage(OperationContext c, SetLanguageRequest r)
    {
        var id = Id(r.setLanguageQuery?.languageId, "language_id");
        if (GameRules.FindLanguage(id) == null)
            throw new RequestRefused($"no language {id}");
        c.User.Lang = id;
        return new SetLanguageResponse { userStatus = c.User.ToRecord() };
    }

    /// <summary>
    /// Returns the texts of the requested language without changing the user's own setting;
    /// SetLanguage does that.
    /// </summary>
    public static I18NResponse I18N(OperationContext c, I18NRequest r)
    {
        var id = Id(r.i18nQuery?.languageId, "language_id");
        var language = GameRules.FindLanguage(id) ?? throw new RequestRefused($"no language {id}");
        return new I18NResponse
        {
            table = new I18NTableRecord
            {
                languageId = language.Id,
                version = language.Version,
                entries = [.. language.Texts.Select(t => new I18NEntryRecord { key = t.Key, text = t.Value })],
            },
        };
    }

    // Story and resources

    public static DramaInfoResponse DramaInfo(OperationContext c, DramaInfoRequest r)
    {
        // Called just for its check: it throws for another story id, and the value it returns is
        // not needed.
        Drama(Id(r.dramaInfoQuery?.dramaId, "drama_id"));
        return new DramaInfoResponse { dramaInfo = DramaRecord(c.Server) };
    }

    /// <summary>
    /// Answers with the package files whose hashes the client lists. Null, repeated and unknown
    /// hashes are left out rather than refused, so the reply can be shorter than the list: for
    /// hashes a, a and an unknown b it holds one record, for a. A missing list gives an empty
    /// reply.
    /// </summary>
    public static ResourceListResponse ResourceList(OperationContext c, ResourceListRequest r)
    {
        var query = r.resourceListQuery ?? throw new RequestRefused("no resource query");
        Drama(query.dramaId);
        var hashes = query.hashList ?? [];
        if (hashes.Count > MaxHashList)
            throw new RequestRefused($"more than {MaxHashList} hashes");
        var records = new List<ResourceRecord>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var hash in hashes)
        {
            // The order of the tests matters: null is ruled out first, and Add returns false for a
            // hash already seen, which saves a second lookup and a double record.
            if (hash != null && seen.Add(hash) && c.Server.Package.FindByHash(hash) is { } file)
                records.Add(c.Server.Package.RecordOf(file, c.Server.ContentBaseUrl));
        }

        return new ResourceListResponse { resources = records };
    }

    // Progress and chapter flow

    public static LoadProgressResponse LoadProgress(OperationContext c, LoadProgressRequest r)
    {
        var q = r.apiMessage050008Query ?? throw new RequestRefused("no chapter query");
        var (drama, episode, chapter) = Chapter(c, q.dramaId, q.episodeId, q.chapterId);
        Slot(q.saveSlot);
        // This may charge tickets, so it runs before the account and progress are read for the
        // reply. If the balance is too low it throws and nothing is returned.
        OpenChapter(c, drama, episode, chapter);
        // Episode 0 stands for no filter, so without an episode in the products query
        // LocalProducts lists the paid choices of the whole story.
        var productsEpisode = r.localProductsQuery?.episodeId is { } e ? Id(e, "episode_id") : 0;
        // The daily bonus is reported here but not paid; Login pays it. nextTs is the next
        // midnight UTC: at second 100,000 the day is 1, and (1 + 1) * 86,400 gives 172,800.
        return new LoadProgressResponse
        {
            userStatus = c.User.ToRecord(),
            savedProgress = SavedProgress(c, drama),
            nicknames = Nicknames(c, drama),
            localProducts = LocalProducts(c, drama, productsEpisode),
            dailyBonus = new DailyBonusRecord
            {
                available = c.User.DailyBonusDay != c.Now / 86400,
                ruby = GameRules.DailyBonusRubies,
                day = (int)(c.Now / 86400),
                nextTs = Account.ClampStamp((c.Now / 86400 + 1) * 86400),
            },
        };
    }

    /// <summary>
    /// Opens the chapter, charging for it if needed, and returns the saved progress. It writes no
    /// progress row, so the records show the last save and not the chapter just entered.
    /// </summary>
    public static ApiMessage050008Response ChapterPosition(OperationContext c, ApiMessage050008Request r)
    {
        var q = r.apiMessage050008Query ?? throw new RequestRefused("no chapter query");
        var (drama, episode, chapter) = Chapter(c, q.dramaId, q.episodeId, q.chapterId);
        Slot(q.saveSlot);
        OpenChapter(c, drama, episode, chapter);
        return new ApiMessage050008Response { userStatus = c.User.ToRecord(), savedProgress = SavedProgress(c, drama) };
    }

    /// <summary>
    /// Jumping follows the same rule as opening: a chapter the user has opened before is free, and
    /// a new one past the first costs tickets. The saved rows are not moved to the new chapter; the
    /// next save does that.
    /// </summary>
    public static JumpToChapterResponse JumpToChapter(OperationContext c, JumpToChapterRequest r)
    {
        var q = r.jumpToChapterQuery ?? throw new RequestRefused("no jump query");
        var (drama, episode, chapter) = Chapter(c, q.dramaId, q.episodeId, q.chapterId);
        Slot(q.saveSlot);
        OpenChapter(c, drama, episode, chapter);
        return new JumpToChapterResponse { userStatus = c.User.ToRecord(), savedProgress = SavedProgress(c, drama) };
    }

    /// <summary>
    /// Unlike OpenChapter, this keeps no record of having been paid, so each restart of a chapter
    /// after the first costs tickets again. Chapter 1 restarts for free. The progress row is left
    /// as it is.
    /// </summary>
    public static RestartChapterResponse RestartChapter(OperationContext c, RestartChapterRequest r)
    {
        var q = r.restartChapterQuery ?? throw new RequestRefused("no restart query");
        var (drama, _, chapter) = Chapter(c, q.dramaId, q.episodeId, q.chapterId);
        Slot(q.saveSlot);
        if (chapter > 1)
            Charge(c.User, AssetGroup.Ticket, GameRules.ChapterRestartTickets, "a restart");
        return new RestartChapterResponse { userStatus = c.User.ToRecord(), savedProgress = SavedProgress(c, drama) };
    }

    public static ResetProgressResponse ResetProgress(OperationContext c, ResetProgressRequest r)
    {
        var q = r.resetProgressQuery ?? throw new RequestRefused("no reset query");
        var drama = Drama(Id(q.dramaId, "drama_id"));
        var episode = Episode(c, Id(q.episodeId, "episode_id"));
        var slot = Slot(q.saveSlot);
        // The full key is matched, so saves in other slots, episodes and languages survive. Opened
        // and finished chapters are in other tables and stay too: reopening them is free and
        // finishing them pays no second bonus. If there is no such row, nothing is deleted and the
        // request still succeeds.
        c.T.Execute("DELETE FROM progress WHERE user_id = $user AND drama_id = $drama AND episode_id = $episode AND save_slot = $slot AND language_id = $lang",
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$slot", slot), ("$lang", c.User.Lang));
        return new ResetProgressResponse();
    }

    public static SaveProgressResponse SaveProgress(OperationContext c, SaveProgressRequest r)
    {
        // Save can return without writing when a newer save is stored; the nickname below is then
        // still applied.
        Save(c, r.saveProgressQuery ?? throw new RequestRefused("no save query"));
        // A missing nickname leaves the stored one alone, while an empty string is accepted and
        // replaces it.
        if (r.nicknameQuery is { nickname: { } nickname } n)
        {
            var drama = Drama(Id(n.dramaId, "drama_id"));
            if (nickname.Length > MaxNicknameLength)
                throw new RequestRefused($"a nickname over {MaxNicknameLength} characters");
            c.T.Execute("INSERT OR REPLACE INTO nicknames (user_id, drama_id, nickname) VALUES ($user, $drama, $name)",
                ("$user", c.User.Id), ("$drama", drama), ("$name", nickname));
        }

        return new SaveProgressResponse();
    }

    /// <summary>
    /// Stores the final save and pays the chapter's ruby bonus the first time the user finishes it.
    /// The chapter in the end query decides the bonus; the save query is checked separately inside
    /// Save.
    /// </summary>
    public static EndChapterResponse EndChapter(OperationContext c, EndChapterRequest r)
    {
        var end = r.endChapterQuery ?? throw new RequestRefused("no chapter-end query");
        var (drama, episode, chapter) = Chapter(c, end.dramaId, end.episodeId, end.chapterId);
        Save(c, r.saveProgressQuery ?? throw new RequestRefused("no save query"));
        // The insert both records the finish and tests for it: it reports one changed row for a
        // new chapter, and zero when the row exists and is ignored. A repeated request therefore
        // gets a bonus of 0 rubies.
        var first = c.T.Execute(
            "INSERT OR IGNORE INTO chapters_finished (user_id, drama_id, episode_id, chapter_id) VALUES ($user, $drama, $episode, $chapter)",
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$chapter", chapter)) == 1;
        var bonus = new ChapterBonusRecord { ticket = 0, ruby = first ? GameRules.ChapterEndRubies : 0 };
        c.User.Credit(AssetGroup.Ruby, bonus.ruby);
        return new EndChapterResponse { userStatus = c.User.ToRecord(), endChapter = new EndChapterRecord { bonus = bonus } };
    }

    // Shop, currencies, bonuses

    public static ShopProductsResponse ShopProducts(OperationContext c, ShopProductsRequest r) =>
        new() { shopProducts = [.. GameRules.ShopProducts], exchangeOffers = [.. GameRules.ExchangeOffers] };

    /// <summary>
    /// The client repeats the offer's terms and they must match the server's table exactly, so a
    /// client holding outdated terms is refused instead of being charged a price it did not show.
    /// The amounts moved come from the table. Charge comes first, so a low balance throws before
    /// anything is credited.
    /// </summary>
    public static ExchangeResponse Exchange(OperationContext c, ExchangeRequest r)
    {
        var q = r.exchangeQuery ?? throw new RequestRefused("no exchange query");
        var assetId = Id(q.assetId, "asset_id");
        var offer = Array.Find(GameRules.ExchangeOffers, o => o.assetId == assetId) ?? throw new RequestRefused($"no exchange offer {assetId}");
        if (Id(q.assetNum, "asset_num") != offer.assetNum ||
            Id(q.exchangeAssetGroupId, "exchange_asset_group_id") != (int)offer.exAssetGroupId ||
            Id(q.exchangeAssetNum, "exchange_asset_num") != offer.exAssetNum)
            throw new RequestRefused($"the exchange does not match offer {assetId}");
        Charge(c.User, offer.exAssetGroupId, offer.exAssetNum, "an exchange");
        c.User.Credit(offer.assetGroupId, offer.assetNum);
        return new ExchangeResponse { userStatus = c.User.ToRecord() };
    }

    public static LocalPurchaseResponse LocalPurchase(OperationContext c, LocalPurchaseRequest r)
    {
        var q = r.localPurchaseQuery ?? throw new RequestRefused("no purchase query");
        var product = Array.Find(GameRules.LocalProducts, p => p.key == q.productKey)
            ?? throw new RequestRefused($"no local product \"{Shorten(q.productKey)}\"");
        // The number only has to be at least 1; whatever it is, one unit is charged and stored.
        if (Id(q.productNum, "product_num") < 1)
            throw new RequestRefused("a purchase of nothing");
        // No row means the product was never bought and counts as 0.
        var owned = c.T.Long("SELECT amount FROM owned_products WHERE user_id = $user AND product_key = $key",
            ("$user", c.User.Id), ("$key", product.key)) ?? 0;
        // An owned product is never charged again: the choice is the reader's for good.
        if (owned < 1)
        {
            // Both prices are checked before either is taken, because a product may cost rubies
            // and tickets together.
            if (c.User.Ruby < product.rubyPrice || c.User.Ticket < product.ticketPrice)
                throw new RequestRefused($"the balance does not cover {product.key}");
            c.User.Credit(AssetGroup.Ruby, -product.rubyPrice);
            c.User.Credit(AssetGroup.Ticket, -product.ticketPrice);
            c.T.Execute("INSERT OR REPLACE INTO owned_products (user_id, product_key, amount) VALUES ($user, $key, 1)",
                ("$user", c.User.Id), ("$key", product.key));
        }

        // The list in the reply follows the products query when it names a story or episode;
        // otherwise it covers the bought product's story with no episode filter.
        var listDrama = r.localProductsQuery?.dramaId is { } d ? Id(d, "drama_id") : product.dramaId;
        var listEpisode = r.localProductsQuery?.episodeId is { } e ? Id(e, "episode_id") : 0;
        return new LocalPurchaseResponse { userStatus = c.User.ToRecord(), localProducts = LocalProducts(c, listDrama, listEpisode) };
    }

    /// <summary>
    /// Grants one ticket if the waiting time is over and the balance is under the cap. Asking too
    /// early is not an error: granted is false and the timer does not move.
    /// </summary>
    public static TicketRefillResponse TicketRefill(OperationContext c, TicketRefillRequest r)
    {
        var user = c.User;
        var granted = false;
        if (c.Now >= user.FreeTicketAt && user.Ticket < GameRules.TicketRefillCap)
        {
            user.Credit(AssetGroup.Ticket, 1);
            granted = true;
        }

        // The timer restarts even when the cap kept the ticket from being granted. It counts from
        // now and not from the old due time, so a long absence yields one ticket and not one per
        // interval missed.
        if (c.Now >= user.FreeTicketAt)
            user.FreeTicketAt = c.Now + (long)GameRules.TicketRefillInterval.TotalSeconds;
        return new TicketRefillResponse { granted = granted, userStatus = user.ToRecord() };
    }

    /// <summary>
    /// An early request is answered with granted false rather than refused. The next bonus is due
    /// one interval after this claim, so unused intervals do not add up.
    /// </summary>
    public static VideoBonusResponse VideoBonus(OperationContext c, VideoBonusRequest r)
    {
        var user = c.User;
        var granted = c.Now >= user.VideoBonusAt;
        if (granted)
        {
            user.Credit(AssetGroup.Ruby, GameRules.VideoBonusRubies);
            user.VideoBonusAt = c.Now + (long)GameRules.VideoBonusInterval.TotalSeconds;
        }

        return new VideoBonusResponse { granted = granted, userStatus = user.ToRecord() };
    }

    public static MinigameStartResponse MinigameStart(OperationContext c, MinigameStartRequest r)
    {
        var user = c.User;
        if (c.Now < user.MinigameAt)
            throw new RequestRefused("the minigame is not available yet");
        // The prize is an index into the table of points, so the values NextPrize can return and
        // the length of that table have to agree.
        var prize = c.Server.NextPrize();
        var points = GameRules.MinigamePrizePoints[prize];
        user.Credit(AssetGroup.Point, points);
        user.MinigameAt = c.Now + (long)GameRules.MinigameWindow.TotalSeconds;
        // Holds the extra points that MinigameAdBonus can pay out later. A new round overwrites
        // what was left unclaimed, and a prize of 0 points stores 0, which leaves no advertising
        // bonus to claim.
        user.MinigameAdPoints = points * GameRules.MinigameAdLevel;
        return new MinigameStartResponse
        {
            spin = new MinigameStartRecord
            {
                point = points,
                prize = prize,
                ad = points > 0 ? GameRules.MinigameAdLevel : 0,
                adNetwork = AdBonusRecord.DefaultProvider,
                isAvailable = false,
                availableAt = Account.ClampStamp(user.MinigameAt),
            },
            userStatus = user.ToRecord(),
        };
    }

    public static MinigameAdBonusResponse MinigameAdBonus(OperationContext c, MinigameAdBonusRequest r)
    {
        var user = c.User;
        if (user.MinigameAdPoints <= 0)
            throw new RequestRefused("no advertising bonus is open");
        var points = user.MinigameAdPoints;
        // Cleared along with the payout, so a second claim for the same round is refused by the
        // check above.
        user.MinigameAdPoints = 0;
        user.Credit(AssetGroup.Point, points);
        return new MinigameAdBonusResponse { adBonus = new MinigameAdBonusRecord { point = points }, userStatus = user.ToRecord() };
    }

    public static ErrorReportResponse ErrorReport(OperationContext c, ErrorReportRequest r)
    {
        // A report without a query is accepted too, with null for both texts.
        c.T.Execute("INSERT INTO error_reports (user_id, request, response, created) VALUES ($user, $request, $response, $now)",
            ("$user", c.User.Id), ("$request", Cut(r.errorReportQuery?.request, MaxReportLength)),
            ("$response", Cut(r.errorReportQuery?.response, MaxReportLength)), ("$now", c.Now));
        return new ErrorReportResponse();
    }

    // Shared steps

    private static void Save(OperationContext c, SaveProgressQuery q)
    {
        var (drama, episode, chapter) = Chapter(c, q.dramaId, q.episodeId, q.chapterId);
        var slot = Slot(q.saveSlot);
        var story = Id(q.storyId, "story_id");
        var command = Id(q.commandId, "command_id");
        // Without a point from the client, the number of chapters before this one is used: 2 for
        // chapter 3.
        var point = q.point is { } p ? Id(p, "point") : chapter - 1;
        if (q.data is { Length: > MaxSaveDataLength })
            throw new RequestRefused($"save data over {MaxSaveDataLength} characters");
        // The stored command id decides which save is newer. With no row it is null, and null >
        // command is false, so a first save goes through. An equal id also goes through and
        // overwrites: with 40 stored, 39 is dropped, and 40 and 41 are written.
        var stored = c.T.Long(
            "SELECT command_id FROM progress WHERE user_id = $user AND drama_id = $drama AND episode_id = $episode AND save_slot = $slot AND language_id = $lang",
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$slot", slot), ("$lang", c.User.Lang));
        // Two saves can be in flight at once: the older one, arriving last, must not overwrite the newer.
        if (stored > command)
            return;
        // The row's key is user, story, episode, slot and language, so the chapter is part of the
        // content and a later chapter replaces an earlier one. serial starts at 1 and grows by 1
        // with each write: a third save has serial 3, and after a reset it starts at 1 again.
        c.T.Execute(
            """
            INSERT INTO progress (user_id, drama_id, episode_id, save_slot, language_id, story_id, chapter_id, command_id, point, data, serial, last_played)
            VALUES ($user, $drama, $episode, $slot, $lang, $story, $chapter, $command, $point, $data, 1, $now)
            ON CONFLICT (user_id, drama_id, episode_id, save_slot, language_id) DO UPDATE SET
                story_id = excluded.story_id, chapter_id = excluded.chapter_id, command_id = excluded.command_id,
                point = excluded.point, data = excluded.data, serial = serial + 1, last_played = excluded.last_played
            """,
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$slot", slot), ("$lang", c.User.Lang),
            ("$story", story), ("$chapter", chapter), ("$command", command), ("$point", point), ("$data", q.data), ("$now", c.Now));
    }

    /// <summary>The first opening of a chapter that is not its episode's first costs tickets; later openings are free.</summary>
    private static void OpenChapter(OperationContext c, int drama, int episode, int chapter)
    {
        // The row is the proof that the chapter has been opened, and paid for if it is not chapter
        // 1.
        var known = c.T.Long(
            "SELECT 1 FROM chapters_opened WHERE user_id = $user AND drama_id = $drama AND episode_id = $episode AND chapter_id = $chapter",
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$chapter", chapter)) != null;
        if (known)
            return;
        if (chapter > 1)
            Charge(c.User, AssetGroup.Ticket, GameRules.ChapterOpenTickets, $"opening chapter {chapter} of episode {episode}");
        // Written after the charge, so a chapter the user could not pay for is not recorded as
        // open. Chapter 1 is recorded as well, though it costs nothing.
        c.T.Execute("INSERT INTO chapters_opened (user_id, drama_id, episode_id, chapter_id) VALUES ($user, $drama, $episode, $chapter)",
            ("$user", c.User.Id), ("$drama", drama), ("$episode", episode), ("$chapter", chapter));
    }

    /// <summary>
    /// Takes an amount from one balance, or throws before changing it. A balance equal to the
    /// amount is enough: 3 tickets cover a charge of 3 and leave 0.
    /// </summary>
    private static void Charge(Account user, AssetGroup group, int amount, string what)
    {
        if (user.Balance(group) < amount)
            throw new RequestRefused($"the balance does not cover {what}");
        user.Credit(group, -amount);
    }

    /// <summary>
    /// Returns the user's saves for the story across its episodes, slots and languages, not just
    /// the current language. The reader takes columns by position, so the SELECT list and the
    /// indexes must change together. The time is written in UTC, so a stored 0 reads 1970-01-01
    /// 00:00:00.
    /// </summary>
    private static List<SavedProgressRecord> SavedProgress(OperationContext c, int drama) =>
        c.T.Query(
            """
            SELECT drama_id, episode_id, story_id, language_id, chapter_id, command_id, save_slot, point, last_played, serial, data
            FROM progress WHERE user_id = $user AND drama_id = $drama ORDER BY episode_id, save_slot, language_id
            """,
            x => new SavedProgressRecord
            {
                dramaId = x.GetInt32(0),
                episodeId = x.GetInt32(1),
                storyId = x.GetInt32(2),
                languageId = x.GetInt32(3),
                chapterId = x.GetInt32(4),
                commandId = x.GetInt32(5),
                saveSlot = x.GetInt32(6),
                point = x.GetInt32(7),
                lastPlayedAt = DateTimeOffset.FromUnixTimeSeconds(x.GetInt64(8)).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                serial = x.GetInt32(9),
                version = "1",
                data = x.IsDBNull(10) ? null : x.GetString(10),
            },
            ("$user", c.User.Id), ("$drama", drama));

    private static List<DramaNicknameRecord> Nicknames(OperationContext c, int drama) =>
        c.T.Query("SELECT drama_id, nickname FROM nicknames WHERE user_id = $user AND drama_id = $drama",
            x => new DramaNicknameRecord { dramaId = x.GetInt32(0), nickname = x.GetString(1), version = "1" },
            ("$user", c.User.Id), ("$drama", drama));

    /// <summary>The story's paid choices (of one episode, or all for episode 0) with what the user owns of each.</summary>
    private static List<LocalProductRecord> LocalProducts(OperationContext c, int drama, int episode)
    {
        // ToDictionary throws on a repeated key, so this relies on one row per user and product. A
        // product without a row gets amount 0 from the lookup below.
        var owned = c.T.Query("SELECT product_key, amount FROM owned_products WHERE user_id = $user",
            x => (x.GetString(0), x.GetInt32(1)), ("$user", c.User.Id)).ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
        return
        [
            .. GameRules.LocalProducts
                .Where(p => p.dramaId == drama && (episode == 0 || p.episodeId == episode))
                .Select(p => new LocalProductRecord
                {
                    id = p.id,
                    key = p.key,
                    auxValue = 0,
                    dramaId = p.dramaId,
                    episodeId = p.episodeId,
                    chapterId = p.chapterId,
                    rubyPrice = p.rubyPrice,
                    ticketPrice = p.ticketPrice,
                    amount = owned.GetValueOrDefault(p.key!),
                }),
        ];
    }

    /// <summary>
    /// Uses the same comparison as MinigameStart, so the game is shown as available from the very
    /// second a start is accepted.
    /// </summary>
    private static MinigameStatusRecord MinigameStatus(OperationContext c) => new()
    {
        game = GameRules.MinigameName,
        badge = c.Now >= c.User.MinigameAt,
        isAvailable = c.Now >= c.User.MinigameAt,
        availableAt = Account.ClampStamp(c.User.MinigameAt),
    };

    private static List<LanguageRecord> Languages() =>
        [.. GameRules.Languages.Select(l => new LanguageRecord { id = l.Id, title = l.Title, version = l.Version, iso = l.Iso })];

    /// <summary>
    /// Describes the story from the loaded package, numbering episodes by their position in it.
    /// EpisodeIdAt must agree with Episode and Chapter, which take an id minus 1 as the position.
    /// The manifest address is joined without adding a separator, so the two strings have to supply
    /// it themselves.
    /// </summary>
    private static DramaInfoRecord DramaRecord(GameServer server)
    {
        var package = server.Package;
        var episodes = package.Drama.episodes ?? [];
        return new DramaInfoRecord
        {
            dramaId = GameRules.DramaId,
            version = "1",
            serial = 1,
            title = GameRules.DramaTitle,
            packageName = GameRules.PackageName,
            comment = "",
            desc = "",
            dramaTypeId = 1,
            sex = AudienceSex.Female,
            episodeList =
            [
                .. episodes.Select((e, i) => new EpisodeInfoRecord
                {
                    episodeId = GameRules.EpisodeIdAt(i),
                    key = e.id,
                    title = e.name,
                    desc = "",
                    storyId = i + 1,
                    episodeType = 1,
                    chapterNum = e.chapters?.Length ?? 0,
                    dramaId = GameRules.DramaId,
                }),
            ],
            manifestList =
            [
                new ManifestInfoRecord
                {
                    dramaId = GameRules.DramaId,
                    url = server.ContentBaseUrl + StoryPackage.ManifestFile,
                    hash = package.ManifestMd5,
                    key = "",
                    version = "1",
                    serial = 1,
                },
            ],
        };
    }

    /// <summary>Keeps the events of an analytics upload ({"list": [{"id": ...}, ...]}) and gives the ids taken.</summary>
    private static List<string>? StoreAnalytics(OperationContext c, AnalyticsUploadQuery? upload)
    {
        // Null means nothing was uploaded, while an empty list means an upload came in but no
        // event was taken.
        if (upload?.json is not { Length: > 0 } json)
            return null;
        var taken = new List<string>();
        try
        {
            // Parse reads the whole text before the loop begins, so broken JSON, or nesting deeper
            // than 16, ends in the catch before a row is written.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (!document.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
                return taken;
            foreach (var item in list.EnumerateArray().Take(MaxAnalyticsEvents))
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var idElement))
                    continue;
                // A numeric id is kept as it was written, so 7 and "7" become the same event id,
                // while 7.0 is a different one.
                var id = idElement.ValueKind switch
                {
                    JsonValueKind.String => idElement.GetString(),
                    JsonValueKind.Number => idElement.GetRawText(),
                    _ => null,
                };
                if (id is not { Length: > 0 and <= 128 })
                    continue;
                c.T.Execute("INSERT OR IGNORE INTO analytics (user_id, event_id, event, created) VALUES ($user, $id, $event, $now)",
                    ("$user", c.User.Id), ("$id", id), ("$event", item.GetRawText()), ("$now", c.Now));
                // The id is returned even if the insert was ignored as a duplicate. UserStatus
                // stores events without acknowledging them, so the client sends them again, and
                // this is where it learns that they are kept.
                taken.Add(id);
            }
        }
        catch (JsonException)
        {
            c.Server.LogLine("api: an analytics upload is not JSON; nothing taken");
        }

        return taken;
    }

    private static int Drama(int id) => id == GameRules.DramaId ? id : throw new RequestRefused($"no story {id}");

    /// <summary>
    /// A negative chapter count marks an episode the package does not have. Ids start at 1 and
    /// positions at 0, hence the subtraction.
    /// </summary>
    private static int Episode(OperationContext c, int id) =>
        c.Server.Package.ChapterCount(id - 1) >= 0 ? id : throw new RequestRefused($"no episode {id}");

    /// <summary>
    /// Checks the three ids from the outside in, because the chapter's upper limit depends on the
    /// episode. In an episode with 5 chapters, 1 to 5 pass and 0 and 6 are refused.
    /// </summary>
    private static (int Drama, int Episode, int Chapter) Chapter(OperationContext c, string? drama, string? episode, string? chapter)
    {
        var d = Drama(Id(drama, "drama_id"));
        var e = Episode(c, Id(episode, "episode_id"));
        var ch = Id(chapter, "chapter_id");
        if (ch < 1 || ch > c.Server.Package.ChapterCount(e - 1))
            throw new RequestRefused($"no chapter {ch} in episode {e}");
        return (d, e, ch);
    }

    /// <summary>
    /// The slot is required: a missing one fails in Id and does not fall back to slot 1.
    /// </summary>
    private static int Slot(string? text)
    {
        var slot = Id(text, "save_slot");
        return slot is >= 1 and <= 10 ? slot : throw new RequestRefused($"no save slot {slot}");
    }

    /// <summary>A non-negative decimal id; anything else refuses the request.</summary>
    private static int Id(string? text, string member) =>
        text is { Length: > 0 and <= 10 } && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new RequestRefused($"\"{member}\" is not an id: \"{Shorten(text)}\"");

    private static string? Cut(string? text, int max) => text == null || text.Length <= max ? text : text[..max];

    /// <summary>Request text as a log line shows it: at most 40 characters, no control characters.</summary>
    private static string Shorten(string? text)
    {
        // The word null tells a missing value apart from an empty one in the message.
        if (text == null)
            return "null";
        // The dots come on top of the 40 characters, so a text of 41 is shown as 43.
        var cut = text.Length <= 40 ? text : text[..40] + "...";
        return string.Concat(cut.Select(ch => char.IsControl(ch) ? '?' : ch));
    }
}
