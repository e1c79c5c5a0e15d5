using System.Text;
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using StoryEngine = Novaro.Player.Engine.Engine;
using TextCommand = Novaro.Player.Engine.Commands.Text;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// Records the dialogue lines the reader has seen in the current episode. Registered beside the
/// content module (<c>Engine.RegisterModule(module, true, 0)</c>), it schedules one event per line and
/// never claims the command, so the content module still shows it. Lines of finished story states sit
/// in <see cref="Stored"/>, which is what the episode's backlog file holds; the state in play records
/// into <see cref="Pending"/>. Each record is "speaker: text" (or the text alone) and a line feed.
/// </summary>
public sealed class BacklogModule : IEngineModule
{
    /// <summary>Line width, in characters, of records in the Japanese layout.</summary>
    public static int CharsPerLine { get; set; } = 18;

    /// <summary>
    /// The most text kept, in UTF-8 bytes, in memory and so in the file. An auto-played loop would
    /// otherwise grow the backlog and its file without bound.
    /// </summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    // Trimming drops down to this, so that a backlog at its cap is not copied on every new line.
    private const int TrimmedBytes = MaxBytes - MaxBytes / 4;

    private readonly StringBuilder _stored = new();
    private readonly StringBuilder _pending = new();
    private long _storedBytes;
    private long _pendingBytes;
    private bool _trimReported;

    /// <summary>Records lines in the Japanese layout: plain text wrapped at <see cref="CharsPerLine"/>.</summary>
    public bool JpMode { get; set; }

    /// <summary>The backlog file of the current episode, as given to <see cref="Read"/>.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The raw text of the last recorded line, before its variables were filled in.</summary>
    public string? LastText { get; private set; }

    /// <summary>Lines of earlier story states.</summary>
    public string Stored => _stored.ToString();

    /// <summary>Lines of the story state in play.</summary>
    public string Pending => _pending.ToString();

    /// <summary>
    /// The user-data name of an episode's backlog file, beside the save of its language:
    /// "LANGUAGE/backlog" for the first episode (index 0), "LANGUAGE/backlogN" with N = index + 1 after it.
    /// </summary>
    public static string PathFor(string? language, int episodeIndex)
    {
        var folder = SafePathSegment.From(language);
        return episodeIndex <= 0 ? folder + "/backlog" : $"{folder}/backlog{episodeIndex + 1}";
    }

    /// <summary>The whole backlog: stored lines, then those of the state in play.</summary>
    public string GetText()
    {
        if (_pending.Length == 0)
            return _stored.ToString();
        var text = new StringBuilder(_stored.Length + _pending.Length);
        foreach (var chunk in _stored.GetChunks())
            text.Append(chunk.Span);
        foreach (var chunk in _pending.GetChunks())
            text.Append(chunk.Span);
        return text.ToString();
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        _stored.Clear();
        _pending.Clear();
        _storedBytes = 0;
        _pendingBytes = 0;
    }

    /// <summary>
    /// Makes <paramref name="path"/> the backlog file and replaces the stored lines with its text; a
    /// missing or unreadable file leaves them empty. The lines of the state in play stay.
    /// </summary>
    public void Read(string? path)
    {
        FilePath = path;
        _stored.Clear();
        _storedBytes = 0;
        var text = LocalFileStore.ReadText(path);
        if (string.IsNullOrEmpty(text))
            return;
        text = RepairSurrogates(text);
        _stored.Append(text);
        _storedBytes = Encoding.UTF8.GetByteCount(text);
        Trim();
    }

    /// <summary>Writes the stored lines (not those of the state in play) to the backlog file.</summary>
    public void Write()
    {
        if (FilePath is null)
            return;
        // The result is not needed: a failed write is logged by the store and the next one tries again.
        LocalFileStore.WriteText(FilePath, _stored.ToString());
    }

    // ---- IEngineModule ----

    public void SetVisible(bool visible)
    {
    }

