/*
 * Signs the player in and reports success only once a story description is in hand. Login checks
 * the language and package and sends the request; OnLoginReply copies the reply into fields that
 * the class's other methods read, such as _serverEpisodes and _languages. A stored story with the
 * manifest's hash then ends the chain at once. Otherwise the manifest is loaded, its data asset is
 * looked up in the resource list, and LoadStory decodes, completes and stores the story. A
 * language must be chosen beforehand, because Login refuses to start without one.
 */
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Manifest;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Server;

// Login: the login batch, what the client keeps of its reply, the app constants cache "const.dat", and
// the story description, from "drama.dat" when it matches the manifest the server names, else downloaded.
public sealed partial class GameServicesClient
{
    public const string ConstantsFileName = "const.dat";
    public const string DramaFileName = "drama.dat";

    public const string LanguageNotSetError = "Language not set before login";
    public const string NoStoryError = "invalid response data: no story";
    public const string CdnError = "CDN_ERROR";
    public const string ManifestError = "Unable to parse manifest";
    public const string NotConvertedError = "Drama data must be converted first.";
    public const string NoResourcesListError = "Unable to download resources list";
    public const string NoDramaAssetError = "Unable to find drama data asset.";
    public const string DramaParseError = "Unable to parse drama data";

    /// <summary>
    /// The entry of the constants whose value Login sends as the version already held; constants
    /// without it are used but not written to disk.
    /// </summary>
    private const string ConstantsVersionKey = "constants_version";

    // Sibling apps whose stories keep no choice metrics.
    private static readonly HashSet<string> PackagesWithoutMetrics = new(StringComparer.Ordinal)
    {
        "studio.orvelle.talwyn", "com.orvelle.quessa", "studio.orvelle.brindle",
    };

    /// <summary>The constants the client holds (from the last login reply or "const.dat"); null when none.</summary>
    public IReadOnlyDictionary<string, string>? AppConstants => _appConstants;

    /// <summary>True once a login has completed: the current story has its description and file table.</summary>
    private bool DramaLoaded => _currentDrama is { drama: not null, assets: not null };

    /// <summary>
    /// Logs in for <paramref name="packageName"/>: <paramref name="userName"/> is the games-service player id
    /// (or null), <paramref name="referrer"/> the install referrer. onFinished gets the story description,
    /// the constants, the login data and the user status.
    /// </summary>
    public void Login(string? userName, string? packageName, string? referrer,
        Action<DramaData, ServerConstants, LoginData, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (_currentLanguage == null)
        {
            onFailure(LanguageNotSetError);
            return;
        }

        if (!string.Equals(packageName, _packageName, StringComparison.Ordinal))
        {
            // Another package: the language is chosen again for it, then the login runs as asked.
            var language = _currentLanguage;
            // Must be set before SetLanguage: its callback enters Login again with the same
            // package name, and only because the two now match does that second call go on to the
            // request instead of coming back here.
            _packageName = packageName;
            SetLanguage(language, () => Login(userName, packageName, referrer, onFinished, onFailure), onFailure);
            return;
        }

        _resourceEntries = null;
        // The file is read only when no constants are held in memory. With no readable file, or
        // with constants that lack the version entry, the version sent is "0".
        _appConstants ??= ReadRecord<Dictionary<string, string>>(ConstantsFileName);
        var version = _appConstants?.GetValueOrDefault(ConstantsVersionKey) ?? "0";
        Api.RequestLogin(userName, packageName, referrer, version, AndroidDeviceInfo.GetDeviceName(), AndroidDeviceInfo.GetCountryCode(),
            reply => OnLoginReply(reply!, packageName, onFinished, onFailure), onFailure);
    }

