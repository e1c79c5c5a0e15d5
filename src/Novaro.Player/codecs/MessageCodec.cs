using System.Text;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Novaro.Player.Codecs;

/// <summary>
/// Encoding and decoding of server records through the record resolver chain, and the JSON view
/// of encoded bytes. Decoding never throws: a malformed reply becomes an error text the caller
/// reports as a failed request.
/// </summary>
public static class MessageCodec
{
    /// <summary>
    /// The record table first, then the serializer's built-in, annotation and plain-object resolvers;
    /// the first formatter that is not null wins.
    /// </summary>
    public static readonly IFormatterResolver Resolver = new ChainCache();

    private static readonly IFormatterResolver Chain = CompositeResolver.Create(
        MessageFormatterResolver.Instance,
        BuiltinResolver.Instance,
        AttributeFormatterResolver.Instance,
        PrimitiveObjectResolver.Instance);

    /// <summary>
    /// The library's compatibility string forms (no str8) because the server reads them that way;
    /// untrusted-data security because replies come from outside.
    /// </summary>
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(Resolver)
        .WithOldSpec(true)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Encodes <paramref name="value"/> with its declared type. Throws only for a type no formatter knows.</summary>
    public static byte[] Encode<T>(T value) => MessagePackSerializer.Serialize(value, Options);

    /// <summary>Decodes one value of <typeparamref name="T"/> from the start of <paramref name="bytes"/>.</summary>
    /// <returns>True with the value (which may be null for a nil reply); false with an error text.</returns>
    public static bool TryDecode<T>(ReadOnlyMemory<byte> bytes, out T? value, out string? error)
    {
        try
        {
            value = MessagePackSerializer.Deserialize<T>(bytes, Options);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            value = default;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>As <see cref="TryDecode{T}"/>, for a type known only at run time.</summary>
    public static bool TryDecode(Type type, ReadOnlyMemory<byte> bytes, out object? value, out string? error)
    {
        try
        {
            value = MessagePackSerializer.Deserialize(type, bytes, Options);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            value = null;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// The JSON view of encoded bytes, as error reports and logs show a request. Control characters
    /// inside strings are escaped, which the serializer's own conversion leaves raw.
    /// </summary>
    public static bool TryToJson(ReadOnlyMemory<byte> bytes, out string json, out string? error)
    {
        try
        {
            json = EscapeControls(MessagePackSerializer.ConvertToJson(bytes, Options));
            error = null;
            return true;
        }
        catch (Exception e)
        {
            json = "";
            error = Describe(e);
            return false;
        }
    }

    /// <summary>The JSON view, or the error text in its place when the bytes are not MessagePack.</summary>
    public static string ToJson(ReadOnlyMemory<byte> bytes) => TryToJson(bytes, out var json, out var error) ? json : error!;

    // The conversion writes no raw control characters outside strings, so every one left is inside a string.
    private static string EscapeControls(string json)
    {
        var i = 0;
        while (i < json.Length && json[i] >= 0x20)
            i++;
        if (i == json.Length)
            return json;

        var sb = new StringBuilder(json.Length + 16);
        sb.Append(json, 0, i);
        for (; i < json.Length; i++)
        {
            var c = json[i];
            if (c < 0x20)
                sb.Append("\\u00").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>
    /// The chain behind a per-type static cache: every nested record and list asks the resolver for
    /// its formatter, and a static field read is much cheaper than the composite's table lookup.
    /// </summary>
    private sealed class ChainCache : IFormatterResolver
    {
        public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

        private static class Cache<T>
        {
            public static readonly IMessagePackFormatter<T>? Formatter = Chain.GetFormatter<T>();
        }
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        if (e.InnerException != null && e.InnerException.Message != text)
            text += " " + e.InnerException.Message;
        return text;
    }
}
