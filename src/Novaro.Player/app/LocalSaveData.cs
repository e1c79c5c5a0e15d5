namespace Novaro.Player.App;

/// <summary>The stored root of a "save.data" file: the signed-in user and the save point (null before any).</summary>
public sealed class LocalSaveData
{
    static LocalSaveData() => AppRecords.Register();

    /// <summary>The signed-in user's identifier; stamped on every load.</summary>
    public string? userId;

    public SaveData? data;
}
