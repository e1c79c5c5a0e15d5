/*
 * Holds the header names that the message classes combine into their RequiredHeaders lists, so
 * that a name is spelled in one place; List turns each selection into a read-only list.
 */
namespace Novaro.Player.Codecs;

/// <summary>Header names of the game-server protocol.</summary>
public static class ApiHeaders
{
    public const string AppVersion = "X-appVersion";
    public const string OsType = "X-osType";
    public const string VersionCheck = "X-versionCheck";
    public const string CountryCode = "X-countryCode";
    public const string DeviceName = "X-deviceName";
    public const string Status = "X-Status";
    public const string IgnoreError = "X-ignoreError";
    public const string Report = "X-report";
    public const string Referrer = "X-referrer";
    public const string Adid = "X-adid";
    public const string Analytics = "X-analytics";
    public const string PackageName = "X-packagename";
    public const string AppType = "X-appType";
    public const string MaintenanceTill = "X-MaintenanceTill";
    public const string MaintenanceFb = "X-MaintenanceFb";
    public const string MaintenanceVk = "X-MaintenanceVk";

    /// <summary>
    /// Wraps the array without copying it. Names passed one by one arrive in a fresh array that no
    /// caller holds, so such a list stays fixed.
    /// </summary>
    internal static IReadOnlyList<string> List(params string[] names) => Array.AsReadOnly(names);
}
