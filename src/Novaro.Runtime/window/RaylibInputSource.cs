using System.Text;
using Novaro.Runtime.Input;
using Raylib_cs;

namespace Novaro.Runtime.Window;

/// <summary>
/// Input from the window: the mouse's left button as the primary pointer, the wheel, the keyboard (Escape
/// as the back key) and typed characters. Positions are stage pixels with the origin at the lower left,
/// flipped here and nowhere else; the screen is the stage. The desktop has no touches. Reads what raylib
/// sampled when the last frame was presented.
/// </summary>
public sealed class RaylibInputSource(DesktopWindow window) : IInputSource
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] Map =
    [
        (Key.Space, [KeyboardKey.Space]),
        (Key.Back, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter]),
        (Key.KeypadEnter, [KeyboardKey.KpEnter]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Backspace, [KeyboardKey.Backspace]),
        (Key.Delete, [KeyboardKey.Delete]),
        (Key.Home, [KeyboardKey.Home]),
        (Key.End, [KeyboardKey.End]),
        (Key.PageUp, [KeyboardKey.PageUp]),
        (Key.PageDown, [KeyboardKey.PageDown]),
        (Key.Shift, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
        (Key.Control, [KeyboardKey.LeftControl, KeyboardKey.RightControl]),
        (Key.A, [KeyboardKey.A]),
        (Key.C, [KeyboardKey.C]),
        (Key.V, [KeyboardKey.V]),
        (Key.X, [KeyboardKey.X]),
    ];

    /// <summary>Input merged into the window's own each frame (a script of clicks and keys), or null.</summary>
    public IInputSource? Extra { get; set; }

    public void Sample(InputSample sample)
    {
        window.CheckThread();
        sample.ScreenWidth = window.StageWidth;
        sample.ScreenHeight = window.StageHeight;
        sample.PointerPosition = window.Fit.WindowToStage(Raylib.GetMousePosition());
        sample.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        sample.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        sample.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        foreach (var (key, keys) in Map)
        {
            foreach (var k in keys)
            {
                if (Raylib.IsKeyPressed(k))
                    sample.SetPressed(key, true);
                if (Raylib.IsKeyPressedRepeat(k))
                    sample.SetRepeated(key, true);
                if (Raylib.IsKeyDown(k))
                    sample.SetHeld(key, true);
            }
        }
        sample.WheelDelta = Raylib.GetMouseWheelMove();
        // Raylib queues the characters of the frame; each call takes one (0 when none is left).
        for (int cp, guard = 0; (cp = Raylib.GetCharPressed()) != 0 && guard < 256; guard++)
        {
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                sample.TypedText.Append(char.ConvertFromUtf32(cp));
        }
        Extra?.Sample(sample);
    }
}
