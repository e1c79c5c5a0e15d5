namespace Novaro.Player.Engine;

/// <summary>
/// The user settings the app keeps and hands to the modules through <see cref="Engine.ApplySettings"/>.
/// Modules only read it. Field names are stored in the settings file.
/// </summary>
public class UserSettingsBase
{
    /// <summary>Master volume, 0 to 1.</summary>
    public float mainVolume = 1f;

    /// <summary>Opacity of the text box background, 0 to 1.</summary>
    public float textBackgroundAlpha = 0.6f;

    /// <summary>Speed of the automatic advance, 0 to 1.</summary>
    public float autoModeSpeed = 0.5f;

    /// <summary>Whether lines are revealed letter by letter.</summary>
    public bool textAnimation = true;
}
