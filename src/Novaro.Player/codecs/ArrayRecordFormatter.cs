using MessagePack;

namespace Novaro.Player.Codecs;

/// <summary>
/// Formatter of an array-form record: members by position. Reading skips surplus elements and
/// leaves positions beyond the array at their zero values.
/// </summary>
public abstract class ArrayRecordFormatter<T> : RecordFormatter<T>
    where T : class, new()
{
    protected ArrayRecordFormatter(params RecordMember<T>[] members)
        : base(members)
    {
    }

    public override void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }

        // The server reads strings of 32 to 255 bytes only as str16, never str8.
        var oldSpec = writer.OldSpec;
        writer.OldSpec = true;
        var members = Members;
        writer.WriteArrayHeader(members.Length);
        for (var i = 0; i < members.Length; i++)
            members[i].Write(ref writer, value, options);
        writer.OldSpec = oldSpec;
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;

        options.Security.DepthStep(ref reader);
        try
        {
            var count = reader.ReadArrayHeader();
            var record = new T();
            var members = Members;
            var seen = 0u;
            for (var i = 0; i < count; i++)
            {
                if (i >= members.Length)
                {
                    reader.Skip();
                    continue;
                }

                try
                {
                    members[i].Read(ref reader, record, options);
                }
                catch (Exception e)
                {
                    throw MemberFault("[" + i + "]", e);
                }

                seen |= 1u << i;
            }

            ClearUnseen(record, seen);
            return record;
        }
        finally
        {
            reader.Depth--;
        }
    }

    protected static RecordMember<T> Int(Func<T, int> get, Action<T, int> set) => new IntMember<T>(null, get, set);

    protected static RecordMember<T> Bool(Func<T, bool> get, Action<T, bool> set) => new BoolMember<T>(null, get, set);

    protected static RecordMember<T> Text(Func<T, string?> get, Action<T, string?> set) => new TextMember<T>(null, get, set);

    /// <summary>A nested record, list, dictionary or enumeration, through the resolver.</summary>
    protected static RecordMember<T> Value<TValue>(Func<T, TValue> get, Action<T, TValue> set) =>
        new ResolvedMember<T, TValue>(null, get, set);
}
