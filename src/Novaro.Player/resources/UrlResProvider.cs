namespace Novaro.Player.Resources;

/// <summary>
/// A provider that fetches each resource by an HTTP GET of its web address: a full address, or a
/// path below a base address. Every instance shares one <see cref="UrlResRunner"/>, which limits
/// the requests in flight. Web addresses cannot be listed.
/// </summary>
/// <remarks>
/// Only http and https addresses are fetched. With <see cref="AllowForeign"/> false, an address
/// is used only when it lies under the base: same scheme, host and port, and a path at or below
/// the base's path once dot segments are resolved, so neither a look-alike host
/// ("base.example.evil") nor "../" in a relative path gets out.
/// </remarks>
public class UrlResProvider : ResProvider
{
    private static UrlResRunner? _runner;
    private readonly Uri? _base;

    /// <summary>A provider without a base address; only full addresses load.</summary>
    public UrlResProvider()
    {
    }

    /// <summary>
    /// A provider over <paramref name="baseAddress"/>, kept only when it parses as an absolute http
    /// or https address; otherwise the provider behaves as one without a base.
    /// </summary>
    public UrlResProvider(string? baseAddress, bool allowForeign)
    {
        if (baseAddress != null && TryParseWebAddress(baseAddress, out var parsed))
        {
            BaseUrl = baseAddress;
            _base = parsed;
        }

        this.AllowForeign = allowForeign;
    }

    /// <summary>The limit handed to the runner: up to this many plus one requests run at once.</summary>
    public int MaxConnections { get; set; } = 8;

    /// <summary>The base address; null when none was given or it was not an absolute address.</summary>
    public string? BaseUrl { get; }

    /// <summary>When false, addresses outside <see cref="BaseUrl"/> are refused.</summary>
    public bool AllowForeign { get; }

    /// <summary>
    /// The runner every web address provider shares: made on first use in <see cref="WebRunnerHost.Loop"/>,
    /// and made again when its object has been destroyed.
    /// </summary>
    public static UrlResRunner Runner
    {
        get
        {
            if (_runner == null || _runner.IsDestroyed)
                _runner = WebRunnerHost.Create(http => new UrlResRunner(http));
            return _runner;
        }
    }

    /// <summary>Forgets the shared runner (tests).</summary>
    internal static void ResetRunnerForTests() => _runner = null;

    /// <summary>
    /// The location is the web address to fetch, or null when the path is refused. Returns true
    /// in every case.
    /// </summary>
    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = ResolveAddress(path);
        return true;
    }

    /// <summary>Fetches the resolved address through the shared runner; a refused path answers null at once.</summary>
    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        var address = string.IsNullOrEmpty(path) ? null : ResolveAddress(path);
        if (string.IsNullOrEmpty(address))
        {
            onLoaded(null);
            return;
        }

        Runner.Download(address, MaxConnections, onLoaded);
    }

    /// <summary>The address to fetch for <paramref name="path"/>, or null when it is refused.</summary>
    internal string? ResolveAddress(string path)
    {
        if (_base == null)
            return TryParseWebAddress(path, out var full) ? full.AbsoluteUri : null;

        if (LooksAbsolute(path))
        {
            if (!TryParseWebAddress(path, out var absolute))
                return null;
            return AllowForeign || IsUnderBase(absolute) ? absolute.AbsoluteUri : null;
        }

        // Joined as a path below the base: a leading separator does not make it rooted.
        var joined = _base.AbsoluteUri.TrimEnd('/') + "/" + path.Replace('\\', '/').TrimStart('/');
        if (!TryParseWebAddress(joined, out var relative))
            return null;
        return AllowForeign || IsUnderBase(relative) ? relative.AbsoluteUri : null;
    }

    private bool IsUnderBase(Uri address)
    {
        var root = _base!;
        if (!string.Equals(address.Scheme, root.Scheme, StringComparison.OrdinalIgnoreCase) ||
            !string.Equals(address.IdnHost, root.IdnHost, StringComparison.OrdinalIgnoreCase) ||
            address.Port != root.Port)
            return false;
        var basePath = root.AbsolutePath;
        var path = address.AbsolutePath;
        if (basePath.EndsWith('/'))
            return path.StartsWith(basePath, StringComparison.Ordinal);
        return path == basePath || path.StartsWith(basePath + "/", StringComparison.Ordinal);
    }

    /// <summary>A scheme before the first ":" (an address), as opposed to a relative path.</summary>
    private static bool LooksAbsolute(string path)
    {
        var colon = path.IndexOf(':');
        if (colon <= 0)
            return false;
        var slash = path.IndexOfAny(['/', '\\']);
        return slash < 0 || colon < slash;
    }

    private static bool TryParseWebAddress(string text, out Uri address)
    {
        // Unix paths such as "/a/b" parse as absolute file addresses; only http and https count.
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) &&
            (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) &&
            !string.IsNullOrEmpty(parsed.Host))
        {
            address = parsed;
            return true;
        }

        address = null!;
        return false;
    }
}
