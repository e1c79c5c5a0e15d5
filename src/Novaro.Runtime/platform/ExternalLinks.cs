using System.Diagnostics;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Platform;

/// <summary>
/// Opens web links with the operating system. Only absolute http and https addresses are opened;
/// anything else (file, javascript, custom schemes from downloaded data) is refused and logged.
/// </summary>
public static class ExternalLinks
{
    /// <summary>Opens a checked address; replaceable so tests and headless runs record instead of launching.</summary>
    public static Action<Uri> Opener { get; set; } = OpenWithSystem;

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address when it is a web address; answers whether it was handed on.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.WarningOnce($"Refused to open a link that is not an http or https address: {url}");
            return false;
        }

        try
        {
            Opener(uri!);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Unable to open link {uri}: {e.Message}");
            return false;
        }
    }

    private static void OpenWithSystem(Uri uri)
    {
        // The address goes as one argument, never through a shell.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
