using System.Linq.Expressions;
using System.Numerics;
using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Formatters;

namespace Novaro.Player.Codecs;

/// <summary>
/// Shared part of the table-driven record formatters: the member table and the decode rule that a
/// member absent from the bytes ends up at its type's zero value, not at what the constructor set.
/// </summary>
/// <typeparam name="T">The record type; it is built with its parameterless constructor before members are read.</typeparam>
public abstract class RecordFormatter<T> : IMessagePackFormatter<T?>
    where T : class, new()
{
    /// <summary>No record has more than 15 members, so every record header is one byte.</summary>
    public const int MaxMembers = 15;

    private readonly uint _presetMask;

    private protected RecordFormatter(RecordMember<T>[] members)
    {
        if (members.Length > MaxMembers)
            throw new ArgumentException($"{typeof(T).Name} declares {members.Length} members; at most {MaxMembers} fit a one-byte header.");
        Members = members;
        Create = Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();
        Slots = members.Select(m => new Slot(m, null)).ToArray();

        // Only members that a fresh record holds non-zero need clearing when their key is absent.
        var fresh = new T();
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i].Assignable && !members[i].IsClear(fresh))
                _presetMask |= 1u << i;
        }
    }

    private protected RecordMember<T>[] Members { get; }

    /// <summary>The record's constructor as a compiled delegate: cheaper per call than a generic new().</summary>
    private protected Func<T> Create { get; }

    /// <summary>What the write loops need of each member, side by side in one array.</summary>
    private protected Slot[] Slots { get; }

    /// <summary>Number of keys (map form) or positions (array form) the record writes.</summary>
    public int MemberCount => Members.Length;

    public abstract void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options);

    public abstract T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options);

    /// <summary>Writes one member's value; plain kinds are written straight from the field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static void WriteMember(ref MessagePackWriter writer, in Slot slot, T value, MessagePackSerializerOptions options)
    {
        switch (slot.Kind)
        {
            case MemberKind.Int:
                writer.Write(slot.IntField!(value));
                break;
            case MemberKind.Text:
                writer.Write(slot.TextField!(value));
                break;
            case MemberKind.Bool:
                writer.Write(slot.BoolField!(value));
                break;
            default:
                slot.Member.WriteResolved(ref writer, value, options);
                break;
        }
    }

    /// <summary>Reads one member's value into the field, or reads and drops it when the member is not assignable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static void ReadMember(ref MessagePackReader reader, in Slot slot, T record, MessagePackSerializerOptions options)
    {
        switch (slot.Kind)
        {
            case MemberKind.Int:
                slot.IntField!(record) = reader.ReadInt32();
                break;
            case MemberKind.Text:
                var text = reader.ReadString();
                if (slot.Member.Assignable)
                    slot.TextField!(record) = text;
                break;
            case MemberKind.Bool:
                slot.BoolField!(record) = reader.ReadBoolean();
                break;
            default:
                slot.Member.ReadResolved(ref reader, record, options);
                break;
        }
    }

    /// <summary>Clears every preset member whose bit is not in <paramref name="seen"/>.</summary>
    private protected void ClearUnseen(T record, uint seen)
    {
        var missing = _presetMask & ~seen;
        while (missing != 0)
        {
            Members[BitOperations.TrailingZeroCount(missing)].Clear(record);
            missing &= missing - 1;
        }
    }

    private protected readonly struct Slot(RecordMember<T> member, byte[]? key)
    {
        public readonly MemberKind Kind = member.Kind;
        public readonly FieldRef<T, int>? IntField = member.IntField;
        public readonly FieldRef<T, bool>? BoolField = member.BoolField;
        public readonly FieldRef<T, string?>? TextField = member.TextField;

        /// <summary>The pre-encoded key of a map member; null for an array position.</summary>
        public readonly byte[]? Key = key;

        public readonly RecordMember<T> Member = member;
    }

    private protected static MessagePackSerializationException MemberFault(string where, Exception inner) =>
        new($"{typeof(T).Name}.{where}: {inner.Message}", inner);
}
