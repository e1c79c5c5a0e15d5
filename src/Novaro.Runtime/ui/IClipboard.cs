namespace Novaro.Runtime.UI;

/// <summary>The system clipboard's text: the window's on the desktop, <see cref="MemoryClipboard"/> elsewhere.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard held in memory (tests, and hosts without a window); it records what it was given.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    /// <summary>Every text set, in order.</summary>
    public List<string> History { get; } = [];

    public string GetText() => Text;

    public void SetText(string text)
    {
        Text = text ?? "";
        History.Add(Text);
    }
}
