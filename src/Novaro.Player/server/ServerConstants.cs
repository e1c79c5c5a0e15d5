using System.Globalization;

namespace Novaro.Player.Server;

/// <summary>Tuning values the server can override through the app constants, each under its key.</summary>
public sealed class ServerConstants
{
    public float appOpenTimeout = 1.0f;
    public int maxNameSize = 10;
    public int downloadLimit;
    public int requiredFreeBuffer = 1;
    public int requiredFreeSpace = 1;

    /// <summary>Each field with its configuration key, in field order; a field added here is read by the login as it is.</summary>
    public static readonly IReadOnlyList<(string Key, Action<ServerConstants, string> Set)> Fields =
    [
        ("app_open_timeout", (c, v) => { if (TryFloat(v, out var f)) c.appOpenTimeout = f; }),
        ("max_name_size", (c, v) => { if (TryInt(v, out var i)) c.maxNameSize = i; }),
        ("download_limit", (c, v) => { if (TryInt(v, out var i)) c.downloadLimit = i; }),
        ("required_free_buffer", (c, v) => { if (TryInt(v, out var i)) c.requiredFreeBuffer = i; }),
        ("required_free_space", (c, v) => { if (TryInt(v, out var i)) c.requiredFreeSpace = i; }),
    ];

    /// <summary>The defaults, with every field whose key <paramref name="constants"/> holds and whose value parses.</summary>
    public static ServerConstants From(IReadOnlyDictionary<string, string>? constants)
    {
        var result = new ServerConstants();
        if (constants == null)
            return result;
        foreach (var (key, set) in Fields)
        {
            if (constants.TryGetValue(key, out var value) && value != null)
                set(result, value);
        }
        return result;
    }

    // The protocol writes invariant text, so the device's own number format never applies.
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
}
