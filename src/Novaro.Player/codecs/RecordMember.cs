using MessagePack;

namespace Novaro.Player.Codecs;

/// <summary>
/// One member of a server record as its formatter sees it: how it is written, read and cleared.
/// Members are built once by a formatter's constructor and never change afterwards.
/// </summary>
/// <typeparam name="T">The record type that holds the member.</typeparam>
public abstract class RecordMember<T>
    where T : class
{
    private protected RecordMember(string? key) => Key = key;

    /// <summary>The map key text, or null for a position of an array-form record.</summary>
    public string? Key { get; }

    /// <summary>False for members that are read and dropped (the code of most queries).</summary>
    internal abstract bool Assignable { get; }

    internal abstract void Write(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options);

    /// <summary>Reads one value and assigns it, or drops it when the member is not assignable.</summary>
    internal abstract void Read(ref MessagePackReader reader, T record, MessagePackSerializerOptions options);

    /// <summary>Gives the member its type's zero value (0, false or null).</summary>
    internal abstract void Clear(T record);

    internal abstract bool IsClear(T record);
}

internal sealed class IntMember<T>(string? key, Func<T, int> get, Action<T, int> set) : RecordMember<T>(key)
    where T : class
{
    internal override bool Assignable => true;

    internal override void Write(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        writer.Write(get(record));

    internal override void Read(ref MessagePackReader reader, T record, MessagePackSerializerOptions options) =>
        set(record, reader.ReadInt32());

    internal override void Clear(T record) => set(record, 0);

    internal override bool IsClear(T record) => get(record) == 0;
}

internal sealed class BoolMember<T>(string? key, Func<T, bool> get, Action<T, bool> set) : RecordMember<T>(key)
    where T : class
{
    internal override bool Assignable => true;

    internal override void Write(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        writer.Write(get(record));

    internal override void Read(ref MessagePackReader reader, T record, MessagePackSerializerOptions options) =>
        set(record, reader.ReadBoolean());

    internal override void Clear(T record) => set(record, false);

    internal override bool IsClear(T record) => !get(record);
}

/// <summary>A text member; with no setter it is written but read and dropped.</summary>
internal sealed class TextMember<T>(string? key, Func<T, string?> get, Action<T, string?>? set) : RecordMember<T>(key)
    where T : class
{
    internal override bool Assignable => set != null;

    internal override void Write(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        writer.Write(get(record));

    internal override void Read(ref MessagePackReader reader, T record, MessagePackSerializerOptions options)
    {
        var text = reader.ReadString();
        set?.Invoke(record, text);
    }

    internal override void Clear(T record) => set?.Invoke(record, null);

    internal override bool IsClear(T record) => get(record) == null;
}

/// <summary>A member written and read through the formatter the resolver gives for its declared type.</summary>
internal sealed class ResolvedMember<T, TValue>(string? key, Func<T, TValue> get, Action<T, TValue> set) : RecordMember<T>(key)
    where T : class
{
    internal override bool Assignable => true;

    internal override void Write(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options) =>
        options.Resolver.GetFormatterWithVerify<TValue>().Serialize(ref writer, get(record), options);

    internal override void Read(ref MessagePackReader reader, T record, MessagePackSerializerOptions options) =>
        set(record, options.Resolver.GetFormatterWithVerify<TValue>().Deserialize(ref reader, options));

    internal override void Clear(T record) => set(record, default!);

    internal override bool IsClear(T record) => EqualityComparer<TValue>.Default.Equals(get(record), default);
}
