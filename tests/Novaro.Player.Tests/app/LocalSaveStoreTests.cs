/*
 * Drives a LocalSaveStore against real files in a temporary user-data folder and checks what
 * reaches the disk, when, and under which name. The store gets the story variables through a
 * delegate and hears of passing time through StepFrame, which the constructor ties to the test
 * host's frame loop, so a deferred write falls due only as frames are stepped. A typical test
 * calls Load for a user and language, sets a save point with SetSaveData, moves the position with
 * SetCommandId, and then reads the file back through Stored.
 */
using Novaro.Player.App;
using Novaro.Player.Engine.Binary;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class LocalSaveStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the data folder is already redirected
    /// when the store is created.
    /// </summary>
    private readonly UserDataFolder _folder = new();
    private readonly Dictionary<string, string> _variables = new() { ["hp"] = "3" };
    private readonly TestHost _host = new();
    private readonly LocalSaveStore _store;

    public LocalSaveStoreTests()
    {
        _store = new LocalSaveStore(() => _variables);
        _host.Loop.FrameUpdate += () => _store.StepFrame(_host.Time.DeltaTime);
    }

    public void Dispose() => _folder.Dispose();

    private static SaveData Save(string episode, string chapter, string? command = null) =>
        new() { episodeId = episode, chapterId = chapter, commandId = command };

    /// <summary>
    /// Goes through LocalFileStore rather than the store under test, so assertions see the written
    /// bytes and not the store's memory. A null read gives null, which the callers pass on with
    /// "?.".
    /// </summary>
    private static LocalSaveData? Stored(string name)
    {
        var bytes = LocalFileStore.Read(name);
        return bytes is null ? null : BinarySerializer.Deserialize<LocalSaveData>(bytes);
    }

    private string? StoredCommand() => Stored("English/save.data")?.data?.commandId;

    [Fact]
    public void FirstStartHasNoSavePointAndTheFirstOneIsWrittenPerLanguage()
    {
        _store.Load("user-1", "English");
        Assert.Null(_store.GetSaveData());
        Assert.False(File.Exists(_folder.PathOf("English/save.data")));

        // No frame is stepped before the file is read, so a first save point must be written
        // within the call. The "hp" value comes from the delegate, as Save() sets no variables.
        _store.SetSaveData(Save("ep1", "ch1", "c7"));
        var stored = Stored("English/save.data");
        Assert.Equal("user-1", stored?.userId);
        Assert.Equal(("ep1", "ch1", "c7"), (stored?.data?.episodeId, stored?.data?.chapterId, stored?.data?.commandId));
        Assert.Equal("3", stored?.data?.variables?["hp"]);

        // A second store on the same file acts as a restart. The position comes from the file,
        // while the user id is the one given to Load, so "user-1" on disk gives way to "user-2".
        var again = new LocalSaveStore(() => null);
        again.Load("user-2", "English");
        Assert.Equal("c7", again.GetSaveData()?.commandId);
        Assert.Equal("user-2", again.Record.userId);
    }

    [Fact]
    public void TheOldTopLevelSaveIsReadForAnyLanguageAndLeftInPlace()
    {
        var old = BinarySerializer.Serialize(new LocalSaveData { data = Save("ep1", "ch2", "old") })!;
        LocalFileStore.Write("save.data", old);

        _store.Load("u", "Deutsch");
        Assert.Equal("old", _store.GetSaveData()?.commandId);
        // An immediate write goes to the per-language path even though the data came from the
        // top-level file, which keeps "old" and so can still serve another language.
        _store.SetCommandId("new", deferred: false, null);

        Assert.Equal("new", Stored("Deutsch/save.data")?.data?.commandId);
        Assert.Equal("old", Stored("save.data")?.data?.commandId);
    }

    [Fact]
    public void DeferredPositionsAreWrittenTwoSecondsAfterTheLastOrAtTheSixth()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1", "start"));

        // Frames last 1/30 s, so the requests come 0.3 s apart and each restarts the two-second
        // wait. Had the wait run on from the first request, "c1" to "c5" would reach the disk
        // during the 45 frames below.
        for (int i = 1; i <= 5; i++)
        {
            _store.SetCommandId("c" + i, deferred: true, null);
            _host.StepFrames(9); // 0.3 s
        }
        Assert.Equal("start", StoredCommand());
        _host.StepFrames(45); // 1.8 s after the fifth
        Assert.Equal("start", StoredCommand());
        // 1.8 s have passed since "c5", which leaves 0.2 s or 6 frames; the range of 5 to 7 allows
        // for rounding in the summed frame times.
        int more = _host.StepUntil(() => StoredCommand() == "c5", maxFrames: 10, "the debounced write");
        Assert.InRange(more, 5, 7);

        // The write of "c5" also restarted the count of pending requests: five more without a
        // frame between them write nothing, and the sixth writes at once.
        for (int i = 1; i <= 5; i++)
            _store.SetCommandId("d" + i, deferred: true, null);
        Assert.Equal("c5", StoredCommand());
        _store.SetCommandId("d6", deferred: true, null);
        Assert.Equal("d6", StoredCommand());
        Assert.True(_store.WriteTimer <= 0);
    }

    [Fact]
    public void TheDebouncedWriteCallsItsRememberedCallbackOnce()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1"));
        int first = 0, second = 0;
        _store.SetCommandId("a", deferred: true, () => first++);
        _store.SetCommandId("b", deferred: true, () => second++); // replaces the first callback
        _host.StepUntil(() => StoredCommand() == "b", maxFrames: 90, "the debounced write");
        // Three more seconds would expose a second write that called the callback again.
        _host.StepFrames(90);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void AnUnchangedDeferredIdIsNoRequestButAnImmediateOneWritesAgain()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1", "same"));
        int called = 0;

        // The id equals the stored one, so the request is not counted, starts no timer and drops
        // its callback without calling it.
        _store.SetCommandId("same", deferred: true, () => called++);
        Assert.Equal((0, 0), (_store.PendingWrites, called));
        Assert.True(_store.WriteTimer <= 0);

        // Deleting the file makes the rewrite visible, since the same id would otherwise leave the
        // same content behind.
        File.Delete(_folder.PathOf("English/save.data"));
        _store.SetCommandId("same", deferred: false, () => called++);
        Assert.Equal(1, called);
        Assert.True(File.Exists(_folder.PathOf("English/save.data")));
    }

    [Fact]
    public void ALongFrameCountsAsAFifthOfASecond()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1"));
        _store.SetCommandId("x", deferred: true, null);
        // The 5 s frame takes only 0.2 s off the two-second timer, leaving 1.8, so one long stall
        // can't use up the whole wait.
        _host.StepFrame(5.0);
        Assert.Equal(1.8f, _store.WriteTimer, 4);
        // These calls bypass the host to pass values a frame clock should not give. A negative
        // step must not lengthen the wait, and NaN must not get into the timer, where every later
        // comparison with zero would be false.
        _store.StepFrame(-1f);
        _store.StepFrame(float.NaN);
        Assert.Equal(1.8f, _store.WriteTimer, 4);
        Assert.Null(StoredCommand());
    }

    [Fact]
    public void ASavePointOfTheSameChapterKeepsThePositionAndAnotherChapterReplacesIt()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1", "deep"));
        // Same episode and chapter, so the deeper position wins over the chapter's start.
        // ReplaceSaveData below has no such rule and overwrites the position even within one
        // chapter, but null leaves the file as it was.
        _store.SetSaveData(Save("ep1", "ch1", "start"));
        Assert.Equal("deep", StoredCommand());
        _store.SetSaveData(Save("ep1", "CH1", "other")); // ids compare exactly
        Assert.Equal("other", StoredCommand());
        _store.ReplaceSaveData(Save("ep1", "CH1", "replaced"));
        Assert.Equal("replaced", StoredCommand());
        _store.ReplaceSaveData(null);
        Assert.Equal("replaced", StoredCommand());
    }

    [Fact]
    public void ThePlayerVariableIsNeverWritten()
    {
        _variables["player"] = "Alex";
        _store.Load("u", "English");
        var save = Save("ep1", "ch1");
        // The name is put into both maps because they reach the file by different ways: variables
        // come from the delegate, variablesInit from the save point itself.
        save.variablesInit = new() { ["player"] = "Alex", ["hp"] = "1" };
        _store.SetSaveData(save);

        var stored = Stored("English/save.data")!.data!;
        Assert.Equal(["hp"], stored.variables!.Keys);
        Assert.Equal(["hp"], stored.variablesInit!.Keys);
        Assert.True(_variables.ContainsKey("player")); // the engine's own map is untouched
    }

    [Fact]
    public void LoadingAnotherLanguageFlushesAPendingWriteToThePreviousFile()
    {
        _store.Load("u", "English");
        _store.SetSaveData(Save("ep1", "ch1"));
        _store.SetCommandId("pending", deferred: true, null);
        // No frame has run since the deferred request, so only Load can have written "pending". It
        // has to do so before it switches SavePath, or the position would be lost or land in the
        // other language's file.
        _store.Load("u", "日本語");

        Assert.Equal("pending", StoredCommand());
        Assert.Null(_store.GetSaveData());
        Assert.Equal("日本語/save.data", _store.SavePath);
    }

    [Fact]
    public void WithoutASavePointNothingIsWrittenAndPlayGoesOn()
    {
        var fresh = new LocalSaveStore(() => _variables);
        int called = 0;
        // Callbacks run although there is nothing to write, so a caller that waits for one is not
        // left hanging. This store isn't tied to the frame loop, so the deferred request below
        // must call back at once too.
        fresh.SetCommandId("c", deferred: false, () => called++); // before any load
        fresh.WriteSave();
        fresh.Load("u", "English");
        fresh.SetCommandId("c", deferred: true, () => called++);
        fresh.WriteSave();
        Assert.Equal(2, called);
        Assert.False(Directory.Exists(_folder.UserData) && Directory.EnumerateFiles(_folder.UserData, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void ASaveThatDoesNotDeserialiseIsLoggedAndStartsEmpty()
    {
        LocalFileStore.Write("English/save.data", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        using var log = new CapturingLogSink();
        _store.Load("u", "English");
        Assert.Null(_store.GetSaveData());
        Assert.Equal("u", _store.Record.userId);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Unable to load save data ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableSaveSurvivesTheWritesThatFollow()
    {
        byte[] unreadable = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        LocalFileStore.Write("English/save.data", unreadable);
        _store.Load("u", "English");
        // Several writes are needed because an ordinary write moves the previous file into the
        // backup: the bytes would survive one write there and be pushed out by the next. The copy
        // under UnreadableSuffix is outside that rotation.
        for (var i = 0; i < 3; i++)
            _store.ReplaceSaveData(new SaveData { episodeId = "e", chapterId = "c" + i });
        Assert.Equal(unreadable, LocalFileStore.Read("English/save.data" + LocalSaveStore.UnreadableSuffix));
    }

    [Fact]
    public void ANewerBuildsSaveLoadsTheBackupWhichIsKeptUntilAReadableSaveReplacesIt()
    {
        // Reads exactly the named file; with tryBackup on, a failed read of the main file could be
        // answered from the backup and hide which of the two holds what.
        static string? CommandIn(string file) =>
            LocalFileStore.ReadFrame(file, tryBackup: false) is { } b ? BinarySerializer.Deserialize<LocalSaveData>(b)?.data?.commandId : null;

        const string file = "English/save.data", backup = file + LocalFileStore.BackupSuffix;
        LocalFileStore.Write(file, BinarySerializer.Serialize(new LocalSaveData { data = Save("ep1", "ch1", "readable") }));
        // An intact frame holding a format version this build doesn't know.
        byte[] newer = [.. "TBSD"u8, 3, 0, 0, 0];
        // This second write moves the readable save into the backup, so the main file is intact
        // but unknown and the backup is good.
        LocalFileStore.Write(file, newer);

        using var log = new CapturingLogSink();
        _store.Load("u", "English");
        Assert.Equal("readable", _store.GetSaveData()?.commandId);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(file + "\" could not be read", StringComparison.Ordinal));

        _store.SetCommandId("first", deferred: false, null);
        // The first write must not move the unknown file over the backup, which is still the only
        // readable save from before. From the second write on, rotation is normal and "first"
        // takes the backup's place.
        Assert.Equal(("first", "readable"), (CommandIn(file), CommandIn(backup)));
        _store.SetCommandId("second", deferred: false, null);
        Assert.Equal(("second", "first"), (CommandIn(file), CommandIn(backup)));
        Assert.Equal(newer, LocalFileStore.ReadFrame(file + LocalSaveStore.UnreadableSuffix, tryBackup: false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../..")]
    [InlineData("a/b")]
    public void LanguageTitlesNeverEscapeTheUserDataFolder(string? language)
    {
        _store.Load("u", language);
        _store.SetSaveData(Save("ep1", "ch1", "kept"));
        Assert.Equal("kept", Stored(_store.SavePath!)?.data?.commandId);
        // The folder that holds the save must be a direct child of the user-data folder, which
        // rules out both climbing up with ".." and nesting through "a/b".
        var folder = Path.GetDirectoryName(_folder.PathOf(_store.SavePath!))!;
        Assert.Equal(_folder.UserData, Path.GetDirectoryName(folder));
    }

    /// <summary>
    /// The first row differs only in letter case and variables and counts as equal. The others
    /// differ in the command id, in a null against a set nickname, and in having no record at all.
    /// </summary>
    public static TheoryData<SaveData?, bool> Comparisons() => new()
    {
        { new SaveData { episodeId = "EP1", chapterId = "Ch1", commandId = "C1", nickName = "ALEX", variables = new() { ["x"] = "2" } }, true },
        { new SaveData { episodeId = "ep1", chapterId = "ch1", commandId = "c2", nickName = "alex" }, false },
        { new SaveData { episodeId = "ep1", chapterId = "ch1", commandId = "c1", nickName = null }, false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void CompareIgnoresCaseAndVariables(SaveData? other, bool equal)
    {
        var save = new SaveData { episodeId = "ep1", chapterId = "ch1", commandId = "c1", nickName = "alex", variables = new() { ["x"] = "1" } };
        Assert.Equal(equal, save.Compare(other));
    }
}
