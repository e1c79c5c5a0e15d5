namespace Novaro.Player.Engine.Commands;

/// <summary>Base of the whole-scene transitions; also usable on its own.</summary>
public class TransitionCommand : Command
{
    /// <summary>Duration in seconds.</summary>
    public float time;
    public EaseType easing;
}

/// <summary>Transition through a plain colour (black unless stored).</summary>
public sealed class Fade : TransitionCommand
{
    public float r;
    public float g;
    public float b;
}

/// <summary>Cross-blend.</summary>
public sealed class Blend : TransitionCommand
{
}

/// <summary>Transition through a mask texture with softness.</summary>
public sealed class Mask : TransitionCommand
{
    public string? maskTexture;
    public float soft;
}

public sealed class PageCurl : TransitionCommand
{
}

public sealed class WaterDrop : TransitionCommand
{
}

public sealed class Zoom : TransitionCommand
{
}

/// <summary>Transition by a named transition shader.</summary>
public sealed class Shader : TransitionCommand
{
    public string? name;
}
