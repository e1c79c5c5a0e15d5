using System.Buffers.Binary;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// A window over nested ISO base media boxes: each box is a 32-bit big-endian size (header included),
/// a four-letter type and its content. The data is shared, never copied.
/// </summary>
public readonly struct HeifBoxReader
{
    private const int BoxHeader = 8;

    private readonly byte[] _data;

    /// <summary>A reader over the whole of <paramref name="data"/>.</summary>
    public HeifBoxReader(byte[] data)
        : this(data, 0, data.Length)
    {
    }

    private HeifBoxReader(byte[] data, int start, int size)
    {
        _data = data;
        Start = start;
        Size = size;
    }

    /// <summary>Offset of the window in the data.</summary>
    public int Start { get; }

    /// <summary>Length of the window in bytes.</summary>
    public int Size { get; }

    /// <summary>A reader over the content of the first box of <paramref name="type"/> in the window, or null.</summary>
    public HeifBoxReader? Find(string type)
    {
        long end = (long)Start + Size;
        long limit = end - BoxHeader;
        long offset = Start;
        while (offset < limit)
        {
            long size = Uint32BE((int)offset);
            // Sizes below the header (0 "to the end", 1 "64-bit size follow") aren't followed; neither is
            // a box that claims more than the window holds.
            if (size < BoxHeader || size > end - offset)
                return null;
            if (TypeEquals(_data, type, (int)offset + 4))
                return new HeifBoxReader(_data, (int)offset + BoxHeader, (int)size - BoxHeader);
            offset += size;
        }
        return null;
    }

    /// <summary>The same window with its start moved forward by <paramref name="n"/>; null when n is not below the size.</summary>
    public HeifBoxReader? Skip(int n) =>
        n >= 0 && n < Size ? new HeifBoxReader(_data, Start + n, Size - n) : null;

    /// <summary>Whether the bytes at <paramref name="offset"/> spell <paramref name="type"/>.</summary>
    public static bool TypeEquals(ReadOnlySpan<byte> data, string type, int offset)
    {
        if (offset < 0 || offset > data.Length - type.Length)
            return false;
        for (var i = 0; i < type.Length; i++)
        {
            if (data[offset + i] != type[i])
                return false;
        }
        return true;
    }

    /// <summary>The big-endian 32-bit value at an absolute offset of the data.</summary>
    public uint Uint32BE(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));

    /// <summary>The big-endian 16-bit value at an absolute offset of the data.</summary>
    public int Uint16BE(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
}
