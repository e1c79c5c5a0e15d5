using System.Net;
using System.Text.Json;

namespace Novaro.Player.Server.Settings;

/// <summary>
/// Reads the build settings from a JSON object of names to texts. The file holds the client secret, so one
/// that its group or others may read is refused, naming the file and its mode; the API and token addresses
/// must be https, or http only towards a loopback host. Errors name the file and the setting, never a value.
/// </summary>
public static class ServerSettingsFile
{
    /// <summary>Larger files are refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const UnixFileMode GroupOrOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Reads <paramref name="path"/>; answers the values, or null with the reason.</summary>
    public static IReadOnlyDictionary<string, string>? Read(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"The server settings file \"{path}\" does not exist.";
                return null;
            }
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & GroupOrOthers) != 0)
                {
                    error = $"The server settings file \"{path}\" has mode {Octal(mode)}: it holds the client secret, so only its owner may read it (chmod 600).";
                    return null;
                }
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"The server settings file \"{path}\" has {info.Length} bytes, more than {MaxFileBytes}.";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The server settings file \"{path}\" cannot be read: {e.Message}";
            return null;
        }

        return Parse(bytes, path, out error);
    }

    /// <summary>Checks the values of a settings file already read; <paramref name="source"/> names it in errors.</summary>
    public static IReadOnlyDictionary<string, string>? Parse(ReadOnlySpan<byte> json, string source, out string? error)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = $"The server settings file \"{source}\" does not hold a JSON object.";
                return null;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                if (!ProtectedStrings.Names.Contains(name))
                {
                    error = $"The server settings file \"{source}\" has the unknown setting \"{Cut(name)}\".";
                    return null;
                }
                if (reader.TokenType != JsonTokenType.String)
                {
                    error = $"The setting \"{name}\" of \"{source}\" is not a text.";
                    return null;
                }
                if (!values.TryAdd(name, reader.GetString()!))
                {
                    error = $"The setting \"{name}\" appears twice in \"{source}\".";
                    return null;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                error = $"The server settings file \"{source}\" is not one JSON object.";
                return null;
            }
        }
        catch (JsonException e)
        {
            error = $"The server settings file \"{source}\" is not valid JSON: {e.Message}";
            return null;
        }

        foreach (var name in new[] { ProtectedStrings.ApiUrlName, ProtectedStrings.TokenUrlName })
        {
            if (values.TryGetValue(name, out var url) && url.Length > 0 && !IsAllowedServerUrl(url))
            {
                error = $"The setting \"{name}\" of \"{source}\" must be an https address (http only for a loopback host).";
                return null;
            }
        }

        error = null;
        return values;
    }

    /// <summary>An absolute https address, or http to localhost or a loopback IP address.</summary>
    public static bool IsAllowedServerUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');

    private static string Cut(string text) => text.Length <= 64 ? text : text[..64] + "…";
}
