using System.Globalization;

namespace Novaro.Player.Codecs;

/// <summary>Texts as the protocol carries them: pre-encoded keys and numbers written as decimal text.</summary>
public static class WireText
{
    /// <summary>
    /// A key as a MessagePack string: fixstr up to 31 bytes, then the one-byte length form up to
    /// 255 and str16 above. Every key of the protocol is at most 23 bytes.
    /// </summary>
    public static byte[] EncodeKey(ReadOnlySpan<byte> utf8)
    {
        byte[] encoded;
        int offset;
        if (utf8.Length <= 31)
        {
            encoded = new byte[1 + utf8.Length];
            encoded[0] = (byte)(0xa0 | utf8.Length);
            offset = 1;
        }
        else if (utf8.Length <= 255)
        {
            encoded = new byte[2 + utf8.Length];
            encoded[0] = 0xd9;
            encoded[1] = (byte)utf8.Length;
            offset = 2;
        }
        else if (utf8.Length <= 65535)
        {
            encoded = new byte[3 + utf8.Length];
            encoded[0] = 0xda;
            encoded[1] = (byte)(utf8.Length >> 8);
            encoded[2] = (byte)utf8.Length;
            offset = 3;
        }
        else
        {
            throw new ArgumentException("A record key of more than 65535 bytes.", nameof(utf8));
        }

        utf8.CopyTo(encoded.AsSpan(offset));
        return encoded;
    }

    /// <summary>An integer as query members carry it: ASCII digits with a leading "-" when negative.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A float as plain decimal text whatever the device's locale: digits, "." as the decimal point,
    /// no grouping and no exponent (1 gives "1", 0.5 gives "0.5"). Values that have no plain decimal
    /// form (NaN, the infinities, beyond ±7.9e28) give "0" so a request never carries "NaN".
    /// </summary>
    public static string Float(float value)
    {
        if (!float.IsFinite(value) || Math.Abs(value) >= 7.9e28f)
            return "0";
        return ((decimal)value).ToString(CultureInfo.InvariantCulture);
    }
}
