using System.Security.Cryptography;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Server.Identity;

/// <summary>
/// The installation's two random ids in the player prefs: "uuid" (the server account's user name, also the
/// offerwall user id) and "guid" (its password). A new id is saved at once, so a crash right after cannot
/// lose the account. The guid is a secret: never log it. Main thread only.
/// </summary>
public static class DeviceUuid
{
    public const string UuidKey = "uuid";
    public const string GuidKey = "guid";

    /// <summary>The stored "uuid", creating and saving one when it is missing or empty.</summary>
    public static string GetOrCreateUuid() => GetOrCreate(UuidKey);

    /// <summary>The stored "guid", creating and saving one when it is missing or empty.</summary>
    public static string GetOrCreateGuid() => GetOrCreate(GuidKey);

    /// <summary>The stored "uuid"; the empty text when there is none. Never creates.</summary>
    public static string GetUuid() => PlayerPrefs.Current.GetString(UuidKey);

    /// <summary>The stored "guid"; the empty text when there is none. Never creates.</summary>
    public static string GetGuid() => PlayerPrefs.Current.GetString(GuidKey);

    /// <summary>A random version-4 UUID as 32 lower-case hexadecimal digits without hyphens.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return Convert.ToHexStringLower(bytes);
    }

    private static string GetOrCreate(string key)
    {
        var prefs = PlayerPrefs.Current;
        var value = prefs.GetString(key);
        if (value.Length > 0)
            return value;
        value = NewId();
        prefs.SetString(key, value);
        prefs.Save();
        return value;
    }
}
