namespace Novaro.Player.Engine.Commands;

/// <summary>Set the text box's left margin.</summary>
public sealed class TextBoxLeftMargin : Command
{
    public float value;
}
