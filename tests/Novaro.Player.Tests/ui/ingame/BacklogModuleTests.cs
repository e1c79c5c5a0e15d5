/*
 * Checks BacklogModule, which records shown lines as text, holds those of the state in play as
 * pending and moves them to stored once that state is finished. Most tests register the module
 * with the static engine and play a small chapter through EngineHarness; others call Read, Record,
 * Write or Apply directly. The order is harness, Register, an optional Read, then Start. Tests
 * that touch files create a UserDataFolder first, so that paths resolve inside it.
 */
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Tests.App;
using Novaro.Player.Tests.Engine;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Logging;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using StoryEngine = Novaro.Player.Engine.Engine;
using TextCommand = Novaro.Player.Engine.Commands.Text;

namespace Novaro.Player.Tests.UI.InGame;

[Collection(SerialCollection.Name)]
public sealed class BacklogModuleTests
{
    /// <summary>
    /// Call it after creating the harness and before Start, so that the module is in place when the
    /// first line is shown.
    /// </summary>
    private static BacklogModule Register(bool jp = false)
    {
        var module = new BacklogModule { JpMode = jp };
        StoryEngine.RegisterModule(module, true, 0);
        return module;
    }

    /// <summary>
    /// Builds a bare text command with its own start time, so one state can show two lines shortly
    /// after each other.
    /// </summary>
    private static TextCommand Shown(string id, string text, string speaker = "", bool disableTyping = false, float at = 0f) =>
        new() { id = id, text = text, speaker = speaker, disableTyping = disableTyping, startTime = at };

    /// <summary>
    /// A record is the speaker, a colon and a space, the text and a line break; an empty speaker
    /// drops the prefix, even when it becomes empty only after variables are filled in. A line is
    /// skipped only if it repeats the previous text and has typing disabled: "Again." twice gives
    /// one record, while "One." then "Two." gives two.
    /// </summary>
    public static TheoryData<string, Command[], string> Recordings => new()
    {
        { "speaker", [Line("l", "Hello.", "Mara")], "Mara: Hello.\n" },
        { "no speaker", [Line("l", "The sea is calm.")], "The sea is calm.\n" },
        { "variables filled in", [Statement("e", "who = \"Ann\""), Shown("l", "Hi <variable who/>.", "<variable who/>"), new WaitInput { id = "w" }], "Ann: Hi Ann.\n" },
        { "speaker emptied by variables", [Statement("e", "who = \"\""), Line("l", "Quiet.", "<variable who/>")], "Quiet.\n" },
        { "markup kept", [Line("l", "<b>Run</b>!")], "<b>Run</b>!\n" },
        { "same line again without typing", [Shown("a", "Again."), Shown("b", "Again.", disableTyping: true, at: 0.1f), new WaitInput { id = "w", startTime = 0.2f }], "Again.\n" },
        { "same line again with typing", [Shown("a", "Again."), Shown("b", "Again.", at: 0.1f), new WaitInput { id = "w", startTime = 0.2f }], "Again.\nAgain.\n" },
        { "another line without typing", [Shown("a", "One."), Shown("b", "Two.", disableTyping: true, at: 0.1f), new WaitInput { id = "w", startTime = 0.2f }], "One.\nTwo.\n" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void RecordsEachShownLine(string name, Command[] commands, string expected)
    {
        using var h = new EngineHarness();
        var backlog = Register();
        h.Start(Chapter("c", State("s", commands)));
        h.Host.StepFrames(10);
        // The row's name is the failure message, as the bare comparison wouldn't tell which
        // recording went wrong. GetText includes pending lines, since stored is still empty here.
        Assert.True(expected == backlog.GetText(), name);
        // The state in play records into pending; nothing is stored yet.
        Assert.Equal("", backlog.Stored);
    }

    [Fact]
    public void TheJapaneseLayoutStoresPlainTextWrappedAtEighteen()
    {
        using var h = new EngineHarness();
        var backlog = Register(jp: true);
        h.Start(Chapter("c", State("s", Line("l", "<color=#ff0000>灯台</color>の明かりは百年のあいだ一晩も消えたことがない。", "マラ"))));
        var text = backlog.GetText();
        Assert.DoesNotContain("<", text);
        Assert.EndsWith("\n", text);
        var lines = text.TrimEnd('\n').Split('\n');
        // With the speaker prefix the plain text has 29 characters, so at 18 a line it needs at
        // least two lines.
        Assert.True(lines.Length > 1, text);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, BacklogModule.CharsPerLine));
        // Joining the lines gives the whole text back: wrapping only inserts breaks, and the
        // speaker prefix counts towards the first line's length.
        Assert.Equal("マラ: 灯台の明かりは百年のあいだ一晩も消えたことがない。", string.Concat(lines));
    }

