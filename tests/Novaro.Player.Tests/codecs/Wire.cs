using System.Text;
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>Test helpers: hex with quoted ASCII runs, encoding and decoding through the record chain.</summary>
internal static class Wire
{
    /// <summary>Parses "82 a2 69 64" and quoted ASCII runs such as a8 "asset_id".</summary>
    public static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c) || c == ',')
            {
                i++;
            }
            else if (c == '"')
            {
                var end = text.IndexOf('"', i + 1);
                bytes.AddRange(Encoding.ASCII.GetBytes(text[(i + 1)..end]));
                i = end + 1;
            }
            else
            {
                bytes.Add(Convert.ToByte(text.Substring(i, 2), 16));
                i += 2;
            }
        }

        return bytes.ToArray();
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    public static string Hex(string text) => Hex(Bytes(text));

    public static byte[] Encode(Type type, object? value) => MessagePackSerializer.Serialize(type, value, MessageCodec.Options);

    public static object? Decode(Type type, byte[] bytes) => MessagePackSerializer.Deserialize(type, bytes, MessageCodec.Options);

    public static T Decode<T>(string hex)
        where T : class
    {
        Assert.True(MessageCodec.TryDecode<T>(Bytes(hex), out var value, out var error), error);
        return Assert.IsType<T>(value);
    }

    /// <summary>Decodes expecting failure and gives the error text.</summary>
    public static string DecodeError<T>(string hex)
    {
        Assert.False(MessageCodec.TryDecode<T>(Bytes(hex), out var value, out var error));
        Assert.Null(value);
        return Assert.IsType<string>(error);
    }

    /// <summary>"a6 30 35 30 30 30 31": a six-digit code as a fixstr.</summary>
    public static string Code(string code) => "a6 \"" + code + "\"";

    /// <summary>The 19 bytes of a fresh user status query.</summary>
    public const string FreshStatusQuery = "82 a2 69 64 a6 30 35 30 30 30 31 a6 30 31 31 30 30 32 c0";
}
