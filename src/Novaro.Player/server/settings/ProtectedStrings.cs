using System.Collections.Frozen;

namespace Novaro.Player.Server.Settings;

/// <summary>
/// The build's named settings: the server and token addresses, the OAuth client secret, the package name
/// and the outside services' keys. Values come from configuration (<see cref="ServerSettingsFile"/>, or set in
/// memory by a host that starts its own server), never from source. A name with no value reads as the empty
/// text, which switches its feature off. Values are secrets or close to it: nothing here logs them.
/// </summary>
public static class ProtectedStrings
{
    public const string ApiUrlName = "apiUrl";
    public const string TokenUrlName = "tokenUrl";
    public const string ClientSecretName = "clientSecret";
    public const string PackageNameName = "packageName";
    public const string AnalyticsSetting1Name = "AnalyticsSetting1";
    public const string SocialSdkSettingName = "SocialSdkSetting";
    public const string AdsSetting1Name = "AdsSetting1";
    public const string AdsSetting2Name = "AdsSetting2";
    public const string AdsSetting3Name = "AdsSetting3";
    public const string InterstitialSetting1Name = "InterstitialSetting1";
    public const string InterstitialSetting2Name = "InterstitialSetting2";
    public const string GamesServiceClientName = "gamesServiceClient";
    public const string StoreUrlName = "storeUrl";
    public const string SocialAppPrefixName = "socialAppPrefix";
    public const string SocialPageUrlName = "socialPageUrl";
    public const string SocialPageIdName = "socialPageId";
    public const string PhotoPageUrlName = "photoPageUrl";
    public const string MicroblogPageUrlName = "microblogPageUrl";
    public const string SocialPageUrlMaleName = "socialPageUrlMale";
    public const string SocialPageIdMaleName = "socialPageIdMale";
    public const string PhotoPageUrlMaleName = "photoPageUrlMale";
    public const string PhotoAppUrlMaleName = "photoAppUrlMale";
    public const string MicroblogPageUrlMaleName = "microblogPageUrlMale";
    public const string MicroblogAppUrlMaleName = "microblogAppUrlMale";
    public const string SocialPageUrlBlName = "socialPageUrlBl";
    public const string PhotoPageUrlBlName = "photoPageUrlBl";
    public const string MicroblogPageUrlBlName = "microblogPageUrlBl";
    public const string RegionalPageUrlName = "regionalPageUrl";

    /// <summary>Every name a settings file may hold; others are refused so a typing slip is not silently ignored.</summary>
    public static readonly FrozenSet<string> Names = new[]
    {
        ApiUrlName, TokenUrlName, ClientSecretName, PackageNameName, AnalyticsSetting1Name, SocialSdkSettingName,
        AdsSetting1Name, AdsSetting2Name, AdsSetting3Name, InterstitialSetting1Name, InterstitialSetting2Name,
        GamesServiceClientName, StoreUrlName, SocialAppPrefixName, SocialPageUrlName, SocialPageIdName, PhotoPageUrlName,
        MicroblogPageUrlName, SocialPageUrlMaleName, SocialPageIdMaleName, PhotoPageUrlMaleName, PhotoAppUrlMaleName,
        MicroblogPageUrlMaleName, MicroblogAppUrlMaleName, SocialPageUrlBlName, PhotoPageUrlBlName, MicroblogPageUrlBlName,
        RegionalPageUrlName,
    }.ToFrozenSet(StringComparer.Ordinal);

    private static volatile FrozenDictionary<string, string> _values = FrozenDictionary<string, string>.Empty;

    /// <summary>The value under <paramref name="name"/>; the empty text when none is set.</summary>
    public static string Get(string name) => _values.TryGetValue(name, out var value) ? value : "";

    /// <summary>Replaces every value at once (start-up, tests). Names outside <see cref="Names"/> are kept but never read.</summary>
    public static void SetAll(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = values.Where(kv => kv.Value != null).ToFrozenDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
    }

    /// <summary>Forgets every value (tests).</summary>
    internal static void Clear() => _values = FrozenDictionary<string, string>.Empty;

    public static string ApiUrl => Get(ApiUrlName);

    public static string TokenUrl => Get(TokenUrlName);

    public static string ClientSecret => Get(ClientSecretName);

    public static string PackageName => Get(PackageNameName);

    /// <summary>The attribution service's developer key.</summary>
    public static string AnalyticsSetting1 => Get(AnalyticsSetting1Name);

    /// <summary>Present when the social SDK is used.</summary>
    public static string SocialSdkSetting => Get(SocialSdkSettingName);

    public static string AdsSetting1 => Get(AdsSetting1Name);

    public static string AdsSetting2 => Get(AdsSetting2Name);

    public static string AdsSetting3 => Get(AdsSetting3Name);

    public static string InterstitialSetting1 => Get(InterstitialSetting1Name);

    public static string InterstitialSetting2 => Get(InterstitialSetting2Name);

    /// <summary>The games-service sign-in client id; on the desktop, the player id its stand-in signs in.</summary>
    public static string GamesServiceClient => Get(GamesServiceClientName);

    public static string StoreUrl => Get(StoreUrlName);
}
