/*
 * Runs the Audio component inside a story harness and follows one piece of music over three
 * states. Commands in a state load their sound through ResProvider, served here from memory, and
 * play it on the music or effect channel. The mixer runs only when Pull asks for frames, so the
 * play position moves under the test's control. The provider is static, so it is set before the
 * story starts and reset in Dispose.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Tests.Resources;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Objects;
using static Novaro.Player.Tests.Engine.ChapterBuilder;

namespace Novaro.Player.Tests.Engine;

/// <summary>The audio module inside the real engine: clips from the state caches, music across state changes.</summary>
[Collection(SerialCollection.Name)]
public sealed class AudioEngineTests : IDisposable
{
    private readonly EngineHarness _story = new();
    private readonly AudioMixer _mixer = new();
    private readonly Audio _audio;

    public AudioEngineTests()
    {
        _audio = new EngineObject("audio", _story.Root).AddComponent(Audio.Create(_mixer));
        ResProvider.Provider = new MemoryProvider
        {
            ["bgm/m"] = TestAudio.Wav(0.5f, 10 * AudioMixer.SampleRate),
            ["sfx/s"] = TestAudio.Wav(0.25f, AudioMixer.SampleRate),
        };
    }

    public void Dispose()
    {
        _story.Dispose();
        ResProvider.ResetForTests();
    }

    private sealed class MemoryProvider : ResProvider
    {
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

        public byte[] this[string path] { set => _files[path] = value; }

        /// <summary>
        /// Calls back before returning, so a clip is ready as soon as the command has run and the
        /// test need not wait. An unknown path gives null.
        /// </summary>
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => onLoaded(_files.GetValueOrDefault(path));
    }

    /// <summary>
    /// The buffer has two floats per frame, one for each stereo channel, so 24,000 frames need
    /// 48,000. The samples are discarded; moving the playback on is what counts.
    /// </summary>
    private void Pull(int frames) => _mixer.Mix(new float[frames * 2]);

    [Fact]
    public void MusicPlayedAgainByTheNextStateGoesOnAndStopsInAStateWithoutIt()
    {
        _story.Start(Chapter("c",
            State("s1", new PlayBGM { name = "bgm/m" }, new PlaySFX { name = "sfx/s" }, new WaitInput { nextID = "s2" }),
            State("s2", new PlayBGM { name = "bgm/m", fadeTime = 2f }, new WaitInput { nextID = "s3" }),
            State("s3", new WaitInput { nextID = "s1" })));

        var output = _audio.BgmChannel.Source;
        var clip = output.Clip!;
        Assert.Equal(("bgm/m", true, true), (clip.Name, clip.IsStreaming, output.IsPlaying));
        Assert.Equal(1, _audio.SfxChannel.Source.OneShotCount);
        // Moves the music away from its start, so that a restart in the next state would show as a
        // changed position.
        Pull(24_000);
        var position = output.SamplePosition;

        // State s2 asks for the same music with a fade of 2. The clip must stay alive and go on
        // from where it was at full volume, with no new fade-in.
        _story.Tap();
        Assert.Same(clip, output.Clip);
        Assert.False(clip.IsDestroyed);
        Assert.True(output.IsPlaying);
        Assert.Equal(position, output.SamplePosition);
        Assert.Equal(1f, output.Volume);

        // State s3 has no music command, so entering it must stop both the channel and its source.
        _story.Tap();
        Assert.False(output.IsPlaying);
        Assert.False(_audio.BgmChannel.IsPlaying);
    }
}
