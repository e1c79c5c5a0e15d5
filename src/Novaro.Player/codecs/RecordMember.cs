using System.Buffers.Binary;
using System.Reflection;
using MessagePack;

namespace Novaro.Player.Codecs;

/// <summary>An accessor that returns a record's field by reference: <c>r =&gt; ref r.point</c>.</summary>
public delegate ref TField FieldRef<in T, TField>(T record);

/// <summary>
/// One member of a server record as its formatter sees it: its key, what kind of value it holds
/// and the accessor that reaches its field. Built once by a formatter's constructor.
/// </summary>
/// <typeparam name="T">The record type that holds the member.</typeparam>
public abstract class RecordMember<T>
    where T : class
{
    private protected RecordMember(string? key, MemberKind kind, bool assignable)
    {
        Key = key;
        Kind = kind;
        Assignable = assignable;
    }

    /// <summary>The map key text, or null for a position of an array-form record.</summary>
    public string? Key { get; }

    internal MemberKind Kind { get; }

    /// <summary>False for members that are read and dropped (the code of most queries).</summary>
    internal bool Assignable { get; }

    /// <summary>The accessor of an <see cref="MemberKind.Int"/> member; null for other kinds.</summary>
    internal FieldRef<T, int>? IntField { get; private protected init; }

    /// <summary>The accessor of a <see cref="MemberKind.Bool"/> member; null for other kinds.</summary>
    internal FieldRef<T, bool>? BoolField { get; private protected init; }

    /// <summary>The accessor of a <see cref="MemberKind.Text"/> member; null for other kinds.</summary>
    internal FieldRef<T, string?>? TextField { get; private protected init; }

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
    private readonly FieldRef<T, TField> _field;

    public FieldMember(string? key, MemberKind kind, FieldRef<T, TField> field, bool assignable)
        : base(key, kind, assignable)
    {
        _field = field ?? throw new ArgumentNullException(nameof(field));
        RequireOwnField(field);
        switch (kind)
        {
            case MemberKind.Int:
                IntField = field as FieldRef<T, int> ?? throw KindMismatch(kind);
                break;
            case MemberKind.Bool:
                BoolField = field as FieldRef<T, bool> ?? throw KindMismatch(kind);
                break;
            case MemberKind.Text:
                TextField = field as FieldRef<T, string?> ?? throw KindMismatch(kind);
                break;
        }
    }

    internal override void WriteResolved(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        options.Resolver.GetFormatterWithVerify<TField>().Serialize(ref writer, _field(record), options);

    internal override void ReadResolved(ref MessagePackReader reader, T record, MessagePackSerializerOptions options) =>
        _field(record) = options.Resolver.GetFormatterWithVerify<TField>().Deserialize(ref reader, options);

    internal override void Clear(T record) => _field(record) = default!;

    internal override bool IsClear(T record) => EqualityComparer<TField>.Default.Equals(_field(record), default);

    /// <summary>
    /// Refuses an accessor that does not simply return one of the record's own fields
    /// (<c>r =&gt; ref r.point</c>): reaching into another object (<c>r =&gt; ref r.inner.y</c>) would make the
    /// member depend on that object being there, and clearing an absent member would change it.
    /// </summary>
    private static void RequireOwnField(FieldRef<T, TField> field)
    {
        var method = field.Method;
        FieldInfo? info = null;
        try
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            if (il is not null)
            {
                // ldarg (the record), ldflda <field>, ret; nops from debug builds are skipped.
                var at = 0;
                var loadRecord = (byte)(method.IsStatic ? 0x02 : 0x03);
                if (Next(il, ref at) == loadRecord && Next(il, ref at) == 0x7C && at + 4 <= il.Length)
                {
                    var token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at, 4));
                    at += 4;
                    if (Next(il, ref at) == 0x2A && at == il.Length)
                        info = method.Module.ResolveField(token, method.DeclaringType?.GetGenericArguments(), method.GetGenericArguments());
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException or BadImageFormatException)
        {
            info = null;
        }

        if (info is null || info.IsStatic || info.FieldType != typeof(TField) || info.DeclaringType?.IsAssignableFrom(typeof(T)) != true)
            throw new ArgumentException($"The accessor for a member of {typeof(T).Name} must return one of its own fields.");
    }

    /// <summary>The next opcode byte after any nops, or -1 at the end.</summary>
    private static int Next(byte[] il, ref int at)
    {
        while (at < il.Length && il[at] == 0x00)
            at++;
        return at < il.Length ? il[at++] : -1;
    }

    private static ArgumentException KindMismatch(MemberKind kind) =>
        new($"A {kind} member of {typeof(T).Name} needs an accessor of that kind, not of {typeof(TField).Name}.");
}
