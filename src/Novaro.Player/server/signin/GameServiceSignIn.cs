using Novaro.Player.App;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Settings;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Server.SignIn;

/// <summary>
/// Made first of the app's services: keeps the device ids' backup in "ug" and restores the ids from it when
/// the player prefs lost them (so the player keeps the same server account), then signs the player in to
/// the games service, whose player id the login sends as the account name. The games-service setting
/// empty switches the sign-in off. Progress goes to the crash-report metadata's sign-in state; the ids
/// are never logged. Main thread only.
/// </summary>
public sealed class GameServiceSignIn
{
    public const string BackupFileName = "ug";

    private readonly IGamesService _service;

    /// <summary>Restores or backs up the ids, reads them, and activates the games service when its setting is given.</summary>
    public GameServiceSignIn(IGamesService? service = null)
    {
        _service = service ?? new LocalGamesService(ProtectedStrings.GamesServiceClient);
        BackupUUID();
        Uuid = DeviceUuid.GetOrCreateUuid();
        Guid = DeviceUuid.GetOrCreateGuid();
        if (!Enabled)
            return;
        CrashReportMetadata.SetSignInState("in");
        try
        {
            _service.Activate();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The games service did not activate: " + e.Message);
        }
        CrashReportMetadata.SetSignInState("pr");
    }

    /// <summary>The device uuid as read at construction.</summary>
    public string Uuid { get; }

    /// <summary>The device guid as read at construction (a secret).</summary>
    public string Guid { get; }

    private static bool Enabled => ProtectedStrings.GamesServiceClient.Length > 0;

    /// <summary>
    /// Restores both ids from "ug" when either is missing from the prefs (a file that cannot be read as
    /// one holds nothing to restore), and writes "ug" from the prefs when it cannot be read at all.
    /// </summary>
    public static void BackupUUID()
    {
        var stored = LocalFileStore.Read(BackupFileName);
        if (stored != null && (DeviceUuid.GetUuid().Length == 0 || DeviceUuid.GetGuid().Length == 0))
        {
            try
            {
                var backup = BinarySerializer.Deserialize<UG>(stored, new BinarySerializer.TypeBinder { CreateObject = _ => new UG() });
                if (!string.IsNullOrEmpty(backup?.u) && !string.IsNullOrEmpty(backup.g))
                {
                    var prefs = PlayerPrefs.Current;
                    prefs.SetString(DeviceUuid.UuidKey, backup.u);
                    prefs.SetString(DeviceUuid.GuidKey, backup.g);
                    prefs.Save();
                }
            }
            catch (Exception e) when (e is BinaryFormatException or InvalidCastException or InvalidOperationException or ArgumentException)
            {
                // A foreign backup restores nothing; start-up goes on with the ids the prefs make.
            }
        }

        if (stored == null)
        {
            var backup = new UG { u = DeviceUuid.GetOrCreateUuid(), g = DeviceUuid.GetOrCreateGuid() };
            LocalFileStore.Write(BackupFileName, BinarySerializer.Serialize(backup, new BinarySerializer.Options { Compression = BinarySerializer.Compression.Deflate }));
        }
    }

    /// <summary>
    /// Signs in to the games service; <paramref name="onFinished"/> gets the player id, or null when the
    /// service is off or the player is not signed in. Called once in every case.
    /// </summary>
    public void SignIn(Action<string?> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (!Enabled)
        {
            onFinished(null);
            return;
        }

        CrashReportMetadata.SetSignInState("au");
        if (!_service.HasLocalUser)
        {
            CrashReportMetadata.SetSignInState("ln");
            onFinished(null);
            return;
        }

        if (_service.IsAuthenticated && _service.AuthenticatedId is { Length: > 0 } known)
        {
            CrashReportMetadata.SetSignInState(ClampStr(known, 4));
            onFinished(known);
            return;
        }

        var answered = false;
        void Answer(string? id, string state)
        {
            if (answered)
                return;
            answered = true;
            CrashReportMetadata.SetSignInState(state);
            onFinished(id);
        }

        try
        {
            _service.Authenticate((success, id) =>
            {
                if (success && !string.IsNullOrEmpty(id))
                    Answer(id, ClampStr(id, 4)!);
                else
                    Answer(null, "an");
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The games-service sign-in did not start: " + e.Message);
            Answer(null, "ex");
        }
    }

    /// <summary>The first <paramref name="n"/> characters; the text itself when it is null, empty or no longer.</summary>
    public static string? ClampStr(string? text, int n) =>
        string.IsNullOrEmpty(text) || text.Length <= n ? text : text[..n];
}
