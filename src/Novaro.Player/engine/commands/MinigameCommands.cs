namespace Novaro.Player.Engine.Commands;

/// <summary>Tap <see cref="count"/> times within <see cref="time"/> seconds to continue at <see cref="nextID"/>, else at <see cref="failID"/>.</summary>
public sealed class Count : InteractiveCommand
{
    public int count;
    public float time;
    public string? nextID;
    public string? failID;
}

/// <summary>The rhythm bar minigame, continuing at <see cref="nextID"/> on success, else at <see cref="failID"/>.</summary>
public sealed class Rythm : InteractiveCommand
{
    public float speed;
    public float width;
    public float height;
    public string? bkgImg;
    public float markX;
    public string? markImg;
    public List<string>? frames;
    public Color frameColor = new();
    public Color framePassColor = new();
    public Color frameFailColor = new();
    public string? nextID;
    public string? failID;

    /// <summary>A colour record, opaque white unless stored.</summary>
    public sealed class Color
    {
        public float r = 1f;
        public float g = 1f;
        public float b = 1f;
        public float a = 1f;
    }
}
