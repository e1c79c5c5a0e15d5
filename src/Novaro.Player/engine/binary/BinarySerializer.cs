using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Novaro.Player.Engine.Binary;

/// <summary>
/// Reads and writes graphs of records, sequences, maps and scalars in the tagged binary format of the
/// story files and of the app's local records: the "TBSD" container (version 2 written, 1 and 2 read;
/// compression none, zlib or raw deflate; payload length and CRC-32), then the type table, the string
/// pool and the tagged root value. Files carry their type and member names, so readers skip members they
/// don't know and keep constructor defaults for members a file lacks. Record types come from
/// <see cref="RecordTypeRegistry"/>. Stateless and safe to call from any thread.
/// </summary>
/// <remarks>
/// The header's length and CRC-32 are written but never checked on reading: files in the field were
/// written by tools that filled them inconsistently, and a damaged payload still fails to decode.
/// </remarks>
public static partial class BinarySerializer
{
    /// <summary>At most this many distinct record types in one file.</summary>
    public const int MaxRecordTypes = 127;

    /// <summary>Deeper nesting of records, sequences and maps is refused on writing and reading.</summary>
    public const int MaxDepth = 256;

    /// <summary>Inflation stops past this size (or 1,000 times the compressed size, whichever is smaller).</summary>
    public const int MaxInflatedBytes = 256 * 1024 * 1024;

    internal static readonly byte[] Magic = "TBSD"u8.ToArray();
    private const byte WrittenVersion = 2;
    private const int HeaderLength = 14;

    /// <summary>The compression byte of a version 2 header.</summary>
    public enum Compression : byte
    {
        /// <summary>The payload is stored as is.</summary>
        None = 0,

        /// <summary>A zlib stream (RFC 1950), written at level 9.</summary>
        Zlib = 1,

        /// <summary>A raw deflate stream (RFC 1951), written at the default level.</summary>
        Deflate = 2,
    }

    /// <summary>Writer options.</summary>
    public sealed class Options
    {
        /// <summary>Write enumeration values as their names (string values) instead of their numbers.</summary>
        public bool EnumsAsNames { get; init; }

        public Compression Compression { get; init; } = Compression.Zlib;
    }

    /// <summary>Reader options.</summary>
    public sealed class TypeBinder
    {
        /// <summary>Makes a record for a stored type name the registry doesn't know; null when it doesn't know it either.</summary>
        public Func<string, object?>? CreateObject { get; init; }

        /// <summary>Receives each of the reader's error messages.</summary>
        public Action<string>? OnError { get; init; }
    }

    /// <summary>
    /// The file bytes of <paramref name="root"/>; null when the graph has more than 127 record types,
    /// compression fails or the options carry an unknown compression. Throws
    /// <see cref="BinaryFormatException"/> for a value the format can't hold (a numeric scalar without a
    /// tag, an unregistered record type, a graph nested deeper than <see cref="MaxDepth"/>).
    /// </summary>
    public static byte[]? Serialize(object? root, Options? options = null)
    {
        options ??= new Options();
        var buffer = Writer.WritePayload(root, HeaderLength, options);
        if (buffer is null)
            return null;

        var payload = buffer.Written[HeaderLength..];
        var length = payload.Length;
        var crc = Crc32.HashToUInt32(payload);
        byte[] file;
        switch (options.Compression)
        {
            case Compression.None:
                // The header goes into the bytes the writer left free, so the payload is copied once.
                WriteHeader(buffer.Written, options.Compression, length, crc);
                return buffer.ToArray();
            case Compression.Zlib:
            case Compression.Deflate:
                var body = options.Compression == Compression.Zlib ? CompressZlib(payload) : CompressDeflate(payload);
                if (body is null)
                    return null;
                file = new byte[HeaderLength + body.Length];
                WriteHeader(file, options.Compression, length, crc);
                body.CopyTo(file, HeaderLength);
                return file;
            default:
                return null;
        }
    }

    private static void WriteHeader(Span<byte> file, Compression compression, int length, uint crc)
    {
        Magic.CopyTo(file);
        file[4] = WrittenVersion;
        file[5] = (byte)compression;
        BinaryPrimitives.WriteInt32LittleEndian(file[6..], length);
        BinaryPrimitives.WriteUInt32LittleEndian(file[10..], crc);
    }

