namespace Novaro.Player.Server.Transport;

/// <summary>
/// Request header values as they go on the wire. The HTTP stack refuses anything but ASCII, and a raw
/// line break would start a header of its own, so a value holding any character outside printable ASCII
/// (control characters included) is sent whole as percent-encoded UTF-8; the server decodes it.
/// </summary>
public static class HeaderValue
{
    /// <summary>The value as sent: unchanged when it is printable ASCII, else percent-encoded. Null is the empty text.</summary>
    public static string ForWire(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        foreach (var c in value)
        {
            if (c < 0x20 || c > 0x7E)
                return Uri.EscapeDataString(value);
        }
        return value;
    }
}
