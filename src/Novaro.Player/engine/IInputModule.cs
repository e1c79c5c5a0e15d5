namespace Novaro.Player.Engine;

/// <summary>A module offered the reader's taps, in module order.</summary>
public interface IInputModule
{
    /// <summary>True drops every tap while it holds.</summary>
    bool BlocksInput();

    /// <summary>Offers a tap at pixel (x, y), origin lower left; true takes it.</summary>
    bool OnInput(int x, int y, int screenWidth, int screenHeight);
}
