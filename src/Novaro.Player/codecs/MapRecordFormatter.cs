using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using MessagePack;
using MessagePack.Internal;

namespace Novaro.Player.Codecs;

/// <summary>
/// Formatter of a map-form record: string keys in the order of the member table. Every key is
/// always written, null and zero members included. Reading skips unknown keys whole, matches
/// known ones on their UTF-8 bytes, and lets a later occurrence of a key replace an earlier one.
/// </summary>
public abstract class MapRecordFormatter<T> : RecordFormatter<T>
    where T : class, new()
{
    /// <summary>Size of a padded key block; the buffer request of every keyed write is at least this.</summary>
    private const int KeyBlock = 32;

    private readonly byte[][] _keys;
    private readonly KeyWords[] _keyWords;

    // Each encoded key of up to 32 bytes, zero-padded to a full block; null for longer keys.
    private readonly byte[]?[] _keyBlocks;

    protected MapRecordFormatter(params RecordMember<T>[] members)
        : base(members)
    {
        _keys = new byte[members.Length][];
        _keyWords = new KeyWords[members.Length];
        _keyBlocks = new byte[members.Length][];
        for (var i = 0; i < members.Length; i++)
        {
            var key = members[i].Key ?? throw new ArgumentException($"{typeof(T).Name}: member {i} has no key.");
            _keys[i] = System.Text.Encoding.UTF8.GetBytes(key);
            _keyWords[i] = new KeyWords(_keys[i]);
            var encoded = WireText.EncodeKey(_keys[i]);
            Slots[i] = new Slot(members[i], encoded);
            if (encoded.Length <= KeyBlock)
            {
                _keyBlocks[i] = new byte[KeyBlock];
                encoded.CopyTo(_keyBlocks[i]!, 0);
            }
        }
    }

    public override void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }

        // The server reads strings of 32 to 255 bytes only as str16, never str8.
        var compatible = writer.OldSpec;
        writer.OldSpec = true;
        var slots = Slots;
        var blocks = _keyBlocks;
        writer.WriteMapHeader(slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            var key = slot.Key!;
            var room = Math.Max(KeyBlock, key.Length);
            switch (slot.Kind)
            {
                case MemberKind.Int:
                {
                    // Key and integer in one buffer request; the integer takes its most compact form.
                    var span = writer.GetSpan(room + 5);
                    CopyKey(span, key, blocks[i]);
                    MessagePackPrimitives.TryWrite(span[key.Length..], slot.IntField!(value), out var written);
                    writer.Advance(key.Length + written);
                    break;
                }

                case MemberKind.Bool:
                {
                    var span = writer.GetSpan(room + 1);
                    CopyKey(span, key, blocks[i]);
                    span[key.Length] = slot.BoolField!(value) ? MessagePackCode.True : MessagePackCode.False;
                    writer.Advance(key.Length + 1);
                    break;
                }

                default:
                {
                    var span = writer.GetSpan(room);
                    CopyKey(span, key, blocks[i]);
                    writer.Advance(key.Length);
                    if (slot.Kind == MemberKind.Text)
                        writer.Write(slot.TextField!(value));
                    else
                        slot.Member.WriteResolved(ref writer, value, options);
                    break;
                }
            }
        }

        writer.OldSpec = compatible;
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;

        options.Security.DepthStep(ref reader);
        var count = reader.ReadMapHeader();
        var record = Create();
        var slots = Slots;
        var seen = 0u;
        var current = -1;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (reader.NextMessagePackType != MessagePackType.String)
                    throw new MessagePackSerializationException(
                        $"{typeof(T).Name}: map key is not a string (msgpack code 0x{reader.NextCode:x2}).");
                var index = Find(CodeGenHelpers.ReadStringSpan(ref reader), i);
                if (index < 0)
                {
                    reader.Skip();
                    continue;
                }

                current = index;
                ReadMember(ref reader, in slots[index], record, options);
                current = -1;
                seen |= 1u << index;
            }
        }
        catch (Exception e) when (current >= 0)
        {
            throw MemberFault(Members[current].Key!, e);
        }

        ClearUnseen(record, seen);
        reader.Depth--;
        return record;
    }

    /// <summary>
    /// Copies a pre-encoded key into a span of at least <see cref="KeyBlock"/> bytes and at least the
    /// key's length. Keys that fit are copied as two fixed 16-byte vector moves from a zero-padded block,
    /// which costs less than a copy of variable length; the bytes past the key are overwritten or
    /// never committed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyKey(Span<byte> span, byte[] key, byte[]? block)
    {
        if (block == null)
        {
            key.CopyTo(span);
            return;
        }

        Vector128.Create<byte>(block.AsSpan(0, 16)).CopyTo(span);
        Vector128.Create<byte>(block.AsSpan(16, 16)).CopyTo(span[16..]);
    }

    /// <summary>Index of the member with these key bytes, or -1; tries the wire-order slot first.</summary>
    private int Find(ReadOnlySpan<byte> key, int expected)
    {
        if ((uint)expected < (uint)_keys.Length && Matches(key, expected))
            return expected;
        for (var i = 0; i < _keys.Length; i++)
        {
            if (Matches(key, i))
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Whether <paramref name="key"/> is the key of member <paramref name="index"/>. Keys of 4 to 24
    /// bytes are compared as a few overlapping word loads against words taken from the key at
    /// construction, which covers every byte; other lengths compare byte by byte.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Matches(ReadOnlySpan<byte> key, int index)
    {
        var known = _keys[index];
        var length = key.Length;
        if (length != known.Length)
            return false;

        ref readonly var words = ref _keyWords[index];
        if (length >= 8 && length <= 24)
        {
            return BinaryPrimitives.ReadUInt64LittleEndian(key) == words.Head
                && BinaryPrimitives.ReadUInt64LittleEndian(key[(length - 8)..]) == words.Tail
                && (length <= 16 || BinaryPrimitives.ReadUInt64LittleEndian(key[8..]) == words.Middle);
        }

        if (length >= 4 && length < 8)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(key) == (uint)words.Head
                && BinaryPrimitives.ReadUInt32LittleEndian(key[(length - 4)..]) == (uint)words.Tail;
        }

        return key.SequenceEqual(known);
    }

    /// <summary>The words <see cref="Matches"/> compares a key of the same length against.</summary>
    private readonly struct KeyWords
    {
        public readonly ulong Head;
        public readonly ulong Middle;
        public readonly ulong Tail;

        public KeyWords(byte[] key)
        {
            if (key.Length >= 8)
            {
                Head = BinaryPrimitives.ReadUInt64LittleEndian(key);
                Tail = BinaryPrimitives.ReadUInt64LittleEndian(key.AsSpan(key.Length - 8));
                if (key.Length > 16)
                    Middle = BinaryPrimitives.ReadUInt64LittleEndian(key.AsSpan(8));
            }
            else if (key.Length >= 4)
            {
                Head = BinaryPrimitives.ReadUInt32LittleEndian(key);
                Tail = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(key.Length - 4));
            }
        }
    }

    protected static RecordMember<T> Int(string key, FieldRef<T, int> field) =>
        new FieldMember<T, int>(key, MemberKind.Int, field, true);

    protected static RecordMember<T> Bool(string key, FieldRef<T, bool> field) =>
        new FieldMember<T, bool>(key, MemberKind.Bool, field, true);

    protected static RecordMember<T> Text(string key, FieldRef<T, string?> field) =>
        new FieldMember<T, string?>(key, MemberKind.Text, field, true);

    /// <summary>A query's code under "id": written from the record, read and dropped on decoding.</summary>
    protected static RecordMember<T> Code(FieldRef<T, string?> field) =>
        new FieldMember<T, string?>("id", MemberKind.Text, field, false);

    /// <summary>A nested record, list, dictionary or enumeration, through the resolver.</summary>
    protected static RecordMember<T> Value<TValue>(string key, FieldRef<T, TValue> field) =>
        new FieldMember<T, TValue>(key, MemberKind.Resolved, field, true);
}
