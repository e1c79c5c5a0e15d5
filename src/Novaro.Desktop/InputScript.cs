using System.Globalization;
using System.Numerics;
using System.Text;
using Novaro.Runtime.Input;

namespace Novaro.Desktop;

/// <summary>
/// Input read from a file and merged into the window's, frame by frame, so a run meets the same story
/// moment every time. One event a line, led by the frame it happens in (1 is the first frame):
/// <code>
/// 30 click 360 200      # press at stage pixels (x, y from the lower left) in frame 30, release in frame 31
/// 45 key enter          # a key press: any key name (space, enter, tab, up, back or escape, ...)
/// 50 text "Привет"      # typed text
/// 60 wheel -2           # wheel notches (positive scrolls up)
/// 70 window 1000 600     # resizes the window to 1000 × 600 screen units, as dragging its edge does
/// playing                # the frame numbers after this line count from the first frame with a chapter playing
/// 90 exit                # ends the run, as closing the window does
/// </code>
/// Blank lines and text after "#" are ignored. Once a click is scripted, the pointer stays where the script put it.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly Dictionary<int, List<Action<InputSample>>> _events = [];
    private readonly HashSet<int> _releases = [];
    private readonly Dictionary<int, List<Action<InputSample>>> _playingEvents = [];
    private readonly HashSet<int> _playingReleases = [];
    private bool _parsingPlaying;
    private Vector2? _pointer;
    private int _frame;
    private int _playingFrame = -1;

    /// <summary>The window size a "window" event asked for in the frame just sampled, until taken.</summary>
    private (int Width, int Height)? _windowSize;

    /// <summary>The window size asked for since the last call, or null; the window is resized by the caller.</summary>
    public (int Width, int Height)? TakeWindowSize()
    {
        var size = _windowSize;
        _windowSize = null;
        return size;
    }

    /// <summary>True once a scripted "exit" has come.</summary>
    public bool ExitRequested { get; private set; }

    /// <summary>A chapter plays from this frame on: the events after "playing" count from the next frame.</summary>
    public void StartPlaying()
    {
        if (_playingFrame < 0)
            _playingFrame = 0;
    }

    private InputScript() { }

    /// <summary>The number of events read.</summary>
    public int EventCount { get; private set; }

    /// <summary>Reads a script; answers null and an error naming the line when it is wrong.</summary>
    public static (InputScript? Script, string? Error) Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            var quote = line.IndexOf('"');
            var hash = line.IndexOf('#');
            if (hash >= 0 && (quote < 0 || hash < quote))
                line = line[..hash].Trim();
            if (line.Length == 0)
                continue;
            var error = script.ParseLine(line);
            if (error is not null)
                return (null, $"Input script line {n + 1}: {error}");
        }
        return (script, null);
    }

    public static (InputScript? Script, string? Error) Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"The input script \"{path}\" can't be read: {ex.Message}");
        }
    }

    private string? ParseLine(string line)
    {
        if (line.Equals("playing", StringComparison.OrdinalIgnoreCase))
        {
            _parsingPlaying = true;
            return null;
        }
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return "expected a frame number (1 or more) and an event";
        var rest = parts.Length > 2 ? parts[2].Trim() : "";
        switch (parts[1].ToLowerInvariant())
        {
            case "click":
            {
                var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y))
                    return "click needs X and Y in stage pixels";
                var at = new Vector2(x, y);
                Add(frame, s =>
                {
                    _pointer = at;
                    s.PointerPressed = s.PointerHeld = true;
                });
                (_parsingPlaying ? _playingReleases : _releases).Add(frame + 1);
                break;
            }
            case "key":
            {
                if (!TryKey(rest, out var key))
                    return $"unknown key \"{rest}\"";
                Add(frame, s =>
                {
                    s.SetPressed(key, true);
                    s.SetHeld(key, true);
                });
                break;
            }
            case "text":
            {
                if (rest.Length < 2 || rest[0] != '"' || rest[^1] != '"')
                    return "text needs its characters in double quotes";
                var typed = rest[1..^1];
                Add(frame, s => s.TypedText.Append(typed));
                break;
            }
            case "wheel":
            {
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
                    return "wheel needs a number of notches";
                Add(frame, s => s.WheelDelta += notches);
                break;
            }
            case "window":
            {
                var wh = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 1 or > 16384 || h is < 1 or > 16384)
                    return "window needs a width and a height, 1 to 16384 screen units";
                Add(frame, _ => _windowSize = (w, h));
                break;
            }
            case "exit":
                Add(frame, _ => ExitRequested = true);
                break;
            default:
                return $"unknown event \"{parts[1]}\" (click, key, text, wheel, window or exit)";
        }
        EventCount++;
        return null;
    }

    private static bool TryKey(string name, out Key key)
    {
        switch (name.ToLowerInvariant())
        {
            case "escape" or "esc":
                key = Key.Back;
                return true;
            case "return":
                key = Key.Enter;
                return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    private void Add(int frame, Action<InputSample> action)
    {
        var events = _parsingPlaying ? _playingEvents : _events;
        if (!events.TryGetValue(frame, out var list))
            events[frame] = list = [];
        list.Add(action);
    }

    /// <summary>Adds this frame's events to what the window reported.</summary>
    public void Sample(InputSample sample)
    {
        _frame++;
        if (_events.TryGetValue(_frame, out var list))
            foreach (var e in list)
                e(sample);
        if (_releases.Contains(_frame))
            sample.PointerReleased = true;
        if (_playingFrame >= 0)
        {
            _playingFrame++;
            if (_playingEvents.TryGetValue(_playingFrame, out var later))
                foreach (var e in later)
                    e(sample);
            if (_playingReleases.Contains(_playingFrame))
                sample.PointerReleased = true;
        }
        if (_pointer is { } p)
            sample.PointerPosition = p;
    }
}
