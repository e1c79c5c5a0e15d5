namespace Novaro.Player.Engine;

/// <summary>
/// Where the audio module hands the master volume for video players (the video players' global
/// volume, 0 to 1 as stored in the settings, not decibels).
/// </summary>
public interface IVideoGlobalVolume
{
    void SetGlobalVolume(float volume);
}
