namespace Novaro.Player.Server;

/// <summary>An advertising banner of the maker's own apps, from the login reply.</summary>
public sealed class AdBanner
{
    /// <summary>The web address opened when the banner is pressed.</summary>
    public string? url;

    /// <summary>Resource path (web address) of the banner picture.</summary>
    public string? image;

    /// <summary>Package name of the advertised app.</summary>
    public string? packageName;

    /// <summary>Relative chance of being chosen among the banners of a slot.</summary>
    public int weight;

    /// <summary>Where the banner may be shown; null for nowhere.</summary>
    public List<BannerSlot>? slots;
}
