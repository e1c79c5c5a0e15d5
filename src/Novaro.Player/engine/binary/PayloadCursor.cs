using System.Buffers.Binary;
using System.Text;

namespace Novaro.Player.Engine.Binary;

/// <summary>
/// Bounds-checked little-endian reads over a payload. Every length and count is checked against the
/// bytes left before anything is allocated, so a damaged file fails with a <see cref="BinaryFormatException"/>
/// rather than ending in a huge allocation or a read past the end.
/// </summary>
internal class PayloadCursor
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly byte[] _data;
    private readonly int _end;
    private int _position;
    private int _poolWidth = 1;

    protected PayloadCursor(ArraySegment<byte> payload)
    {
        _data = payload.Array ?? [];
        _position = payload.Offset;
        _end = payload.Offset + payload.Count;
    }

    protected string[] Pool { get; private set; } = [];

    protected int Remaining => _end - _position;

    /// <summary>Reads the string pool: int32 count, then the strings. Also fixes the width of pool indices.</summary>
    protected void ReadStringPool()
    {
        var count = ReadInt32();
        if (count < 0 || count > Remaining)
            throw Fail($"the string pool count {count} is impossible");
        var pool = new string[count];
        for (var i = 0; i < count; i++)
            pool[i] = ReadString();
        Pool = pool;
        _poolWidth = count <= byte.MaxValue ? 1 : count <= ushort.MaxValue ? 2 : 4;
    }

    /// <summary>The next tag without consuming it.</summary>
    protected ValueTag PeekTag()
    {
        if (_position >= _end)
            throw EndsEarly();
        return (ValueTag)_data[_position];
    }

    protected void Skip(int bytes) => _position += bytes;

    protected byte ReadByte()
    {
        if (_position >= _end)
            throw EndsEarly();
        return _data[_position++];
    }

    protected int ReadInt32()
    {
        if (_end - _position < 4)
            throw EndsEarly();
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    protected float ReadSingle()
    {
        if (_end - _position < 4)
            throw EndsEarly();
        var value = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return value;
    }

    /// <summary>A string: its UTF-8 length as a 7-bit varint of at most 5 bytes, then the bytes.</summary>
    protected string ReadString()
    {
        uint length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
                throw Fail("a string length is longer than 5 bytes");
            var b = ReadByte();
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (length > (uint)Remaining)
            throw Fail($"a string of {length} bytes is longer than the {Remaining} bytes left");
        if (length == 0)
            return "";
        var text = Utf8.GetString(_data, _position, (int)length);
        _position += (int)length;
        return text;
    }

    /// <summary>A pooled string: the index in the width the pool's size gives.</summary>
    protected string ReadPooledString()
    {
        long index = _poolWidth switch
        {
            1 => ReadByte(),
            2 => ReadUInt16(),
            _ => (uint)ReadInt32(),
        };
        if (index >= Pool.Length)
            throw Fail($"pooled string {index} is outside the pool of {Pool.Length}");
        return Pool[index];
    }

    /// <summary>A sequence or map count: a count that more values than bytes left would need is impossible.</summary>
    protected int ReadCount(int valuesPerItem)
    {
        var count = ReadInt32();
        if (count > 0 && (long)count * valuesPerItem > Remaining)
            throw Fail($"a count of {count} is more than the {Remaining} bytes left can hold");
        return count;
    }

    protected static BinaryFormatException Fail(string why) => new("BinarySerializer: " + why);

    private ushort ReadUInt16()
    {
        if (_end - _position < 2)
            throw EndsEarly();
        var value = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_position, 2));
        _position += 2;
        return value;
    }

    private BinaryFormatException EndsEarly() => Fail($"the data ends early (at byte {_position})");
}
