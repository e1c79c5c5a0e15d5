namespace Novaro.Player.Engine.Commands;

/// <summary>Base of the audio commands that name a clip.</summary>
public abstract class PlayCommand : Command
{
    public string? name;
}

/// <summary>Play music, fading in over <see cref="fadeTime"/> seconds.</summary>
public sealed class PlayBGM : PlayCommand
{
    public float fadeTime;
}

public sealed class StopBGM : Command
{
    public float fadeTime;
}

/// <summary>Play an ambient sound, fading in over <see cref="fadeTime"/> seconds.</summary>
public sealed class PlayAmbient : PlayCommand
{
    public float fadeTime;
}

public sealed class StopAmbient : Command
{
    public float fadeTime;
}

public sealed class PlaySFX : PlayCommand
{
}

/// <summary>Stop all sound effects (<c>name</c> is stored but not used).</summary>
public sealed class StopAllSFX : Command
{
    public string? name;
}

public sealed class PlayVoice : PlayCommand
{
}

/// <summary>Stop all voice clips (<c>name</c> is stored but not used).</summary>
public sealed class StopAllVoices : Command
{
    public string? name;
}
