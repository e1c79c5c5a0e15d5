using System.Reflection;
using System.Runtime.CompilerServices;
using MessagePack;

namespace Novaro.Player.Codecs;

/// <summary>An accessor that returns a record's field by reference: <c>r =&gt; ref r.point</c>.</summary>
public delegate ref TField FieldRef<in T, TField>(T record);

/// <summary>
/// One member of a server record as its formatter sees it: its key, what kind of value it holds
/// and where the field sits in the record object. Built once by a formatter's constructor.
/// </summary>
/// <typeparam name="T">The record type that holds the member.</typeparam>
public abstract class RecordMember<T>
    where T : class
{
    private protected RecordMember(string? key, MemberKind kind, nint offset, bool assignable)
    {
        Key = key;
        Kind = kind;
        Offset = offset;
        Assignable = assignable;
    }

    /// <summary>The map key text, or null for a position of an array-form record.</summary>
    public string? Key { get; }

    internal MemberKind Kind { get; }

    /// <summary>Byte offset of the field from the start of the record's data.</summary>
    internal nint Offset { get; }

    /// <summary>False for members that are read and dropped (the code of most queries).</summary>
    internal bool Assignable { get; }

    /// <summary>Writes a nested record, list, dictionary or enumeration.</summary>
    internal abstract void WriteResolved(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options);

    /// <summary>Reads a nested record, list, dictionary or enumeration into the field.</summary>
    internal abstract void ReadResolved(ref MessagePackReader reader, T record, MessagePackSerializerOptions options);

    /// <summary>Gives the member its type's zero value (0, false or null).</summary>
    internal abstract void Clear(T record);

    internal abstract bool IsClear(T record);
}

/// <summary>How the formatter loops write and read a member; plain kinds need no call at all.</summary>
internal enum MemberKind
{
    Int,
    Bool,
    Text,
    Resolved,
}

internal sealed class FieldMember<T, TField> : RecordMember<T>
    where T : class
{
    public FieldMember(string? key, MemberKind kind, FieldRef<T, TField> field, bool assignable, T probe)
        : base(key, kind, RecordFields.OffsetOf(field, probe), assignable)
    {
    }

    internal override void WriteResolved(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        options.Resolver.GetFormatterWithVerify<TField>().Serialize(ref writer, RecordFields.At<TField>(record, Offset), options);

    internal override void ReadResolved(ref MessagePackReader reader, T record, MessagePackSerializerOptions options) =>
        RecordFields.At<TField>(record, Offset) = options.Resolver.GetFormatterWithVerify<TField>().Deserialize(ref reader, options);

    internal override void Clear(T record) => RecordFields.At<TField>(record, Offset) = default!;

    internal override bool IsClear(T record) => EqualityComparer<TField>.Default.Equals(RecordFields.At<TField>(record, Offset), default);
}

/// <summary>
/// Direct access to record fields by byte offset. The formatters touch hundreds of fields per
/// reply; reading them in place instead of through accessor delegates keeps the table-driven
/// formatters as fast as generated ones.
/// </summary>
internal static class RecordFields
{
    // Any class instance can be viewed as this to reach the first byte of its fields.
    private sealed class RawData
    {
        public byte Data;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TField At<TField>(object record, nint offset) =>
        ref Unsafe.As<byte, TField>(ref Unsafe.AddByteOffset(ref Unsafe.As<RawData>(record).Data, offset));

    /// <summary>
    /// The offset of the accessor's field. It must be a field of the record object itself (of the
    /// record's class or a base class), or reading at the offset in another record would touch
    /// memory that is not that field; anything else is refused.
    /// </summary>
    public static nint OffsetOf<T, TField>(FieldRef<T, TField> field, T probe)
        where T : class
    {
        ref var start = ref Unsafe.As<RawData>(probe).Data;
        var offset = Unsafe.ByteOffset(ref start, ref Unsafe.As<TField, byte>(ref field(probe)));
        for (var type = probe.GetType(); type != null; type = type.BaseType)
        {
            foreach (var info in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (info.FieldType != typeof(TField))
                    continue;
                var reference = TypedReference.MakeTypedReference(probe, [info]);
                if (Unsafe.ByteOffset(ref start, ref Unsafe.As<TField, byte>(ref __refvalue(reference, TField))) == offset)
                    return offset;
            }
        }

        throw new ArgumentException($"The accessor for a member of {typeof(T).Name} must return one of its own fields.");
    }
}
