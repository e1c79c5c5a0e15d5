namespace Novaro.Player.Engine.Commands;

/// <summary>Show a dialogue line in the text box; <see cref="disableTyping"/> shows it without the reveal.</summary>
public sealed class Text : Command
{
    public string? speaker;
    public string? text;
    public bool disableTyping;
}

/// <summary>Hide the text box.</summary>
public sealed class HideText : Command
{
}

/// <summary>Wait for a tap, then continue at <see cref="nextID"/>.</summary>
public sealed class WaitInput : InteractiveCommand
{
    public string? nextID;
}

/// <summary>
/// One option of a choice: offered when <see cref="condition"/> is empty or true. <c>text</c> and
/// <c>purchaseID</c> are accessor members, stored after the plain ones.
/// </summary>
public class Choice : InteractiveCommand
{
    public string? condition;
    public string? nextID;

    public string? text { get; set; }

    /// <summary>Identifies the option towards the view; the engine fills it when the story leaves it empty.</summary>
    public string? purchaseID { get; set; }
}

/// <summary>A paid choice option, handled exactly as <see cref="Choice"/>.</summary>
public sealed class PremiumChoice : Choice
{
}

/// <summary>A message popup.</summary>
public sealed class Popup : InteractiveCommand
{
    public string? title;
    public string? text;
}

/// <summary>A yes/no popup continuing at <see cref="nextYesID"/> or <see cref="nextNoID"/>.</summary>
public sealed class PopupYesNo : InteractiveCommand
{
    public string? title;
    public string? text;
    public string? nextYesID;
    public string? nextNoID;
}

/// <summary>A banner image with a link.</summary>
public sealed class Banner : InteractiveCommand
{
    public string? image;
    public string? url;
}

/// <summary>End of the chapter.</summary>
public sealed class ChapterEnd : InteractiveCommand
{
}

/// <summary>Continue in the chapter <see cref="chapterId"/>.</summary>
public sealed class JumpToChapter : InteractiveCommand
{
    public string? chapterId;
}

/// <summary>End of the episode.</summary>
public sealed class EpisodeEnd : InteractiveCommand
{
}
