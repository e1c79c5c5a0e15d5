/*
 * Helpers for reading headers: one fills a buffer completely or throws, the other makes chunk ids
 * readable.
 */
using System.Text;

namespace Novaro.Runtime.Audio;

internal static class StreamBytes
{
    public static void ReadExactly(Stream stream, Span<byte> buffer, string what)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.Read(buffer[got..]);
            // Zero means the stream has ended; a merely short read goes round again for the
            // remainder.
            if (n <= 0)
                throw new InvalidDataException($"{what}: file ends early");
            got += n;
        }
    }

    /// <summary>A four-character chunk id, printable, for error messages.</summary>
    public static string Tag(ReadOnlySpan<byte> id)
    {
        var sb = new StringBuilder(4);
        foreach (var b in id)
            sb.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        return sb.ToString();
    }
}