    [Fact]
    public void LinesOfAFinishedStateMoveToStoredAndAResetRecordsNoDuplicates()
    {
        using var h = new EngineHarness();
        var backlog = Register();
        var chapter = Chapter("c",
            State("s1", Line("a", "First."), new Jump { id = "j", nextID = "s2" }),
            State("s2", Line("b", "Second."), Line("c", "Third.")));
        h.Start(chapter);
        // The tap runs the jump to s2. Leaving s1 moves "First." to stored, and "Second." starts a
        // new pending text.
        h.Tap();
        Assert.Equal("First.\n", backlog.Stored);
        Assert.Equal("Second.\n", backlog.Pending);

        // Going back inside the state replays it from its start: its lines are recorded once more, not twice.
        h.Tap();
        // The jump targets a command inside the state being played, so pending is cleared before
        // the replay. Otherwise "Second." would appear twice. Stored belongs to the finished s1
        // and must not change.
        StoryEngine.Jump("b", true, null);
        h.Host.StepFrames(3);
        Assert.Equal("First.\n", backlog.Stored);
        Assert.Equal("Second.\n", backlog.Pending);
    }

    [Fact]
    public void NoCommandIsClaimedSoTheContentModuleStillShowsIt()
    {
        var timeline = new CommandTimeline(null);
        // Apply returns false even for a text command it records, because true would claim the
        // command.
        Assert.False(new BacklogModule().Apply(timeline, Shown("a", "x"), null!));
    }

    [Fact]
    public void WriteThenReadInANewModuleGivesTheStoredTextBack()
    {
        using var folder = new UserDataFolder();
        using var h = new EngineHarness();
        var path = BacklogModule.PathFor("English", 0);
        var backlog = Register();
        // Read also sets the path that Write uses later, so it is needed even though no file
        // exists yet.
        backlog.Read(path);
        h.Start(Chapter("c",
            State("s1", Line("a", "Привет, 世界 🌊", "Mara"), new Jump { id = "j", nextID = "s2" }),
            State("s2", Line("b", "Not stored yet."))));
        // Finishing s1 puts its line into stored. The line of s2 stays pending and is absent from
        // what the new module reads back.
        h.Tap();
        backlog.Write();

        var again = new BacklogModule();
        again.Read(path);
        Assert.Equal("Mara: Привет, 世界 🌊\n", again.GetText());
        Assert.True(File.Exists(folder.PathOf("English/backlog")));
    }

    [Fact]
    public void AMissingOrUnreadableFileGivesAnEmptyStoredText()
    {
        using var folder = new UserDataFolder();
        var backlog = new BacklogModule();
        backlog.Read("English/backlog");
        Assert.Equal("", backlog.GetText());

        Directory.CreateDirectory(folder.PathOf("English"));
        // Five arbitrary bytes stand for a damaged file. Read must give an empty text rather than
        // throw, so a bad backlog can't stop the game.
        File.WriteAllBytes(folder.PathOf("English/backlog"), [1, 2, 3, 4, 5]);
        backlog.Read("English/backlog");
        Assert.Equal("", backlog.GetText());
        // The path is kept although nothing could be read, which gives a later Write its target.
        Assert.Equal("English/backlog", backlog.FilePath);
    }

