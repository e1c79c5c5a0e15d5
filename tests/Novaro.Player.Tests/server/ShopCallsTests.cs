/*
 * Runs GameServicesClient's shop, purchase and bonus calls through ClientHarness, whose Run hands
 * back what the success callback received and whose Fail hands back the error text. Order matters:
 * the shop lists exist only after a login, and the local products only after a progress load.
 * Tests put the server's user row into a wanted state with Sql, then compare the client's results
 * with the requests the server logged. One test needs no server and converts minigame records
 * directly.
 */
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Server;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Tests.Server;

/// <summary>The shop's lists, the paid choices and the currency calls against the local game server.</summary>
[Collection(SerialCollection.Name)]
public sealed class ShopCallsTests
{
    private static SaveData Load(ClientHarness h) =>
        h.Run<SaveData>((done, fail) => h.Client.LoadGameProgress("ep1", done, fail), "the progress load");

    private static List<LocalProduct> LocalProducts(ClientHarness h) =>
        h.Run<List<LocalProduct>>(h.Client.GetLocalProducts, "the local products");

    /// <summary>
    /// The client's callback takes two arguments and Run returns one value, so both are packed into
    /// a tuple.
    /// </summary>
    private static (List<LocalProduct>? Products, UserStatus Status) Buy(ClientHarness h, string? key) =>
        h.Run<(List<LocalProduct>?, UserStatus)>((done, fail) => h.Client.RequestLocalPurchase(key, 1, (p, s) => done((p, s)), fail), "the purchase");

    /// <summary>
    /// Callers wire the success callback to d(null), so the returned text can only come from the
    /// failure path.
    /// </summary>
    private static string Fail(ClientHarness h, Action<Action<object?>, Action<string>> operation) => h.Fail(operation, "a refused call");

    [Theory]
    [InlineData(AssetGroup.Unmapped, CurrencyKind.None)]
    [InlineData(AssetGroup.Ruby, CurrencyKind.Ruby)]
    [InlineData(AssetGroup.Ticket, CurrencyKind.Ticket)]
    [InlineData(AssetGroup.Point, CurrencyKind.Point)]
    [InlineData((AssetGroup)0, CurrencyKind.None)]
    [InlineData((AssetGroup)99, CurrencyKind.None)]
    public void AssetGroupsBecomeTheAppsCurrencies(AssetGroup group, CurrencyKind expected)
    {
        // Values the enum doesn't map, such as 0 and 99, become None instead of throwing.
        Assert.Equal(expected, GameServicesClient.ToCurrency(group));
        // None is -1, so a zeroed CurrencyKind is not None.
        Assert.Equal(-1, (int)CurrencyKind.None);
    }

