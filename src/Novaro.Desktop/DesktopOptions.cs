using System.Globalization;

namespace Novaro.Desktop;

/// <summary>The player's command line.</summary>
public sealed record DesktopOptions
{
    public const string Usage = """
        Usage: Novaro.Desktop [--frames N] [--screenshot FILE] [--story FOLDER] [--input FILE]
                             [--server-config FILE] [--exit-when-playing]
          --frames N         run N frames of 1/30 s of story time each, then exit
          --screenshot FILE  write the last frame shown as PNG to FILE, a name ending in .png (at exit, or after the N frames)
          --story FOLDER     the built story the local game server packages (default: samples/story/data)
          --input FILE       clicks, keys, text, wheel and window sizes by frame number, merged into the window's input;
                             frames then step 1/30 s each without waiting for the display
          --exit-when-playing  exit after the first frame drawn with a chapter playing
          --server-config FILE  the game server's addresses, client secret and service keys, as a JSON
                             object only its owner may read (default: the local game server, started here)
        """;

    /// <summary>The story time of one frame, in seconds, when frames are counted instead of timed.</summary>
    public const double FixedStepSeconds = Novaro.Runtime.Frames.FrameTime.TargetFrameSeconds;

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// True when every frame moves the story clock by <see cref="FixedStepSeconds"/> whatever the display's
    /// pace, so a run gives the same pictures every time: counted frames and scripted input; false keeps the real clock.
    /// </summary>
    public bool FixedStep => Frames is not null || InputPath is not null;

    public string? ScreenshotPath { get; init; }

    /// <summary>The built story folder the local game server packages; null packages the sample story.</summary>
    public string? StoryFolder { get; init; }

    /// <summary>True to exit after the first frame drawn with a chapter playing (start-up measures, screenshots).</summary>
    public bool ExitWhenPlaying { get; init; }

    /// <summary>The server settings file; null starts the local game server and uses it.</summary>
    public string? ServerConfigPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>A file of input events by frame number (see <see cref="InputScript"/>), or null.</summary>
    public string? InputPath { get; init; }

    /// <summary>Reads the arguments; answers null and an error text when they are wrong.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return (null, "--frames needs a whole number above 0.");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    string? path = Next();
                    if (string.IsNullOrWhiteSpace(path))
                        return (null, "--screenshot needs a file name.");
                    if (!Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase))
                        return (null, $"--screenshot writes PNG: \"{path}\" needs a name ending in .png.");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--exit-when-playing":
                    options = options with { ExitWhenPlaying = true };
                    break;
                case "--story":
                    string? story = Next();
                    if (string.IsNullOrWhiteSpace(story))
                        return (null, "--story needs a folder.");
                    options = options with { StoryFolder = story };
                    break;
                case "--input":
                    string? input = Next();
                    if (string.IsNullOrWhiteSpace(input))
                        return (null, "--input needs a file name.");
                    options = options with { InputPath = input };
                    break;
                case "--server-config":
                    string? config = Next();
                    if (string.IsNullOrWhiteSpace(config))
                        return (null, "--server-config needs a file name.");
                    options = options with { ServerConfigPath = config };
                    break;
                case "-h" or "--help":
                    options = options with { ShowHelp = true };
                    break;
                default:
                    return (null, $"Unknown argument \"{arg}\".");
            }
        }
        return (options, null);
    }
}
