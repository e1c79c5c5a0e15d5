using System.Buffers.Binary;
using System.Text;

namespace Novaro.Player.Engine.Binary;

/// <summary>A growing little-endian byte buffer for the writer.</summary>
internal sealed class ByteBuffer
{
    private byte[] _bytes;
    private int _length;
    private readonly bool _pooled;

    /// <summary>Makes a buffer whose first <paramref name="reserve"/> bytes are left for a header.</summary>
    public ByteBuffer(int capacity, int reserve = 0)
    {
        // Every byte up to the length is written before it is read, so the storage needs no clearing.
        _bytes = GC.AllocateUninitializedArray<byte>(Math.Max(Math.Max(16, capacity), reserve));
        _length = reserve;
    }

    public int Length => _length;

    /// <summary>
    /// A scratch buffer whose storage comes from the shared array pool as it grows, given back by
    /// <see cref="ReturnStorage"/>; never handed out by <see cref="ToArray"/>.
    /// </summary>
    public static ByteBuffer Pooled(int capacity) => new(capacity, pooled: true);

    private ByteBuffer(int capacity, bool pooled)
    {
        _pooled = pooled;
        _bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(16, capacity));
    }

    /// <summary>Gives a pooled buffer's storage back and starts again empty with a small one.</summary>
    public void ReturnStorage()
    {
        if (!_pooled)
            return;
        System.Buffers.ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(4096);
        _length = 0;
    }

    /// <summary>Bytes the buffer holds before it grows.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>Forgets what was written (no bytes reserved), keeping the storage.</summary>
    public void Clear() => _length = 0;

    /// <summary>Everything written, the reserved bytes included.</summary>
    public Span<byte> Written => _bytes.AsSpan(0, _length);

    public void WriteByte(byte value)
    {
        Ensure(1);
        _bytes[_length++] = value;
    }

    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    /// <summary>A one-byte tag and then <paramref name="value"/>.</summary>
    public void WriteTagged(byte tag, int value)
    {
        Ensure(5);
        _bytes[_length] = tag;
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length + 1), value);
        _length += 5;
    }

    /// <summary>A one-byte tag and then <paramref name="value"/>.</summary>
    public void WriteTagged(byte tag, float value)
    {
        Ensure(5);
        _bytes[_length] = tag;
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(_length + 1), value);
        _length += 5;
    }

    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), value);
        _length += 2;
    }

    public void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>UTF-8 byte length as a 7-bit varint (lowest group first), then the bytes.</summary>
    public void WriteString(string value) => WriteString(value, Encoding.UTF8.GetByteCount(value));

    /// <summary>As <see cref="WriteString(string)"/> with the UTF-8 byte count already known.</summary>
    public void WriteString(string value, int count)
    {
        // Exactly what it takes: a payload sized to the byte grows (and is copied) otherwise near its end.
        Ensure(StringSize(count));
        var v = (uint)count;
        while (v >= 0x80)
        {
            _bytes[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[_length++] = (byte)v;
        _length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(_length));
    }

    /// <summary>The next <paramref name="count"/> bytes, counted as written, for the caller to fill.</summary>
    public Span<byte> Take(int count)
    {
        Ensure(count);
        var span = _bytes.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>
    /// A one-byte tag and then the string as <see cref="WriteString(string)"/> writes it; answers its UTF-8
    /// byte count. A short string is encoded once, straight after a one-byte length.
    /// </summary>
    public int WriteTaggedString(byte tag, string value)
    {
        // At most three bytes a UTF-16 unit: up to 42 units the count is below 128, one varint byte.
        if (value.Length <= 42)
        {
            Ensure(2 + value.Length * 3);
            var at = _length;
            var count = Encoding.UTF8.GetBytes(value, _bytes.AsSpan(at + 2));
            _bytes[at] = tag;
            _bytes[at + 1] = (byte)count;
            _length = at + 2 + count;
            return count;
        }
        var bytes = Encoding.UTF8.GetByteCount(value);
        WriteByte(tag);
        WriteString(value, bytes);
        return bytes;
    }

    /// <summary>The bytes as an array: the buffer itself when it is exactly full, else a copy.</summary>
    public byte[] ToArray() => _length == _bytes.Length && !_pooled ? _bytes : _bytes.AsSpan(0, _length).ToArray();

    /// <summary>Bytes a string takes: its varint length and its UTF-8 bytes.</summary>
    public static int StringSize(int byteCount) => VarIntSize((uint)byteCount) + byteCount;

    private static int VarIntSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private void Ensure(int more)
    {
        if (_bytes.Length - _length >= more)
            return;
        var size = Math.Max(_bytes.Length * 2L, (long)_length + more);
        if (size > Array.MaxLength)
            throw new BinaryFormatException("BinarySerializer: the written data exceeds the largest array");
        if (!_pooled)
        {
            Array.Resize(ref _bytes, (int)size);
            return;
        }
        var larger = System.Buffers.ArrayPool<byte>.Shared.Rent((int)size);
        _bytes.AsSpan(0, _length).CopyTo(larger);
        System.Buffers.ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = larger;
    }
}
