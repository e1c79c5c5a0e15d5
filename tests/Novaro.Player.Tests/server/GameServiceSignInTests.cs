/*
 * Checks how GameServiceSignIn keeps the user's two ids in step between the player prefs and a
 * backup file, and how a sign-in ends for different answers of the games service. The constructor
 * under test does the restoring or writing, so a test prepares the backup first, constructs the
 * object, and then reads its ids, the prefs or the file. For sign-ins, a scripted service supplies
 * the answer and a recording crash reporter keeps the states written on the way. Reporter and
 * settings are static state, set in the constructor here and cleared in Dispose.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Novaro.Player.App;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Server;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Settings;
using Novaro.Player.Server.SignIn;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class GameServiceSignInTests : IDisposable
{
    /// <summary>
    /// Two different ids in the form the generated ones have, 32 lowercase hex digits, so that a
    /// mix-up of the two would show.
    /// </summary>
    private const string U = "0123456789abcdef0123456789abcdef";
    private const string G = "fedcba9876543210fedcba9876543210";

    private readonly ServerFixture _fixture = new(startServer: false);
    private readonly RecordingCrashReporter _crash = new();

    public GameServiceSignInTests()
    {
        CrashReportMetadata.Reporter = _crash;
        // The client name must be set before a test constructs the sign-in, because without it the
        // service stays off.
        ProtectedStrings.SetAll(new Dictionary<string, string> { [ProtectedStrings.GamesServiceClientName] = "client" });
    }

    public void Dispose()
    {
        CrashReportMetadata.Reporter = null;
        ProtectedStrings.Clear();
        _fixture.Dispose();
    }

    /// <summary>
    /// Builds the bytes of a backup record, optionally under another type name. It is serialised
    /// without compression so that the name stands in the bytes as plain text. Latin-1 maps each
    /// byte to one character and back, so the rest of the record survives the replacement.
    /// </summary>
    private static byte[] Backup(string? u, string? g, string storedName = ServerRecords.UGName)
    {
        var bytes = BinarySerializer.Serialize(new UG { u = u, g = g }, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!;
        if (storedName == ServerRecords.UGName)
            return bytes;
        // The same record under another type name of the same length (the payload's checksum follows).
        var text = Encoding.Latin1.GetString(bytes).Replace(ServerRecords.UGName, storedName, StringComparison.Ordinal);
        // Proves that the replacement found the name; otherwise the test would run on an unchanged
        // record.
        Assert.Contains(storedName, text, StringComparison.Ordinal);
        bytes = Encoding.Latin1.GetBytes(text);
        // The four bytes at offset 10 hold the checksum of everything from offset 14 on. It is
        // computed again after the renaming, or the record would no longer match its checksum.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(10), Crc32.HashToUInt32(bytes.AsSpan(14)));
        return bytes;
    }

    private static byte[]? StoredBackup() => LocalFileStore.Read(GameServiceSignIn.BackupFileName);

    [Theory]
    [InlineData(ServerRecords.UGName)]
    [InlineData("Back.UG")]
    public void IdsLostFromThePrefsComeBackFromTheBackupWhateverItsRecordIsCalled(string storedName)
    {
        LocalFileStore.Write(GameServiceSignIn.BackupFileName, Backup(U, G, storedName));
        // The restore happens in this constructor, so the backup has to be on disk before it.
        var signIn = new GameServiceSignIn(new ScriptedGamesService());
        Assert.Equal((U, G), (signIn.Uuid, signIn.Guid));
        // Saved: prefs read afresh know them.
        PlayerPrefs.Current = new PlayerPrefs(PlayerPrefs.Current.FilePath);
        Assert.Equal((U, G), (DeviceUuid.GetUuid(), DeviceUuid.GetGuid()));
    }

    /// <summary>
    /// The ids are only taken as a pair: with an empty guid, the valid uuid is not used either. The
    /// file must stay the same byte for byte, although its pair is incomplete.
    /// </summary>
    [Fact]
    public void ABackupWithAnEmptyGuidRestoresNothingAndIsNotRewritten()
    {
        var backup = Backup(U, "");
        LocalFileStore.Write(GameServiceSignIn.BackupFileName, backup);
        var signIn = new GameServiceSignIn(new ScriptedGamesService());
        Assert.NotEqual(U, signIn.Uuid);
        Assert.Equal(backup, StoredBackup());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrDamagedBackupIsWrittenFromThePrefs(bool damaged)
    {
        if (damaged)
        {
            // File.WriteAllBytes does not create folders, and nothing in this test has made this
            // one yet.
            Directory.CreateDirectory(LocalFileStore.GetFolder());
            // Written directly and not through LocalFileStore.Write, so the file is not one that
            // the store produced.
            File.WriteAllBytes(LocalFileStore.GetPath(GameServiceSignIn.BackupFileName)!, [1, 2, 3, 4, 5]);
        }
        var signIn = new GameServiceSignIn(new ScriptedGamesService());
        // The file must now be readable as a record, with the same pair that the object reports.
        var stored = BinarySerializer.Deserialize<UG>(StoredBackup())!;
        Assert.Equal((signIn.Uuid, signIn.Guid), (stored.u, stored.g));
        Assert.Matches("^[0-9a-f]{32}$", signIn.Uuid);
    }

    [Fact]
    public void AForeignBackupNeverStopsTheStart()
    {
        // This text goes through LocalFileStore.Write, unlike the damaged file above, so the
        // trouble lies only in the content, which is no serialised record.
        LocalFileStore.Write(GameServiceSignIn.BackupFileName, Encoding.UTF8.GetBytes("not a record at all"));
        var signIn = new GameServiceSignIn(new ScriptedGamesService());
        Assert.Matches("^[0-9a-f]{32}$", signIn.Guid);
    }

    /// <summary>
    /// The columns are the script, the id expected in the answer and the states in the order
    /// written. An id is answered whole, but its state is cut to four characters: "abcdef" gives
    /// "abcd", and "abc" stays. A success with an empty id ends like a refusal, with null and "an".
    /// An exception from the service becomes null and "ex".
    /// </summary>
    public static TheoryData<ScriptedGamesService, string?, string[]> States => new()
    {
        { new ScriptedGamesService { HasLocalUser = false }, null, ["au", "ln"] },
        { new ScriptedGamesService { IsAuthenticated = true, AuthenticatedId = "abcdef" }, "abcdef", ["au", "abcd"] },
        { new ScriptedGamesService { Answer = (true, "abc") }, "abc", ["au", "abc"] },
        { new ScriptedGamesService { Answer = (true, "") }, null, ["au", "an"] },
        { new ScriptedGamesService { Answer = (false, "abcdef") }, null, ["au", "an"] },
        { new ScriptedGamesService { Throws = true }, null, ["au", "ex"] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachSignInOutcomeWritesItsStateAndAnswersOnce(ScriptedGamesService service, string? id, string[] states)
    {
        var signIn = new GameServiceSignIn(service);
        Assert.True(service.Activated);
        // Counted after the construction, so that only states written by SignIn itself are
        // compared.
        var before = _crash.Calls.Count;
        var answers = new List<string?>();
        signIn.SignIn(answers.Add);
        // Comparing the whole list catches a missing answer as well as a second one.
        Assert.Equal([id], answers);
        Assert.Equal(states, _crash.Calls.Skip(before).Where(c => c.Key == CrashReportMetadata.SignInStateKey).Select(c => c.Value));
    }

    [Fact]
    public void WithoutTheSettingTheServiceStaysOffAndSignInAnswersNullAtOnce()
    {
        ProtectedStrings.Clear();
        var service = new ScriptedGamesService { Answer = (true, "abc") };
        var signIn = new GameServiceSignIn(service);
        // Null is the expected answer, so the variable starts with another value to show that the
        // callback did run.
        string? answer = "unset";
        signIn.SignIn(id => answer = id);
        Assert.Null(answer);
        Assert.False(service.Activated);
        Assert.DoesNotContain(_crash.Calls, c => c.Key == CrashReportMetadata.SignInStateKey);
    }

    [Fact]
    public void TheDesktopServiceSignsInThePlayerItsSettingNames()
    {
        ProtectedStrings.SetAll(new Dictionary<string, string> { [ProtectedStrings.GamesServiceClientName] = "player-7" });
        string? answer = null;
        new GameServiceSignIn().SignIn(id => answer = id);
        Assert.Equal("player-7", answer);
        // Nothing is skipped here, so the states written before the sign-in are part of the list.
        // The last one is "player-7" cut to four characters.
        Assert.Equal(["in", "pr", "au", "play"], _crash.Calls.Where(c => c.Key == CrashReportMetadata.SignInStateKey).Select(c => c.Value));
    }

    /// <summary>
    /// The number is the greatest length kept: six characters are cut to four, exactly four stay,
    /// and empty and null come back as they are.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("abc", 4, "abc")]
    [InlineData("abcd", 4, "abcd")]
    [InlineData("", 4, "")]
    [InlineData(null, 4, null)]
    public void ClampStrCutsOnlyLongerTexts(string? text, int n, string? expected) =>
        Assert.Equal(expected, GameServiceSignIn.ClampStr(text, n));
}

/// <summary>A games service that answers as scripted.</summary>
public sealed class ScriptedGamesService : IGamesService
{
    public bool Activated { get; private set; }
    public bool HasLocalUser { get; init; } = true;
    public bool IsAuthenticated { get; init; }
    public string? AuthenticatedId { get; init; }
    /// <summary>
    /// Left unset, this is (false, null), which means a refused sign-in.
    /// </summary>
    public (bool Success, string? Id) Answer { get; init; }
    public bool Throws { get; init; }

    public void Activate() => Activated = true;

    public void Authenticate(Action<bool, string?> onDone)
    {
        // Throws before the callback is used, so the caller gets an exception and no answer.
        // Otherwise the answer comes synchronously, before Authenticate returns.
        if (Throws)
            throw new InvalidOperationException("no service");
        onDone(Answer.Success, Answer.Id);
    }

    /// <summary>
    /// Gives each script a readable text, for instance where a theory case is shown with its
    /// arguments.
    /// </summary>
    public override string ToString() => $"local user {HasLocalUser}, signed in {IsAuthenticated}, answer {Answer}, throws {Throws}";
}