    /// <summary>A new state is being prepared: the lines of the one played before become stored lines.</summary>
    public void Preload(Command[] commands, IResourceRequests requests)
    {
        if (_pending.Length == 0)
            return;
        foreach (var chunk in _pending.GetChunks())
            _stored.Append(chunk.Span);
        _storedBytes += _pendingBytes;
        _pending.Clear();
        _pendingBytes = 0;
    }

    /// <summary>Schedules the recording of each line at its start; false, so the content module shows it too.</summary>
    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        if (command is TextCommand text)
            timeline.AddEvent(null, text.startTime, _ => Record(text));
        return false;
    }

    /// <summary>The state plays again from its start and records its lines again.</summary>
    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        _pending.Clear();
        _pendingBytes = 0;
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
    }

    // ---- recording ----

    /// <summary>Records one shown line.</summary>
    internal void Record(TextCommand command)
    {
        // A line shown again without typing (after a dialog, say) is not repeated.
        if (command.disableTyping && string.Equals(command.text, LastText, StringComparison.Ordinal))
            return;
        LastText = command.text;
        var speaker = StoryEngine.ReplaceVariables(command.speaker);
        var text = StoryEngine.ReplaceVariables(command.text);
        var record = string.IsNullOrEmpty(speaker) ? text ?? "" : speaker + ": " + text;
        if (JpMode && CharsPerLine > 0)
            record = JapaneseLayout(record);
        record = RepairSurrogates(record);
        _pending.Append(record).Append('\n');
        _pendingBytes += Encoding.UTF8.GetByteCount(record) + 1;
        if (_storedBytes + _pendingBytes > MaxBytes)
            Trim();
    }

    /// <summary>The record without markup, broken into lines by the Japanese rules.</summary>
    private static string JapaneseLayout(string record) =>
        TextLineBreaker.Wrap(new RevealTextBuilder(record).PlainText(), CharsPerLine);

    /// <summary>
    /// Drops the oldest records, at a line feed, until the backlog is well under <see cref="MaxBytes"/>;
    /// warns once per module.
    /// </summary>
    private void Trim()
    {
        if (_storedBytes + _pendingBytes <= MaxBytes)
            return;
        if (!_trimReported)
        {
            _trimReported = true;
            Log.Warning($"The backlog passed {MaxBytes / (1024 * 1024)} MiB; its oldest lines are dropped.");
        }

        var excess = _storedBytes + _pendingBytes - TrimmedBytes;
        excess -= DropFront(_stored, excess, ref _storedBytes);
        if (excess > 0)
            DropFront(_pending, excess, ref _pendingBytes);
    }

    /// <summary>Removes at least <paramref name="bytes"/> UTF-8 bytes from the front, ending after a line feed; answers the bytes removed.</summary>
    private static long DropFront(StringBuilder text, long bytes, ref long count)
    {
        if (bytes <= 0 || text.Length == 0)
            return 0;
        long removed = 0;
        var cut = 0;
        var length = text.Length;
        while (cut < length)
        {
            var c = text[cut];
            cut++;
            removed += c switch
            {
                < (char)0x80 => 1,
                < (char)0x800 => 2,
                _ when char.IsHighSurrogate(c) => 2, // with its low half: four bytes per pair
                _ when char.IsLowSurrogate(c) => 2,
                _ => 3,
            };
            if (c == '\n' && removed >= bytes)
                break;
        }

        text.Remove(0, cut);
        count -= removed;
        if (text.Length == 0)
            count = 0;
        return removed;
    }

    /// <summary>
    /// Replaces every unpaired surrogate by U+FFFD: the store refuses text that isn't valid UTF-16,
    /// and one such line would make every later write of the backlog fail.
    /// </summary>
    internal static string RepairSurrogates(string text)
    {
        var i = 0;
        for (; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]))
                break;
        }

        if (i == text.Length)
            return text;
        var chars = text.ToCharArray();
        for (; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
                i++;
            else if (char.IsSurrogate(chars[i]))
                chars[i] = '\uFFFD';
        }

        return new string(chars);
    }
}
