using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// A sound resource decoded whole into an <see cref="AudioClip"/> when it loads. Clips that the
/// current provider can only name by a web address are fetched through the web audio loader.
/// </summary>
public class AudioClipResource : CachedResource<AudioClip>
{
    /// <summary>The open file of a clip streamed from a local file (<see cref="StreamedAudioClipResource"/> only).</summary>
    protected Stream? Stream;

    // Bumped by Unload, so that a web fetch answering after it does not refill the resource.
    private int _generation;

    public override void Load(string[] names, Action onComplete) => LoadNamed(names, streaming: false, onComplete);

    private protected void LoadNamed(string[] names, bool streaming, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (names.Length == 0)
            throw new ArgumentException("An audio clip resource needs a name", nameof(names));
        var generation = _generation;
        LoadClip(names[0], streaming, clip =>
        {
            if (generation != _generation)
            {
                clip?.Destroy();
                onComplete();
                return;
            }
            Value = clip;
            onComplete();
        });
    }

    /// <summary>Destroys the clip, then closes the file it streamed from.</summary>
    public override void Unload()
    {
        _generation++;
        Value?.Destroy();
        Value = null;
        Stream?.Dispose();
        Stream = null;
    }

    /// <summary>
    /// Loads the clip <paramref name="name"/> from the current provider and answers it, named
    /// <paramref name="name"/>, or null when it is missing or cannot be decoded (logged).
    /// A streaming load decodes while playing: from the provider's local file when it names one,
    /// else from the bytes in memory.
    /// </summary>
    public void LoadClip(string name, bool streaming, Action<AudioClip?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (ResProvider.TryGetLocalPath(name, out var path) && !string.IsNullOrEmpty(path))
        {
            if (IsWebAddress(path))
            {
                LoadWithEngine(path, streaming, onLoaded);
                return;
            }
            if (streaming)
            {
                onLoaded(StreamFromFile(name, path));
                return;
            }
        }

        ResProvider.LoadData(name, bytes =>
        {
            if (bytes == null)
            {
                Log.WarningOnce($"Audio clip \"{name}\" is missing");
                onLoaded(null);
                return;
            }
            // A clip decoded whole inside a frame is decoded on a pool thread; its loop brings it back.
            if (!streaming && !WorkerJob.InCallingFrame && FrameLoop.Current is { } loop)
            {
                WorkerJob.Run(loop, () => DecodeOffThread(bytes, name), onLoaded);
                return;
            }
            onLoaded(Decode(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true), DetectFormat(bytes), name, streaming));
        });
    }

    private static AudioClip? DecodeOffThread(byte[] bytes, string name)
    {
        try
        {
            return Decode(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true), DetectFormat(bytes), name, streaming: false);
        }
        catch (Exception e)
        {
            // The load must still be answered: a decoder fault is a clip that could not be decoded.
            Log.WarningOnce($"Unable to decode audio clip \"{name}\": {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private AudioClip? StreamFromFile(string name, string path)
    {
        var head = new byte[4];
        try
        {
            Stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var got = 0;
            while (got < 4)
            {
                var n = Stream.Read(head, got, 4 - got);
                if (n <= 0)
                    break;
                got += n;
            }
            if (got < 4)
            {
                CloseStream();
                return null;
            }
            Stream.Position = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CloseStream();
            return null;
        }
        // A decoder failure leaves the (closed) stream here until Unload.
        return Decode(Stream, DetectFormat(head), name, streaming: true);
    }

    private void CloseStream()
    {
        Stream?.Dispose();
        Stream = null;
    }

    private static AudioClip? Decode(Stream source, AudioFormat format, string name, bool streaming)
    {
        try
        {
            return AudioDecoder.Decode(source, format, name, streaming);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.WarningOnce($"Unable to decode audio clip \"{name}\" as {format}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Fetches <paramref name="address"/> (a web address, a "file://" address, or a local path,
    /// which gets "file://" put in front) as the audio type its extension names, and answers the
    /// clip named with the address used, or null after any failure. Answers in a later frame for
    /// web addresses.
    /// </summary>
    public static void LoadWithEngine(string address, Action<AudioClip?> onLoaded) => LoadWithEngine(address, false, onLoaded);

    /// <summary>
    /// As <see cref="LoadWithEngine(string, Action{AudioClip?})"/>; a streaming load keeps the
    /// fetched bytes and decodes from them while playing, so that music fetched from the web
    /// holds its encoded size in memory, not its decoded one.
    /// </summary>
    internal static void LoadWithEngine(string address, bool streaming, Action<AudioClip?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!IsWebAddress(address) && !address.StartsWith("file://", StringComparison.Ordinal))
            address = "file://" + address;
        var format = AudioTypeOf(address);
        WebAudioLoader.Fetch(address, bytes =>
        {
            if (bytes == null)
            {
                onLoaded(null);
                return;
            }
            onLoaded(Decode(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true), format, address, streaming));
        });
    }

    /// <summary>The format named by the first bytes: Ogg Vorbis, WAV, AIFF, and MP3 for anything else.</summary>
    public static AudioFormat DetectFormat(byte[] data)
    {
        if (HasPrefix(data, "OggS"))
            return AudioFormat.OggVorbis;
        if (HasPrefix(data, "RIFF"))
            return AudioFormat.Wav;
        if (HasPrefix(data, "FORM"))
            return AudioFormat.Aiff;
        return AudioFormat.Mp3;
    }

    /// <summary>True when <paramref name="data"/> begins with the characters of <paramref name="text"/> as bytes.</summary>
    public static bool HasPrefix(byte[] data, string text)
    {
        if (data.Length < text.Length)
            return false;
        for (var i = 0; i < text.Length; i++)
        {
            if (data[i] != text[i])
                return false;
        }
        return true;
    }

    /// <summary>True for text beginning "http://" or "https://".</summary>
    public static bool IsWebAddress(string text) =>
        text.StartsWith("http://", StringComparison.Ordinal) || text.StartsWith("https://", StringComparison.Ordinal);

    /// <summary>
    /// The audio type the web audio loader fetches an address as, by its extension lower-cased:
    /// ".wav", ".aiff" and ".mp3" name theirs, anything else is Ogg Vorbis. A query or fragment
    /// after the path is not part of the extension.
    /// </summary>
    internal static AudioFormat AudioTypeOf(string address)
    {
        var path = address;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
            path = path[..cut];
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => AudioFormat.Wav,
            ".aiff" => AudioFormat.Aiff,
            ".mp3" => AudioFormat.Mp3,
            _ => AudioFormat.OggVorbis,
        };
    }
}
