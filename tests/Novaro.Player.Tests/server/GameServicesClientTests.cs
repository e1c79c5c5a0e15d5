/*
 * Drives GameServicesClient through languages, translations, login, resource lists, banners and
 * social addresses, and checks both the callback results and the requests that reached the server.
 * The client answers through callbacks while the fixture's loop is stepped by hand, so Await
 * starts an operation and steps until an answer arrives; Run turns a failure into an exception and
 * Failure turns a success into one. Normal tests talk to the server held by ServerFixture. Tests
 * of odd or broken replies point the client at a ScriptedServer, mostly through ScriptedLogin,
 * while story files still come from the fixture's content server. Server addresses, the web runner
 * and the kept files are static state shared by the clients of a test, so a second client over the
 * same files acts as a restart.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Server;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Settings;

namespace Novaro.Player.Tests.Server;

/// <summary>The game services client against the local game and content server, and against scripted replies where the server never errs.</summary>
[Collection(SerialCollection.Name)]
public sealed class GameServicesClientTests : IDisposable
{
    private readonly ServerFixture _fixture = new();

    /// <summary>
    /// The fixture's field initialiser has already run here, so its host and server exist. The
    /// static runner is reset before its loop is pointed at this fixture, and the addresses are set
    /// before a test can make a client.
    /// </summary>
    public GameServicesClientTests()
    {
        WebResProvider.ResetRunnerForTests();
        WebRunnerHost.Loop = _fixture.Host.Loop;
        UseServer(_fixture.Server!.ApiUrl, _fixture.Server.TokenUrl);
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after each one. The fixture goes last
    /// because the static runner host still refers to its loop until it is reset.
    /// </summary>
    public void Dispose()
    {
        _scripted?.Dispose();
        WebResProvider.ResetRunnerForTests();
        WebRunnerHost.ResetForTests();
        ProtectedStrings.Clear();
        _fixture.Dispose();
    }

    /// <summary>
    /// Called again by tests that switch to a scripted server; the client secret stays the
    /// fixture's whichever server is in use.
    /// </summary>
    private void UseServer(string apiUrl, string tokenUrl) => ProtectedStrings.SetAll(new Dictionary<string, string>
    {
        [ProtectedStrings.ApiUrlName] = apiUrl,
        [ProtectedStrings.TokenUrlName] = tokenUrl,
        [ProtectedStrings.ClientSecretName] = _fixture.ClientSecret,
    });

    /// <summary>
    /// The device ids are fetched or created, not made anew per client, so two clients in one test
    /// count as the same device. That is why the second login of the first test is not a new user.
    /// </summary>
    private static GameServicesClient NewClient(string package = GameRules.PackageName) =>
        new(package, DeviceUuid.GetOrCreateUuid(), DeviceUuid.GetOrCreateGuid(), null);

    /// <summary>Runs an operation to its end; answers its result, or throws with the failure text.</summary>
    private T Run<T>(Action<Action<T>, Action<string>> operation, string what)
    {
        // T can be a nullable or value type, so success is judged by the missing error text and
        // not by the value.
        var result = Await<T>(operation, what);
        return result.Error == null ? result.Value! : throw new InvalidOperationException(what + " failed: " + result.Error);
    }

    private (T? Value, string? Error) Await<T>(Action<Action<T>, Action<string>> operation, string what)
    {
        var calls = 0;
        T? value = default;
        string? error = null;
        // Both callbacks raise the same counter, so a success followed by a failure is caught just
        // like the same callback firing twice.
        operation(v => { calls++; value = v; }, e => { calls++; error = e; });
        _fixture.StepUntil(() => calls > 0, what);
        // Two more frames give a wrongly repeated callback the chance to arrive before the count
        // is checked.
        _fixture.Host.StepFrames(2);
        Assert.Equal(1, calls);
        return (value, error);
    }

    /// <summary>
    /// Callers pass null to the success callback, so a null error is the sign that the operation
    /// succeeded, and that makes this throw.
    /// </summary>
    private string Failure(Action<Action<object?>, Action<string>> operation, string what) =>
        Await(operation, what).Error ?? throw new InvalidOperationException(what + " did not fail");

    /// <summary>
    /// The list has to be downloaded first: SetLanguage looks the title up in the list the client
    /// holds and fails with "Language not found" without it. Its success callback carries no value,
    /// so true is passed on for Run.
    /// </summary>
    private void ChooseLanguage(GameServicesClient client, string title = "English")
    {
        Run<List<string?>>(client.DownloadLanguageList, "the language list");
        Run<bool>((done, fail) => client.SetLanguage(title, () => done(true), fail), "the language");
    }

    /// <summary>
    /// Login's success callback takes four arguments while Run handles one value, so they are
    /// packed into a tuple. The client needs a known language before this is called.
    /// </summary>
    private (Novaro.Player.Engine.DramaData Story, ServerConstants Constants, LoginData Login, UserStatus Status) LogIn(GameServicesClient client, string package = GameRules.PackageName) =>
        Run<(Novaro.Player.Engine.DramaData, ServerConstants, LoginData, UserStatus)>(
            (done, fail) => client.Login(null, package, "", (d, c, l, s) => done((d, c, l, s)), fail), "the login");

    /// <summary>
    /// Gives the request kinds in the order the server logged them, token grants included, so one
    /// comparison checks order, number and absence of requests together.
    /// </summary>
    private IReadOnlyList<string?> Families() => _fixture.Server!.Requests.Select(r => r.Family).ToList();

    /// <summary>
    /// Follows one device through a first start, repeated calls within that session, and a restart
    /// with a new client. The counts are cumulative, so a request added early in this test shifts
    /// the checks further down.
    /// </summary>
    [Fact]
    public void AFirstLoginFetchesEverythingOnceAndASecondStartFetchesNoContentOrTranslations()
    {
        var client = NewClient();
        ChooseLanguage(client);
        var texts = Run<Dictionary<string, string>>(client.DownloadI18N, "the translations");
        Assert.Equal("Alex", texts["DEFAULT_MALE_NAME"]);
        var (story, constants, login, status) = LogIn(client);

        // The login asks for the resource list itself, since the story's data file is found
        // through it. A single grant serves all the calls of this client.
        Assert.Equal(["grant", "language-list", "set-language", "i18n", "login", "resource-list"], Families());
        var content = _fixture.Server!.Content;
        Assert.Equal(1, content.CountRequests(StoryPackage.ManifestFile));
        Assert.Equal(1, content.CountRequests(StoryPackage.DataFile));
        Assert.Equal(_fixture.Server.Package.Drama.episodes!.Length, story.episodes!.Length);
        Assert.True(login.isNewUser);
        Assert.Equal(GameRules.DailyBonusTickets, login.bonusTicket);
        Assert.Equal("English", status.language);
        Assert.NotNull(client.CurrentDrama!.choiceMetrics);
        Assert.NotEmpty(client.CurrentDrama.assets!);
        // These three kept files are what lets the restart below go without fetching story content
        // and translations again.
        foreach (var file in new[] { GameServicesClient.DramaFileName, GameServicesClient.ConstantsFileName, GameServicesClient.TranslationCacheFileName })
            Assert.NotNull(LocalFileStore.Read(file));
        Assert.Equal((1.0f, 10), (constants.appOpenTimeout, constants.maxNameSize));

        // The story's files: answered from the kept list the second time.
        var entries = Run<List<ResourceEntry>>(client.DownloadResourcesList, "the resources");
        Assert.Contains(entries, e => e.name == StoryPackage.DataFile && e.url!.StartsWith(_fixture.Server.ContentBaseUrl, StringComparison.Ordinal));
        // The one request counted here is the login's own, so DownloadResourcesList was answered
        // without asking the server.
        Assert.Single(_fixture.Server.Requests, r => r.Family == "resource-list");

        // The login brought the languages: the list needs no request; choosing one drops the kept files.
        Run<List<string?>>(client.DownloadLanguageList, "the held list");
        Assert.Single(_fixture.Server.Requests, r => r.Family == "language-list");
        Run<bool>((done, fail) => client.SetLanguage("English", () => done(true), fail), "the language again");
        Run<List<ResourceEntry>>(client.DownloadResourcesList, "the resources again");
        // One request came from the login and one from the call after the language was set again,
        // which shows that choosing even the same language discards the kept list.
        Assert.Equal(2, _fixture.Server.Requests.Count(r => r.Family == "resource-list"));

        // A restart: a new client over the same files.
        var requests = content.Requests.Count;
        var again = NewClient();
        ChooseLanguage(again);
        Run<Dictionary<string, string>>(again.DownloadI18N, "the cached translations");
        var second = LogIn(again);
        // The content server's count has not moved since before the restart, so both manifest and
        // story data were read from the kept file.
        Assert.Equal(requests, content.Requests.Count);
        Assert.Single(_fixture.Server.Requests, r => r.Family == "i18n");
        Assert.Equal(story.episodes.Length, second.Story.episodes!.Length);
        Assert.False(second.Login.isNewUser);
        // The second login tells the server which version of the constants is held; with no usable
        // file it sends "0", as DamagedCachesCountAsMissing checks.
        Assert.Equal(GameRules.ConstantsVersion, ((LoginRequest)_fixture.Requests("login").Last().Record!).appConfigQuery!.version);
    }

    [Fact]
    public void LanguageFailuresAndALoginForAnotherPackage()
    {
        // Built for a different package than the one later logged in, so that the login has to
        // switch packages.
        var client = NewClient("com.novaro.desktop");
        Assert.Equal("Language not set before login", Failure((d, f) => client.Login(null, GameRules.PackageName, null, (_, _, _, _) => d(null), f), "login"));
        // With no list held the lookup fails with the same text as for an unknown title. A null
        // title below is formatted as nothing, which leaves the message ending in a space.
        Assert.Equal("Language not found: Xx", Failure((d, f) => client.SetLanguage("Xx", () => d(null), f), "no list"));
        ChooseLanguage(client);
        Assert.Equal("Language not found: Xx", Failure((d, f) => client.SetLanguage("Xx", () => d(null), f), "unknown title"));
        Assert.Equal("Language not found: ", Failure((d, f) => client.SetLanguage(null, () => d(null), f), "null title"));
        // The failed choices after ChooseLanguage leave the earlier choice in place.
        Assert.Equal("English", client.CurrentLanguage);

        // Another package than the client's: the language is set again for it first.
        LogIn(client);
        // The first set-language comes from ChooseLanguage and the second from the login, for its
        // own package. The refused login and the unknown titles add nothing here, so they fail
        // without reaching the server.
        Assert.Equal(["grant", "language-list", "set-language", "set-language", "login", "resource-list"], Families());
        Assert.Equal(GameRules.PackageName, client.PackageName);
    }

    /// <summary>
    /// Neither client downloads the language list, so DownloadI18N sets a language itself before
    /// asking for the table. The second client repeats the whole sequence, its own grant included,
    /// though the first has already fetched the same table.
    /// </summary>
    [Fact]
    public void WithoutAKnownLanguageTheTranslationsOfLanguageOneAreFetchedEvenWhenCached()
    {
        var client = NewClient();
        Run<Dictionary<string, string>>(client.DownloadI18N, "the first table");
        var again = NewClient();
        Run<Dictionary<string, string>>(again.DownloadI18N, "the second table");
        Assert.Equal(["grant", "set-language", "i18n", "grant", "set-language", "i18n"], Families());
        Assert.Equal("1", ((I18NRequest)_fixture.Requests("i18n").Last().Record!).i18nQuery!.languageId);
        Assert.NotNull(again.GetTranslations());
    }

    [Fact]
    public void StatusAndMaintenanceGoThroughTheClient()
    {
        var client = NewClient();
        ChooseLanguage(client);
        var status = Run<UserStatus>(client.GetUserStatus, "the status");
        Assert.Equal("English", status.language);
        Assert.Equal(GameRules.StartTickets, status.ticket);

        // Only the handler registered last is run: a second registration replaces the first, so
        // "first 1800" must not appear.
        var seen = new List<string>();
        client.OnMaintenance((till, _, _) => seen.Add("first " + till));
        client.OnMaintenance((till, _, _) => seen.Add("last " + till));
        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.Maintenance));
        var called = false;
        // Neither callback may fire during maintenance, so Run and Await cannot be used here: they
        // would wait for an answer that does not come. The test waits for the maintenance handler
        // instead.
        client.GetUserStatus(_ => called = true, _ => called = true);
        _fixture.StepUntil(() => seen.Count > 0, "the maintenance callback");
        Assert.Equal(["last 1800"], seen);
        Assert.False(called);

        var updates = 0;
        client.OnForceUpdate(() => updates++);
        _fixture.Server.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.UpdateRequired));
        client.GetUserStatus(_ => called = true, _ => called = true);
        // The flag still covers the maintenance call too, so the check after this shows that
        // neither request ever reached its success or failure callback.
        _fixture.StepUntil(() => updates == 1, "the update callback");
        Assert.False(called);
    }

    // Scripted replies: the local server never sends a broken package, so these come from a stand-in
    // API whose reply holds every family's answer at once, over files served by the real content server.

    private sealed class Package
    {
        /// <summary>
        /// May contain DATAHASH, which ScriptedLogin replaces with the MD5 of the data it serves.
        /// </summary>
        public string ManifestText = "";
        /// <summary>
        /// False sends an empty resource list, while ResourceList set to false leaves the list out
        /// of the reply altogether; the login fails with a different text for each.
        /// </summary>
        public bool ListData = true;
        public bool ResourceList = true;
        /// <summary>
        /// Null stands for the data file of the fixture's own story package.
        /// </summary>
        public byte[]? Data;
        public bool Story = true;
        public bool Status = true;
        /// <summary>
        /// False keeps the file off the content server while the login reply still names its
        /// address and hash, so the download itself fails.
        /// </summary>
        public bool ServeManifest = true;
        /// <summary>
        /// Makes the client download the table before it logs in. The scripted reply contains the
        /// table either way.
        /// </summary>
        public bool Translations;
    }

    /// <summary>
    /// Merged into each reply that ScriptedLogin builds. Later tests depend on these values: "Eve"
    /// becomes the reader's name, and the list address, which already has a query, becomes the
    /// start of the app list address.
    /// </summary>
    private static readonly I18NResponse Texts = new()
    {
        table = new I18NTableRecord
        {
            languageId = 1,
            version = "1",
            entries =
            [
                new() { key = "DEFAULT_FEMALE_NAME", text = "Eve" },
                new() { key = "DEFAULT_MALE_NAME", text = "Max" },
                new() { key = "APP_LIST_FEMALE_URL", text = "https://apps.example/list?src=app" },
            ],
        },
    };

    /// <summary>
    /// Filled by ScriptedLogin and released by Dispose, so that the server outlives the helper and
    /// the test can go on using the client. Tests that script a single reply themselves hold their
    /// server in a local instead.
    /// </summary>
    private ScriptedServer? _scripted;

    /// <summary>A client that chose English and logged in against a scripted reply; answers the login's failure text or null.</summary>
    private (GameServicesClient Client, string? Error) ScriptedLogin(Package package, Action<LoginResponse>? adjust = null, string clientPackage = GameRules.PackageName)
    {
        var content = _fixture.Server!.Content;
        var data = package.Data ?? File.ReadAllBytes(Path.Combine(_fixture.Server.Package.Root, StoryPackage.DataFile));
        // This one hash ties the pieces together: the manifest names the file by it and the
        // resource list gives the address for it.
        var dataHash = Md5(data);
        content.Put("scripted/drama.bin", data);
        // The placeholder is replaced before the manifest is hashed, so the hash in the login
        // reply matches the bytes served, even for a manifest that is not XML.
        var manifestBytes = Encoding.UTF8.GetBytes(package.ManifestText.Replace("DATAHASH", dataHash, StringComparison.Ordinal));
        if (package.ServeManifest)
            content.Put("scripted/manifest.xml", manifestBytes);

        var login = new LoginResponse
        {
            userStatus = package.Status ? new UserStatusRecord { identifier = "u-1", lang = 1, ticket = 5 } : null,
            dramaInfo = package.Story
                ? new DramaInfoRecord
                {
                    dramaId = 1,
                    manifestList = [new ManifestInfoRecord { url = _fixture.Server.ContentBaseUrl + "scripted/manifest.xml", hash = Md5(manifestBytes), key = "" }],
                }
                : null,
            languages = [new LanguageRecord { id = 1, title = "English", version = "1", iso = "en" }],
        };
        // Runs before the reply is encoded, so a test's changes reach the client, and before the
        // language title is read below.
        adjust?.Invoke(login);
        // Both records carry the same hash, but the second has another address, key and size. A
        // client that let the later record win would show size 9 and the wrong address.
        var list = new ResourceListResponse
        {
            resources = package.ListData
                ? [new ResourceRecord { url = _fixture.Server.ContentBaseUrl + "scripted/drama.bin", hash = dataHash, key = "", sizeKb = 1 },
                   new ResourceRecord { url = "http://127.0.0.1:1/second-listing", hash = dataHash, key = "k2", sizeKb = 9 }]
                : [],
        };

        var maps = new List<byte[]> { MessageCodec.Encode(login), MessageCodec.Encode(Texts) };
        if (package.ResourceList)
            maps.Add(MessageCodec.Encode(list));
        _scripted = new ScriptedServer { ApiBody = MergeMaps([.. maps]) };
        // From here API and token requests go to the scripted server; the manifest and data
        // addresses still lead to the fixture's content server.
        UseServer(_scripted.ApiUrl, _scripted.TokenUrl);
        var client = NewClient(clientPackage);
        // The title comes from the adjusted reply, so a test that replaces the languages, with
        // "Chosen" for example, still picks one that is listed.
        ChooseLanguage(client, login.languages?.FirstOrDefault()?.title ?? "English");
        if (package.Translations)
            Run<Dictionary<string, string>>(client.DownloadI18N, "the scripted table");
        // Uses Await and not Run so that a failed login comes back as text for the caller to
        // compare.
        var (_, error) = Await<object?>((d, f) => client.Login(null, clientPackage, null, (_, _, _, _) => d(null), f), "the scripted login");
        return (client, error);
    }

    /// <summary>
    /// Also checks what a failed login leaves behind: no story in memory for the resource list to
    /// use and no story file on disk. The cases that lack the story or status record are left out
    /// of that second check.
    /// </summary>
    private string ScriptedLoginFailure(Package package)
    {
        var (client, error) = ScriptedLogin(package);
        Assert.NotNull(error);

        // A login that stopped before its story arrived leaves nothing for later operations.
        if (package.Story && package.Status)
        {
            Assert.Equal(GameServicesClient.DramaNotLoadedError, Failure((d, f) => client.DownloadResourcesList(_ => d(null), f), "the list after a failed login"));
            Assert.Null(LocalFileStore.Read(GameServicesClient.DramaFileName));
        }
        return error!;
    }

    /// <summary>
    /// The data attribute names the story file, and the asset with the same path supplies the hash
    /// under which it is looked up in the resource list.
    /// </summary>
    private const string GoodManifest = """<m data="drama.bin"><episodes><manifest><assets><chapter hash="DATAHASH" path="drama.bin" /></assets></manifest></episodes></m>""";

    /// <summary>
    /// The first value picks a branch of the switch in the test below and the second is the exact
    /// error text. A name without a branch leaves the package intact, so the login would succeed
    /// and the row would fail.
    /// </summary>
    public static TheoryData<string, string> LoginFailures => new()
    {
        { "manifest missing", "CDN_ERROR" },
        { "manifest not XML", "Unable to parse manifest" },
        { "manifest with a DTD", "Unable to parse manifest" },
        { "no data file", "Drama data must be converted first." },
        { "data not listed", "Unable to find drama data asset." },
        { "no resource list", "Unable to download resources list" },
        { "data not a story", "Unable to parse drama data" },
        { "no story record", "invalid response data: no story" },
        { "no user status", "invalid response data: no user status" },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void EachBrokenPackageFailsTheLoginWithItsText(string name, string expected)
    {
        var package = new Package { ManifestText = GoodManifest };
        switch (name)
        {
            case "manifest missing": package.ServeManifest = false; break;
            case "manifest not XML": package.ManifestText = "not xml"; break;
            // The rest is the good manifest, so the document type declaration is what makes
            // parsing fail.
            case "manifest with a DTD": package.ManifestText = "<!DOCTYPE m [<!ENTITY x \"y\">]>" + GoodManifest; break;
            case "no data file": package.ManifestText = "<m><episodes /></m>"; break;
            case "data not listed": package.ListData = false; break;
            case "no resource list": package.ResourceList = false; break;
            // The hash is computed from these random bytes, so it matches in manifest and list,
            // and the failure comes from parsing the story.
            case "data not a story": package.Data = RandomNumberGenerator.GetBytes(300); break;
            case "no story record": package.Story = false; break;
            case "no user status": package.Status = false; break;
        }
        Assert.Equal(expected, ScriptedLoginFailure(package));
    }

    [Fact]
    public void ATranslationReplyWithoutItsTableIsInvalid()
    {
        // This one body answers all three operations. A null language list is read as an empty
        // one, while a missing table or user status is an error.
        using var scripted = new ScriptedServer { ApiBody = MessageCodec.Encode(new LanguageListResponse { languages = null }) };
        UseServer(scripted.ApiUrl, scripted.TokenUrl);
        var client = NewClient();
        Assert.Empty(Run<List<string?>>(client.DownloadLanguageList, "an empty list"));
        Assert.Equal("invalid response data", Failure((d, f) => client.DownloadI18N(_ => d(null), f), "the table"));
        Assert.Equal(GameServicesClient.NoUserStatusError, Failure((d, f) => client.GetUserStatus(_ => d(null), f), "the status"));
    }

    [Fact]
    public void TranslationsSkipNullKeysAndTheLaterTextWins()
    {
        // Three entries end as one: "A" is first "one", the null key is passed over, and the
        // second "A" overwrites the value with "two".
        var table = new I18NResponse
        {
            table = new I18NTableRecord
            {
                languageId = 1,
                version = "3",
                entries = [new() { key = "A", text = "one" }, new() { key = null, text = "x" }, new() { key = "A", text = "two" }],
            },
        };
        using var scripted = new ScriptedServer { ApiBody = MessageCodec.Encode(table) };
        UseServer(scripted.ApiUrl, scripted.TokenUrl);
        var texts = Run<Dictionary<string, string>>(NewClient().DownloadI18N, "the table");
        Assert.Equal(new Dictionary<string, string> { ["A"] = "two" }, texts);
        // The kept file records language and version beside the texts.
        var stored = BinarySerializer.Deserialize<I18NData>(LocalFileStore.Read(GameServicesClient.TranslationCacheFileName))!;
        Assert.Equal((1, "3"), (stored.languageId, stored.version));
    }

    [Fact]
    public void DamagedCachesCountAsMissing()
    {
        // No client has run yet in this test, so the folder is created before the damaged files
        // are written into it.
        Directory.CreateDirectory(LocalFileStore.GetFolder());
        foreach (var file in new[] { GameServicesClient.DramaFileName, GameServicesClient.ConstantsFileName, GameServicesClient.TranslationCacheFileName })
            LocalFileStore.Write(file, Encoding.UTF8.GetBytes("damaged"));
        var client = NewClient();
        Assert.Null(client.GetTranslations());
        ChooseLanguage(client);
        LogIn(client);
        Assert.Equal(1, _fixture.Server!.Content.CountRequests(StoryPackage.DataFile));
        // The unreadable constants file is treated as holding no version, so the login sends "0".
        Assert.Equal("0", ((LoginRequest)_fixture.Requests("login").Single().Record!).appConfigQuery!.version);
    }

    /// <summary>One MessagePack map holding the entries of several (their keys must differ).</summary>
    private static byte[] MergeMaps(params byte[][] maps)
    {
        // A MessagePack map is a header with the number of entries followed by the key and value
        // pairs. Adding up the counts, cutting off the headers and joining the rest therefore
        // gives one valid map without decoding any entry.
        var count = 0;
        var bodies = new List<byte[]>();
        foreach (var map in maps)
        {
            // Up to 15 entries fit in a one-byte header with the count in its low four bits, so
            // 0x83 means 3 entries. 0xde is followed by a two-byte big-endian count, so de 00 10
            // means 16 entries after 3 header bytes. Other lead bytes, the 32-bit map form among
            // them, are refused.
            var (n, header) = map[0] switch
            {
                >= 0x80 and <= 0x8f => (map[0] & 0x0f, 1),
                0xde => (BinaryPrimitives.ReadUInt16BigEndian(map.AsSpan(1)), 3),
                _ => throw new InvalidDataException("not a map"),
            };
            count += n;
            bodies.Add(map[header..]);
        }
        // Writes the 16-bit form even for small counts, which the format allows: maps of 2 and 1
        // entries give de 00 03. The total must stay within 65535 to fit the two bytes.
        var merged = new List<byte> { 0xde, (byte)(count >> 8), (byte)count };
        foreach (var body in bodies)
            merged.AddRange(body);
        return [.. merged];
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>A story description of one episode with two chapters and no default player name.</summary>
    private static byte[] SmallStory()
    {
        // The chapter order matters to the metrics test: the first episode element of the manifest
        // belongs to ch-a and the second to ch-b.
        var story = new Novaro.Player.Engine.DramaData
        {
            defaultPlayerName = "",
            episodes = [new() { id = "ep-a", chapters = [new() { id = "ch-a" }, new() { id = "ch-b" }] }],
        };
        return BinarySerializer.Serialize(story)!;
    }

    [Fact]
    public void TheLoginKeepsTheMetricsByChapterNamesTheReaderAndKeepsTheFirstListingOfAHash()
    {
        // Key "c" appears twice so that the later value, "2", must win, and b.json has no metrics,
        // so ch-b must get no entry at all.
        const string manifest = """
            <m data="drama.bin"><episodes>
              <manifest>
                <assets><chapter hash="DATAHASH" path="drama.bin" /></assets>
                <chapters>
                  <episode path="a.json"><metrics><asset k="c" v="1" /><asset k="c" v="2" /></metrics></episode>
                  <episode path="b.json" />
                </chapters>
              </manifest>
              <manifest><chapters><episode><metrics><asset k="x" v="y" /></metrics></episode></chapters></manifest>
            </episodes></m>
            """;
        var (client, error) = ScriptedLogin(new Package { ManifestText = manifest, Data = SmallStory(), Translations = true });
        Assert.Null(error);
        var record = client.CurrentDrama!;
        // The second manifest episode has no story episode: the walk ends there, keeping the first.
        Assert.Equal(new Dictionary<string, Dictionary<string, string>> { ["ch-a"] = new() { ["c"] = "2" } }, record.choiceMetrics);
        // "Eve" is the female default name from the scripted table, which is why the package asks
        // for translations before the login.
        Assert.Equal("Eve", record.drama!.defaultPlayerName);
        var stored = BinarySerializer.Deserialize<Novaro.Player.Server.Data.DramaData>(LocalFileStore.Read(GameServicesClient.DramaFileName))!;
        Assert.Equal(record.hash, stored.hash);
        Assert.Equal("2", stored.choiceMetrics!["ch-a"]["c"]);

        var entries = Run<List<ResourceEntry>>(client.DownloadResourcesList, "the kept list");
        var entry = Assert.Single(entries);
        // Name and size identify the surviving entry: the name is the path from the manifest, and
        // size 1 belongs to the first of the two listings.
        Assert.Equal(("drama.bin", 1), (entry.name, entry.size));
        Assert.StartsWith(_fixture.Server!.ContentBaseUrl, entry.url);
    }

    [Fact]
    public void StatusesTakeTheLanguageTitleOnlyFromTheHeldList()
    {
        // A negative point count and zero tickets are included to show that the numbers are
        // carried over unchanged.
        var record = new UserStatusRecord { identifier = "u", lang = 1, point = -3, ticket = 0, ruby = 7, freeTicketTimeStamp = 100, videoBonusTimeStamp = 200 };
        var fresh = NewClient();
        Assert.Null(fresh.ConvertUserStatus(record).language);

        var (client, _) = ScriptedLogin(new Package { ManifestText = GoodManifest });
        var status = client.ConvertUserStatus(record);
        Assert.Equal(("u", "English", -3, 0, 7, 100, 200), (status.userId, status.language, status.point, status.ticket, status.ruby, status.freeTicketTime, status.videoBonusTime));
        // The held list contains language 1 alone, so 9 finds no title and gives null, not an
        // error.
        record.lang = 9;
        Assert.Null(client.ConvertUserStatus(record).language);
    }

    /// <summary>
    /// Each row sets one constant and expects the other at its default, 1.0 or 10. "abc" is no
    /// number and "1.5" is no whole number, so both leave the default, without rounding.
    /// </summary>
    public static TheoryData<string, string, float, int> ConstantRows => new()
    {
        { "app_open_timeout", "abc", 1.0f, 10 },
        { "app_open_timeout", "1.5", 1.5f, 10 },
        { "max_name_size", "12", 1.0f, 12 },
        { "max_name_size", "1.5", 1.0f, 10 },
    };

    [Theory]
    [MemberData(nameof(ConstantRows))]
    public void ConstantsParseInvariantTextAndKeepTheirDefaultOtherwise(string key, string value, float timeout, int nameSize)
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses the dot as group separator, so parsing "1.5" by the current culture would
        // give 15. The finally block restores the culture so that later tests are not affected.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var constants = ServerConstants.From(new Dictionary<string, string> { [key] = value });
            Assert.Equal((timeout, nameSize, 0, 1, 1), (constants.appOpenTimeout, constants.maxNameSize, constants.downloadLimit, constants.requiredFreeBuffer, constants.requiredFreeSpace));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void BannersOfOtherAppsKeepTheirKnownSlots()
    {
        // Starts as an empty list so that the null seen afterwards proves the callback ran. It
        // runs within the call, so no frames are stepped.
        List<AdBanner>? none = [];
        NewClient().GetAdBanners(b => none = b);
        Assert.Null(none);

        // The banner of the client's own package must be dropped, "popup" must vanish because it
        // matches no known slot, and a null slot list must stay null and not become empty.
        var (client, _) = ScriptedLogin(new Package { ManifestText = GoodManifest }, login => login.adBanners = new AdBannerListRecord
        {
            dramas =
            [
                new() { packageName = GameRules.PackageName, at = ["menu"] },
                new() { packageName = "other", url = "https://o.example", image = "o.png", weight = 3, at = ["menu", "popup", "slot"] },
                new() { packageName = "third", at = null },
            ],
        });
        List<AdBanner>? banners = null;
        client.GetAdBanners(b => banners = b);
        Assert.NotNull(banners);
        Assert.Equal(["other", "third"], banners.Select(b => b.packageName));
        Assert.Equal([BannerSlot.Menu, BannerSlot.Slot], banners[0].slots!);
        Assert.Equal(("https://o.example", "o.png", 3), (banners[0].url, banners[0].image, banners[0].weight));
        Assert.Null(banners[1].slots);
    }

    [Theory]
    [InlineData(6, "https://regional.example")]
    [InlineData(1, null)]
    public void SocialAddressesComeFromTheSettingsAndTheRegionalPageOnlyForLanguageSix(int languageId, string? regional)
    {
        var (client, _) = ScriptedLogin(new Package { ManifestText = GoodManifest, Translations = true }, login =>
        {
            // The user status keeps language 1 here, so lang=6 in the expected address shows that
            // the id comes from the chosen language.
            login.languages = [new LanguageRecord { id = languageId, title = "Chosen", version = "1" }];
            login.userStatus!.identifier = "u 1&x";
        });
        // Set after the login, which works because the client reads these settings when
        // GetSocialUrls is called. The regional address is present for both rows, so its absence
        // for language 1 is the client's decision.
        ProtectedStrings.SetAll(new Dictionary<string, string>
        {
            [ProtectedStrings.SocialPageUrlName] = "https://social.example/page",
            [ProtectedStrings.SocialPageIdName] = "42",
            [ProtectedStrings.SocialAppPrefixName] = "social://page/",
            [ProtectedStrings.PhotoPageUrlName] = "",
            [ProtectedStrings.RegionalPageUrlName] = "https://regional.example",
            [ProtectedStrings.StoreUrlName] = "https://store.example/details",
        });
        SocialUrls? urls = null;
        client.GetSocialUrls(u => urls = u);
        // The table's address already has a query, so the parameters are appended with "&". The
        // user id is form-encoded: the space in "u 1&x" becomes "+" and the "&" becomes "%26".
        Assert.Equal("https://apps.example/list?src=app&appname=lighthouse&userid=u+1%26x&lang=" + languageId, urls!.appListUrl);
        Assert.Equal(("https://social.example/page", "social://page/42"), (urls.socialPageUrl, urls.socialAppUrl));
        Assert.Null(urls.photoPageUrl);
        Assert.Null(urls.photoAppUrl);
        Assert.Equal(regional, urls.regionalPageUrl);
        Assert.Equal("https://store.example/details?id=lighthouse", urls.storePageUrl);
    }

    [Fact]
    public void TheAnalyticsAdapterHandsOnDistinctSortedIds()
    {
        var source = new RecordingSource();
        var adapter = new AnalyticsQueueAdapter(source);
        // The repeated "b" must reach the source once. Null is handed on as null and not turned
        // into an empty set.
        adapter.Remove(["b", "a", "b"]);
        adapter.Remove(null);
        Assert.Equal(["a", "b"], source.Removed[0]!);
        Assert.Null(source.Removed[1]);
        Assert.Equal((true, "text"), (adapter.HasQueuedData(), adapter.GetQueuedData()));
        adapter.StopQueueing();
        Assert.True(source.Stopped);
    }

    private sealed class RecordingSource : Novaro.Player.App.Analytics.IAnalyticsSource
    {
        /// <summary>
        /// Null calls are recorded too, so the index of an entry is the number of the call. The
        /// fixed answers below let the test see that the adapter passes them through.
        /// </summary>
        public List<IReadOnlySet<string>?> Removed { get; } = [];
        public bool Stopped { get; private set; }
        public bool HasPending() => true;
        public string Get() => "text";
        public void Remove(IReadOnlySet<string>? ids) => Removed.Add(ids);
        public void StopQueueing() => Stopped = true;
    }

    [Fact]
    public void ACachedStoryWithoutItsFileTableIsFetchedAgain()
    {
        var client = NewClient();
        ChooseLanguage(client);
        LogIn(client);
        var cached = client.CurrentDrama!;
        // Removing just the file table from an otherwise good record, then writing it back, makes
        // that gap the one reason for the new client to reject the kept story.
        cached.assets = null;
        LocalFileStore.Write(GameServicesClient.DramaFileName, BinarySerializer.Serialize(cached)!);

        var again = NewClient();
        ChooseLanguage(again);
        LogIn(again);
        // One manifest request belongs to each login, so the second client did not settle for the
        // incomplete file.
        Assert.Equal(2, _fixture.Server!.Content.CountRequests(StoryPackage.ManifestFile));
        Assert.NotNull(again.CurrentDrama!.assets);
    }

    [Fact]
    public void ConstantsWithoutAVersionAreUsedButNotCached()
    {
        // The configuration has no version entry. The client still holds the value for this
        // session but writes no file, so a later start finds no kept constants.
        var (client, error) = ScriptedLogin(new Package { ManifestText = GoodManifest }, login => login.appConfig = new() { ["max_name_size"] = "12" });
        Assert.Null(error);
        Assert.Equal("12", client.AppConstants!["max_name_size"]);
        Assert.Null(LocalFileStore.Read(GameServicesClient.ConstantsFileName));
    }
}
