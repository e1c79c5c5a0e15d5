/*
 * Drives a GameServicesClient through a ClientHarness against the local game server and checks
 * both ends: the SaveData handed back and the requests the server recorded. Each test logs in
 * first, because loading and saving fail without a login. The tests then load, save, move between
 * chapters or plant progress rows straight into the server's store to see how older or broken
 * records are read. The client keeps a save counter between calls, so the order of saves and moves
 * within a test decides the numbers expected later.
 */
using System.Globalization;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Server;

namespace Novaro.Player.Tests.Server;

/// <summary>Loading, saving and moving the reader's place against the local game server.</summary>
[Collection(SerialCollection.Name)]
public sealed class ProgressFlowTests
{
    /// <summary>
    /// Steps the harness until the load calls back and returns its save; the text names the wait.
    /// </summary>
    private static SaveData Load(ClientHarness h, string? episodeId = "ep1") =>
        h.Run<SaveData>((done, fail) => h.Client.LoadGameProgress(episodeId, done, fail), "the progress load");

    /// <summary>
    /// Run returns a single value, so the status travels through a captured local instead. Each
    /// caller must therefore report the status before it calls done, or the tuple could be built
    /// with a status that has not arrived yet.
    /// </summary>
    private static (SaveData Save, UserStatus? Status) Move(ClientHarness h, Action<Action<SaveData>, Action<UserStatus?>, Action<string>> operation, string what)
    {
        UserStatus? status = null;
        var save = h.Run<SaveData>((done, fail) => operation(done, s => status = s, fail), what);
        return (save, status);
    }

    /// <summary>
    /// Reads what the server received, not what the client holds. It relies on the recorded
    /// requests being in order of arrival and throws if nothing has been saved yet.
    /// </summary>
    private static SaveProgressQuery LastSave(ClientHarness h) => ((SaveProgressRequest)h.Requests("save-progress").Last().Record!).saveProgressQuery!;

