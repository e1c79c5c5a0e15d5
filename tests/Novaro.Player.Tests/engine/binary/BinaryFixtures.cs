using System.Buffers.Binary;
using System.Text;
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Tests.Engine.Binary;

/// <summary>Small helpers that build expected bytes by hand and read files back with captured messages.</summary>
internal static class BinaryFixtures
{
    public const int HeaderLength = 14;

    /// <summary>
    /// Payload bytes from parts: a byte as itself, an int as int32, a float as binary32, a string as its
    /// UTF-8 length (7-bit groups) and bytes, a byte array as is.
    /// </summary>
    public static byte[] P(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (var part in parts)
        {
            switch (part)
            {
                case byte b:
                    bytes.Add(b);
                    break;
                case int i:
                    var four = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(four, i);
                    bytes.AddRange(four);
                    break;
                case float f:
                    var single = new byte[4];
                    BinaryPrimitives.WriteSingleLittleEndian(single, f);
                    bytes.AddRange(single);
                    break;
                case string s:
                    var utf8 = Encoding.UTF8.GetBytes(s);
                    var length = (uint)utf8.Length;
                    while (length >= 0x80)
                    {
                        bytes.Add((byte)(length | 0x80));
                        length >>= 7;
                    }
                    bytes.Add((byte)length);
                    bytes.AddRange(utf8);
                    break;
                case byte[] raw:
                    bytes.AddRange(raw);
                    break;
                default:
                    throw new ArgumentException("unknown part " + part);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>A version 2 file without compression around <paramref name="payload"/> (length and CRC left 0: readers don't check them).</summary>
    public static byte[] File(byte[] payload) => [.. "TBSD"u8, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. payload];

    public static byte[] PayloadOf(byte[] file) => file[HeaderLength..];

    public static byte[] Write(object? root, BinarySerializer.Compression compression = BinarySerializer.Compression.None, bool enumsAsNames = false) =>
        BinarySerializer.Serialize(root, new BinarySerializer.Options { Compression = compression, EnumsAsNames = enumsAsNames })
        ?? throw new InvalidOperationException("Serialize gave null");

    public static T? Read<T>(byte[] file, List<string> messages, Func<string, object?>? create = null)
        where T : class =>
        BinarySerializer.Deserialize<T>(file, new BinarySerializer.TypeBinder { OnError = messages.Add, CreateObject = create });

    /// <summary>
    /// Writes <paramref name="value"/> as the member "v" of a <see cref="Holder"/>, renames the stored type to
    /// one the registry doesn't know, and reads it back as a <typeparamref name="T"/> made by the binder.
    /// </summary>
    public static T? ReadAs<T>(object? value, List<string> messages, bool enumsAsNames = false)
        where T : class, new()
    {
        TestRecords.Register();
        var file = Write(new Holder { v = value }, enumsAsNames: enumsAsNames);
        var from = Encoding.UTF8.GetBytes(TestRecords.HolderName);
        var to = Encoding.UTF8.GetBytes(TestRecords.HolderName.Replace("Holder", "Zolder", StringComparison.Ordinal));
        var at = file.AsSpan().IndexOf(from);
        to.CopyTo(file, at);
        return Read<T>(file, messages, name => name.EndsWith(".Zolder", StringComparison.Ordinal) ? new T() : null);
    }
}
