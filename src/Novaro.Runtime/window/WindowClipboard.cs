/*
 * Passes clipboard text to and from raylib, checking the thread before each call and turning null
 * into an empty string in both directions.
 */
using Novaro.Runtime.UI;
using Raylib_cs;

namespace Novaro.Runtime.Window;

/// <summary>The window system's clipboard (the window's thread only).</summary>
public sealed class WindowClipboard(DesktopWindow window) : IClipboard
{
    public string GetText()
    {
        window.CheckThread();
        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        window.CheckThread();
        Raylib.SetClipboardText(text ?? "");
    }
}
