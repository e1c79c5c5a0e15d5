namespace Novaro.Player.Engine;

/// <summary>A story's description: its episodes and their chapters.</summary>
public sealed class DramaData
{
    public string? id = Command.NewId();

    /// <summary>Name of the story's resource package.</summary>
    public string? package;

    public string? lang;

    /// <summary>Default name of the reader's character; empty lets the app choose a localised one.</summary>
    public string? defaultPlayerName;

    public Orientation orientation = Orientation.Portrait;

    public Episode[]? episodes;

    public enum Orientation
    {
        Portrait = 0,
        Landscape = 1,
    }

    public sealed class Episode
    {
        public string? id = Command.NewId();

        public string? name;

        /// <summary>Resource path of the episode's thumbnail image.</summary>
        public string? thumbnail;

        public Chapter[]? chapters;
    }

    public sealed class Chapter
    {
        public string? id = Command.NewId();

        /// <summary>Resource path of the chapter's script file.</summary>
        public string? path;

        /// <summary>From a module's name to the resource path of its data file; "Scene2D" names the scene.</summary>
        public Dictionary<string, string>? modules;

        /// <summary>Resource paths fetched before the chapter is played.</summary>
        public string[]? assets;
    }
}