    [Fact]
    public void AFreshUserIsLoadedSavedAndMovedThroughTheChaptersOnTheServersWord()
    {
        using var h = new ClientHarness();
        var start = h.LogIn();

        // An episode id the story does not know is no error: the load falls back to the story's
        // first chapter, with no variables and the counter at 0.
        var save = Load(h, "no-such-episode");
        Assert.Equal(("ep1", "c1", null), (save.episodeId, save.chapterId, save.commandId));
        Assert.Null(save.variables);
        Assert.Null(save.variablesInit);
        Assert.Equal(0, h.Client.SaveCounter);
        Assert.Equal((1, 1), (h.Analytics.EpisodeId, h.Analytics.ChapterId));
        var load = ((LoadProgressRequest)h.Requests("load-progress").Single().Record!).apiMessage050008Query!;
        // The save names places by text ids, the request by numbers written as text: "ep1" and
        // "c1" both travel as "1".
        Assert.Equal(("1", "1", "1"), (load.episodeId, load.chapterId, load.saveSlot));

        // Two saves count on from the loaded counter; the data text is the save's JSON, nulls and all.
        save.nickName = "Mara";
        save.commandId = "s1";
        save.variables = new Dictionary<string, string> { ["a"] = "1", ["q\"uote"] = "é" };
        // The save given in is the very object handed back, so a caller may go on using its own
        // reference.
        Assert.Same(save, h.Run<SaveData>((done, fail) => h.Client.SaveGameProgress(save, done, fail), "the first save"));
        h.Run<SaveData>((done, fail) => h.Client.SaveGameProgress(save, done, fail), "the second save");
        var sent = h.Requests("save-progress").Select(r => ((SaveProgressRequest)r.Record!).saveProgressQuery!).ToList();
        // In the request, commandId carries the save counter. The reader's own command, "s1",
        // travels only inside the data text.
        Assert.Equal(["1", "2"], sent.Select(q => q.commandId));
        // The expected text fixes the field order, the escaped quote in a key, the unescaped "é"
        // and the written null, so a change to the writer's options shows up here.
        Assert.Equal("""{"nickName":"Mara","episodeId":"ep1","chapterId":"c1","commandId":"s1","variables":{"a":"1","q\"uote":"é"},"variablesInit":null}""", sent[1].data);
        Assert.Equal(("1", "1", "1"), (sent[1].storyId, sent[1].chapterId, sent[1].episodeId));

        // The chapter's end: the server's first-finish reward, handed over as it says.
        var (reward, afterEnd) = h.Run<(ChapterReward, UserStatus)>((done, fail) => h.Client.EndChapter(save, (r, s) => done((r, s)), fail), "the chapter end");
        Assert.Equal((0, GameRules.ChapterEndRubies), (reward.ticket, reward.ruby));
        Assert.Equal(start.ruby + GameRules.ChapterEndRubies, afterEnd.ruby);
        // Ending a chapter also takes a number from the save counter: after the two saves it sends
        // 3.
        Assert.Equal("3", ((EndChapterRequest)h.Requests("end-chapter").Single().Record!).saveProgressQuery!.commandId);

        // The next chapter: charged a ticket by the server and stored there before it arrives.
        var (next, afterNext) = Move(h, (done, status, fail) => h.Client.NextChapter(save, (n, s) => { status(s); done(n); }, fail), "the next chapter");
        Assert.Equal(("Mara", "ep1", "c2", null), (next.nickName, next.episodeId, next.chapterId, next.commandId));
        Assert.Equal(save.variables, next.variables);
        Assert.Equal(save.variables, next.variablesInit);
        // The new chapter gets two separate copies of the old variables. If they were one
        // dictionary, changes made while reading would also alter the values a restart goes back
        // to.
        Assert.NotSame(next.variables, next.variablesInit);
        Assert.NotSame(save.variables, next.variables);
        Assert.Equal(start.ticket - GameRules.ChapterOpenTickets, afterNext!.ticket);
        // The move stored the new chapter by a save of its own, which took counter 4 after the
        // chapter end's 3.
        Assert.Equal(("2", "4"), (LastSave(h).chapterId, LastSave(h).commandId));
        var user = h.UserId;
        var stored = h.Server.Store.Run(t => t.Scalar("SELECT data FROM progress WHERE user_id = $u AND episode_id = 1", ("$u", user)) as string);
        Assert.Contains("\"chapterId\":\"c2\"", stored);
        Assert.Equal((1, 2), (h.Analytics.EpisodeId, h.Analytics.ChapterId));

        // A restart of an episode's first chapter is free; it starts from the chapter's first variables.
        save.variablesInit = new Dictionary<string, string> { ["a"] = "0" };
        var (restarted, afterRestart) = Move(h, (done, status, fail) => h.Client.RestartChapter(save, (n, s) => { status(s); done(n); }, fail), "the restart");
        Assert.Equal(("c1", null), (restarted.chapterId, restarted.commandId));
        Assert.Equal(save.variablesInit, restarted.variables);
        Assert.NotSame(restarted.variables, restarted.variablesInit);
        Assert.Equal(afterNext.ticket, afterRestart!.ticket);

        // A jump lands at the target with the chapter's first variables; a restart there costs a ticket.
        var (jumped, _) = Move(h, (done, status, fail) => h.Client.JumpToChapter("c3", save, (n, s) => { status(s); done(n); }, fail), "the jump");
        Assert.Equal(("ep1", "c3"), (jumped.episodeId, jumped.chapterId));
        Assert.Equal("3", ((JumpToChapterRequest)h.Requests("jump-to-chapter").Single().Record!).jumpToChapterQuery!.chapterId);
        var (_, afterSecondRestart) = Move(h, (done, status, fail) => h.Client.RestartChapter(jumped, (n, s) => { status(s); done(n); }, fail), "the paid restart");
        // Counted from the balance after the move to c2: the restart of c1 cost nothing, the jump
        // cost the price of opening a chapter, and the restart at c3 cost the restart price.
        Assert.Equal(afterNext.ticket - GameRules.ChapterOpenTickets - GameRules.ChapterRestartTickets, afterSecondRestart!.ticket);
    }

