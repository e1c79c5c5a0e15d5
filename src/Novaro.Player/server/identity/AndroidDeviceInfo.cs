using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Novaro.Player.Server.Identity;

/// <summary>
/// What the request headers tell the server about this build and device: the app version ("X-appVersion"),
/// the country ("X-countryCode") and the device ("X-deviceName"). On the desktop they come from the app
/// assembly, the current region and the operating system; the machine's host name is never sent.
/// </summary>
public static class AndroidDeviceInfo
{
    /// <summary>The app's version name: the player assembly's informational version without its build metadata.</summary>
    public static string GetAppVersion()
    {
        var version = typeof(AndroidDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
            return typeof(AndroidDeviceInfo).Assembly.GetName().Version?.ToString() ?? "";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    /// <summary>The current region's two-letter code, or the empty text when the culture names no region.</summary>
    public static string GetCountryCode()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            // The invariant culture's region answers "IV", which is no country.
            return code.Length == 2 && code != "IV" ? code : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>The operating system's description and its architecture, for example "Ubuntu 24.04 LTS X64".</summary>
    public static string GetDeviceName() =>
        RuntimeInformation.OSDescription.Trim() + " " + RuntimeInformation.OSArchitecture.ToString();
}