    [Fact]
    public void TheShopListsComeFromTheLoginAndAnExchangeSendsTheChosenOffer()
    {
        using var h = new ClientHarness();
        // Before a login the call still completes, with null for both lists. It has no failure
        // callback, so callers must check for null.
        var (products, offers) = h.Run<(List<ShopProduct>?, List<ExchangeOffer>?)>((done, _) => h.Client.GetShopProducts((p, o) => done((p, o))), "the lists before a login");
        Assert.Null(products);
        Assert.Null(offers);

        var start = h.LogIn();
        (products, offers) = h.Run<(List<ShopProduct>?, List<ExchangeOffer>?)>((done, _) => h.Client.GetShopProducts((p, o) => done((p, o))), "the lists");
        // Sequences are compared, so the order of the server's products counts as well as their
        // fields.
        Assert.Equal(GameRules.ShopProducts.Select(p => (p.productId, p.amount, p.bonus, p.title, p.price, p.highlighted)),
            products!.Select(p => (p.productId, p.amount, p.bonus, p.title, p.price, p.highlighted)));
        Assert.Equal([CurrencyKind.Ruby, CurrencyKind.Ruby, CurrencyKind.Ticket], products!.Select(p => p.currency));
        // An offer's id is its position in the list written as text, so id "1" below means
        // offers[1].
        Assert.Equal(["0", "1", "2"], offers!.Select(o => o.id));
        var second = offers![1];
        Assert.Equal((CurrencyKind.Ticket, 5, CurrencyKind.Ruby, 15, "Five tickets"), (second.currency, second.amount, second.costCurrency, second.cost, second.title));

        var status = h.Run<UserStatus>((done, fail) => h.Client.RequestExchange("1", done, fail), "the exchange");
        var sent = ((ExchangeRequest)h.Requests("exchange").Single().Record!).exchangeQuery!;
        // The record carries numbers as text: the offer's amount 5 goes out as assetNum and its
        // cost 15 as exchangeAssetNum.
        Assert.Equal(("2", "5", "2", "15"), (sent.assetId, sent.assetNum, sent.exchangeAssetGroupId, sent.exchangeAssetNum));
        Assert.Equal((start.ticket + 5, start.ruby - 15), (status.ticket, status.ruby));

        // Only the plain digits of an existing position are accepted. "3" is one past the end,
        // "+1" and " 1" would pass a default int.Parse, and "99999999999" overflows an int. Null
        // joins into the message as nothing, so it gives the same text as the empty id.
        foreach (var id in new[] { "3", "-1", "x", "+1", " 1", "1.0", "", "99999999999", null })
            Assert.Equal("Product with id " + id + " not Found", Fail(h, (d, f) => h.Client.RequestExchange(id, _ => d(null), f)));
        // The one logged request is the successful exchange, so all nine bad ids were refused
        // before anything was sent.
        Assert.Single(h.Requests("exchange"));
    }

    [Fact]
    public void PaidChoicesAreBoughtOnlyWhenTheServerSaysSoAndARetriedPurchaseIsChargedOnce()
    {
        using var h = new ClientHarness();
        h.LogIn();
        // The login alone brings no local products. Until a progress load, listing them fails and
        // a purchase finds nothing to buy.
        Assert.Equal("Unable to get local products", Fail(h, (d, f) => h.Client.GetLocalProducts(_ => d(null), f)));
        Assert.Equal("Local product not found", Fail(h, (d, f) => h.Client.RequestLocalPurchase("lighthouse_lantern", 1, (_, _) => d(null), f)));

        Load(h);
        var lantern = Assert.Single(LocalProducts(h));
        Assert.Equal(("lighthouse_lantern", 10, 0, 0), (lantern.id, lantern.rubyPrice, lantern.ticketPrice, lantern.amount));
        Assert.Equal("Local product not found", Fail(h, (d, f) => h.Client.RequestLocalPurchase("other", 1, (_, _) => d(null), f)));
        Assert.Equal("Invalid local product", Fail(h, (d, f) => h.Client.RequestLocalPurchase(null, 1, (_, _) => d(null), f)));
        // The unknown key, the null key and the purchase before the load all ended in the client,
        // without a request.
        Assert.Empty(h.Requests("local-purchase"));

        // Rubies that don't cover the price: the server's refusal, and the product stays unowned.
        var user = h.UserId;
        // This changes only the server's row: 5 rubies against a price of 10. The refusal below
        // therefore carries the server's response status, not a text of the client's own.
        h.Sql("UPDATE users SET ruby = 5 WHERE id = $u", ("$u", user));
        Assert.Equal("X_RESPONSE_STATUS: " + ResponseStatus.Error, Fail(h, (d, f) => h.Client.RequestLocalPurchase("lighthouse_lantern", 1, (_, _) => d(null), f)));
        Assert.Equal(0, Assert.Single(LocalProducts(h)).amount);
        // The first check reads the list the client already holds. Loading again shows that the
        // server didn't record the purchase either.
        Load(h);
        Assert.Equal(0, Assert.Single(LocalProducts(h)).amount);

        // The reply is lost after the server applied the purchase: the transport's retry, under the same
        // request id, gets the kept reply, so the price is paid once.
        h.Sql("UPDATE users SET ruby = 25 WHERE id = $u", ("$u", user));
        // The price of 10 leaves 15 of the 25 rubies. If the retry were charged too, 5 would be
        // left.
        h.Server.AddFault(ApiCodes.LocalPurchase, new ApiFault(ApiFaultKind.DropAfterApplying));
        var (products, status) = Buy(h, "lighthouse_lantern");
        Assert.Equal(15, status.ruby);
        Assert.Equal(1, Assert.Single(products!).amount);
        Assert.Equal(1, Assert.Single(LocalProducts(h)).amount);
        // The first logged purchase is the one refused for lack of rubies. Skipping it leaves the
        // attempt whose reply was dropped and its retry.
        var attempts = h.Requests("local-purchase").Skip(1).ToList();
        Assert.Equal(2, attempts.Count);
        // Both attempts must carry one request id, since that is how the server recognises the
        // retry. HTTP header names ignore case, hence the comparison.
        Assert.Single(attempts.Select(a => a.Headers.First(p => p.Key.Equals(ApiTransport.RequestIdHeader, StringComparison.OrdinalIgnoreCase)).Value).Distinct());
        // A separate status call confirms the balance from the server, not just from the
        // purchase's reply.
        Assert.Equal(15, h.Run<UserStatus>(h.Client.GetUserStatus, "the status").ruby);
    }

