using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// Fetches audio files by address for <see cref="AudioClipResource.LoadWithEngine"/>: web
/// addresses through the web providers' shared runner (answering in a later frame), "file://"
/// addresses from the local disk (answering at once).
/// </summary>
internal static class WebAudioLoader
{
    /// <summary>Requests in flight at which a new fetch waits a frame, as for the web address providers.</summary>
    private const int ConnectionLimit = 8;

    /// <summary>Largest local file read, the same bound as a download's body.</summary>
    private const long MaxFileBytes = 512L * 1024 * 1024;

    public static void Fetch(string address, Action<byte[]?> onLoaded)
    {
        if (AudioClipResource.IsWebAddress(address))
        {
            UrlResProvider.Runner.Download(address, ConnectionLimit, onLoaded);
            return;
        }
        onLoaded(ReadFile(address));
    }

    private static byte[]? ReadFile(string address)
    {
        try
        {
            var uri = new Uri(address);
            if (!uri.IsFile)
                return null;
            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists || info.Length > MaxFileBytes)
                return null;
            return File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is UriFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.WarningOnce($"Unable to read audio file \"{address}\": {e.Message}");
            return null;
        }
    }
}
