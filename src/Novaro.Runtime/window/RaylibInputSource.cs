using Novaro.Runtime.Input;
using Raylib_cs;

namespace Novaro.Runtime.Window;

/// <summary>
/// Input from the window: the mouse's left button as the primary pointer, Space, and Escape as the back
/// key. Positions are stage pixels with the origin at the lower left, flipped here and nowhere else;
/// the screen is the stage. The desktop has no touches. Reads what raylib sampled when the last frame was presented.
/// </summary>
public sealed class RaylibInputSource(DesktopWindow window) : IInputSource
{
    public void Sample(InputSample sample)
    {
        window.CheckThread();
        sample.ScreenWidth = window.StageWidth;
        sample.ScreenHeight = window.StageHeight;
        sample.PointerPosition = window.Fit.WindowToStage(Raylib.GetMousePosition());
        sample.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        sample.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        sample.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.SpacePressed = Raylib.IsKeyPressed(KeyboardKey.Space);
        sample.SpaceHeld = Raylib.IsKeyDown(KeyboardKey.Space);
        sample.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
        sample.BackHeld = Raylib.IsKeyDown(KeyboardKey.Escape);
    }
}
