namespace Novaro.Player.App.Analytics;

/// <summary>Where the install referrer comes from when no deep link supplied one.</summary>
public interface IReferrerSource
{
    /// <summary>The referrer text, or null when there is none. May throw; the caller catches it.</summary>
    string? GetReferrer();
}