    [Theory]
    [InlineData("English", 0, "English/backlog")]
    [InlineData("English", 1, "English/backlog2")]
    [InlineData("日本語", 4, "日本語/backlog5")]
    public void FileNamesSitBesideTheSaveOfTheirLanguage(string language, int episode, string expected)
    {
        // The episode counts from zero and the file number from one: episode 0 has no suffix, 1
        // gives backlog2 and 4 gives backlog5.
        Assert.Equal(expected, BacklogModule.PathFor(language, episode));
        Assert.Equal(LocalSaveStore.PathFor(language).Split('/')[0], expected.Split('/')[0]);
    }

    [Fact]
    public void AHostileLanguageStaysInsideTheUserDataFolder()
    {
        using var folder = new UserDataFolder();
        var path = BacklogModule.PathFor("../x", 0);
        // Exactly one segment besides the file name may remain, so "../x" has to become a single
        // folder name without its slash acting as a separator.
        Assert.Single(path.Split('/'), s => s != "backlog");
        var backlog = new BacklogModule();
        backlog.Read(path);
        backlog.Write();
        // Searching from the root also finds a file that landed beside the user-data folder. Write
        // creates a file even for an empty backlog, so the list can't be empty.
        var written = Directory.GetFiles(folder.Root, "backlog*", SearchOption.AllDirectories);
        Assert.NotEmpty(written);
        // The trailing separator keeps a sibling folder whose name merely starts the same from
        // passing.
        Assert.All(written, f => Assert.StartsWith(folder.UserData + Path.DirectorySeparatorChar, Path.GetFullPath(f)));
    }

    [Fact]
    public void ALoneSurrogateIsRepairedSoLaterWritesStillWork()
    {
        using var folder = new UserDataFolder();
        using var h = new EngineHarness();
        var backlog = Register();
        backlog.Read("English/backlog");
        // The text holds a high surrogate without its partner and the speaker a low one, so both
        // parts of the record need repair. Each becomes one U+FFFD.
        h.Start(Chapter("c",
            State("s1", Line("a", "cut \uD83C here", "\uDC00Mara"), new Jump { id = "j", nextID = "s2" }),
            State("s2", Line("b", "next"))));
        h.Tap();
        backlog.Write();

        var again = new BacklogModule();
        again.Read("English/backlog");
        Assert.Equal("\uFFFDMara: cut \uFFFD here\n", again.GetText());
    }

    [Fact]
    public void TheBacklogKeepsItsNewestRecordsWithinTheCapAndWarnsOnce()
    {
        using var folder = new UserDataFolder();
        using var log = new CapturingLogSink();
        // A file of an older version past the cap: read, then trimmed at a record boundary.
        var record = new string('x', 1000) + "\n";
        // Each record has 5 digits, 1,000 letters and a line break, so 5,000 of them make
        // 5,030,000 characters.
        var old = string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString("D5") + record));
        Assert.True(old.Length > BacklogModule.MaxBytes);
        LocalFileStore.WriteText("English/backlog", old);

        var backlog = new BacklogModule();
        backlog.Read("English/backlog");
        var text = backlog.GetText();
        // The text is plain ASCII, one byte per character, so its length can be held against a cap
        // in bytes.
        Assert.InRange(text.Length, 1, BacklogModule.MaxBytes);
        Assert.EndsWith("04999" + record, text);
        // Starting with five digits and an x proves that the cut fell between records, not inside
        // one.
        Assert.Matches(@"^\d{5}x", text);

        // Recording past the cap again trims again without another warning.
        for (var i = 0; i < 2000; i++)
            backlog.Record(Shown("l" + i, new string('y', 1000)));
        text = backlog.GetText();
        Assert.InRange(text.Length, 1, BacklogModule.MaxBytes);
        Assert.EndsWith(new string('y', 1000) + "\n", text);
        // The oldest record left may be a new one or one from the file, depending on the cap, so
        // either first character is accepted.
        Assert.True(text[0] is 'y' or (>= '0' and <= '9'));
        // The trim on reading and those while recording share a single warning.
        Assert.Single(log.Messages, m => m.Contains("backlog passed", StringComparison.Ordinal));

        backlog.Write();
        // Write replaces the oversized file with the trimmed text.
        Assert.Equal(backlog.Stored, LocalFileStore.ReadText("English/backlog"));
    }
}