    [Fact]
    public void TheBonusCallsHandOverTheServersGrants()
    {
        using var h = new ClientHarness();
        // The starting ruby and point counts are the base for the sums below. They stay usable
        // after the refill, which is checked on tickets alone.
        var start = h.LogIn();

        // Tickets at the cap: no free ticket; below it, one, and then not again before the timer.
        Assert.False(h.Run<bool>((done, fail) => h.Client.RequestTicketRefill((granted, _) => done(granted), fail), "a refill at the cap"));
        var user = h.UserId;
        // Both columns matter: zero tickets is below the cap, and a zero time makes the free
        // ticket due at once.
        h.Sql("UPDATE users SET ticket = 0, free_ticket_at = 0 WHERE id = $u", ("$u", user));
        var (refilled, afterRefill) = h.Run<(bool, UserStatus)>((done, fail) => h.Client.RequestTicketRefill((g, s) => done((g, s)), fail), "a refill");
        Assert.True(refilled);
        Assert.Equal(1, afterRefill.ticket);
        Assert.False(h.Run<bool>((done, fail) => h.Client.RequestTicketRefill((granted, _) => done(granted), fail), "an early refill"));

        var (video, afterVideo) = h.Run<(bool, UserStatus)>((done, fail) => h.Client.RequestVideoBonus((g, s) => done((g, s)), fail), "the video bonus");
        Assert.True(video);
        Assert.Equal(start.ruby + GameRules.VideoBonusRubies, afterVideo.ruby);
        // A bonus that isn't due yet succeeds with granted set to false, unlike a second spin
        // below, which ends in the failure callback.
        Assert.False(h.Run<bool>((done, fail) => h.Client.RequestVideoBonus((granted, _) => done(granted), fail), "an early video bonus"));

        var (spin, afterSpin) = h.Run<(MinigameSession, UserStatus)>((done, fail) => h.Client.RequestMinigameStart((m, s) => done((m, s)), fail), "the spin");
        Assert.Equal(start.point + spin.points, afterSpin.point);
        // The server picks the prize, so the test can only require one of the known symbols.
        Assert.Contains(spin.symbol, new[] { "cherry", "heart", "lemon", "rabbit", "Orvelle", "kun", "chan", "seven" });
        Assert.False(spin.isAvailable);
        var afterAd = h.Run<UserStatus>(h.Client.RequestMinigameAdBonus, "the ad bonus");
        // The spin's points were already credited, so the ad bonus adds points times
        // MinigameAdLevel on top of them.
        Assert.Equal(afterSpin.point + spin.points * GameRules.MinigameAdLevel, afterAd.point);
        Assert.Equal("X_RESPONSE_STATUS: Error", Fail(h, (d, f) => h.Client.RequestMinigameStart((_, _) => d(null), f)));
        // The ad bonus is paid once per spin; asking again is an error and not a second payout.
        Assert.Equal("X_RESPONSE_STATUS: Error", Fail(h, (d, f) => h.Client.RequestMinigameAdBonus(_ => d(null), f)));
    }

