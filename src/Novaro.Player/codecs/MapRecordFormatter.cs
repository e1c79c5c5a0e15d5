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
    private readonly byte[][] _keys;
    private readonly byte[][] _encodedKeys;

    protected MapRecordFormatter(params RecordMember<T>[] members)
        : base(members)
    {
        _keys = new byte[members.Length][];
        _encodedKeys = new byte[members.Length][];
        for (var i = 0; i < members.Length; i++)
        {
            var key = members[i].Key ?? throw new ArgumentException($"{typeof(T).Name}: member {i} has no key.");
            _keys[i] = System.Text.Encoding.UTF8.GetBytes(key);
            _encodedKeys[i] = WireText.EncodeKey(_keys[i]);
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
        var members = Members;
        writer.WriteMapHeader(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            var key = _encodedKeys[i];
            switch (member.Kind)
            {
                case MemberKind.Int:
                {
                    // Key and integer in one buffer request; the integer takes its most compact form.
                    var span = writer.GetSpan(key.Length + 5);
                    key.CopyTo(span);
                    MessagePackPrimitives.TryWrite(span[key.Length..], RecordFields.At<int>(value, member.Offset), out var written);
                    writer.Advance(key.Length + written);
                    break;
                }

                case MemberKind.Bool:
                {
                    var span = writer.GetSpan(key.Length + 1);
                    key.CopyTo(span);
                    span[key.Length] = RecordFields.At<bool>(value, member.Offset) ? MessagePackCode.True : MessagePackCode.False;
                    writer.Advance(key.Length + 1);
                    break;
                }

                default:
                    writer.WriteRaw(key);
                    WriteMember(ref writer, member, value, options);
                    break;
            }
        }

        writer.OldSpec = compatible;
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;

        options.Security.DepthStep(ref reader);
        try
        {
            var count = reader.ReadMapHeader();
            var record = new T();
            var members = Members;
            var seen = 0u;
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

                try
                {
                    ReadMember(ref reader, members[index], record, options);
                }
                catch (Exception e)
                {
                    throw MemberFault(members[index].Key!, e);
                }

                seen |= 1u << index;
            }

            ClearUnseen(record, seen);
            return record;
        }
        finally
        {
            reader.Depth--;
        }
    }

    /// <summary>Index of the member with these key bytes, or -1; tries the wire-order slot first.</summary>
    private int Find(ReadOnlySpan<byte> key, int expected)
    {
        var keys = _keys;
        if ((uint)expected < (uint)keys.Length && key.SequenceEqual(keys[expected]))
            return expected;
        for (var i = 0; i < keys.Length; i++)
        {
            if (key.SequenceEqual(keys[i]))
                return i;
        }

        return -1;
    }

    protected static RecordMember<T> Int(string key, FieldRef<T, int> field) =>
        new FieldMember<T, int>(key, MemberKind.Int, field, true, Probe());

    protected static RecordMember<T> Bool(string key, FieldRef<T, bool> field) =>
        new FieldMember<T, bool>(key, MemberKind.Bool, field, true, Probe());

    protected static RecordMember<T> Text(string key, FieldRef<T, string?> field) =>
        new FieldMember<T, string?>(key, MemberKind.Text, field, true, Probe());

    /// <summary>A query's code under "id": written from the record, read and dropped on decoding.</summary>
    protected static RecordMember<T> Code(FieldRef<T, string?> field) =>
        new FieldMember<T, string?>("id", MemberKind.Text, field, false, Probe());

    /// <summary>A nested record, list, dictionary or enumeration, through the resolver.</summary>
    protected static RecordMember<T> Value<TValue>(string key, FieldRef<T, TValue> field) =>
        new FieldMember<T, TValue>(key, MemberKind.Resolved, field, true, Probe());
}
