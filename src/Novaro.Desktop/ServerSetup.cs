using System.Security.Cryptography;
using Novaro.LocalServer;
using Novaro.Player.Server.Settings;
using Novaro.Runtime.Logging;

namespace Novaro.Desktop;

/// <summary>
/// Where the server client's build settings come from on the desktop: the owner-only JSON file named by
/// "--server-config", or, without one, the local game server started in-process on loopback, whose
/// addresses and a client secret made at random for this run are set in memory.
/// </summary>
public static class ServerSetup
{
    /// <summary>The package id the desktop build announces to the local server.</summary>
    public const string DesktopPackageName = "com.novaro.desktop";

    /// <summary>The local game server's data, under the persistent data folder.</summary>
    public const string DataFolderName = "local-server";

    /// <summary>Reads the settings file into <see cref="ProtectedStrings"/>; false with the reason (naming the file, never a value).</summary>
    public static bool LoadConfig(string path, out string? error)
    {
        var values = ServerSettingsFile.Read(path, out error);
        if (values == null)
            return false;
        ProtectedStrings.SetAll(values);
        return true;
    }

    /// <summary>
    /// Starts the local game server over <paramref name="storyFolder"/> and points the settings at it; null
    /// after one error line when it cannot start (the player then plays with the server features off).
    /// </summary>
    public static GameServer? StartLocal(string storyFolder, string dataRoot)
    {
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            var server = GameServer.Start(new GameServerOptions
            {
                DataFolder = Path.Combine(dataRoot, DataFolderName),
                StoryFolder = storyFolder,
                ClientSecret = secret,
                Log = line => Log.Warning("Local game server: " + line),
            });
            ProtectedStrings.SetAll(new Dictionary<string, string>
            {
                [ProtectedStrings.ApiUrlName] = server.ApiUrl,
                [ProtectedStrings.TokenUrlName] = server.TokenUrl,
                [ProtectedStrings.ClientSecretName] = secret,
                [ProtectedStrings.PackageNameName] = DesktopPackageName,
            });
            Log.Info($"Local game server at {server.ApiUrl} with the story \"{Path.GetFullPath(storyFolder)}\"");
            return server;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or GameStoreException)
        {
            Log.Error("The local game server did not start: " + e.Message);
            return null;
        }
    }
}
