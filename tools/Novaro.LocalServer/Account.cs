using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>
/// One user's row: currencies, timers (Unix seconds) and flags. Loaded at the start of a request's
/// transaction, changed by the request's operation and written back before it commits.
/// </summary>
public sealed class Account
{
    /// <summary>PBKDF2 rounds of new password hashes (each row keeps its own count, so it can be raised).</summary>
    public const int PasswordIterations = 100_000;

    private const string Columns =
        "id, name, ticket, ruby, point, lang, free_ticket_at, video_bonus_at, minigame_at, minigame_ad_points, daily_bonus_day, logged_in, account_id";

    public long Id { get; private init; }

    public string Name { get; private init; } = "";

    public int Ticket { get; set; }

    public int Ruby { get; set; }

    public int Point { get; set; }

    public int Lang { get; set; }

    public long FreeTicketAt { get; set; }

    public long VideoBonusAt { get; set; }

    public long MinigameAt { get; set; }

    /// <summary>Points the last spin's advertising bonus would give; 0 once taken (or before any spin).</summary>
    public int MinigameAdPoints { get; set; }

    /// <summary>The UTC day number of the last daily login bonus.</summary>
    public long DailyBonusDay { get; set; }

    public bool LoggedIn { get; set; }

    /// <summary>The games-service account the user linked at login; recorded, never used to find rows.</summary>
    public string? AccountId { get; set; }

    public static Account? Load(GameStore.Transaction t, long id) =>
        t.Query("SELECT " + Columns + " FROM users WHERE id = $id", Read, ("$id", id)).FirstOrDefault();

    public static Account? FindByName(GameStore.Transaction t, string name) =>
        t.Query("SELECT " + Columns + " FROM users WHERE name = $name", Read, ("$name", name)).FirstOrDefault();

    /// <summary>The salt, hash and rounds of a user's password, or null for an unknown name.</summary>
    public static (long Id, byte[] Salt, byte[] Hash, int Iterations)? FindCredentials(GameStore.Transaction t, string name) =>
        t.Query("SELECT id, salt, hash, iterations FROM users WHERE name = $name",
            r => ((long Id, byte[] Salt, byte[] Hash, int Iterations)?)(r.GetInt64(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3)),
            ("$name", name)).FirstOrDefault();

    /// <summary>Adds a user with the starting balances; false when the name was taken meanwhile.</summary>
    public static bool TryCreate(GameStore.Transaction t, string name, byte[] salt, byte[] hash, long now)
    {
        return t.Execute(
            """
            INSERT OR IGNORE INTO users (name, salt, hash, iterations, created, ticket, ruby, point, lang,
                free_ticket_at, video_bonus_at, minigame_at, minigame_ad_points, daily_bonus_day, logged_in)
            VALUES ($name, $salt, $hash, $iterations, $now, $ticket, $ruby, $point, $lang, $free, 0, 0, 0, -1, 0)
            """,
            ("$name", name), ("$salt", salt), ("$hash", hash), ("$iterations", PasswordIterations), ("$now", now),
            ("$ticket", GameRules.StartTickets), ("$ruby", GameRules.StartRubies), ("$point", GameRules.StartPoints),
            ("$lang", GameRules.DefaultLanguage), ("$free", now + (long)GameRules.TicketRefillInterval.TotalSeconds)) == 1;
    }

    public void Save(GameStore.Transaction t) =>
        t.Execute(
            """
            UPDATE users SET ticket = $ticket, ruby = $ruby, point = $point, lang = $lang, free_ticket_at = $free,
                video_bonus_at = $video, minigame_at = $minigame, minigame_ad_points = $ad, daily_bonus_day = $day,
                logged_in = $logged, account_id = $account
            WHERE id = $id
            """,
            ("$ticket", Ticket), ("$ruby", Ruby), ("$point", Point), ("$lang", Lang), ("$free", FreeTicketAt),
            ("$video", VideoBonusAt), ("$minigame", MinigameAt), ("$ad", MinigameAdPoints), ("$day", DailyBonusDay),
            ("$logged", LoggedIn ? 1 : 0), ("$account", AccountId), ("$id", Id));

    /// <summary>The status record every reply that has "050001" carries.</summary>
    public UserStatusRecord ToRecord() => new()
    {
        point = Point,
        ticket = Ticket,
        ruby = Ruby,
        lang = Lang,
        freeTicketTimeStamp = ClampStamp(FreeTicketAt),
        videoBonusTimeStamp = ClampStamp(VideoBonusAt),
        email = null,
        identifier = "u" + Id.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The balance of a currency the server knows.</summary>
    public int Balance(AssetGroup group) => group switch
    {
        AssetGroup.Ruby => Ruby,
        AssetGroup.Ticket => Ticket,
        AssetGroup.Point => Point,
        _ => 0,
    };

    /// <summary>Adds (or, negative, takes) an amount of a currency; saturates rather than wrapping.</summary>
    public void Credit(AssetGroup group, int amount)
    {
        switch (group)
        {
            case AssetGroup.Ruby:
                Ruby = Add(Ruby, amount);
                break;
            case AssetGroup.Ticket:
                Ticket = Add(Ticket, amount);
                break;
            case AssetGroup.Point:
                Point = Add(Point, amount);
                break;
        }
    }

    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, 0, int.MaxValue);

    internal static int ClampStamp(long seconds) => (int)Math.Clamp(seconds, 0, int.MaxValue);

    public static byte[] HashPassword(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);

    private static Account Read(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Name = r.GetString(1),
        Ticket = r.GetInt32(2),
        Ruby = r.GetInt32(3),
        Point = r.GetInt32(4),
        Lang = r.GetInt32(5),
        FreeTicketAt = r.GetInt64(6),
        VideoBonusAt = r.GetInt64(7),
        MinigameAt = r.GetInt64(8),
        MinigameAdPoints = r.GetInt32(9),
        DailyBonusDay = r.GetInt64(10),
        LoggedIn = r.GetInt32(11) != 0,
        AccountId = r.IsDBNull(12) ? null : r.GetString(12),
    };
}
