using Novaro.Player.Engine.Binary;
using Novaro.Player.Server.SignIn;

namespace Novaro.Player.Server;

/// <summary>The server client's stored records and the type names their files carry; the names never change.</summary>
public static class ServerRecords
{
    public const string UGName = "Data.UG";
    public const string I18NDataName = "Data.I18NData";
    public const string DramaDataName = "Data.DramaData";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the records with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<UG>(UGName);
        RecordTypeRegistry.Register<I18NData>(I18NDataName);
        RecordTypeRegistry.Register<Data.DramaData>(DramaDataName);
        return true;
    }
}
