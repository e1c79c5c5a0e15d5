/*
 * Tests the Audio component through its channels, mixer output and command events. The constructor
 * builds one component on a frame-stepped host with its own mixer, a recording video volume and a
 * dictionary for clip lookup. Two clocks matter: stepping the host moves fades on, while updating
 * a CommandTimeline fires the events that Audio scheduled on it. Mixing a buffer is a third kind
 * of progress, since it moves the playing clips forward. Static engine state is reset before the
 * component is created and again after its object is destroyed.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Tests.Resources;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.Engine;

/// <summary>
/// Engine holds static state (its module list, cleared by ResetStatics), and xUnit does not run
/// tests of one collection in parallel with each other, so they cannot disturb that state between
/// them.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// Must match the frame length of the test host: the assertions count one StepFrame as 1/30 s,
    /// so a one-second fade takes 30 steps.
    /// </summary>
    private const int Fps = 30;
    private readonly TestHost _host = new();
    private readonly EngineObject _object;
    private readonly AudioMixer _mixer = new();
    private readonly VideoVolume _video = new();
    private readonly Audio _audio;
    private readonly Lookup _lookup = new();

    public AudioTests()
    {
        // Runs before the component exists, because an enabled Audio enters the static
        // Engine.Modules list and a later reset could drop it again.
        Novaro.Player.Engine.Engine.ResetStatics();
        _object = new EngineObject("audio", _host.Loop);
        _audio = _object.AddComponent(Audio.Create(_mixer, _video));
        // Fades step by the frame's duration: give the first one a frame behind it.
        _host.StepFrame();
    }

    public void Dispose()
    {
        // The object goes first, while the engine state it registered with is still there; the
        // reset then leaves nothing for the next test.
        _object.Destroy();
        Novaro.Player.Engine.Engine.ResetStatics();
    }

    /// <summary>
    /// Keeps each call in order, so a test can check both the value passed on and that it was
    /// passed exactly once.
    /// </summary>
    private sealed class VideoVolume : IVideoGlobalVolume
    {
        public readonly List<float> volumes = [];

        public void SetGlobalVolume(float volume) => volumes.Add(volume);
    }

    private sealed class Lookup : IResourceLookup
    {
        public readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

        /// <summary>
        /// Only an array of exactly one name can match. Null, an empty array, several names, an
        /// unknown name or a clip asked for as another type give default, which is how a test plays
        /// an absent sound.
        /// </summary>
        public T? Get<T>(string[]? names) =>
            names is [var name] && clips.TryGetValue(name, out var clip) && clip is T t ? t : default;

        public T? Get<T>(string name, params string[]? extra) => Get<T>(ResourceCache.PrependName(name, extra));
    }

    private FadingAudioChannel Music => _audio.BgmChannel;

    private AudioOutput MusicOut => _audio.BgmChannel.Source;

    /// <summary>The last mixed sample after the mixer has settled on the current volumes.</summary>
    private float Heard()
    {
        // Mixing has a side effect: it advances the clips that play. Some tests call Heard and
        // drop the result just to move SamplePosition away from zero.
        var buffer = new float[AudioMixer.BlockFrames * 2 * 2];
        _mixer.Mix(buffer);
        return buffer[^1];
    }

    /// <summary>
    /// Volume follows the cube of the level, so level 0.5 must give 0.125 at the output.
    /// </summary>
    private void AssertCubed()
    {
        var expected = Math.Clamp(Music.Level * Music.Level * Music.Level, 0f, 1f);
        Assert.Equal(expected, MusicOut.Volume, 5);
    }

    [Fact]
    public void AFadeInRaisesTheLevelByTheFrameTimeAndTheVolumeIsAlwaysItsCube()
    {
        var clip = TestAudio.Clip("theme", 0.5f);
        Music.Play(clip, 2f); // nothing plays: fades in over half the time
        Assert.True(MusicOut.IsPlaying);
        // Play has already run the first step, so frame 1 sees 1/30 before the host has stepped at
        // all, and frame 30 sees the full level.
        for (var frame = 1; frame <= Fps; frame++)
        {
            Assert.Equal(Math.Min(1f, frame / (float)Fps), Music.Level, 4);
            AssertCubed();
            // Halfway, after 15 steps, the level is 0.5 and the volume 0.125, so a clip of
            // constant 0.5 is heard at 0.0625.
            if (frame == Fps / 2)
                Assert.Equal(0.5f * 0.125f, Heard(), 3);
            _host.StepFrame();
        }
        // Two steps have now run since the level reached 1, which leaves the fade room to finish
        // and clear IsFading.
        _host.StepFrame();
        Assert.Equal((1f, 1f, false), (Music.Level, MusicOut.Volume, Music.IsFading));
        Assert.Equal(0.5f, Heard(), 3);
    }

    [Fact]
    public void ACrossFadeTakesTheOldClipDownAndOutThenBringsTheNewOneToFullLevel()
    {
        var old = TestAudio.Clip("old", 0.5f);
        var next = TestAudio.Clip("new", 0.25f);
        // A fade time of zero starts the clip at full volume inside the call, giving the
        // cross-fade a known level to come down from.
        Music.Play(old, 0f);
        Assert.Equal(1f, MusicOut.Volume);

        Music.Play(next, 2f);
        var levels = new List<float>();
        // The output keeps the old clip for the whole way down, so the change of clip marks the
        // end of the first half of the two seconds.
        while (ReferenceEquals(MusicOut.Clip, old))
        {
            AssertCubed();
            levels.Add(Music.Level);
            _host.StepFrame();
        }
        // One second down, a frame at a time, then the new clip from silence.
        Assert.InRange(levels.Count, Fps, Fps + 1);
        Assert.Equal(1f - 1f / Fps, levels[0], 4);
        // Strictly falling: a repeated level would mean a frame in which the fade stood still.
        Assert.True(levels.Zip(levels.Skip(1)).All(p => p.First > p.Second));
        Assert.Same(next, MusicOut.Clip);
        Assert.Equal(1f / Fps, Music.Level, 4); // the fade-in's first step follows in the same frame

        var frames = _host.StepUntil(() => !Music.IsFading, 2 * Fps, "the fade-in");
        Assert.InRange(frames, Fps, Fps + 1);
        Assert.Equal((1f, 1f, true), (Music.Level, MusicOut.Volume, MusicOut.IsPlaying));
        Assert.Equal(0.25f, Heard(), 3);
    }

    [Fact]
    public void AShortFadeTimeSwitchesAtOnceAtFullVolume()
    {
        Music.Play(TestAudio.Clip("old"), 0f);
        var next = TestAudio.Clip("new", 0.25f);
        // 0.04 s is longer than one frame of 1/30 s, yet the switch is complete when Play returns,
        // with no host step in between.
        Music.Play(next, 0.04f);
        Assert.Equal((false, 1f, 1f), (Music.IsFading, Music.Level, MusicOut.Volume));
        Assert.Same(next, MusicOut.Clip);
        Assert.Equal(0.25f, Heard(), 3);
    }

    [Fact]
    public void TheClipAlreadyPlayingGoesOnAndAFadeOutTurnsBackFromWhereItWas()
    {
        var clip = TestAudio.Clip("theme");
        Music.Play(clip, 0f);
        Heard();
        var position = MusicOut.SamplePosition;
        // Asking for the clip that already plays at full level is no restart: the fade time is
        // ignored and the sample position stays.
        Music.Play(clip, 2f);
        Assert.Equal((false, 1f, position), (Music.IsFading, MusicOut.Volume, MusicOut.SamplePosition));

        // Stop spends its whole time on the way down, 1/60 per frame for 2 s, unlike Play with a
        // null clip, which takes half of the time given.
        Music.Stop(2f);
        _host.StepFrames(Fps - 1); // the first step ran at once: 30 steps of 1/60
        Assert.Equal(0.5f, Music.Level, 3);
        Music.Play(clip, 2f);
        var frames = _host.StepUntil(() => !Music.IsFading, 3 * Fps, "the level to rise again");
        // (1 - 0.5) × 2 s = 1 s, plus the frame that settles the level.
        Assert.InRange(frames, Fps - 1, Fps + 1);
        Assert.Equal((1f, true), (Music.Level, MusicOut.IsPlaying));
        Assert.Same(clip, MusicOut.Clip);
    }

    [Fact]
    public void AMissingClipFadesOutOverHalfTheTimeAndAnInstantStopClearsTheClip()
    {
        Music.Play(TestAudio.Clip("theme"), 0f);
        // With no clip to bring in, just the first half of a cross-fade remains: 2 s gives 1 s
        // down, about 30 frames. The clip is released at the end of it.
        Music.Play(null, 2f);
        var frames = _host.StepUntil(() => !Music.IsPlaying, 3 * Fps, "the fade-out");
        Assert.InRange(frames, Fps - 1, Fps + 1);
        Assert.Null(MusicOut.Clip);

        Music.Play(TestAudio.Clip("theme"), 0f);
        // Zero time needs no frame: playback has ended and the clip is gone when Stop returns.
        Music.Stop(0f);
        Assert.Equal((false, false, null), (Music.IsPlaying, MusicOut.IsPlaying, Music.GetClipName()));
    }

    /// <summary>Also when the old clip was destroyed under the output (its cache unloaded after a provider change).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSameSoundAsANewClipCarriesOnFromTheSamePoint(bool destroyed)
    {
        var old = TestAudio.Clip("theme");
        Music.Play(old, 0f);
        Heard();
        if (destroyed)
        {
            // The next mix notices the destroyed clip and the output stops, but its sample
            // position survives for the new clip to take over.
            old.Destroy();
            Heard();
            Assert.False(MusicOut.IsPlaying);
        }
        var position = MusicOut.SamplePosition;
        // Without this the position check below would also pass for a clip that simply starts at
        // zero.
        Assert.True(position > 0);
        // Another instance that shares just the name and has its own loudness, so the match cannot
        // rest on object identity.
        var reloaded = TestAudio.Clip("theme", 0.25f);
        // The swap happens within the call despite the 2 s fade time, since the same sound needs
        // no fade down first.
        Music.Play(reloaded, 2f);
        Assert.Same(reloaded, MusicOut.Clip);
        Assert.True(MusicOut.IsPlaying);
        Assert.Equal(position, MusicOut.SamplePosition);
    }

    [Fact]
    public void AtANewStateMusicStopsAtTheNextUpdateUnlessTheStatePlaysItAgain()
    {
        var clip = TestAudio.Clip("theme");
        Music.Play(clip, 0f);
        Heard();
        var position = MusicOut.SamplePosition;
        var timeline = new CommandTimeline();

        // ResetModule only marks the music for stopping. The sound goes on until UpdateModule,
        // which gives the new state's commands a chance to claim it with Play.
        _audio.ResetModule(timeline, [], _lookup);
        Assert.True(Music.StopPending);
        Music.Play(clip, 2f);
        _audio.UpdateModule(timeline, 0f);
        Assert.True(MusicOut.IsPlaying);
        Assert.Equal(position, MusicOut.SamplePosition);

        // Same sequence without a Play in between, so the pending stop is carried out by the
        // update.
        _audio.ResetModule(timeline, [], _lookup);
        _audio.UpdateModule(timeline, 0f);
        Assert.False(MusicOut.IsPlaying);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void AFadeInCutShortByANewStateDoesNotLeaveTheMusicPlayingQuietly()
    {
        var clip = TestAudio.Clip("theme");
        Music.Play(clip, 2f);
        // The level is now 11/30, one step from Play plus ten frames, which cubed is a volume of
        // about 0.05.
        _host.StepFrames(10);
        var timeline = new CommandTimeline();

        _audio.ResetModule(timeline, [], _lookup);
        // The unfinished fade-in is ended, not left running, and the channel is marked for
        // stopping like music at full level.
        Assert.False(Music.IsFading);
        Assert.True(Music.StopPending);

        // The new state plays it again: the fade goes on from where it was to full level.
        Music.Play(clip, 2f);
        _audio.UpdateModule(timeline, 0f);
        _host.StepUntil(() => !Music.IsFading, 3 * Fps, "the fade-in");
        Assert.Equal((1f, 1f, true), (Music.Level, MusicOut.Volume, MusicOut.IsPlaying));

        // A fade-out under way is left to finish.
        _audio.AmbientChannel.Play(clip, 0f);
        _audio.AmbientChannel.Stop(1f);
        _audio.ResetModule(timeline, [], _lookup);
        Assert.True(_audio.AmbientChannel.IsFading);
        _host.StepUntil(() => !_audio.AmbientChannel.IsPlaying, 2 * Fps, "the fade-out");
    }

    /// <summary>
    /// Apply puts events on the timeline and starts no sound itself; callers must update the
    /// returned timeline. It returns true even for a name without a clip, so this helper fits any
    /// command that Audio handles.
    /// </summary>
    private CommandTimeline Applied(params Command[] commands)
    {
        var timeline = new CommandTimeline();
        foreach (var command in commands)
            Assert.True(_audio.Apply(timeline, command, _lookup));
        return timeline;
    }

    [Fact]
    public void ALateOneShotPlaysOnlyIfSomeOfItIsLeft()
    {
        _lookup.clips["long"] = TestAudio.Clip("long", 0.5f, seconds: 5);
        _lookup.clips["short"] = TestAudio.Clip("short", 0.5f, seconds: 2);
        var timeline = Applied(
            new PlaySFX { name = "long", startTime = 1f },
            new PlayVoice { name = "short", startTime = 1f },
            new PlaySFX { name = "absent", startTime = 1f });
        // Holds the track open to 10 s. Play stops at the last item, so without it the position
        // would stay at the sounds' own start and nothing could be late.
        timeline.AddEvent("end", 10f, _ => { });
        timeline.Update(4f); // every event fires 3 s late
        // After 3 s the 5 s clip still has 2 s to play and is started, while the 2 s voice is
        // already over and is skipped. The absent clip adds nothing.
        Assert.Equal(1, _audio.SfxChannel.Source.OneShotCount);
        Assert.Equal(0, _audio.VoiceChannel.Source.OneShotCount);
        // False tells the caller that the command does not belong to this module.
        Assert.False(_audio.Apply(timeline, new Jump(), _lookup));
    }

    [Fact]
    public void AVoicePlaysOncePerPreparedStateHoweverOftenPlayPassesIt()
    {
        // Long enough that the voice cannot run out during the test, so a count of 0 can come only
        // from the stop command.
        _lookup.clips["line"] = TestAudio.Clip("line", 0.5f, seconds: 30);
        var voice = new PlayVoice { name = "line", startTime = 0.5f };
        var stop = new StopAllVoices { startTime = 2f };
        var timeline = Applied(voice, stop);
        timeline.Update(1f);
        Assert.Equal(1, _audio.VoiceChannel.Source.OneShotCount);
        // Going back makes the event at 499 ms fire a second time. The count stays 1 because the
        // component remembers the voices it has played.
        timeline.Seek(0f);
        timeline.Update(1f);
        Assert.Equal(1, _audio.VoiceChannel.Source.OneShotCount);

        timeline.Update(2f);
        Assert.Equal(0, _audio.VoiceChannel.Source.OneShotCount);
        // Preload prepares a state and forgets the played voices, so the same command object may
        // sound again.
        _audio.Preload([voice, stop], new ResourceCache());
        timeline.Seek(0f);
        timeline.Update(1f);
        Assert.Equal(1, _audio.VoiceChannel.Source.OneShotCount);
    }

    [Fact]
    public void EventsDriveTheChannels()
    {
        _lookup.clips["m"] = TestAudio.Clip("m");
        _lookup.clips["a"] = TestAudio.Clip("a");
        // With fade times of zero the channels change while the event fires, so updating the
        // timeline is enough and no host frame is needed.
        var timeline = Applied(
            new PlayBGM { name = "m", fadeTime = 0f, startTime = 0.1f },
            new PlayAmbient { name = "a", fadeTime = 0f, startTime = 0.1f },
            new StopBGM { fadeTime = 0f, startTime = 1f },
            new StopAmbient { fadeTime = 0f, startTime = 1f },
            new PlaySFX { name = "m", startTime = 0.1f },
            new StopAllSFX { startTime = 1f });
        timeline.Update(0.5f);
        Assert.Equal(("m", "a", 1), (Music.GetClipName(), _audio.AmbientChannel.GetClipName(), _audio.SfxChannel.Source.OneShotCount));
        timeline.Update(1f);
        Assert.Equal((null, null, 0), (Music.GetClipName(), _audio.AmbientChannel.GetClipName(), _audio.SfxChannel.Source.OneShotCount));
    }

    [Fact]
    public void PreloadStreamsMusicAndAmbienceAndKeepsWhatPlays()
    {
        Music.Play(TestAudio.Clip("playing"), 0f);
        var cache = new ResourceCache();
        _audio.Preload(
        [
            new PlayBGM { name = "m" },
            new PlayAmbient { name = "a" },
            new PlaySFX { name = "s" },
            new PlayVoice { name = "v" },
            new PlaySFX { name = null },
            new PlayVoice { name = "" },
            new StopAllSFX { name = "x" },
        ], cache);
        // Four named play commands plus the music now playing, which is kept although no command
        // mentions it. The null name, the empty name and the name on a stop command add no entry.
        Assert.Equal(5, cache.Count);
        foreach (var (key, type) in new[]
        {
            ("m", typeof(StreamedAudioClipResource)), ("a", typeof(StreamedAudioClipResource)),
            ("s", typeof(AudioClipResource)), ("v", typeof(AudioClipResource)), ("playing", typeof(StreamedAudioClipResource)),
        })
            Assert.IsType(type, cache.EntryOf(key)!.Resource);
    }

    /// <summary>
    /// The level is 20 × log10(volume): 0.5 gives -6.02 dB. Zero gives a very low but finite level,
    /// and 2 is held at 0 dB for the mixer while the video side still receives 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -897.07f)]
    [InlineData(2f, 0f)]
    public void TheMasterVolumeSetsTheMixerLevelInDecibelsAndGoesToVideoUnchanged(float volume, float decibels)
    {
        _audio.ApplySettings(new UserSettingsBase { mainVolume = volume });
        Assert.True(_mixer.TryGetLevel(_mixer.MasterLevel, out var level));
        Assert.Equal(decibels, level, 1);
        Assert.Equal([volume], _video.volumes);
    }

    [Fact]
    public void StopSilencesEverythingAtOnceAndForgetsWhatPlayed()
    {
        _lookup.clips["s"] = TestAudio.Clip("s");
        // Left in mid-fade on purpose, so that Stop has to end the fade as well as the clip.
        Music.Play(TestAudio.Clip("m"), 2f);
        _audio.AmbientChannel.Play(TestAudio.Clip("a"), 0f);
        Applied(new PlaySFX { name = "s", startTime = 0.1f }).Update(1f);
        _audio.VoiceChannel.PlayOnce(TestAudio.Clip("v"));

        _audio.Stop();
        Assert.Empty(_audio.PlayedOnce);
        Assert.Equal((false, false, null), (Music.IsPlaying, Music.IsFading, Music.GetClipName()));
        Assert.Null(_audio.AmbientChannel.GetClipName());
        Assert.Equal((0, 0), (_audio.SfxChannel.Source.OneShotCount, _audio.VoiceChannel.Source.OneShotCount));
        // Exactly zero, with no tail of a fade in the mixed output.
        Assert.Equal(0f, Heard());
    }

    [Fact]
    public void TheModuleRegistersWhileEnabled()
    {
        Assert.Contains(_audio, Novaro.Player.Engine.Engine.Modules);
        // Disabling takes the component out of the engine's module list at once, without a frame
        // step.
        _audio.Enabled = false;
        Assert.DoesNotContain(_audio, Novaro.Player.Engine.Engine.Modules);
    }
}
