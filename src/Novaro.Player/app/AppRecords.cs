using Novaro.Player.App.Analytics;
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.App;

/// <summary>
/// The app's stored record types and the type names their files carry. The names are fixed by the files
/// already on players' devices, not by the C# namespaces, so they must never change.
/// </summary>
public static class AppRecords
{
    public const string LocalSaveDataName = "Data.LocalSaveData";
    public const string SaveDataName = "Novaro.Player.Stagehall.SaveData";
    public const string LocalUserSettingsName = "Novaro.Player.Stagehall.LocalUserSettings";
    public const string MetricsAnalyticsDataName = "Data.MetricsAnalyticsData";
    public const string AssetDownloadAnalyticsDataName = "Data.AssetDownloadAnalyticsData";
    public const string ReviewAnalyticsDataName = "Data.ReviewAnalyticsData";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the records with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<LocalSaveData>(LocalSaveDataName);
        RecordTypeRegistry.Register<SaveData>(SaveDataName);
        RecordTypeRegistry.Register<LocalUserSettings>(LocalUserSettingsName);
        RecordTypeRegistry.Register<MetricsAnalyticsData>(MetricsAnalyticsDataName);
        RecordTypeRegistry.Register<AssetDownloadAnalyticsData>(AssetDownloadAnalyticsDataName);
        RecordTypeRegistry.Register<ReviewAnalyticsData>(ReviewAnalyticsDataName);
        return true;
    }
}