    private void OnLoginReply(LoginResponse reply, string? packageName,
        Action<DramaData, ServerConstants, LoginData, UserStatus> onFinished, Action<string> onFailure)
    {
        // Checked before anything is kept, so an unusable reply changes nothing.
        if (reply.userStatus is not { } status)
        {
            onFailure(NoUserStatusError);
            return;
        }

        // Only the first manifest entry is used. A missing story, a missing or empty list and a
        // null first entry all end in the same error.
        if (reply.dramaInfo is not { manifestList: [{ } manifestEntry, ..] } story)
        {
            onFailure(NoStoryError);
            return;
        }

        // From here on the held state is replaced, and it stays replaced even if loading the story
        // fails later.
        _userId = status.identifier;
        CrashReportMetadata.SetUserId(_userId);
        _packageName = packageName;
        _dramaId = story.dramaId;
        _serverEpisodes = story.episodeList;
        _audience = story.sex;
        _shopProducts = reply.shopProducts;
        _exchangeOffers = reply.exchangeOffers;
        _banners = reply.adBanners?.dramas;
        // A reply without languages leaves null here, so the next DownloadLanguageList asks the
        // server.
        _languages = reply.languages;

        var login = ConvertLoginData(reply);
        // A reply without constants keeps those already held, whether they came from an earlier
        // login or from disk.
        if (reply.appConfig != null)
        {
            _appConstants = reply.appConfig;
            if (_appConstants.ContainsKey(ConstantsVersionKey))
                WriteRecord(ConstantsFileName, _appConstants);
        }

        var constants = ServerConstants.From(_appConstants);
        var cached = ReadRecord<Data.DramaData>(DramaFileName);
        // The hash ties the stored story to the manifest the server names now. LoadStory writes
        // the file only after the player name and metrics are filled in, so a match needs no
        // further work and onFinished runs before this method returns.
        if (cached is { assets: not null, drama: { } cachedStory } && string.Equals(cached.hash, manifestEntry.hash, StringComparison.Ordinal))
        {
            _currentDrama = cached;
            onFinished(cachedStory, constants, login, ConvertUserStatus(status));
            return;
        }

        var hash = manifestEntry.hash ?? "";
        // A provider with a single entry, named by the hash so that the LoadText call below finds
        // it under that same name.
        var manifestSource = new WebResProvider([new WebResEntry { name = hash, hash = hash, url = manifestEntry.url ?? "", encryptionKey = manifestEntry.key ?? "" }], true, null, null);
        ResProvider.LoadText(manifestSource, hash, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                onFailure(CdnError);
                return;
            }

            if (ResourceManifest.Parse(text) is not { } manifest)
            {
                onFailure(ManifestError);
                return;
            }

            // Keeps the hash from the server's entry, since that is what the next login compares.
            // Null metrics for the listed packages make LoadStory skip FillChoiceMetrics.
            var record = new Data.DramaData
            {
                hash = manifestEntry.hash,
                assets = FileTable(manifest),
                choiceMetrics = packageName != null && PackagesWithoutMetrics.Contains(packageName) ? null : new(StringComparer.Ordinal),
            };
            // LoadStory completes this same object later; until then its drama is null and
            // DramaLoaded stays false.
            _currentDrama = record;
            if (string.IsNullOrEmpty(manifest.data))
            {
                onFailure(NotConvertedError);
                return;
            }

            ListResources(record, entries =>
            {
                if (entries == null)
                {
                    onFailure(NoResourcesListError);
                    return;
                }

                // The manifest's data field holds the name of the story asset, not its content, so
                // the entry with the download details is looked up by that name.
                if (entries.FirstOrDefault(e => string.Equals(e.name, manifest.data, StringComparison.Ordinal)) is not { } dataEntry)
                {
                    onFailure(NoDramaAssetError);
                    return;
                }

                LoadStory(record, manifest, dataEntry, packageName, () =>
                    onFinished(record.drama!, constants, login, ConvertUserStatus(status)), onFailure);
            }, onFailure);
        });
    }

    private void LoadStory(Data.DramaData record, ResourceManifest manifest, ResourceEntry dataEntry, string? packageName, Action onDone, Action<string> onFailure)
    {
        var source = new WebResProvider([new WebResEntry
        {
            name = dataEntry.name ?? "",
            hash = dataEntry.hash ?? "",
            url = dataEntry.url ?? "",
            encryptionKey = dataEntry.key ?? "",
            sizeKb = dataEntry.size,
        }], true, null, null);
        ResProvider.LoadData(source, dataEntry.name, (bytes, size, release) =>
        {
            Engine.DramaData? story = null;
            try
            {
                if (bytes == null)
                {
                    onFailure(CdnError);
                    return;
                }

                // Decoding has to finish before the release below, because DecodeStory may work
                // directly on the loaded buffer.
                story = DecodeStory(bytes, size);
            }
            finally
            {
                // The loaded buffer goes back on every path.
                release?.Invoke();
            }

            if (story == null)
            {
                onFailure(DramaParseError);
                return;
            }

            // The order matters: the name and metrics go in before the record is written, so a
            // later login that takes the stored file gets them too, and onDone relies on drama
            // being set.
            record.drama = story;
            SetDefaultPlayerName(story, packageName);
            if (record.choiceMetrics != null)
                FillChoiceMetrics(record.choiceMetrics, manifest, story);
            WriteRecord(DramaFileName, record);
            onDone();
        });
    }

    private static Engine.DramaData? DecodeStory(byte[] bytes, int size)
    {
        // The buffer can be longer than its content, so only the first size bytes are decoded:
        // 3000 of a 4096-byte buffer are copied out, while a size of 5000 is held to 4096. An
        // exact fit is passed on without a copy.
        var exact = size == bytes.Length ? bytes : bytes.AsSpan(0, Math.Clamp(size, 0, bytes.Length)).ToArray();
        try
        {
            return StoryDataLoader.Decode<Engine.DramaData>(exact, StoryDataLoader.CreateChapterRecord, error => Log.Error("Story data: " + error));
        }
        catch (BinaryFormatException)
        {
            // Reported through the binder already.
            return null;
        }
    }

    /// <summary>
    /// Fills the name only when the story brings none, and only from translations already in
    /// memory; a text missing from the table leaves it null.
    /// </summary>
    private void SetDefaultPlayerName(Engine.DramaData story, string? packageName)
    {
        if (!string.IsNullOrEmpty(story.defaultPlayerName) || _translations?.data is not { } texts)
            return;
        // The package prefix, matched case-sensitively, outranks the audience. Without it only a
        // male audience gets the male name; an unknown audience gets the female one.
        var key = packageName != null && packageName.StartsWith("yaoi", StringComparison.Ordinal) ? "DEFAULT_MALE_NAME"
            : _audience == AudienceSex.Male ? "DEFAULT_MALE_NAME"
            : "DEFAULT_FEMALE_NAME";
        story.defaultPlayerName = texts.GetValueOrDefault(key);
    }

    /// <summary>Each manifest chapter's metrics under the id of the story's chapter at the same position; a mismatch ends the walk, keeping what was filled.</summary>
    private static void FillChoiceMetrics(Dictionary<string, Dictionary<string, string>> metrics, ResourceManifest manifest, Engine.DramaData story)
    {
        var episodes = manifest.episodes ?? [];
        for (var i = 0; i < episodes.Count; i++)
        {
            var chapters = episodes[i]?.chapters ?? [];
            for (var j = 0; j < chapters.Count; j++)
            {
                // Skipped before the position check, so a chapter without metrics cannot end the
                // walk.
                if (chapters[j]?.metrics is not { } pairs)
                    continue;
                // If the manifest's first episode has three chapters with metrics and the story's
                // has two, the first two are filled and the third ends the walk, later episodes
                // included.
                if (story.episodes is not { } storyEpisodes || i >= storyEpisodes.Length ||
                    storyEpisodes[i]?.chapters is not { } storyChapters || j >= storyChapters.Length ||
                    storyChapters[j]?.id is not { } chapterId)
                    return;
                var table = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var pair in pairs)
                {
                    // A pair without a key is dropped, a null value becomes empty text, and a
                    // repeated key keeps its last value.
                    if (pair?.k != null)
                        table[pair.k] = pair.v ?? "";
                }
                metrics[chapterId] = table;
            }
        }
    }

    /// <summary>
    /// Maps path to hash. BuildFileTable must give each file a path, as a null key would throw; a
    /// repeated path keeps the later hash.
    /// </summary>
    private static Dictionary<string, string> FileTable(ResourceManifest manifest)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in manifest.BuildFileTable())
            table[file.path!] = file.hash ?? "";
        return table;
    }

    /// <summary>
    /// Sections the reply lacks turn into zero, false or the default provider, so a login without
    /// bonus or minigame still succeeds; game alone stays null.
    /// </summary>
    private static LoginData ConvertLoginData(LoginResponse reply) => new()
    {
        bonusTicket = reply.accountLogin?.bonus?.ticket ?? 0,
        bonusRuby = reply.accountLogin?.bonus?.ruby ?? 0,
        adBonus = reply.adBonus?.bonus ?? 0,
        adBonusProvider = reply.adBonus?.deeplink ?? AdBonusRecord.DefaultProvider,
        game = reply.minigameStatus?.game,
        badge = reply.minigameStatus is { badge: true } ? 1 : 0,
        isAvailable = reply.minigameStatus?.isAvailable ?? false,
        availableAt = reply.minigameStatus?.availableAt ?? 0,
        isNewUser = reply.accountLogin?.isNewUser ?? false,
    };
}
