using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>
/// The local game server's own rules, all in one place: what a new user starts with, the
/// languages and their interface texts, the story it serves, the shop, the bonuses and the prices
/// of chapters. None of this is the live service's economy; it is enough to play the sample
/// story end to end and to give every reply something real to carry.
/// </summary>
public static class GameRules
{
    // A new user
    public const int StartTickets = 5;
    public const int StartRubies = 20;
    public const int StartPoints = 0;

    /// <summary>Life of a granted token when the host sets none.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(24);

    // The story
    public const int DramaId = 1;
    public const string PackageName = "lighthouse";
    public const string DramaTitle = "The Lighthouse";

    /// <summary>Server episode ids, by the episode's position in the story (first episode first).</summary>
    public static int EpisodeIdAt(int index) => index + 1;

    // Chapter prices
    /// <summary>Tickets the first opening of a chapter costs when it is not its episode's first.</summary>
    public const int ChapterOpenTickets = 1;

    /// <summary>Tickets a restart costs, except for an episode's first chapter.</summary>
    public const int ChapterRestartTickets = 1;

    /// <summary>What finishing a chapter for the first time gives.</summary>
    public const int ChapterEndRubies = 2;

    // Daily login bonus: given with the first login of each UTC day.
    public const int DailyBonusTickets = 1;
    public const int DailyBonusRubies = 5;

    // Ticket refill: one ticket every hour, while the user holds fewer than the cap.
    public static readonly TimeSpan TicketRefillInterval = TimeSpan.FromHours(1);
    public const int TicketRefillCap = 5;

    // Rewarded video: rubies, at most once every 30 minutes.
    public const int VideoBonusRubies = 3;
    public static readonly TimeSpan VideoBonusInterval = TimeSpan.FromMinutes(30);

    /// <summary>The login's advertised rewarded-video bonus ("010007").</summary>
    public const int AdBonus = VideoBonusRubies;

    // Slot-machine minigame: one spin every 4 hours; its advertising bonus once per spin.
    public const string MinigameName = "slot";
    public static readonly TimeSpan MinigameWindow = TimeSpan.FromHours(4);

    /// <summary>Points per reel symbol ("prize" 1 to 5); the symbol comes from the server's seeded random.</summary>
    public static readonly int[] MinigamePrizePoints = [0, 5, 10, 20, 40, 100];

    /// <summary>Advertising level of a spin: watching the ad gives this many times the points once more.</summary>
    public const int MinigameAdLevel = 1;

    /// <summary>The paid choice of the sample story, bound to episode 1, chapter 2.</summary>
    public static readonly LocalProductRecord[] LocalProducts =
    [
        new() { id = 1, key = "lighthouse_lantern", dramaId = DramaId, episodeId = EpisodeIdAt(0), chapterId = 2, rubyPrice = 10, ticketPrice = 0 },
    ];

    /// <summary>Store products: bought in the store, credited through the store's notice to the server.</summary>
    public static readonly ShopProductRecord[] ShopProducts =
    [
        new() { shopProductId = 1, assetGroup = AssetGroup.Ruby, title = "Handful of rubies", desc = "30 rubies", productId = "novaro.rubies.small", price = "0.99", amount = 30, bonus = 0 },
        new() { shopProductId = 2, assetGroup = AssetGroup.Ruby, title = "Chest of rubies", desc = "100 rubies and 20 more", productId = "novaro.rubies.large", price = "2.99", amount = 100, bonus = 20, highlighted = true },
        new() { shopProductId = 3, assetGroup = AssetGroup.Ticket, title = "Book of tickets", desc = "10 tickets", productId = "novaro.tickets", price = "1.99", amount = 10, bonus = 0 },
    ];

    /// <summary>Currency exchange offers; a request must name one exactly (asset id, amount, currency and cost).</summary>
    public static readonly ExchangeOfferRecord[] ExchangeOffers =
    [
        new() { assetId = 1, assetGroupId = AssetGroup.Ticket, assetNum = 1, exAssetGroupId = AssetGroup.Ruby, exAssetNum = 4, title = "One ticket", desc = "4 rubies" },
        new() { assetId = 2, assetGroupId = AssetGroup.Ticket, assetNum = 5, exAssetGroupId = AssetGroup.Ruby, exAssetNum = 15, title = "Five tickets", desc = "15 rubies" },
        new() { assetId = 3, assetGroupId = AssetGroup.Ruby, assetNum = 1, exAssetGroupId = AssetGroup.Point, exAssetNum = 50, title = "One ruby", desc = "50 points" },
    ];

    /// <summary>The one banner: another package, shown in the menu (a banner for the story itself is never shown).</summary>
    public static readonly AdBannerRecord[] Banners =
    [
        new() { url = "https://example.org/stories/harbour", image = "https://example.org/stories/harbour.png", packageName = "harbour", weight = 1, at = ["menu"] },
    ];

    /// <summary>The app constants and their version; the login sends them when the client's version differs.</summary>
    public const string ConstantsVersion = "1";

    public static readonly IReadOnlyDictionary<string, string> Constants = new Dictionary<string, string>
    {
        ["constants_version"] = ConstantsVersion,
        ["app_open_timeout"] = "1",
        ["max_name_size"] = "10",
    };

    /// <summary>Language id of a new user.</summary>
    public const int DefaultLanguage = 1;

    /// <summary>The languages, each with a versioned table of the interface keys.</summary>
    public static readonly Language[] Languages =
    [
        new(1, "English", "en", "1", new Dictionary<string, string>
        {
            ["NETWORK_DEFAULT_ERROR"] = "Something went wrong. Please try again.",
            ["DEFAULT_MALE_NAME"] = "Alex",
            ["DEFAULT_FEMALE_NAME"] = "Alex",
            ["NOT_ENOUGH_TICKETS"] = "You need a ticket to open this chapter.",
            ["NOT_ENOUGH_RUBIES"] = "You do not have enough rubies.",
            ["SHOP"] = "Shop",
            ["CONTINUE"] = "Continue",
        }),
        new(2, "Deutsch", "de", "1", new Dictionary<string, string>
        {
            ["NETWORK_DEFAULT_ERROR"] = "Etwas ist schiefgegangen. Bitte versuche es noch einmal.",
            ["DEFAULT_MALE_NAME"] = "Alex",
            ["DEFAULT_FEMALE_NAME"] = "Alex",
            ["NOT_ENOUGH_TICKETS"] = "Du brauchst ein Ticket, um dieses Kapitel zu öffnen.",
            ["NOT_ENOUGH_RUBIES"] = "Du hast nicht genug Rubine.",
            ["SHOP"] = "Laden",
            ["CONTINUE"] = "Weiter",
        }),
        new(3, "日本語", "ja", "1", new Dictionary<string, string>
        {
            ["NETWORK_DEFAULT_ERROR"] = "問題が発生しました。もう一度お試しください。",
            ["DEFAULT_MALE_NAME"] = "アレックス",
            ["DEFAULT_FEMALE_NAME"] = "アレックス",
            ["NOT_ENOUGH_TICKETS"] = "この章を開くにはチケットが必要です。",
            ["NOT_ENOUGH_RUBIES"] = "ルビーが足りません。",
            ["SHOP"] = "ショップ",
            ["CONTINUE"] = "つづける",
        }),
    ];

    public static Language? FindLanguage(int id) => Array.Find(Languages, l => l.Id == id);

    /// <summary>One language: its id, title, ISO code, table version and interface texts.</summary>
    public sealed record Language(int Id, string Title, string Iso, string Version, IReadOnlyDictionary<string, string> Texts);
}
