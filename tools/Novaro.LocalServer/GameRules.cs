using System.Security.Cryptography;
using System.Text;
using Novaro.Player.Codecs;
using Novaro.Player.UI.Text;

namespace Novaro.LocalServer;

/// <summary>
/// The local game server's own rules, all in one place: what a new user starts with, the
/// languages and their interface texts, the story it serves, the shop, the bonuses and the prices
/// of chapters. It is enough to play the sample story end to end and to give every reply
/// something real to carry.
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

    /// <summary>
    /// Store products: bought in the store, credited through the store's notice to the server. Their ids and
    /// prices are the desktop store stand-in's sample products, so a purchase there is credited here.
    /// </summary>
    public static readonly ShopProductRecord[] ShopProducts =
    [
        new() { shopProductId = 1, assetGroup = AssetGroup.Ruby, title = "A handful of rubies", desc = "30 rubies", productId = "ruby_small", price = "0.99", amount = 30, bonus = 0 },
        new() { shopProductId = 2, assetGroup = AssetGroup.Ruby, title = "A chest of rubies", desc = "200 rubies and 40 more", productId = "ruby_large", price = "4.99", amount = 200, bonus = 40, highlighted = true },
        new() { shopProductId = 3, assetGroup = AssetGroup.Ticket, title = "Ten tickets", desc = "10 tickets", productId = "ticket_pack", price = "1.99", amount = 10, bonus = 0 },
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

    /// <summary>
    /// The languages, each with a table of every interface key: the player's own English texts (so a key
    /// the player gains is served at once), the names the login falls back to, and the translations
    /// below over them. A key a translation lacks keeps its English text. A table's version is its
    /// content's hash, so a changed table is downloaded again rather than read from a client's cache.
    /// </summary>
    public static readonly Language[] Languages =
    [
        Language.Of(1, "English", "en", new Dictionary<string, string>()),
        Language.Of(2, "Deutsch", "de", new Dictionary<string, string>
        {
            ["BUTTON_OK"] = "OK",
            ["BUTTON_YES"] = "Ja",
            ["BUTTON_NO"] = "Nein",
            ["BUTTON_COLLECT"] = "Einsammeln",
            ["BUTTON_SUBMIT"] = "Senden",
            ["BUTTON_NOT_NOW"] = "Nicht jetzt",
            ["BUTTON_GET_RUBIES"] = "Rubine holen",
            ["BUTTON_GET_TICKETS"] = "Tickets holen",
            ["BUTTON_CONTINUE"] = "Weiter",
            ["BUTTON_RESTART_CHAPTER"] = "Kapitel wiederholen",
            ["BUTTON_RESTART_TICKET"] = "Kapitel wiederholen (1 Ticket)",
            ["BUTTON_RESTART_EPISODE"] = "Episode wiederholen",
            ["BUTTON_SELECT_SEASON"] = "Nächste Episode",
            ["BUTTON_DRAMA_LIST"] = "Geschichten",
            ["BUTTON_RESTART_GAME"] = "Neu starten",
            ["CHAPTER_END_MESSAGE"] = "Kapitel geschafft!",
            ["GAME_END_MESSAGE"] = "Das Ende dieser Episode.\\nDanke fürs Lesen!",
            ["REVIEW_TITLE"] = "Gefällt dir die Geschichte?",
            ["REVIEW_MESSAGE"] = "Tippe auf einen Stern, um die App zu bewerten.",
            ["REVIEW_THANK_YOU_MESSAGE"] = "Danke für deine Bewertung!",
            ["LOGIN_BONUS_TITLE"] = "Tagesbonus",
            ["LOGIN_BONUS_RUBY_MESSAGE"] = "Du hast 1 Rubin fürs Wiederkommen bekommen!",
            ["LOGIN_BONUS_RUBIES_MESSAGE"] = "Du hast {0} Rubine fürs Wiederkommen bekommen!",
            ["CHAPTER_COMPLETE_BONUS_TITLE"] = "Kapitel geschafft",
            ["CHAPTER_COMPLETE_BONUS_RUBY_MESSAGE"] = "Du hast 1 Rubin für das Kapitel bekommen!",
            ["CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE"] = "Du hast {0} Rubine für das Kapitel bekommen!",
            ["MS_NOT_ENOUGH_RUBY"] = "Du hast nicht genug Rubine.",
            ["MS_NOT_ENOUGH_POINT"] = "Du hast nicht genug Punkte.",
            ["GET_TICKET_NOW"] = "Du hast keine Tickets mehr. Jetzt neue holen?",
            ["POINT_GET_COMPLETE"] = "Du hast {0} Punkte bekommen!",
            ["SETTING_NAME"] = "Gib deinen Namen ein",
            ["CHOOSE_LANGUAGE"] = "Wähle eine Sprache",
            ["EPISODE_DATA_RESET"] = "Dein Fortschritt in dieser Episode wird zurückgesetzt.",
            ["NETWORK_DEFAULT_ERROR"] = "Etwas ist schiefgegangen. Bitte versuche es später noch einmal.",
            ["TXT_CONFIRM_EXIT"] = "Möchtest du beenden?",
            ["LOADING_MESSAGE"] = "Lädt…",
            ["MAIN_MENU_TITLE"] = "Menü",
            ["BUTTON_SEASONS"] = "Staffeln",
            ["BUTTON_SHOP"] = "Laden",
            ["BUTTON_PROFILE"] = "Profil",
            ["BUTTON_SETTINGS"] = "Einstellungen",
            ["BUTTON_MINIGAME"] = "Bonusspiel",
            ["BUTTON_MORE_STORIES"] = "Mehr Geschichten",
            ["BUTTON_SOCIAL_PAGE"] = "Community",
            ["BUTTON_MICROBLOG"] = "Neuigkeiten",
            ["BUTTON_PHOTO_PAGE"] = "Fotos",
            ["BUTTON_REGIONAL_PAGE"] = "Gemeinschaft",
            ["SETTINGS_TITLE"] = "Einstellungen",
            ["PROFILE_TITLE"] = "Profil",
            ["SETTING_VOLUME"] = "Lautstärke",
            ["SETTING_TEXT_BACKGROUND"] = "Deckkraft des Textfelds",
            ["SETTING_AUTO_SPEED"] = "Tempo des Automodus",
            ["SETTING_TEXT_ANIMATION"] = "Text Buchstabe für Buchstabe zeigen",
            ["SETTING_CHANGE_NAME"] = "Namen ändern",
            ["SETTING_LANGUAGE"] = "Sprache",
            ["USER_ID_COPIED"] = "Benutzer-ID kopiert",
            ["SHOP_TITLE"] = "Laden",
            ["SHOP_TAB_RUBIES"] = "Rubine",
            ["SHOP_TAB_TICKETS"] = "Tickets",
            ["SHOP_TAB_EXCHANGE"] = "Tauschen",
            ["SHOP_HOT_DEAL"] = "Bestes Angebot",
            ["SHOP_RUBY_AMOUNT"] = "{0} Rubine",
            ["SHOP_TICKET_AMOUNT"] = "{0} Tickets",
            ["SHOP_YOUR_POINTS"] = "Deine Punkte",
            ["BUTTON_EARN_POINTS"] = "Punkte sammeln",
            ["SEASON_SELECT_TITLE"] = "Wähle eine Staffel",
            ["DEFAULT_MALE_NAME"] = "Alex",
            ["DEFAULT_FEMALE_NAME"] = "Alex",
        }),
        Language.Of(3, "日本語", "ja", new Dictionary<string, string>
        {
            ["BUTTON_OK"] = "OK",
            ["BUTTON_YES"] = "はい",
            ["BUTTON_NO"] = "いいえ",
            ["BUTTON_COLLECT"] = "受け取る",
            ["BUTTON_SUBMIT"] = "送信",
            ["BUTTON_NOT_NOW"] = "今はしない",
            ["BUTTON_GET_RUBIES"] = "ルビーを入手",
            ["BUTTON_GET_TICKETS"] = "チケットを入手",
            ["BUTTON_CONTINUE"] = "つづける",
            ["BUTTON_RESTART_CHAPTER"] = "章をもう一度",
            ["BUTTON_RESTART_TICKET"] = "章をもう一度（チケット1枚）",
            ["BUTTON_RESTART_EPISODE"] = "エピソードをもう一度",
            ["BUTTON_SELECT_SEASON"] = "次のエピソード",
            ["BUTTON_DRAMA_LIST"] = "ストーリー一覧",
            ["BUTTON_RESTART_GAME"] = "最初から",
            ["CHAPTER_END_MESSAGE"] = "章クリア！",
            ["GAME_END_MESSAGE"] = "このエピソードはここまでです。\\n読んでくれてありがとう！",
            ["REVIEW_TITLE"] = "ストーリーは楽しめていますか？",
            ["REVIEW_MESSAGE"] = "星をタップしてアプリを評価してください。",
            ["REVIEW_THANK_YOU_MESSAGE"] = "評価ありがとうございます！",
            ["LOGIN_BONUS_TITLE"] = "デイリーボーナス",
            ["LOGIN_BONUS_RUBY_MESSAGE"] = "今日のログインでルビーを1個もらいました！",
            ["LOGIN_BONUS_RUBIES_MESSAGE"] = "今日のログインでルビーを{0}個もらいました！",
            ["CHAPTER_COMPLETE_BONUS_TITLE"] = "章クリア",
            ["CHAPTER_COMPLETE_BONUS_RUBY_MESSAGE"] = "章をクリアしてルビーを1個もらいました！",
            ["CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE"] = "章をクリアしてルビーを{0}個もらいました！",
            ["MS_NOT_ENOUGH_RUBY"] = "ルビーが足りません。",
            ["MS_NOT_ENOUGH_POINT"] = "ポイントが足りません。",
            ["GET_TICKET_NOW"] = "チケットがありません。今すぐ入手しますか？",
            ["POINT_GET_COMPLETE"] = "{0}ポイント獲得しました！",
            ["SETTING_NAME"] = "名前を入力してください",
            ["CHOOSE_LANGUAGE"] = "言語を選んでください",
            ["EPISODE_DATA_RESET"] = "このエピソードの進行状況はリセットされます。",
            ["NETWORK_DEFAULT_ERROR"] = "サーバーに接続できませんでした。しばらくしてからもう一度お試しください。",
            ["TXT_CONFIRM_EXIT"] = "終了しますか？",
            ["LOADING_MESSAGE"] = "読み込み中…",
            ["MAIN_MENU_TITLE"] = "メニュー",
            ["BUTTON_SEASONS"] = "シーズン",
            ["BUTTON_SHOP"] = "ショップ",
            ["BUTTON_PROFILE"] = "プロフィール",
            ["BUTTON_SETTINGS"] = "設定",
            ["BUTTON_MINIGAME"] = "ボーナスゲーム",
            ["BUTTON_MORE_STORIES"] = "ほかのストーリー",
            ["BUTTON_SOCIAL_PAGE"] = "ソーシャル",
            ["BUTTON_MICROBLOG"] = "お知らせ",
            ["BUTTON_PHOTO_PAGE"] = "写真",
            ["BUTTON_REGIONAL_PAGE"] = "コミュニティ",
            ["SETTINGS_TITLE"] = "設定",
            ["PROFILE_TITLE"] = "プロフィール",
            ["SETTING_VOLUME"] = "音量",
            ["SETTING_TEXT_BACKGROUND"] = "テキスト欄の不透明度",
            ["SETTING_AUTO_SPEED"] = "オートモードの速さ",
            ["SETTING_TEXT_ANIMATION"] = "文字を一文字ずつ表示",
            ["SETTING_CHANGE_NAME"] = "名前を変更",
            ["SETTING_LANGUAGE"] = "言語",
            ["USER_ID_COPIED"] = "ユーザーIDをコピーしました",
            ["SHOP_TITLE"] = "ショップ",
            ["SHOP_TAB_RUBIES"] = "ルビー",
            ["SHOP_TAB_TICKETS"] = "チケット",
            ["SHOP_TAB_EXCHANGE"] = "交換",
            ["SHOP_HOT_DEAL"] = "お得",
            ["SHOP_RUBY_AMOUNT"] = "ルビー{0}個",
            ["SHOP_TICKET_AMOUNT"] = "チケット{0}枚",
            ["SHOP_YOUR_POINTS"] = "所持ポイント",
            ["BUTTON_EARN_POINTS"] = "ポイントを集める",
            ["SEASON_SELECT_TITLE"] = "シーズンを選んでください",
            ["DEFAULT_MALE_NAME"] = "アレックス",
            ["DEFAULT_FEMALE_NAME"] = "アレックス",
        }),
    ];

    public static Language? FindLanguage(int id) => Array.Find(Languages, l => l.Id == id);

    /// <summary>One language: its id, title, ISO code, table version and interface texts.</summary>
    public sealed record Language(int Id, string Title, string Iso, string Version, IReadOnlyDictionary<string, string> Texts)
    {
        /// <summary>The player's English table, the login's fallback names, then the translations over them; versioned by content.</summary>
        public static Language Of(int id, string title, string iso, IReadOnlyDictionary<string, string> translations)
        {
            var texts = new SortedDictionary<string, string>(StringComparer.Ordinal)
            {
                ["DEFAULT_MALE_NAME"] = "Alex",
                ["DEFAULT_FEMALE_NAME"] = "Alex",
            };
            foreach (var (key, text) in EnglishTexts.Load())
                texts[key] = text ?? "";
            foreach (var (key, text) in translations)
                texts[key] = text;

            var content = new StringBuilder();
            foreach (var (key, text) in texts)
                content.Append(key).Append('\0').Append(text).Append('\0');
            var version = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content.ToString())))[..12];
            return new Language(id, title, iso, version, texts);
        }
    }
}
