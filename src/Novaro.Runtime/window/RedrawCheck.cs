using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Window;

/// <summary>
/// Tells a frame whether drawing it would change the picture: it walks what the cameras (or the
/// interface) would draw, without drawing, and compares a digest of it (every quad and mesh with
/// its matrix, material, texture and their change counts, every camera's view and target) with the
/// digest of the last frame it said yes to. Pixels drawn into a texture outside the frame's own pass
/// (a capture, a copy) count as a change of that texture. Render thread.
/// </summary>
public sealed class RedrawCheck
{
    private readonly DrawFingerprint _print = new();
    private ulong? _stage;
    private ulong? _interface;

    /// <summary>
    /// True when <see cref="Camera.RenderAll"/> would draw something other than when this last answered
    /// true (always the first time); the caller then draws the frame.
    /// </summary>
    public bool StageChanged()
    {
        _print.Reset();
        // A stage remade at another size holds nothing yet, even when the cameras draw as before.
        _print.Add(GraphicsContext.ScreenWidth);
        _print.Add(GraphicsContext.ScreenHeight);
        _print.Add(GraphicsContext.ScreenGeneration);
        Camera.FingerprintAll(_print);
        return Changed(ref _stage);
    }

    /// <summary>
    /// True when <see cref="UIRenderer.DrawToScreen"/> with these arguments would draw something other
    /// than when this last answered true.
    /// </summary>
    public bool InterfaceChanged(FrameLoop? loop, int width, int height, RectangleF area)
    {
        _print.Reset();
        _print.Add(width);
        _print.Add(height);
        _print.Add(new System.Numerics.Vector4(area.X, area.Y, area.Width, area.Height));
        UIRenderer.FingerprintScreen(loop, width, height, area, _print);
        return Changed(ref _interface);
    }

    private bool Changed(ref ulong? last)
    {
        var now = _print.Value;
        if (last == now)
            return false;
        last = now;
        return true;
    }
}
