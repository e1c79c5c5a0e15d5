/*
 * Tests the video player's own logic with a recording backend in place of real decoding. The
 * constructor installs a factory for it, and each backend made adds itself to the static Made
 * list, so Made[0] is the first one a test caused and Made[1] the next. Time passes only when the
 * host steps frames: that is when pictures appear, waiting plays are sent, callbacks are answered
 * and released backends are let go. The tests then compare the recorded calls.
 */
using Novaro.Player.Engine;
using Novaro.Player.Nodes.Video;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.Nodes.Video;

/// <summary>
/// Factory, cache folder, global volume and the Made list are static, so tests running at the same
/// time would disturb one another. xUnit makes a new instance for each test, so the constructor and
/// Dispose run around every one.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class NativeVideoPlayerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-video-").FullName;
    private readonly string _clip;

    public NativeVideoPlayerTests()
    {
        // Emptied first, since the tests pick backends by index and leftovers would shift them.
        RecordingVideoBackend.Made.Clear();
        NativeVideoPlayer.ResetStatics(() => new RecordingVideoBackend());
        NativeVideoPlayer.CacheFolder = Path.Combine(_folder, "cache");
        _clip = Path.Combine(_folder, "clip.mp4");
        // The content does not matter to the recording backend, which notes the file name and
        // never opens the file.
        File.WriteAllBytes(_clip, [1, 2, 3]);
    }

    public void Dispose()
    {
        NativeVideoPlayer.ResetStatics();
        Directory.Delete(_folder, recursive: true);
    }

    private NativeVideoPlayer Player() => new(_host.Loop);

    [Fact]
    public void ALetGoBackendIsReleasedOnTheFourthFrame()
    {
        var player = Player();
        Assert.True(player.Load(_clip, false, null));
        _host.StepFrames(3);
        var backend = RecordingVideoBackend.Made[0];
        // Taken before Release, so the object can still be inspected afterwards whatever the
        // player does with its own reference.
        var updater = player.UpdaterObject!;
        player.Release();
        // Letting go is delayed: the backend must survive three further frames and is released on
        // the fourth, when the updater object is also switched off and loses its release
        // component.
        for (var frame = 1; frame <= 3; frame++)
        {
            _host.StepFrame();
            Assert.False(backend.Released, $"released after {frame} frames");
        }

        _host.StepFrame();
        Assert.True(backend.Released);
        Assert.False(updater.ActiveSelf);
        Assert.Null(updater.GetComponent<DeferredVideoRelease>());
    }

    [Fact]
    public void ASecondLoadStopsTheFirstAndAnswersItsPendingCallback()
    {
        var player = Player();
        var answered = new List<string>();
        player.Load(_clip, false, () => answered.Add("first"));
        player.Play();
        player.Load(_clip, true, () => answered.Add("second"));
        // Answered inside the second Load, before any frame is stepped, so a caller waiting on the
        // first clip is not left hanging.
        Assert.Equal(["first"], answered);
        var (first, second) = (RecordingVideoBackend.Made[0], RecordingVideoBackend.Made[1]);
        // Compared before stepping on, as the later release would add its own entry. Play is
        // missing because no picture had arrived, and the second backend does not inherit the
        // request either.
        Assert.Equal(["LoadLocal clip.mp4 False", "Stop"], first.calls);
        Assert.Equal(["LoadLocal clip.mp4 True"], second.calls);
        _host.StepFrames(5);
        Assert.True(first.Released);
        Assert.Equal(["first", "second"], answered);
    }

    [Fact]
    public void PlayWaitsForTheFirstPictureAndPlayThenPauseSendsNothing()
    {
        var player = Player();
        player.Load(_clip, false, null);
        player.Play();
        // Without a picture the size is 0 by 0. The backend makes one of 64 by 32 on its second
        // update, which the three frames below cover.
        Assert.Equal((0, 0), (player.Width(), player.Height()));
        var backend = RecordingVideoBackend.Made[0];
        Assert.DoesNotContain("Play", backend.calls);
        _host.StepFrames(3);
        Assert.Equal(["LoadLocal clip.mp4 False", "Play"], backend.calls);
        Assert.Equal((64, 32), (player.Width(), player.Height()));

        var other = Player();
        other.Load(_clip, false, null);
        other.Play();
        // Pause cancels the play that is still waiting, so the backend hears of neither.
        other.Pause();
        _host.StepFrames(3);
        Assert.Equal(["LoadLocal clip.mp4 False"], RecordingVideoBackend.Made[1].calls);
    }

    [Fact]
    public void TheGlobalVolumeIsStoredWithoutPlayersAndAppliedToTheNextLoad()
    {
        NativeVideoPlayer.SetGlobalVolume(0.3f);
        var player = Player();
        player.Load(_clip, false, null);
        Assert.Equal(0.3f, RecordingVideoBackend.Made[0].Volume);
        // Not a number becomes full volume and reaches the loaded player at once; 7 is limited to
        // 1.
        NativeVideoPlayer.SetGlobalVolume(float.NaN);
        Assert.Equal(1f, RecordingVideoBackend.Made[0].Volume);
        NativeVideoPlayer.SetGlobalVolume(7f);
        Assert.Equal(1f, NativeVideoPlayer.GlobalVolume);
    }

    [Fact]
    public void RefusedBytesGoThroughOneDigestNamedCacheFileWhichIsRewrittenWhenItNoLongerMatches()
    {
        byte[] bytes = [9, 8, 7, 6];
        var cached = Path.Combine(NativeVideoPlayer.CacheFolder!, NativeVideoPlayer.GetMd5Hash(bytes) + ".mp4");
        var player = Player();
        Assert.True(player.Load(bytes, false, null));
        // The backend refuses raw bytes, so it is released at once and a second one loads the same
        // bytes from a cache file named after their MD5 digest.
        Assert.Equal(["LoadData", "Release"], RecordingVideoBackend.Made[0].calls);
        Assert.Equal([$"LoadLocal {Path.GetFileName(cached)} False"], RecordingVideoBackend.Made[1].calls);
        var written = File.GetLastWriteTimeUtc(cached);
        // Setting the file's time back five minutes makes a rewrite visible: if the next load
        // wrote the file again, the time would jump forward.
        File.SetLastWriteTimeUtc(cached, written.AddMinutes(-5));
        Assert.True(Player().Load(bytes, false, null));
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(cached));
        // Same name but other content, so the digest no longer matches and the load has to restore
        // the bytes.
        File.WriteAllBytes(cached, [0]);
        Assert.True(Player().Load(bytes, false, null));
        Assert.Equal(bytes, File.ReadAllBytes(cached));
        Assert.Empty(Directory.GetFiles(NativeVideoPlayer.CacheFolder!, "*.tmp"));
        Assert.Equal("08d6c05a21512a79a1dfeb9d2a8f262f", NativeVideoPlayer.GetMd5Hash([1, 2, 3, 4]));
    }

    [Theory]
    [InlineData("https://example.invalid/clip.mp4", true, true)]
    [InlineData("https://example.invalid/clip.mp4", false, false)]
    [InlineData("ftp://example.invalid/clip.mp4", true, false)]
    [InlineData("", true, false)]
    public void UrlsAreHttpOrHttpsAndNeedABackendThatTakesThem(string url, bool backendTakesUrls, bool loads)
    {
        // Replaces the factory set by the constructor, so the backend's answer to LoadUrl follows
        // the row.
        NativeVideoPlayer.ResetStatics(() => new RecordingVideoBackend { acceptsUrl = backendTakesUrls });
        var answered = false;
        Assert.Equal(loads, Player().Load(url, false, () => answered = true));
        // A refused address is still answered, within Load itself, except for an empty one, which
        // gets no callback. A successful load has not answered yet, because no frame has been
        // stepped.
        Assert.Equal(!loads && url.Length > 0, answered);
    }

    [Fact]
    public void TheAudioModulePassesItsMasterVolumeToLivePlayers()
    {
        var mixer = new AudioMixer();
        var audio = new EngineObject("audio").AddComponent(Audio.Create(mixer, new NativeVideoGlobalVolume()));
        var player = Player();
        player.Load(_clip, false, null);
        // Applied after the load, so the volume has to reach a backend already in use. The mixer
        // holds decibels, 20 · log10(0.5) = -6.02, while the video backend receives the plain
        // factor 0.5.
        audio.ApplySettings(new UserSettingsBase { mainVolume = 0.5f });
        Assert.True(mixer.TryGetLevel(mixer.MasterLevel, out var db));
        Assert.Equal(-6.02f, db, 2);
        Assert.Equal(0.5f, RecordingVideoBackend.Made[0].Volume);
    }
}
