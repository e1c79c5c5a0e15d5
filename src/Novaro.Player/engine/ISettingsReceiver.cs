namespace Novaro.Player.Engine;

/// <summary>A module that reads the user's settings; called by <see cref="Engine.ApplySettings"/>.</summary>
public interface ISettingsReceiver
{
    void ApplySettings(UserSettingsBase settings);
}
