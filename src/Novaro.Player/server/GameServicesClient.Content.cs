/*
 * Answers menu and download requests from what the login left in the client's fields, handing each
 * result to a callback. The story's file list is the one answer that may need the server: the
 * public method checks that a story description is loaded, then the private one returns the kept
 * list or requests the records, joins them to the story's paths by hash and keeps the result.
 * Banners and social addresses are worked out from fields and settings alone, so their callbacks
 * run before the method returns. One choice of line steers both the social settings and the
 * app-list template.
 */
using System.Net;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Settings;

namespace Novaro.Player.Server;

// The story's downloadable files, and what the menus read of the login: banners and social addresses.
public sealed partial class GameServicesClient
{
    public const string DramaNotLoadedError = "Unable to download resources list: drama data is not loaded";

    /// <summary>The story's files with their download records (the kept list when there is one).</summary>
    public void DownloadResourcesList(Action<List<ResourceEntry>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        // A login that stopped before its story description arrived leaves nothing to list, not even
        // the files it listed on its way.
        if (!DramaLoaded)
        {
            onFailure(DramaNotLoadedError);
            return;
        }

        // The check above is what allows the null-forgiving use of the story record. A null list
        // becomes a failure here, while an empty list still counts as success.
        ListResources(_currentDrama!, entries =>
        {
            if (entries == null)
                onFailure(NoResourcesListError);
            else
                onFinished(entries);
        }, onFailure);
    }

    /// <summary>The kept list, else asks for the download records of <paramref name="record"/>'s files; null when the reply lists none.</summary>
    private void ListResources(Data.DramaData record, Action<List<ResourceEntry>?> onFinished, Action<string> onFailure)
    {
        // The kept list is handed out as the same instance each time, without looking at the
        // record passed in, so a caller that changes it changes later answers too.
        if (_resourceEntries != null)
        {
            onFinished(_resourceEntries);
            return;
        }

        var assets = record.assets ?? [];
        // Paths with equal content share a hash, which is asked for once: a→h1, b→h1, c→h2 sends
        // h1 and h2, yet gives three entries below.
        var hashes = assets.Values.Distinct(StringComparer.Ordinal).ToList();
        Api.RequestResourceList(_dramaId, _packageName, hashes, reply =>
        {
            // Nothing is kept in this case, so the next call asks the server again.
            if (reply?.resources is not { } resources)
            {
                onFinished(null);
                return;
            }

            var byHash = new Dictionary<string, ResourceRecord>(StringComparer.Ordinal);
            foreach (var resource in resources)
            {
                // A hash listed twice keeps its first record.
                if (resource?.hash != null)
                    byHash.TryAdd(resource.hash, resource);
            }

            var entries = new List<ResourceEntry>();
            // Entries follow the story's paths, not the reply. A path whose hash the reply lacks
            // is left out without an error, so the list can be shorter than the assets.
            foreach (var (path, hash) in assets)
            {
                if (byHash.TryGetValue(hash, out var found))
                    entries.Add(new ResourceEntry { name = path, hash = hash, url = found.url, key = found.key, size = found.sizeKb });
            }

            // Stored before the callback runs, so a request made from inside it already finds the
            // list. An empty list is kept as well.
            _resourceEntries = entries;
            onFinished(entries);
        }, onFailure);
    }

    /// <summary>The banners of other apps from the login; null when the login brought none. Never fails.</summary>
    public void GetAdBanners(Action<List<AdBanner>?> onFinished, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (_banners == null)
        {
            onFinished(null);
            return;
        }

        var banners = new List<AdBanner>();
        foreach (var record in _banners)
        {
            // The running app does not advertise itself; the package names must match exactly,
            // case included.
            if (record == null || string.Equals(record.packageName, _packageName, StringComparison.Ordinal))
                continue;
            // Unknown slot names are dropped: "menu" and "foo" leave just Menu. A list of unknown
            // names alone becomes empty, whereas a missing list stays null.
            banners.Add(new AdBanner
            {
                url = record.url,
                image = record.image,
                packageName = record.packageName,
                weight = record.weight,
                slots = record.at?.Select(ToSlot).Where(s => s != BannerSlot.Other).ToList(),
            });
        }
        onFinished(banners);
    }

    /// <summary>
    /// Matching is case-sensitive, so "Menu" gives Other, as does null.
    /// </summary>
    public static BannerSlot ToSlot(string? text) => text switch
    {
        "launch" => BannerSlot.Launch,
        "start" => BannerSlot.Start,
        "menu" => BannerSlot.Menu,
        "back" => BannerSlot.Back,
        "slot" => BannerSlot.Slot,
        _ => BannerSlot.Other,
    };

