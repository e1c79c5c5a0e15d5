/*
 * Checks how the app flow copes with failing server steps, blocking notices, timers, late replies
 * and saves that don't match the story. The flow tests run on the shared render thread, each with
 * its own FlowFixture. What the in-memory server should do at the start is scripted before Start,
 * and the fixture's helpers then answer the dialogs in the flow's order: language, season, name.
 * Results are read from call counts, the log, the save store and files on disk. RefillWait is a
 * plain calculation and is tested without a fixture.
 */
using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The start sequence's failures and notices, the timers, uploads and the saves the story can't play as they are.</summary>
[Collection(SerialCollection.Name)]
public sealed class FlowStepsTests
{
    /// <summary>
    /// The step decides which dialogs come before the error. DownloadLanguageList fails before the
    /// list can show, so the language is chosen after the retry. LoadGameProgress fails only once a
    /// season is chosen, so the season isn't asked for again. The other four fail between the two
    /// choices.
    /// </summary>
    [Theory]
    [InlineData("DownloadLanguageList")]
    [InlineData("SetLanguage")]
    [InlineData("DownloadI18N")]
    [InlineData("Login")]
    [InlineData("DownloadResourcesList")]
    [InlineData("LoadGameProgress")]
    public void AServerStepFailingOnceShowsTheErrorAndItsRetryGoesOn(string step) => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.Services.FailNext(step);
        f.Start();
        if (step != "DownloadLanguageList")
            f.ChooseLanguage("English");
        if (step == "LoadGameProgress")
            f.ChooseSeason(0);
        f.StepUntil(() => f.MessageShown(f.LoadingModal), "the error");
        Assert.Equal(FlowFixture.Fallback("NETWORK_DEFAULT_ERROR"), f.MessageText(f.LoadingModal));
        Assert.True(f.Log.Contains(step + " failed"));
        // Counted before the message is closed, because closing it is what starts the retry; a
        // later count could already include the retry and the wait would never end.
        int calls = f.Services.Count(step);
        f.LoadingModal.CloseTopmost();
        f.StepUntil(() => f.Services.Count(step) > calls, "the retry");
        if (step == "DownloadLanguageList")
            f.ChooseLanguage("English");
        if (step != "LoadGameProgress")
            f.ChooseSeason(0);
        f.EnterName("Robin");
        f.WaitPlaying();
    });

    [Fact]
    public void TheMaintenanceNoticeComesBackAfterEveryCloseAndOpensItsLink() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        // With an end time of 0 and no links the notice is the plain message, and closing it opens
        // nothing.
        f.Services.Maintenance = (0, null, null);
        f.Start();
        f.StepUntil(() => f.MessageShown(f.LoadingModal), "the notice");
        Assert.Equal(FlowFixture.Fallback("MAINTENANCE_MESSAGE"), f.MessageText(f.LoadingModal));
        f.LoadingModal.CloseTopmost();
        f.Step(2);
        Assert.True(f.MessageShown(f.LoadingModal));
        Assert.Empty(f.Opened);

        // With an end time the notice has its title and a link; a Russian reader without a Russian link gets the other.
        f.LoadingModal.CloseAll();
        f.Services.Maintenance = (1_900_000_000, "https://status.example/", "");
        // Running the sequence again makes the flow ask the server anew and meet the changed
        // notice.
        f.Flow!.StartSequence();
        f.StepUntil(() => f.MessageShown(f.LoadingModal), "the timed notice");
        // The expected text depends on the machine's time zone and culture, so it is computed. The
        // time is 17:46 UTC, which an American culture writes as "5:46 PM"; the notice has a
        // no-break space there, hence ToNoBreakSpaces below.
        var time = DateTimeOffset.FromUnixTimeSeconds(1_900_000_000).ToLocalTime().DateTime
            .ToString(System.Globalization.CultureInfo.CurrentCulture.DateTimeFormat.ShortTimePattern, System.Globalization.CultureInfo.CurrentCulture);
        Assert.Contains(TextSpacing.ToNoBreakSpaces(time)!, f.MessageText(f.LoadingModal) ?? "", StringComparison.Ordinal);
        // Each close opens the link once and brings the notice back, so the count of opened links
        // equals the number of closes.
        for (int i = 1; i <= 2; i++)
        {
            f.LoadingModal.CloseTopmost();
            f.Step(2);
            Assert.True(f.MessageShown(f.LoadingModal));
            Assert.Equal(i, f.Opened.Count);
        }
    });

    [Fact]
    public void TheForcedUpdateNoticeComesBackAfterEveryClose() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.Services.ForceUpdate = true;
        f.Start();
        f.StepUntil(() => f.MessageShown(f.LoadingModal), "the notice");
        Assert.Equal(FlowFixture.Fallback("FORCE_UPDATE_MESSAGE"), f.MessageText(f.LoadingModal));
        for (int i = 0; i < 3; i++)
        {
            f.LoadingModal.CloseTopmost();
            f.Step(2);
            Assert.True(f.MessageShown(f.LoadingModal));
        }
        // No store address is set, so nothing opens.
        Assert.Empty(f.Opened);
    });

    /// <summary>
    /// 109 gives 10 and not 10.9, so the tenth is a whole-number division. 101 and 100 lie on
    /// either side of the limit: 10 seconds against half a second.
    /// </summary>
    [Theory]
    [InlineData(1000, 100)]
    [InlineData(900, 90)]
    [InlineData(810, 81)]
    [InlineData(109, 10)]
    [InlineData(101, 10)]
    [InlineData(100, 0.5)]
    [InlineData(1, 0.5)]
    public void TheRefillWaitIsATenthAbove100SecondsElseHalfASecond(int remaining, double wait) =>
        Assert.Equal(wait, AppFlow.RefillWait(remaining));

    [Fact]
    public void TheRefillIsAskedForOnceItsTimeHasComeOnTheGameClock() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var flow = f.Flow!;
        flow.UpdateRefillTimers(new UserStatus { userId = "user-1", ticket = 1, freeTicketTime = AppFlow.UnixNow() + 1000 });
        Assert.NotNull(flow.RefillRoutine);
        // The steps match the waits: 1000 seconds left gives 100, then 900 gives 90, then 810
        // gives 81. That leaves 729 seconds, so no request may have gone out yet.
        f.Host.StepFrame(100);
        f.Host.StepFrame(90);
        f.Host.StepFrame(81);
        Assert.Equal(0, f.Services.Count("RequestTicketRefill"));
        // Up to 40 steps of 50 seconds make 2000, well beyond the 729 still to go; the loop ends
        // at the first request.
        for (int i = 0; i < 40 && f.Services.Count("RequestTicketRefill") == 0; i++)
            f.Host.StepFrame(50);
        // Extra frames give a second, unwanted request the chance to show up in the count.
        f.Step(3);
        Assert.Equal(1, f.Services.Count("RequestTicketRefill"));
        // A time of 0 starts nothing.
        flow.UpdateRefillTimers(new UserStatus { freeTicketTime = 0 });
        Assert.Null(flow.RefillRoutine);
    });

    [Fact]
    public void ASliderDraggedForASecondWritesTheSettingsOnceASecondAfterItStops() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var menus = f.Flow!.Menus!;
        var settings = f.Flow.Settings!;
        var path = Path.Combine(f.Root, LocalFileStore.FolderName, LocalUserSettings.DefaultFileName);
        var before = File.GetLastWriteTimeUtc(path);
        for (int i = 0; i < 30; i++)
        {
            // The flow's own settings object is changed in place; the callback is what tells the
            // flow, and each call puts the write off again.
            settings.mainVolume = 1f - i / 60f;
            menus.OnSettingsChanged!(settings);
            f.Step();
        }
        // Nothing is written while the slider moves, nor until a second after it stopped.
        Assert.Equal(before, File.GetLastWriteTimeUtc(path));
        // With the last frame of the loop this makes 26 frames since the last change, and the next
        // check comes at 36; the write must fall between them.
        f.Step(25);
        Assert.Equal(before, File.GetLastWriteTimeUtc(path));
        f.Step(10);
        Assert.NotEqual(before, File.GetLastWriteTimeUtc(path));
        Assert.Equal(settings.mainVolume, LocalUserSettings.Read(LocalUserSettings.DefaultFileName).mainVolume, 3);
    });

    [Fact]
    public void AnUploadsLateReplyNeverMovesThePositionBack() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var flow = f.Flow!;
        Content.Listener!.OnInput("sent");
        // Holding the reply keeps the upload open while the player reads on, so the answer to
        // "sent" arrives when the local position is already "read-on".
        f.Services.Hold("SaveGameProgress");
        flow.ProcessApplicationPause(true);
        f.Step(2);
        Assert.Equal(1, f.Services.Count("SaveGameProgress"));
        Content.Listener!.OnInput("read-on");
        f.Services.Release("SaveGameProgress");
        f.Step(2);
        Assert.Equal("read-on", flow.LocalSave!.GetSaveData()!.commandId);
        // Only the first position was uploaded, so the server still has the older one while the
        // local save is ahead.
        Assert.Equal("sent", f.Services.Saved("ep1")!.commandId);
    });

    [Fact]
    public void PauseWritesTheDebouncedPositionAtOnce() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var flow = f.Flow!;
        Content.Listener!.OnInput("later");
        // A timer above zero means that the position is still only in memory, waiting to be
        // written.
        Assert.True(flow.LocalSave!.WriteTimer > 0);
        flow.ProcessApplicationPause(true);
        Assert.False(flow.LocalSave.WriteTimer > 0);
        // A second store has to read the file, so the first one's memory can't make the check
        // pass.
        var again = new LocalSaveStore();
        again.Load(null, "English");
        Assert.Equal("later", again.GetSaveData()!.commandId);
    });

    [Fact]
    public void ASaveNamingAChapterTheStoryLacksPlaysItsEpisodesFirstChapterFromTheStart() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.Services.Nickname = "Robin";
        // The save already carries a nickname, so no name is asked for and EnterName is not
        // called.
        f.Services.SetProgress(new SaveData { nickName = "Robin", episodeId = "ep2", chapterId = "gone", commandId = "somewhere" });
        f.Start();
        f.ChooseLanguage("English");
        f.ChooseSeason(1);
        f.WaitPlaying();
        Assert.Equal("ep2-ch1", f.Flow!.ChapterInfo!.id);
        // The save is corrected as well, so it no longer names the missing chapter.
        Assert.Equal("ep2-ch1", f.Flow.LocalSave!.GetSaveData()!.chapterId);
        Assert.True(f.Log.Contains("\"gone\""));
    });

    [Fact]
    public void AChapterWithoutASceneEntryPlaysOnAnEmptySceneWithAWarning() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        // Decoded afresh from the file because the next line changes it; the fixture's package is
        // shared with other tests and would carry the change into them.
        var drama = StoryDataLoader.Decode<DramaData>(File.ReadAllBytes(Path.Combine(FlowFixture.SampleFolder(), "drama.bin")), null)!;
        drama.episodes![0].chapters![0].modules = null;
        f.Services.LoginDrama = drama;
        f.FirstStartToChapter();
        Assert.True(f.Log.Contains("names no scene"));
        Assert.Equal("ep1-ch1", StoryEngine.Current!.CurrentChapter!.id);
    });

    [Fact]
    public void AnotherLanguageRestartsTheSequenceAndTheEnteredNameIsCut() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter("Christopher-Robin");
        var flow = f.Flow!;
        // The 17 characters entered are cut to 10. This line checks the first nine and the next
        // one the length.
        Assert.Equal("Christoph", flow.LocalSave!.GetSaveData()!.nickName![..9]);
        Assert.Equal(10, flow.LocalSave.GetSaveData()!.nickName!.Length);

        int logins = f.Services.Count("Login");
        // Choosing the language already in use must not restart the sequence, so the login count
        // stays as it was.
        flow.Menus!.OnLanguageChosen!("English");
        f.Step(3);
        Assert.Equal(logins, f.Services.Count("Login"));
        flow.Menus.OnLanguageChosen!("Deutsch");
        // Read without stepping a frame: a language change is written at once, unlike the delayed
        // write after a slider moves.
        Assert.Equal("Deutsch", LocalUserSettings.Read(LocalUserSettings.DefaultFileName).language);
        f.StepUntil(() => f.Services.Count("Login") > logins, "the second login");
        Assert.Equal("Deutsch", f.Services.Language);
        // The other language has its own save: its season is chosen and a name entered again.
        f.ChooseSeason(0);
        f.EnterName("Robin");
        f.WaitPlaying("the chapter in the other language");
        Assert.Equal("Deutsch", I18NTextRegistry.Translate("TEST_LANGUAGE"));

        // The Japanese layout goes with exactly that language's title.
        flow.StorySession.SetLanguage("日本語");
        Assert.True(flow.StorySession.IsJpTextMode());
        flow.StorySession.SetLanguage("Deutsch");
        Assert.False(flow.StorySession.IsJpTextMode());
    });

    [Fact]
    public void AHostilePackageNameStaysOneFolderUnderTheDataFolderAndTheLegacyCacheMovesIn() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        var drama = StoryDataLoader.Decode<DramaData>(File.ReadAllBytes(Path.Combine(FlowFixture.SampleFolder(), "drama.bin")), null)!;
        drama.package = "../../escape";
        f.Services.LoginDrama = drama;
        var segment = SafePathSegment.From(drama.package);
        // The legacy folder is filled before the start, with one file at its top and one in a
        // subfolder, because the two are treated differently when the cache moves.
        var legacy = Path.Combine(f.Root, "cache", "app", "assets", segment);
        Directory.CreateDirectory(Path.Combine(legacy, "sub"));
        File.WriteAllText(Path.Combine(legacy, "kept.bin"), "x");
        File.WriteAllText(Path.Combine(legacy, "sub", "left.bin"), "y");
        f.FirstStartToChapter();

        var cache = f.Flow!.LocalCache!;
        Assert.Equal(Path.Combine(f.Root, "data", segment), cache);
        // GetFileName returns what follows the last separator, so equality shows that the segment
        // contains none and stays a single folder.
        Assert.Equal(segment, Path.GetFileName(segment));
        Assert.False(Directory.Exists(legacy));
        // Moved in, then cleaned away as no entry names it; the subfolder's file went with the legacy folder.
        Assert.False(File.Exists(Path.Combine(cache, "kept.bin")));
        Assert.False(Directory.Exists(Path.Combine(f.Root, "escape")));
    });
}
