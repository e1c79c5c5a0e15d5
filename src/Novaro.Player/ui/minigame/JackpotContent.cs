using Novaro.Runtime.Audio;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Minigame;

/// <summary>
/// What the slot machine shows and plays: the symbols and their names (same order), the backdrop, glow,
/// chest and particle pictures, the music and the effect clips, found by clip name. Any picture may be
/// missing (drawn as a plain shape) and any clip (silent).
/// </summary>
public sealed class JackpotContent
{
    /// <summary>The built-in symbols, in reel order.</summary>
    public static readonly string[] BuiltInSymbols = ["cherry", "bell", "seven", "star", "diamond"];

    /// <summary>The built-in effect clips, by the names the machine plays them by.</summary>
    public static readonly string[] BuiltInEffects = ["click001", "click002", "click003", "charge001", "win001", "coins001", "chest001", "win003"];

    public IReadOnlyList<string> SymbolNames { get; init; } = [];

    /// <summary>One picture per name of <see cref="SymbolNames"/> (null: a plain square).</summary>
    public IReadOnlyList<Texture?> Symbols { get; init; } = [];

    public Texture? Backdrop { get; init; }
    public Texture? Glow { get; init; }
    public Texture? ChestClosed { get; init; }
    public Texture? ChestOpened { get; init; }

    /// <summary>The particle atlas: a coin at (0, 0) and a star at (32, 0), 32 × 32 pixels each.</summary>
    public Texture? Sparkles { get; init; }

    public AudioClip? Music { get; init; }
    public IReadOnlyList<AudioClip> Effects { get; init; } = [];

    /// <summary>
    /// The pictures and sounds built into the player. Pictures are made only with
    /// <paramref name="withPictures"/>, which must then be called on the render thread.
    /// </summary>
    public static JackpotContent BuiltIn(bool withPictures)
    {
        Texture? Picture(string name) => withPictures ? LoadPicture(name) : null;
        return new JackpotContent
        {
            SymbolNames = BuiltInSymbols,
            Symbols = Array.ConvertAll(BuiltInSymbols, s => Picture(s)),
            Backdrop = Picture("backdrop"),
            Glow = Picture("glow"),
            ChestClosed = Picture("chest-closed"),
            ChestOpened = Picture("chest-open"),
            Sparkles = Picture("sparkles"),
            Music = LoadClip("bgm", streaming: true),
            Effects = BuiltInEffects.Select(n => LoadClip(n, streaming: false)).OfType<AudioClip>().ToArray(),
        };
    }

    private static byte[]? ReadResource(string file)
    {
        using var stream = typeof(JackpotContent).Assembly.GetManifestResourceStream("Novaro.Player.UI.Minigame." + file);
        if (stream is null)
        {
            Log.Error($"Slot machine: the built-in file \"{file}\" is missing");
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static Texture? LoadPicture(string name)
    {
        var bytes = ReadResource(name + ".png");
        if (bytes is null)
            return null;
        return Texture.Decode(bytes, name: name);
    }

    private static AudioClip? LoadClip(string name, bool streaming)
    {
        var bytes = ReadResource(name + ".ogg");
        if (bytes is null)
            return null;
        try
        {
            return AudioDecoder.Decode(new MemoryStream(bytes, writable: false), AudioFormat.OggVorbis, name, streaming);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.Error($"Slot machine: the clip \"{name}\" cannot be decoded: {e.Message}");
            return null;
        }
    }
}