    [Fact]
    public void RefusedAndImpossibleMovesFailWithTheirTextsAndSendNothing()
    {
        using var h = new ClientHarness();
        h.LogIn();
        var save = Load(h);
        // Taken after the login and the load, so that the equal count further down proves the
        // moves were turned down in the client, before anything was sent.
        var requests = h.Server.Requests.Count;
        // The operations have success callbacks of different shapes, with one argument or two.
        // Each lambda folds its own into d(null), so that one helper can wait for the failure
        // text.
        string Fail(Action<Action<object?>, Action<string>> operation) => h.Fail(operation, "a refused move");

        Assert.Equal("Chapter nope not found", Fail((d, f) => h.Client.JumpToChapter("nope", save, (_, _) => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.JumpToChapter("c2", null, (_, _) => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.EndChapter(null, (_, _) => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.NextChapter(null, (_, _) => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.RestartChapter(null, (_, _) => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.ResetGameProgress(null, _ => d(null), f)));
        Assert.Equal("data is null", Fail((d, f) => h.Client.SaveGameProgress(null, _ => d(null), f)));
        // c3 is the last chapter of ep1, and the search does not run on into ep2. A save without
        // an episode, as in the next case, fails with the same text.
        Assert.Equal("No chapter after c3", Fail((d, f) => h.Client.NextChapter(new SaveData { episodeId = "ep1", chapterId = "c3" }, (_, _) => d(null), f)));
        Assert.Equal("No chapter after x", Fail((d, f) => h.Client.NextChapter(new SaveData { chapterId = "x" }, (_, _) => d(null), f)));
        Assert.Equal(requests, h.Server.Requests.Count);

        // Without a login there is nothing to load or save into.
        var other = new GameServicesClient(GameRules.PackageName, "u", "p", null);
        Assert.Equal(GameServicesClient.LoadNoDramaError, Fail((d, f) => other.LoadGameProgress("ep1", _ => d(null), f)));
        Assert.Equal(GameServicesClient.SaveNoDramaError, Fail((d, f) => other.SaveGameProgress(save, _ => d(null), f)));

        // A refused restart of the story's very first chapter becomes a reset, with no status.
        h.Server.AddFault(ApiCodes.RestartChapter, new ApiFault(ApiFaultKind.Refused));
        save.variables = new Dictionary<string, string> { ["a"] = "1" };
        var (reset, status) = Move(h, (done, st, fail) => h.Client.RestartChapter(save, (n, s) => { st(s); done(n); }, fail), "the restart turned reset");
        // The null status tells the caller that no new balance came with the move; the returned
        // save is a fresh one, without the variables set above.
        Assert.Null(status);
        Assert.Equal(("ep1", "c1", null), (reset.episodeId, reset.chapterId, reset.commandId));
        Assert.Null(reset.variables);
        Assert.Single(h.Requests("reset-progress"));

        // Any other chapter's refused restart passes the server's failure on.
        h.Server.AddFault(ApiCodes.RestartChapter, new ApiFault(ApiFaultKind.Refused));
        Assert.Equal("X_RESPONSE_STATUS: Error", Fail((d, f) => h.Client.RestartChapter(new SaveData { episodeId = "ep1", chapterId = "c2" }, (_, _) => d(null), f)));
        // Still the one reset from before, so the refusal at c2 did not turn into a second one.
        Assert.Single(h.Requests("reset-progress"));

        // A reset of an episode the story lacks starts the story again.
        var fresh = h.Run<SaveData>((done, fail) => h.Client.ResetGameProgress(new SaveData { nickName = "N", episodeId = "gone", chapterId = "d1" }, done, fail), "the reset");
        Assert.Equal(("N", "ep1", "c1"), (fresh.nickName, fresh.episodeId, fresh.chapterId));
        // An episode the story does have is kept: the reset goes to that episode's own first
        // chapter, d1, and sends the episode as "2".
        var second = h.Run<SaveData>((done, fail) => h.Client.ResetGameProgress(new SaveData { episodeId = "ep2", chapterId = "d1" }, done, fail), "the episode reset");
        Assert.Equal(("ep2", "d1"), (second.episodeId, second.chapterId));
        Assert.Equal("2", ((ResetProgressRequest)h.Requests("reset-progress").Last().Record!).resetProgressQuery!.episodeId);
    }

    /// <summary>
    /// A complete save in the current form, planted under rows whose position agrees or disagrees
    /// with it. Its variables ("1") and first variables ("0") differ, and so does its nickname from
    /// the planted "Mara", so a test can tell where each loaded value came from.
    /// </summary>
    private static readonly string C2Save = ProgressDataText.Write(new SaveData
    {
        nickName = "Own",
        episodeId = "ep1",
        chapterId = "c2",
        commandId = "k9",
        variables = new Dictionary<string, string> { ["v"] = "1" },
        variablesInit = new Dictionary<string, string> { ["v"] = "0" },
    });

    [Fact]
    public void PlantedRecordsConvertInTheirCurrentAndOlderForms()
    {
        using var h = new ClientHarness();
        h.LogIn();
        h.Sql("INSERT INTO nicknames (user_id, drama_id, nickname) VALUES ($u, 1, 'Mara')", ("$u", h.UserId));

        // A record whose position differs from its data's chapter is moved there, to the chapter's start.
        h.PlantProgress(1, 3, 41, C2Save);
        var moved = Load(h);
        Assert.Equal(("Own", "ep1", "c3", null), (moved.nickName, moved.episodeId, moved.chapterId, moved.commandId));
        Assert.Equal("1", moved.variables!["v"]);
        // The loaded record's number becomes the client's counter, so the next two saves send 42
        // and 43 rather than starting from 1.
        Assert.Equal(41, h.Client.SaveCounter);
        h.Run<SaveData>((done, fail) => h.Client.SaveGameProgress(moved, done, fail), "a save");
        h.Run<SaveData>((done, fail) => h.Client.SaveGameProgress(moved, done, fail), "another save");
        Assert.Equal(["42", "43"], h.Requests("save-progress").Select(r => ((SaveProgressRequest)r.Record!).saveProgressQuery!.commandId));

        // Outside the story the decoded save is kept as it is.
        h.PlantProgress(9, 9, 5, C2Save);
        var kept = Load(h);
        Assert.Equal(("c2", "k9"), (kept.chapterId, kept.commandId));
        Assert.NotSame(kept.variables, kept.variablesInit);

        // Another language's record is not this reader's. (The saves above sent the nickname "Own".)
        h.ClearProgress();
        h.PlantProgress(1, 2, 7, C2Save, languageId: 2);
        var fresh = Load(h);
        Assert.Equal(("Own", "c1", null), (fresh.nickName, fresh.chapterId, fresh.variables));
        Assert.Equal(0, h.Client.SaveCounter);
    }

    [Fact]
    public void OlderRecordsAndUndecodableTextsFallBack()
    {
        using var h = new ClientHarness();
        h.LogIn();
        // The server's nickname, "Mara", differs from the "Own" inside the planted texts, so the
        // name that comes back shows whether a text was decoded.
        h.Sql("INSERT INTO nicknames (user_id, drama_id, nickname) VALUES ($u, 1, 'Mara')", ("$u", h.UserId));

        // Numbers of the older form are written in the invariant culture, whatever the reader's.
        var culture = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5". A conversion that followed the current culture would fail
        // the comparison below; the finally block puts the old culture back for the tests that
        // follow.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The older form keeps numbers in fvar and texts in svar. Both are merged into one
            // dictionary of strings, and the entry "n" is left out because its value is null.
            h.PlantProgress(1, 2, 1, """{"fvar": {"x": 1.5}, "svar": {"s": "t", "n": null}}""");
            var legacy = Load(h);
            Assert.Equal(("Mara", "ep1", "c2", null), (legacy.nickName, legacy.episodeId, legacy.chapterId, legacy.commandId));
            var expected = new Dictionary<string, string> { ["x"] = "1.5", ["s"] = "t" };
            Assert.Equal(expected, legacy.variables);
            Assert.Equal(expected, legacy.variablesInit);
            // The older form holds one set of values, which serves as current and as first
            // variables; they must still be two objects.
            Assert.NotSame(legacy.variables, legacy.variablesInit);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        // The padding alone is MaxLength characters, so the JSON around it takes the text over the
        // limit.
        var tooLong = ProgressDataText.Write(new SaveData { nickName = "Own", episodeId = "ep1", chapterId = "c2", variables = new() { ["pad"] = new string('p', ProgressDataText.MaxLength) } });
        // Well-formed JSON, but 40 arrays deep where the variables belong, so it is refused for
        // its nesting or its shape and not for broken syntax.
        var tooDeep = """{"nickName":"Own","episodeId":"ep1","chapterId":"c2","variables":""" + new string('[', 40) + new string(']', 40) + "}";
        // Each case gives a row's position and text and, last, the chapter the load must land on.
        // Chapter 4 of story 1 counts as outside, because c3 is the last one there.
        var cases = new (int Story, int Chapter, string? Data, string? ChapterId)[]
        {
            (1, 2, tooLong, "c2"),        // not decoded: the older form, which has no variables here
            (1, 2, tooDeep, "c2"),
            (1, 2, "not json", "c2"),
            (1, 2, """{"episodeId":"ep1"}""", "c2"),
            (1, 2, null, "c2"),
            (0, 1, "not json", "c1"),      // outside the story: a fresh save at the episode's start
            (-1, 1, null, "c1"),
            (3, 1, null, "c1"),
            (1, 4, null, "c1"),
        };
        foreach (var (story, chapter, data, chapterId) in cases)
        {
            h.PlantProgress(story, chapter, 1, data);
            var save = Load(h);
            // "Mara" rather than "Own" proves that the overlong and the deep text were not
            // decoded, though both contain a nickname.
            Assert.Equal(("Mara", chapterId, null), (save.nickName, save.chapterId, save.commandId));
            // The two fallbacks differ in their variables: a known position read as the older form
            // gives an empty dictionary, a fresh save gives null.
            if (chapterId == "c2")
                Assert.Empty(save.variables!);
            else
                Assert.Null(save.variables);
        }
    }

    /// <summary>
    /// Writes a table from old numeric positions to command ids, uncompressed, in the binary form
    /// the client reads.
    /// </summary>
    private static byte[] Remap(Dictionary<int, string> table) =>
        BinarySerializer.Serialize(table, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!;

    [Fact]
    public void OlderNumericPositionsAreRemappedThroughTheChaptersRemapFile()
    {
        // Keys run from 0 to MaxRemapEntries, which makes one entry more than the limit allows.
        var big = Enumerable.Range(0, GameServicesClient.MaxRemapEntries + 1).ToDictionary(i => i, i => "n" + i);
        using var h = new ClientHarness(new Dictionary<string, byte[]>
        {
            ["ep1/ch1.bin.remap"] = Remap(new() { [3] = "a", [8] = "b", [12] = "c" }),
            ["ep1/ch2.bin.remap"] = "not a table"u8.ToArray(),
            ["ep2/ch2.bin.remap"] = Remap(big),
        });
        h.LogIn();
        // Counted after the login, so that a resource list fetched again while remapping would
        // show as a difference below.
        var lists = h.Requests("resource-list").Count;
        int Downloads(string path) => h.Server.Content.CountRequests(path);

        // With the keys 3, 8 and 12, position 8 matches exactly and 7 moves up to 8, so both give
        // "b". 13 lies past the last key and gives no command. 1 gives none either, even though 3
        // comes after it.
        foreach (var (command, expected) in new (int, string?)[] { (7, "b"), (8, "b"), (13, null), (1, null) })
        {
            h.PlantProgress(1, 1, command, """{"svar": {"s": "t"}}""");
            var save = Load(h);
            Assert.Equal(("c1", expected, "t"), (save.chapterId, save.commandId, save.variables!["s"]));
        }

        // Four loads but three downloads: the table is fetched again for a later load instead of
        // being kept, and one of the positions is settled without it.
        Assert.Equal(3, Downloads("ep1/ch1.bin.remap"));
        Assert.Equal(lists, h.Requests("resource-list").Count);

        // A table that does not decode, or one too large to be ours, is ignored.
        foreach (var (chapter, chapterId) in new[] { (2, "c2"), (3, "c3") })
        {
            // With no data text the position alone counts: the load must land at the chapter's
            // start, with neither a command nor a failure.
            h.PlantProgress(1, chapter, 5, null);
            var save = Load(h);
            Assert.Equal((chapterId, null), (save.chapterId, save.commandId));
        }

        // Shows that the oversized table really was fetched and then turned down. Without this
        // check, a null command could also mean that the file was never asked for.
        Assert.True(Downloads("ep2/ch2.bin.remap") > 0);
    }
}
