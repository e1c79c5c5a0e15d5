/*
 * Writes and reads records as MessagePack arrays, where a member's place in the constructor list
 * is its place on the wire. Derived formatters build that list with Int, Bool, Text and Value;
 * Serialize and Deserialize then walk the slots in order. Inserting or reordering members
 * therefore changes the protocol.
 */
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
        var compatible = writer.OldSpec;
        writer.OldSpec = true;
        var slots = Slots;
        // The header counts every member, so a null one must still fill its slot or later members
        // would shift.
        writer.WriteArrayHeader(slots.Length);
        for (var i = 0; i < slots.Length; i++)
            WriteMember(ref writer, in slots[i], value, options);
        // Puts the caller's setting back, since the same writer goes on to whatever follows this
        // record.
        writer.OldSpec = compatible;
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;

        // Counts nesting against the configured limit, so deeply nested input fails before it
        // exhausts the stack; the decrement at the end pairs with it.
        options.Security.DepthStep(ref reader);
        var count = reader.ReadArrayHeader();
        var record = Create();
        var slots = Slots;
        var read = Math.Min(count, slots.Length);
        // Declared outside the try so that the catch can name the failing position, such as "[2]".
        var i = 0;
        try
        {
            for (; i < read; i++)
                ReadMember(ref reader, in slots[i], record, options);
        }
        catch (Exception e)
        {
            throw MemberFault("[" + i + "]", e);
        }

        // Consumes the surplus so the reader stands just past this array; 5 elements for 3 members
        // means two skips.
        for (var extra = read; extra < count; extra++)
            reader.Skip();

        // One bit per position read: 3 gives binary 111. From 32 on all bits are set directly,
        // because C# masks the shift count and 1u << 32 would be 1, giving an empty mask. Clearing
        // matters because records may have field initializers.
        ClearUnseen(record, read >= 32 ? uint.MaxValue : (1u << read) - 1);
        reader.Depth--;
        return record;
    }

    /// <summary>
    /// Array members pass null for the key, as position alone identifies them.
    /// </summary>
    protected static RecordMember<T> Int(FieldRef<T, int> field) =>
        new FieldMember<T, int>(null, MemberKind.Int, field, true);

    protected static RecordMember<T> Bool(FieldRef<T, bool> field) =>
        new FieldMember<T, bool>(null, MemberKind.Bool, field, true);

    protected static RecordMember<T> Text(FieldRef<T, string?> field) =>
        new FieldMember<T, string?>(null, MemberKind.Text, field, true);

    /// <summary>A nested record, list, dictionary or enumeration, through the resolver.</summary>
    protected static RecordMember<T> Value<TValue>(FieldRef<T, TValue> field) =>
        new FieldMember<T, TValue>(null, MemberKind.Resolved, field, true);
}