    [Fact]
    public void ASpinsSymbolFollowsItsPrizeAndTwoSymbolPrizesDrawFromTheRandomSource()
    {
        // No login is needed, because the conversion uses only the record and the client's Random.
        // The fixed seed makes the draws below repeatable.
        var client = new GameServicesClient(GameRules.PackageName, "u", "p", null) { Random = new SystemRandomSource(7) };
        MinigameSession Spin(int prize, int point = 1) => client.ConvertMinigameSession(new MinigameStartRecord
        {
            point = point, prize = prize, ad = 2, adNetwork = "net", isAvailable = true, availableAt = 99,
        });

        var session = Spin(5, point: -5);
        // Negative points are raised to 0, so -5 never reaches the caller. The other fields pass
        // through unchanged, and prize 5 gives "seven".
        Assert.Equal((0, "seven", 2, "net", true, 99), (session.points, session.symbol, session.ad, session.adNetwork, session.isAvailable, session.availableAt));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("Orvelle", Spin(3).symbol));
        // Fifty draws leave practically no chance that one of two symbols is missing. Sorting both
        // sides makes the order of the draws irrelevant.
        foreach (var (prize, names) in new[] { (1, new[] { "cherry", "heart" }), (2, ["lemon", "rabbit"]), (4, ["kun", "chan"]) })
            Assert.Equal(names.Order(), Enumerable.Range(0, 50).Select(_ => Spin(prize).symbol).Distinct().Order());
        // Prizes outside 1 to 5 leave the symbol null instead of throwing, so users of a session
        // must expect null.
        foreach (var prize in new[] { 0, 6, -1 })
            Assert.Null(Spin(prize).symbol);

        // The same seed gives the same spins.
        string?[] Run(int seed)
        {
            // A new source restarts the sequence. Keeping the old one would let the second run
            // continue where the first stopped, and the two would differ.
            client.Random = new SystemRandomSource(seed);
            return [.. Enumerable.Range(0, 20).Select(_ => Spin(1).symbol)];
        }

        Assert.Equal(Run(11), Run(11));
    }

    [Fact]
    public void RepliesWithoutTheirRecordsFail()
    {
        using var h = new ClientHarness(proxy: true);
        h.LogIn();
        // The proxy passes replies through this function. One that decodes as a progress load with
        // a user status is encoded again with just three of its fields, which drops the local
        // products; others go on untouched.
        h.Rewrite = bytes => MessageCodec.TryDecode<LoadProgressResponse>(bytes, out var load, out _) && load is { userStatus: not null }
            ? MessageCodec.Encode(new LoadProgressResponse { userStatus = load.userStatus, savedProgress = load.savedProgress, nicknames = load.nicknames })
            : bytes;
        // The load itself still succeeds; the missing record shows only when the products are
        // asked for.
        Load(h);
        Assert.Equal("Unable to get local products", Fail(h, (d, f) => h.Client.GetLocalProducts(_ => d(null), f)));

        // Replaces the earlier rewrite. The reply keeps its user status but loses the spin's
        // record, which the client must report as a failure and not as an empty session.
        h.Rewrite = bytes => MessageCodec.TryDecode<MinigameStartResponse>(bytes, out var spin, out _) && spin is { userStatus: not null }
            ? MessageCodec.Encode(new MinigameStartResponse { userStatus = spin.userStatus })
            : bytes;
        Assert.Equal("invalid response data", Fail(h, (d, f) => h.Client.RequestMinigameStart((_, _) => d(null), f)));
    }
}
