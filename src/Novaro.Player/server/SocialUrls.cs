namespace Novaro.Player.Server;

/// <summary>The addresses the menus open; each may be null or empty.</summary>
public sealed class SocialUrls
{
    /// <summary>The page listing the maker's other stories.</summary>
    public string? appListUrl;

    public string? socialPageUrl;

    /// <summary>Opens the social page in its network's app.</summary>
    public string? socialAppUrl;

    public string? photoPageUrl;

    public string? photoAppUrl;

    public string? microblogPageUrl;

    public string? microblogAppUrl;

    /// <summary>The page on the regional network (web only).</summary>
    public string? regionalPageUrl;

    /// <summary>The app's own page in the store.</summary>
    public string? storePageUrl;
}
