/*
 * Drives a SampleChapter runner frame by frame on a TestHost and checks its music level, chapter
 * and episode flow, back key, Japanese layout and backlog files. Tests that need only the sample
 * story go through WithRunner, which opens, starts, steps, stops and tears down the runner; the
 * music and Japanese tests repeat that sequence around their own setup. All of them run on the
 * shared render thread. RecordingEnds takes the place of the end dialogs and keeps their
 * callbacks, so a test makes a reader's choice by invoking one. The engine's state is static, so
 * it is reset both before and after each test.
 */
using Novaro.Player.App;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Rendering;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Desktop.Tests;

/// <summary>The story runner on the test host: the sample story's sound, and where chapter and episode ends lead.</summary>
[Collection(SerialCollection.Name)]
public sealed class StoryRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test gets a folder of its own and no settings
    /// or backlogs carry over.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("novaro-runner-").FullName;

    public StoryRunnerTests()
    {
        // The resets run here as well as in Dispose, so that static state left by another test
        // class can't reach this one.
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        Scene2D.ResetStatics();
        ResProvider.ResetForTests();
        // Must be set before a test writes settings or starts a runner, because both store their
        // files under this folder.
        LocalFileStore.DataFolder = () => _data;
    }

    public void Dispose()
    {
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        Scene2D.ResetStatics();
        ResProvider.ResetForTests();
        // The default goes back before the folder is deleted, so that later code isn't pointed at
        // a folder that no longer exists.
        LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and returns the first samples/story/data it
    /// meets, so the depth of the build output doesn't matter. Past the root, Parent is null and
    /// the search ends in the exception.
    /// </summary>
    internal static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/story/data");
    }

    /// <summary>The least-squares gain of <paramref name="reference"/> inside <paramref name="mix"/>; other sounds in the mix don't correlate with it.</summary>
    private static double GainOf(float[] reference, float[] mix)
    {
        // Gain is dot(mix, reference) / dot(reference, reference). If the mix is 0.5 × reference
        // plus an uncorrelated sound, the other sound adds about nothing to the dot product and
        // the result is about 0.5. The reference must be at least as long as the mix, since both
        // are read with the same index.
        double dot = 0, energy = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            dot += mix[i] * (double)reference[i];
            energy += reference[i] * (double)reference[i];
        }

        // A silent reference would make the division below meaningless, or divide by zero, so it
        // fails the test here.
        Assert.True(energy > 1, "the music is silent there");
        return dot / energy;
    }

    [Fact]
    public void TheMusicFadesInWithTheFirstSceneAtTheReadersMasterVolume()
    {
        // Stored before the runner opens, so that the halved volume is already in place when it
        // starts.
        new LocalUserSettings { mainVolume = 0.5f }.Write();
        var folder = SampleFolder();
        RenderThread.Shared.Run(() =>
        {
            var host = new TestHost();
            var runner = SampleChapter.Open(StoryOpening.Open(folder));
            // The test pulls the samples itself through runner.Mixer, so the endpoint is a null
            // one that doesn't run in real time.
            runner.Start(host.Loop, m => new NullAudioEndpoint(m, realTime: false), GameUIView.Create(new EngineObject("Interface", host.Loop), false));
            try
            {
                var bgm = runner.AudioModule!.BgmChannel;
                host.StepUntil(() => bgm.IsPlaying, 30, "the music to start");
                Assert.Equal("audio/music_island.ogg", bgm.GetClipName());
                using var file = File.OpenRead(Path.Combine(folder, "audio", "music_island.ogg"));
                // Decoded in full instead of streamed, because Reference starts the clip at
                // whatever position the channel has reached.
                var music = AudioDecoder.Decode(file, AudioFormat.OggVorbis, "music", streaming: false);

                // Part-way through its fade, then once it has ended: the mix carries the music at the
                // channel's volume (the cube of its fade level) times the master volume's half.
                host.StepFrames(10);
                Assert.True(bgm.IsFading);
                var level = bgm.Level;
                // Keeps the check away from both ends of the fade, where a wrong curve would
                // hardly show. At level 0.5 the cube is 0.125, so the expected gain is 0.5 × 0.125
                // = 0.0625.
                Assert.InRange(level, 0.2f, 0.8f);
                var volume = level * level * level;
                Assert.Equal(volume, bgm.Source.Volume, 1e-5f);
                // The order of the arguments matters: they are evaluated left to right, so
                // SamplePosition is read for the reference before mixing can move it on. Swapped,
                // the two buffers would cover different stretches of the music.
                Assert.InRange(GainOf(Reference(music, bgm.Source.SamplePosition, 4800), Mix(runner.Mixer!, 4800)), 0.5 * volume - 0.02, 0.5 * volume + 0.02);

                host.StepUntil(() => !bgm.IsFading, 90, "the fade to end");
                Assert.Equal(1f, bgm.Level);
                // At level 1 the cube is 1 and only the master volume's half is left, hence 0.5 ±
                // 0.03. The window is five times longer than before, which averages out other
                // sounds better.
                Assert.InRange(GainOf(Reference(music, bgm.Source.SamplePosition, 24000), Mix(runner.Mixer!, 24000)), 0.47, 0.53);
            }
            finally
            {
                // The runner stops first, while the objects it works with still exist; Teardown
                // then destroys them.
                runner.Stop();
                Teardown(host);
            }
        });
    }

    private static void Teardown(TestHost host)
    {
        // Iterates over a copy, because destroying a root can change the Roots collection during
        // the loop.
        foreach (var root in host.Loop.Roots.ToArray())
            root.Destroy();
        // The current view and the QTE view are static and would outlive this host, so they are
        // cleared for the next test.
        GameUIView.ResetCurrent();
        QTE.SetView(null);
    }

    private sealed class RecordingEnds : IStoryEndDialogs
    {
        /// <summary>
        /// Dialogs and closings in the order they happened; tests mostly look at the last entry.
        /// </summary>
        public List<string> Shown { get; } = [];
        /// <summary>
        /// Null until the dialog is first shown, then the callbacks of the latest showing, which
        /// replace the earlier ones.
        /// </summary>
        public (Action Restart, Action Continue, Action StoryList)? ChapterEnd { get; private set; }
        public (Action RestartChapter, Action RestartEpisode, Action? Season, Action StoryList)? GameEnd { get; private set; }

        public void ShowChapterEnd(bool isFree, Action onRestart, Action onContinue, Action onStoryList)
        {
            Shown.Add($"chapter end free={isFree}");
            ChapterEnd = (onRestart, onContinue, onStoryList);
        }

        public void ShowGameEnd(Action onRestartChapter, Action onRestartEpisode, Action? onSelectSeason, Action onStoryList)
        {
            // The season callback is null when there is no next episode to offer, and the log
            // keeps that as season=False.
            Shown.Add($"game end season={onSelectSeason != null}");
            GameEnd = (onRestartChapter, onRestartEpisode, onSelectSeason, onStoryList);
        }

        public void CloseAll() => Shown.Add("close");
    }

    /// <summary>Runs <paramref name="test"/> with the runner started on the sample story, on the render thread.</summary>
    private static void WithRunner(Action<SampleChapter, RecordingEnds, TestHost> test) => RenderThread.Shared.Run(() =>
    {
        var host = new TestHost();
        var runner = SampleChapter.Open(StoryOpening.Open(SampleFolder()));
        var ends = new RecordingEnds();
        // Set before Start, so that no chapter end can go to other dialogs.
        runner.EndDialogs = ends;
        runner.Start(host.Loop, m => new NullAudioEndpoint(m, realTime: false), GameUIView.Create(new EngineObject("Interface", host.Loop), false));
        try
        {
            // A few frames let the first chapter get going before the test acts on it.
            host.StepFrames(3);
            test(runner, ends, host);
        }
        finally
        {
            runner.Stop();
            Teardown(host);
        }
    });

    [Fact]
    public void ChapterEndsOfferRestartContinueAndTheStoryList()
    {
        WithRunner((runner, ends, _) =>
        {
            Assert.Equal("ep1-ch1", runner.ChapterId);
            runner.OnChapterEnd("end");
            Assert.Equal("chapter end free=True", ends.Shown[^1]);
            // Continue has to move to the next chapter and also close the dialog, so "close" must
            // be the last entry.
            ends.ChapterEnd!.Value.Continue();
            Assert.Equal("ep1-ch2", runner.ChapterId);
            Assert.Equal("close", ends.Shown[^1]);

            runner.OnChapterEnd("end");
            Assert.Equal("chapter end free=False", ends.Shown[^1]);
            // Restart keeps the same chapter id, where Continue would have moved on.
            ends.ChapterEnd!.Value.Restart();
            Assert.Equal("ep1-ch2", runner.ChapterId);
            runner.OnChapterEnd("end");
            // Called from the second chapter, so landing on ep1-ch1 shows that the story list
            // choice leads back to the story's first chapter.
            ends.ChapterEnd!.Value.StoryList();
            Assert.Equal("ep1-ch1", runner.ChapterId);
        });
    }

    [Fact]
    public void EpisodeEndsOfferTheNextEpisodeUntilTheLast()
    {
        WithRunner((runner, ends, _) =>
        {
            Assert.True(runner.PlayChapter("ep1-ch2"));
            runner.OnEpisodeEnd("end");
            Assert.Equal("game end season=True", ends.Shown[^1]);
            ends.GameEnd!.Value.Season!();
            Assert.Equal("ep2-ch1", runner.ChapterId);
            // Episode indexes count from zero, so the second episode is 1.
            Assert.Equal(1, runner.EpisodeIndex);

            // Starts in the episode's second chapter, so that RestartEpisode below has a visible
            // move to make, back to ep2-ch1.
            runner.PlayChapter(1, 1);
            runner.OnEpisodeEnd("end");
            Assert.Equal("game end season=False", ends.Shown[^1]);
            ends.GameEnd!.Value.RestartEpisode();
            Assert.Equal("ep2-ch1", runner.ChapterId);
            runner.OnEpisodeEnd("end");
            ends.GameEnd!.Value.StoryList();
            Assert.Equal("ep1-ch1", runner.ChapterId);
        });
    }

    [Fact]
    public void AJumpPlaysTheNamedChapterAndAnUnknownOneEndsTheChapterInstead()
    {
        WithRunner((runner, ends, _) =>
        {
            runner.OnJumpToChapter("jump", "ep2-ch2");
            Assert.Equal("ep2-ch2", runner.ChapterId);
            // A jump to a known chapter goes straight there, with no chapter-end dialog on the
            // way.
            Assert.DoesNotContain(ends.Shown, s => s.StartsWith("chapter end", StringComparison.Ordinal));

            // With an unknown id the runner stays in its current chapter and offers that chapter's
            // end, so the reader isn't left without a way on.
            runner.OnJumpToChapter("jump", "nowhere");
            Assert.Equal("ep2-ch2", runner.ChapterId);
            Assert.Equal("chapter end free=False", ends.Shown[^1]);
        });
    }

    [Fact]
    public void TheBackKeyHidesTheBacklogThenClosesADialogThenEndsAutoMode()
    {
        WithRunner((runner, _, host) =>
        {
            var presenter = runner.Presenter!;
            var content = StoryEngine.Modules.OfType<Content>().Single();
            host.StepFrames(5);
            presenter.View.OnBacklogBtn();
            Assert.True(presenter.IsBacklogVisible);
            Assert.True(StoryEngine.IsPaused());
            // This press goes through the host's input and needs frames to be handled; the later
            // steps call OnBackKey directly to see its return value.
            host.Input.PressKey(Novaro.Runtime.Input.Key.Back);
            host.StepFrames(2);
            Assert.False(presenter.IsBacklogVisible);
            Assert.False(StoryEngine.IsPaused());

            var closed = 0;
            presenter.ShowPopup("Title", "Text", () => closed++);
            host.StepFrames(2);
            // True means the key was used up by closing the dialog.
            Assert.True(runner.OnBackKey());
            Assert.False(presenter.View.Modal.HasModals());

            StoryEngine.SetContentOptions(true, false, false);
            Assert.True(content.AutoMode);
            // Auto mode is switched off, yet the result is false: unlike closing a dialog, this
            // doesn't count as using up the key.
            Assert.False(runner.OnBackKey());
            Assert.False(content.AutoMode);
            Assert.True(content.TapStopsAuto);
        });
    }

    [Fact]
    public void TheSecondEpisodesPumpIsACountGameDrawnOverTheStory()
    {
        WithRunner((runner, _, host) =>
        {
            runner.PlayChapter(1, 0);
            var qte = StoryEngine.Modules.OfType<QTE>().Single();
            var content = StoryEngine.Modules.OfType<Content>().Single();
            // Advances the story a line at a time until a game appears. The limit of 20 makes a
            // missing game fail at the assertion below instead of looping forever.
            for (var i = 0; i < 20 && qte.Game is null; i++)
            {
                content.Proceed();
                host.StepFrames(3);
            }

            Assert.NotNull(qte.Game);
            Assert.True(((MinigameView)QTE.View!).IsShowingCount);
        });
    }

    [Fact]
    public void AJapaneseStoryIsLaidOutTheJapaneseWay()
    {
        // The record types have to be registered before BinarySerializer is given any of them.
        AppStartup.RegisterRecords();
        var story = Path.Combine(_data, "story");
        Directory.CreateDirectory(story);
        void Write(string name, object record) => File.WriteAllBytes(Path.Combine(story, name), BinarySerializer.Serialize(record)!);
        // The smallest story that can be opened: one episode with one chapter, whose path is
        // relative to the story folder.
        Write("drama.bin", new DramaData
        {
            id = "jp",
            lang = SampleChapter.JapaneseLanguage,
            episodes = [new DramaData.Episode { chapters = [new DramaData.Chapter { id = "c1", path = "c1.bin" }] }],
        });
        // One long sentence without a line break, so that a break found later in the backlog can
        // only come from the layout.
        Write("c1.bin", new Chapter
        {
            id = "c1",
            states = [new Chapter.CommandState { id = "s", commands = [new Novaro.Player.Engine.Commands.Content { id = "l", text = "灯台の明かりは百年のあいだ一晩も消えたことがない。" }] }],
        });

        RenderThread.Shared.Run(() =>
        {
            var host = new TestHost();
            var runner = SampleChapter.Open(StoryOpening.Open(story));
            runner.Start(host.Loop, m => new NullAudioEndpoint(m, realTime: false), GameUIView.Create(new EngineObject("Interface", host.Loop), false));
            try
            {
                host.StepFrames(5);
                // The presenter, the questions view and the backlog each hold their own Japanese
                // flag, and all three must have followed the story's language.
                Assert.True(runner.Presenter!.IsJpTextMode());
                Assert.True(runner.Presenter.View.Questions.JpMode);
                Assert.True(runner.Backlog.JpMode);
                Assert.Equal("日本語/backlog", runner.Backlog.FilePath);
                // Trailing breaks are trimmed first, so the one found lies inside the text.
                Assert.Contains('\n', runner.Backlog.GetText().TrimEnd('\n'));
            }
            finally
            {
                runner.Stop();
                Teardown(host);
            }
        });
    }

    [Fact]
    public void EachEpisodeHasItsOwnBacklogWrittenAtChapterEndsAndAtExit()
    {
        string? first = null;
        WithRunner((runner, _, host) =>
        {
            first = runner.Backlog.FilePath;
            // The first episode's file has no number and the second's ends in 2; the folder is
            // named after the language.
            Assert.Equal("en/backlog", first);
            Assert.Contains(runner.Backlog, StoryEngine.Modules);
            runner.PlayChapter(1, 0);
            Assert.Equal("en/backlog2", runner.Backlog.FilePath);
            // Changing episode must swap the backlog module in the engine, not add a second one
            // beside it.
            Assert.Single(StoryEngine.Modules.OfType<Novaro.Player.UI.InGame.BacklogModule>());
            runner.OnChapterEnd("end");
        });
        // Checked after WithRunner returns, when the chapter end and the runner's stop have both
        // had their chance to write.
        Assert.True(File.Exists(Path.Combine(_data, LocalFileStore.FolderName, "en", "backlog")));
        Assert.True(File.Exists(Path.Combine(_data, LocalFileStore.FolderName, "en", "backlog2")));
    }

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        // One float per channel per frame, so equal frame counts give the mix and the reference
        // equal lengths.
        var samples = new float[frames * AudioMixer.Channels];
        mixer.Mix(samples);
        return samples;
    }

    /// <summary>The clip alone from <paramref name="position"/>, through a mixer of its own at full volume.</summary>
    private static float[] Reference(AudioClip clip, long position, int frames)
    {
        // A separate mixer keeps the reader's master volume, the fade and other sounds out of the
        // reference.
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("reference");
        output.Clip = clip;
        // Looping keeps the reference going if the window runs past the end of the clip.
        output.Loop = true;
        output.SamplePosition = position;
        output.Play();
        return Mix(mixer, frames);
    }
}