    /// <summary>
    /// Reads a file whose root is a <typeparamref name="T"/>. Answers null for absent data, an unreadable
    /// container, a type table above 127 entries, an absent root or a root of another type, each reported to
    /// the binder's <see cref="TypeBinder.OnError"/>. A malformed payload throws
    /// <see cref="BinaryFormatException"/> (also reported); nothing partial is returned.
    /// </summary>
    public static T? Deserialize<T>(byte[]? data, TypeBinder? binder = null)
        where T : class
    {
        if (data is null)
            return null;
        var onError = binder?.OnError;
        return Guard(onError, () =>
        {
            var payload = CreateReadStream(data, binder);
            if (payload is null)
                return null;
            var reader = new Reader(payload.Value, binder);
            if (!reader.ReadHead())
                return null;
            var root = reader.ReadRoot(typeof(T));
            if (root is null)
                return null;
            if (root is T typed)
                return typed;
            onError?.Invoke("Invalid cast: " + ShortTypeName(root) + " to " + ShortTypeName(typeof(T)));
            return null;
        });
    }

    /// <summary>
    /// Reads a file into an untyped tree: a record becomes a map from member name to value with "$type"
    /// mapped to its stored type name, a sequence a list, a map a map; int32, float and string values as
    /// they are, anything else null. Container failures answer null (reported); a malformed payload throws.
    /// </summary>
    public static object? Deserialize(byte[]? data, TypeBinder? binder = null)
    {
        if (data is null)
            return null;
        return Guard(binder?.OnError, () =>
        {
            var payload = CreateReadStream(data, binder);
            return payload is null ? null : new TreeReader(payload.Value).ReadFile();
        });
    }

    /// <summary>
    /// Checks the magic and version and undoes the compression; answers the payload, or null after
    /// reporting why ("unsupported format", "unsupported version N", "unsupported compression N",
    /// "unable to decompress data").
    /// </summary>
    internal static ArraySegment<byte>? CreateReadStream(byte[] data, TypeBinder? binder)
    {
        var onError = binder?.OnError;
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            onError?.Invoke("unsupported format");
            return null;
        }

        var version = data[4];
        if (version is 0 or > 2)
        {
            onError?.Invoke("unsupported version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        if (version == 1)
            return new ArraySegment<byte>(data, 5, data.Length - 5);

        if (data.Length < HeaderLength)
            throw new BinaryFormatException("BinarySerializer: the header ends early");
        var compression = data[5];
        var body = new ArraySegment<byte>(data, HeaderLength, data.Length - HeaderLength);
        switch (compression)
        {
            case (byte)Compression.None:
                return body;
            case (byte)Compression.Zlib:
            case (byte)Compression.Deflate:
                var inflated = Inflate(body, compression == (byte)Compression.Zlib);
                if (inflated is null)
                    onError?.Invoke("unable to decompress data");
                return inflated;
            default:
                onError?.Invoke("unsupported compression " + compression.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return null;
        }
    }

    /// <summary>The type name used in reader messages: a record's short stored name, else the CLR name ("Int32", "Single", ...).</summary>
    internal static string ShortTypeName(object? value) => value is null ? "" : ShortTypeName(value.GetType());

    internal static string ShortTypeName(Type type) =>
        RecordTypeRegistry.TryGet(type, out var record) ? record.ShortName : TypeShape.Of(type).ShortName;

    private static T? Guard<T>(Action<string>? onError, Func<T?> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (BinaryFormatException e)
        {
            onError?.Invoke(e.Message);
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else goes wrong inside the reader (a record's setter or constructor that throws in
            // an unforeseen place, a failing error sink) reaches callers as the one failure type.
            var failure = new BinaryFormatException("BinarySerializer: " + e.Message, e);
            try
            {
                onError?.Invoke(failure.Message);
            }
            catch (Exception)
            {
                // The sink itself failed; the failure is still thrown below.
            }
            throw failure;
        }
    }

    private static ArraySegment<byte>? Inflate(ArraySegment<byte> body, bool zlib)
    {
        var limit = (int)Math.Min(MaxInflatedBytes, Math.Max(1L, body.Count) * 1000L);
        try
        {
            using var input = new MemoryStream(body.Array!, body.Offset, body.Count, writable: false);
            using Stream inflater = zlib ? new ZLibStream(input, CompressionMode.Decompress) : new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[65535];
            int read;
            while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > limit)
                    return null;
                output.Write(buffer, 0, read);
            }
            return new ArraySegment<byte>(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    private static byte[]? CompressZlib(ReadOnlySpan<byte> payload) =>
        Compress(payload, s => new ZLibStream(s, CompressionLevel.SmallestSize, leaveOpen: true))
        ?? Compress(payload, s => new ZLibStream(s, CompressionLevel.Optimal, leaveOpen: true));

    private static byte[]? CompressDeflate(ReadOnlySpan<byte> payload) =>
        Compress(payload, s => new DeflateStream(s, CompressionLevel.Optimal, leaveOpen: true));

    private static byte[]? Compress(ReadOnlySpan<byte> payload, Func<Stream, Stream> open)
    {
        try
        {
            using var output = new MemoryStream(payload.Length / 2 + 64);
            using (var compressor = open(output))
                compressor.Write(payload);
            return output.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or DllNotFoundException)
        {
            return null;
        }
    }
}
