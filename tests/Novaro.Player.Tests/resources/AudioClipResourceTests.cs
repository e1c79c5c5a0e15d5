/*
 * Checks how audio clip resources turn provider answers into clips, from bytes in memory, local
 * files and web addresses. A whole clip is decoded from the provider's bytes, while a streamed
 * clip prefers an open local file and falls back to bytes; both go to the web loader when the
 * provider names an http address. Whatever happens, a load runs its completion callback once, and
 * failure shows as a null Value. The tests swap the static ResProvider.Provider and reset it in
 * Dispose, so they must not run side by side.
 */
using Novaro.Player.Resources;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

[Collection(SerialCollection.Name)]
public sealed class AudioClipResourceTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps tests from seeing each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novaro-audio-" + Guid.NewGuid().ToString("N"));
    private readonly AudioProvider _provider = new();

    public AudioClipResourceTests()
    {
        Directory.CreateDirectory(_folder);
        ResProvider.Provider = _provider;
    }

    public void Dispose()
    {
        ResProvider.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Bytes in memory, and local locations when <see cref="locations"/> is set.</summary>
    private sealed class AudioProvider : ResProvider
    {
        public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        /// <summary>
        /// Null means the provider has no local paths at all. A dictionary without the name means
        /// it has them but not for this clip; the two cases give different return values below.
        /// </summary>
        public Dictionary<string, string>? locations;
        public readonly List<string> loads = [];

        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
        {
            // Recorded so that a test can tell whether the bytes were asked for or a local file
            // was used.
            loads.Add(path);
            onLoaded(files.GetValueOrDefault(path));
        }

        protected override bool TryGetLocalPathImplementation(string path, out string? location)
        {
            location = locations?.GetValueOrDefault(path);
            return locations != null;
        }
    }

    /// <summary>Exposes the open file a streamed clip reads from.</summary>
    private sealed class ProbedStream : StreamedAudioClipResource
    {
        /// <summary>
        /// The base class keeps its stream from outside callers; this lets a test see when it is
        /// closed.
        /// </summary>
        public Stream? OpenStream => Stream;
    }

    private static (T Resource, int Completions) Load<T>(string name) where T : AudioClipResource, new()
    {
        var resource = new T();
        var completions = 0;
        resource.Load([name], () => completions++);
        // The tuple copies the count as it is now, so only completions that ran inside Load are
        // seen. A test that waits for a later answer has to keep its own counter.
        return (resource, completions);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// MP3 is the answer for whatever matches none of the other signatures. That includes a
    /// three-byte "Ogg", a lower-case "riff" and an empty array, so short data must not be read
    /// past its end.
    /// </summary>
    public static TheoryData<byte[], AudioFormat> Signatures => new()
    {
        { "OggS\0\0"u8.ToArray(), AudioFormat.OggVorbis },
        { "RIFF"u8.ToArray(), AudioFormat.Wav },
        { "FORM....AIFF"u8.ToArray(), AudioFormat.Aiff },
        { "ID3\u0004"u8.ToArray(), AudioFormat.Mp3 },
        { "Ogg"u8.ToArray(), AudioFormat.Mp3 },
        { "riff"u8.ToArray(), AudioFormat.Mp3 },
        { [], AudioFormat.Mp3 },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void TheFormatComesFromTheFirstBytes(byte[] data, AudioFormat format) =>
        Assert.Equal(format, AudioClipResource.DetectFormat(data));

    /// <summary>
    /// Case does not matter and the query is ignored, so "a.Mp3?sig=1.wav" is MP3. An unknown or
    /// missing extension falls back to Ogg Vorbis, unlike detection from bytes, which falls back to
    /// MP3.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a.wav", AudioFormat.Wav)]
    [InlineData("https://cdn.example/a.AIFF", AudioFormat.Aiff)]
    [InlineData("https://cdn.example/a.aif", AudioFormat.OggVorbis)]
    [InlineData("https://cdn.example/a.Mp3?sig=1.wav", AudioFormat.Mp3)]
    [InlineData("https://cdn.example/music", AudioFormat.OggVorbis)]
    [InlineData("file:///data/a.mp3", AudioFormat.Mp3)]
    public void TheWebLoaderTakesTheTypeFromTheExtension(string address, AudioFormat format) =>
        Assert.Equal(format, AudioClipResource.AudioTypeOf(address));

    [Theory]
    [InlineData("http://a", true)]
    [InlineData("https://a", true)]
    [InlineData("HTTPS://a", false)]
    [InlineData("file:///a", false)]
    [InlineData("/sounds/a.ogg", false)]
    public void WebAddressesAreHttpAndHttps(string text, bool web) =>
        Assert.Equal(web, AudioClipResource.IsWebAddress(text));

    [Fact]
    public void AWholeClipIgnoresALocalPathAndLoadsTheBytes()
    {
        var wav = TestAudio.Wav(0.5f, 4800);
        _provider.files["sfx/door"] = wav;
        // The local file holds two junk bytes, so a clip with 4800 frames can only have come from
        // the provider's bytes.
        _provider.locations = new() { ["sfx/door"] = WriteFile("door.wav", [1, 2]) };

        var (resource, completions) = Load<AudioClipResource>("sfx/door");
        Assert.Equal(1, completions);
        var clip = Assert.IsType<AudioClip>(resource.Value);
        Assert.Equal(("sfx/door", false, 4800L), (clip.Name, clip.IsStreaming, clip.Frames));
        Assert.Equal(["sfx/door"], _provider.loads);
        Assert.Equal(typeof(AudioClip), resource.GetResourceType());

        resource.Unload();
        Assert.Null(resource.Value);
        // Unload destroys the clip as well as dropping it, so a caller that kept a reference holds
        // a dead clip.
        Assert.True(clip.IsDestroyed);
    }

    [Fact]
    public void AWholeClipLoadedInsideAFrameIsDecodedOffTheThreadAndAnswersInALaterFrame()
    {
        _provider.files["sfx/door"] = TestAudio.Wav(0.5f, 4800);
        // The signature passes as WAV but the rest is cut off, so it is the decoding that fails.
        // It must still complete, with a null Value.
        _provider.files["sfx/broken"] = [.. "RIFF"u8, 1, 2, 3];
        var loop = new Novaro.Runtime.Frames.FrameLoop(new Novaro.Runtime.Frames.ManualFrameClock());
        var door = new AudioClipResource();
        var broken = new AudioClipResource();
        var completions = 0;
        // Stays -1 until the loads are issued, then holds the completions counted right after
        // them. It also stops later frames from loading again.
        var inside = -1;
        // Loading from inside a frame is what makes the decode asynchronous; the same load outside
        // a frame completes before Load returns.
        loop.FrameUpdate += () =>
        {
            if (inside >= 0)
                return;
            door.Load(["sfx/door"], () => completions++);
            broken.Load(["sfx/broken"], () => completions++);
            inside = completions;
        };
        // Decoding runs on another thread, so each frame is followed by a short sleep to give it
        // time. The cap of 500 frames turns a lost answer into a failed assertion instead of a
        // hang.
        for (var frame = 0; frame < 500 && completions < 2; frame++)
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }

        Assert.Equal(0, inside);
        Assert.Equal(2, completions);
        Assert.Equal(4800L, door.Value!.Frames);
        Assert.Null(broken.Value);
        door.Unload();
    }

    [Fact]
    public void AStreamedClipKeepsItsLocalFileOpenUntilUnloaded()
    {
        // The file is written without an extension, so the format has to be found from its
        // content.
        var path = WriteFile("theme", File.ReadAllBytes(TestAudio.Media("tune.ogg")));
        _provider.locations = new() { ["bgm/theme"] = path };

        var resource = new ProbedStream();
        var completions = 0;
        resource.Load(["bgm/theme"], () => completions++);
        Assert.Equal(1, completions);
        var clip = Assert.IsType<AudioClip>(resource.Value);
        Assert.Equal(("bgm/theme", true, 22050), (clip.Name, clip.IsStreaming, clip.SampleRate));
        Assert.Empty(_provider.loads);
        var file = resource.OpenStream!;
        Assert.True(file.CanRead);

        resource.Unload();
        Assert.True(clip.IsDestroyed);
        // A closed stream reports CanRead as false, which proves the file was let go and not
        // merely forgotten.
        Assert.False(file.CanRead);
        Assert.Null(resource.OpenStream);
        // A second Unload must be harmless.
        resource.Unload();
    }

    [Fact]
    public void AStreamedClipWithoutALocalFileStreamsFromTheBytes()
    {
        // No locations are set, so the provider reports no local path and the resource has to ask
        // for the bytes.
        _provider.files["bgm/theme"] = File.ReadAllBytes(TestAudio.Media("tune.mp3"));
        var (resource, _) = Load<StreamedAudioClipResource>("bgm/theme");
        Assert.True(resource.Value!.IsStreaming);
        // MP3 is coded in fixed-size blocks with padding, so the count may run past the 6615
        // frames of the Ogg tune.
        Assert.InRange(resource.Value.Frames, 6615, 9000);
    }

    [Fact]
    public void ShortMissingOrDamagedFilesGiveNullAndStillComplete()
    {
        using var log = new CapturingLogSink();
        // Each entry fails at a different point: "short" ends before a full signature, "gone"
        // names a file that does not exist, and "bad" has a WAV header claiming 2147483647 bytes
        // with nothing behind it. "absent" is not listed and gets no location.
        _provider.locations = new()
        {
            ["short"] = WriteFile("short", [(byte)'O', (byte)'g', (byte)'g']),
            ["gone"] = Path.Combine(_folder, "gone.ogg"),
            ["bad"] = WriteFile("bad", [.. "RIFF"u8, 0xFF, 0xFF, 0xFF, 0x7F, .. "WAVE"u8]),
        };
        // The whole-clip load reads bytes, not the local file, so the damaged data is supplied
        // there too.
        _provider.files["bad"] = File.ReadAllBytes(Path.Combine(_folder, "bad"));

        foreach (var name in new[] { "short", "gone", "bad", "absent" })
        {
            var streamed = new ProbedStream();
            var completions = 0;
            streamed.Load([name], () => completions++);
            Assert.Equal((1, null), (completions, streamed.Value));
            // "bad" passes the signature check and fails later, so its stream is only required to
            // be closed after Unload.
            if (name != "bad")
                Assert.Null(streamed.OpenStream);
            streamed.Unload();
            Assert.Null(streamed.OpenStream);

            var (whole, wholeCompletions) = Load<AudioClipResource>(name);
            Assert.Equal((1, null), (wholeCompletions, whole.Value));
        }
        Assert.Contains(log.Messages, m => m.Contains("\"bad\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ACacheHandsOutTheLoadedClips()
    {
        _provider.files["a"] = TestAudio.Wav(0.25f, 100);
        _provider.files["b"] = TestAudio.Wav(0.25f, 200);
        var cache = new ResourceCache();
        cache.Add<AudioClipResource>("a");
        cache.Add<StreamedAudioClipResource>("b");
        var done = false;
        cache.Load(() => done = true);
        // The cache is loaded outside a frame, so its callback has already run here.
        Assert.True(done);
        // Clips are fetched by name and value type, whichever kind of resource loaded them.
        Assert.Equal(100, cache.Get<AudioClip>("a")!.Frames);
        Assert.True(cache.Get<AudioClip>("b")!.IsStreaming);
        cache.Unload();
    }
}

/// <summary>Clips the provider names by web address come through the web audio loader.</summary>
[Collection(SerialCollection.Name)]
public sealed class WebAudioClipTests : IDisposable
{
    private readonly WebFixture _web = new();

    public void Dispose()
    {
        ResProvider.ResetForTests();
        _web.Dispose();
    }

    /// <summary>
    /// Names a location for each clip and throws when asked for bytes, so falling back from the web
    /// loader to bytes fails the test.
    /// </summary>
    private sealed class WebOnly(Func<string, string?> locate) : ResProvider
    {
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
            throw new InvalidOperationException("must not load bytes when the clip has a web address");

        protected override bool TryGetLocalPathImplementation(string path, out string? location)
        {
            location = locate(path);
            return true;
        }
    }

    [Fact]
    public void BothKindsFetchAWebAddressAsOggAndNameTheClipByIt()
    {
        _web.content.Put("music/theme", File.ReadAllBytes(TestAudio.Media("tune.ogg")));
        // The address has no extension, so the loader takes the content for Ogg. The clip is later
        // named by this address and not by the "bgm/theme" it was requested as.
        var address = _web.Url("music/theme");
        ResProvider.Provider = new WebOnly(_ => address);

        var whole = new AudioClipResource();
        var streamed = new StreamedAudioClipResource();
        var completions = 0;
        whole.Load(["bgm/theme"], () => completions++);
        streamed.Load(["bgm/theme"], () => completions++);
        // Nothing has arrived yet: the fetches finish only while the fixture is being stepped.
        Assert.Equal(0, completions);

        _web.StepUntil(() => completions == 2, "both clips");
        foreach (var clip in new[] { whole.Value, streamed.Value })
            Assert.Equal((address, 6615L), (clip!.Name, clip.Frames));
        // Music fetched from the web keeps its encoded bytes and decodes as it plays.
        Assert.Equal((false, true), (whole.Value!.IsStreaming, streamed.Value!.IsStreaming));
    }

    [Fact]
    public void AFailedFetchGivesNullAndAnUnloadBeforeTheAnswerDropsTheClip()
    {
        _web.content.Put("sfx/ok.wav", TestAudio.Wav(0.5f, 100));
        ResProvider.Provider = new WebOnly(path => _web.Url(path));

        var missing = new AudioClipResource();
        var dropped = new AudioClipResource();
        var completions = 0;
        missing.Load(["sfx/none.wav"], () => completions++);
        dropped.Load(["sfx/ok.wav"], () => completions++);
        // Unloading does not cancel the callback, so the count still reaches 2, but the clip that
        // arrives afterwards must not be stored in Value.
        dropped.Unload();

        _web.StepUntil(() => completions == 2, "both answers");
        Assert.Null(missing.Value);
        Assert.Null(dropped.Value);
    }

    [Fact]
    public void ALocalPathIsFetchedAsAFileAddress()
    {
        var path = Path.Combine(_web.folder, "hit.wav");
        File.WriteAllBytes(path, TestAudio.Wav(0.5f, 480));
        AudioClip? clip = null;
        // The callback has run by the time the call returns, so the clip can be checked without
        // stepping.
        AudioClipResource.LoadWithEngine(path, c => clip = c);
        Assert.Equal(("file://" + path, 480L), (clip!.Name, clip.Frames));
    }
}