    /// <summary>The addresses the menus open, from the settings and the translation table; an empty setting gives null. Never fails.</summary>
    public void GetSocialUrls(Action<SocialUrls> onFinished, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        // The package prefix is tested before the audience, so such a package takes the Bl line
        // even when the audience is male.
        var line = _packageName != null && _packageName.StartsWith("yaoi", StringComparison.Ordinal) ? SocialLine.Bl
            : _audience == AudienceSex.Male ? SocialLine.Male
            : SocialLine.Default;
        var urls = new SocialUrls { appListUrl = AppListUrl(line) };

        string? Setting(string name) => ProtectedStrings.Get(name) is { Length: > 0 } value ? value : null;
        switch (line)
        {
            case SocialLine.Bl:
                urls.socialPageUrl = Setting(ProtectedStrings.SocialPageUrlBlName);
                urls.photoPageUrl = Setting(ProtectedStrings.PhotoPageUrlBlName);
                urls.microblogPageUrl = Setting(ProtectedStrings.MicroblogPageUrlBlName);
                break;
            case SocialLine.Male:
                urls.socialPageUrl = Setting(ProtectedStrings.SocialPageUrlMaleName);
                urls.socialAppUrl = AppLink(Setting(ProtectedStrings.SocialPageIdMaleName));
                urls.photoPageUrl = Setting(ProtectedStrings.PhotoPageUrlMaleName);
                urls.photoAppUrl = Setting(ProtectedStrings.PhotoAppUrlMaleName);
                urls.microblogPageUrl = Setting(ProtectedStrings.MicroblogPageUrlMaleName);
                urls.microblogAppUrl = Setting(ProtectedStrings.MicroblogAppUrlMaleName);
                break;
            default:
                urls.socialPageUrl = Setting(ProtectedStrings.SocialPageUrlName);
                urls.socialAppUrl = AppLink(Setting(ProtectedStrings.SocialPageIdName));
                urls.photoPageUrl = Setting(ProtectedStrings.PhotoPageUrlName);
                urls.microblogPageUrl = Setting(ProtectedStrings.MicroblogPageUrlName);
                break;
        }

        // Without a current language the comparison is false and the address stays null.
        urls.regionalPageUrl = CurrentLanguageRecord()?.id == 6 ? Setting(ProtectedStrings.RegionalPageUrlName) : null;
        // The id joins an existing query with "&" or starts one with "?".
        if (Setting(ProtectedStrings.StoreUrlName) is { } store)
            urls.storePageUrl = store + (store.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "id=" + WebUtility.UrlEncode(_packageName ?? "");
        onFinished(urls);

        // Needs both the page id and the prefix setting; if either is empty, there is no app link.
        string? AppLink(string? pageId) =>
            pageId != null && Setting(ProtectedStrings.SocialAppPrefixName) is { } prefix ? prefix + pageId : null;
    }

    private enum SocialLine
    {
        Default,
        Male,
        Bl,
    }

    /// <summary>
    /// Supplies the id used for both the regional page and the "lang" pair.
    /// </summary>
    private LanguageRecord? CurrentLanguageRecord() => _currentLanguage == null ? null : FindLanguage(_currentLanguage);

    /// <summary>The translated template of the line, with the package, user and language as form-escaped query pairs; null without a template.</summary>
    private string? AppListUrl(SocialLine line)
    {
        var key = line switch
        {
            SocialLine.Bl => "APP_LIST_BL_URL",
            SocialLine.Male => "APP_LIST_MALE_URL",
            _ => "APP_LIST_FEMALE_URL",
        };
        // A missing table, missing data or missing key all end here.
        if (_translations?.data?.GetValueOrDefault(key) is not { } template)
            return null;
        var url = new System.Text.StringBuilder(template);
        // Each pair starts with "&", so the template must bring its own "?": "?v=1" with package
        // a.b becomes "?v=1&appname=a.b". A null value drops the whole pair, name included.
        void Pair(string name, string? value)
        {
            if (value != null)
                url.Append('&').Append(name).Append('=').Append(WebUtility.UrlEncode(value));
        }

        Pair("appname", _packageName);
        Pair("userid", _userId);
        Pair("lang", CurrentLanguageRecord()?.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return url.ToString();
    }
}
