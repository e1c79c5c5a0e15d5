/*
 * Decodes a binary payload into typed objects. ReadHead must come first: it loads the type table
 * and the string pool that ReadRoot's walk refers to. ReadValue then takes a tag byte and goes on
 * to a record, scalar, list or map, guided by the shape the receiving member expects, and
 * TryConvert fits the result to that member. Values carry no length, so even an unwanted value is
 * walked to bring the cursor to the next one. Mismatches are reported to the binder's sink and
 * reading goes on, while a broken structure or an unknown enumeration name throws
 * BinaryFormatException and ends the read.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;

namespace Novaro.Player.Engine.Binary;

public static partial class BinarySerializer
{
    /// <summary>
    /// Boxed once and shared, so a bool that passes through ReadValue as an object allocates
    /// nothing.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;
    /// <summary>
    /// Member layouts of types that the binder's callback creates but the registry doesn't know.
    /// Shared by the readers of different threads, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordType> UnregisteredLayouts = new();

    /// <summary>Reads a payload into typed records, converting values to the kinds the members expect.</summary>
    private sealed class Reader : PayloadCursor
    {
        private readonly Action<string>? _onError;
        private readonly Func<string, object?>? _createObject;
        private Entry[] _entries = [];

        public Reader(ArraySegment<byte> payload, TypeBinder? binder)
            : base(payload)
        {
            // Without a binder both stay null: reports go nowhere, and records with unregistered
            // names are dropped.
            _onError = binder?.OnError;
            _createObject = binder?.CreateObject;
        }

        /// <summary>Reads the type table and the pool; false (reported) when the table is too large.</summary>
        public bool ReadHead()
        {
            // The table is an int32 count, then for each type its name, a one-byte member count
            // and the member names. These strings stand inline because the pool comes after them.
            var count = ReadInt32();
            if (count < 0)
                throw Fail($"the type count {count} is negative");
            // Checked before the table is allocated. With 128 types the method returns false and
            // reads no further, so ReadRoot must not be called then.
            if (count > MaxRecordTypes)
            {
                Report("unimplemented extended types " + count.ToString(CultureInfo.InvariantCulture) + " > 127\n");
                return false;
            }
            var entries = new Entry[count];
            for (var i = 0; i < count; i++)
            {
                var name = ReadString();
                // The count is a single byte, so a type has at most 255 stored members.
                var members = new string[ReadByte()];
                for (var m = 0; m < members.Length; m++)
                    members[m] = ReadString();
                entries[i] = new Entry(name, members);
            }
            _entries = entries;
            ReadStringPool();
            return true;
        }

        /// <summary>
        /// The root doesn't pass through TryConvert, so the result can be of another type than
        /// expected: an int32 read for a float root comes back as a boxed int.
        /// </summary>
        public object? ReadRoot(Type expected) => ReadValue(TypeShape.Of(expected), 0);

        /// <summary>Reads one value; <paramref name="expected"/> is the kind being read, or null when the value is dropped.</summary>
        private object? ReadValue(TypeShape? expected, int depth)
        {
            // Bounds the recursion, so a deeply nested payload ends in an exception that can be
            // caught rather than in a stack overflow, which would end the process.
            if (depth > MaxDepth)
                throw Fail($"values nest deeper than {MaxDepth} levels");

            var tag = ReadByte();
            // A tag below the table length is an index into it, tested before the named tags: with
            // three types, tags 0, 1 and 2 are records.
            if (tag < _entries.Length)
                return ReadRecord(_entries[tag], depth);

            switch ((ValueTag)tag)
            {
                case ValueTag.Int32:
                {
                    var value = ReadInt32();
                    // A bool is stored as an int32, and above zero means true: 1 gives true, 0 and
                    // -1 give false. Other kinds get the plain int, which TryConvert can still
                    // turn into a float, enumeration or small integer.
                    if (expected?.Kind == ShapeKind.Bool)
                        return value > 0 ? BoxedTrue : BoxedFalse;
                    return value;
                }
                case ValueTag.Float:
                {
                    var value = ReadSingle();
                    // Converted here because TryConvert has no case from float to int32 and would
                    // refuse the value.
                    if (expected?.Kind == ShapeKind.Int32)
                        return FloatToInt32(value);
                    return value;
                }
                case ValueTag.String:
                    return TextValue(ReadString(), expected);
                case ValueTag.PooledString:
                    return TextValue(ReadPooledString(), expected);
                case ValueTag.List:
                    return ReadSequence(expected, depth);
                case ValueTag.Dictionary:
                    return ReadMap(expected, depth);
                default:
                    // Null and tags not listed above take no more bytes. TryConvert later turns
                    // the null into the default of the receiving member or element.
                    return null;
            }
        }

        private object? ReadRecord(Entry entry, int depth)
        {
            object? instance = null;
            // The registry goes first; the binder's callback is asked just for names it doesn't
            // hold.
            if (entry.Registered is { } registered)
            {
                // The stored id is read next, so the record makes none of its own.
                Command.EnterStoredRead();
                try
                {
                    // If creation fails, the record is reported and its members are skipped below,
                    // so the rest of the file can still be read. A BinaryFormatException passes
                    // through and ends the read.
                    instance = registered.Create();
                }
                catch (Exception e) when (e is not BinaryFormatException)
                {
                    Report("type not found: " + entry.Name);
                }
                finally
                {
                    // In a finally block, so that a creation that throws still closes the stored
                    // read opened before it.
                    Command.LeaveStoredRead();
                }
            }
            else if (_createObject is not null)
            {
                Command.EnterStoredRead();
                try
                {
                    // The callback may return null to decline a name; the record is then dropped
                    // without a report.
                    instance = _createObject(entry.Name);
                }
                catch (Exception e) when (e is not BinaryFormatException)
                {
                    Report("type not found: " + entry.Name);
                }
                finally
                {
                    Command.LeaveStoredRead();
                }
            }
            else
            {
                Report("type not found: " + entry.Name);
            }

            // The members still stand in the payload without an instance to fill. Each is read and
            // thrown away, nested records included, or the next value would start at the wrong
            // byte.
            if (instance is null)
            {
                for (var i = 0; i < entry.Members.Length; i++)
                    ReadValue(null, depth + 1);
                return null;
            }

            // Mapped by the type of the instance, not by the stored name, since the callback
            // decides which type it returns.
            var members = entry.MembersFor(instance.GetType());
            for (var i = 0; i < members.Length; i++)
            {
                var member = members[i];
                // A stored member that the type doesn't have: its value is consumed and dropped.
                if (member is null)
                    ReadValue(null, depth + 1);
                else
                    ReadMember(instance, member, depth);
            }
            // Creation made no id during the stored read, so a record whose stored members don't
            // include one gets it here, after its members are filled.
            if (instance is IStoredIdRecord record && !entry.MapsId)
                record.SetFreshId();
            return instance;
        }

        /// <summary>
        /// Reads one value into one member. PeekTag leaves the tag in place: the typed cases step
        /// over it with Skip(1), while the general path below lets ReadValue take it.
        /// </summary>
        private void ReadMember(object instance, RecordMember member, int depth)
        {
            // Scalars of the member's own kind go straight to its typed setter: nothing is boxed.
            switch (PeekTag())
            {
                case ValueTag.Float when member.SetFloat is not null:
                    Skip(1);
                    Set(member, instance, member.SetFloat, ReadSingle());
                    return;
                case ValueTag.Int32 when member.SetInt32 is not null:
                    Skip(1);
                    Set(member, instance, member.SetInt32, ReadInt32());
                    return;
                case ValueTag.Int32 when member.SetBool is not null:
                    Skip(1);
                    Set(member, instance, member.SetBool, ReadInt32() > 0);
                    return;
                // An int32 fits a float member, but beyond 16777216 not exactly: 16777217 becomes
                // 16777216.
                case ValueTag.Int32 when member.SetFloat is not null:
                    Skip(1);
                    Set(member, instance, member.SetFloat, (float)ReadInt32());
                    return;
                case ValueTag.PooledString when member.SetString is not null:
                    Skip(1);
                    Set(member, instance, member.SetString, ReadPooledString());
                    return;
                case ValueTag.String when member.SetString is not null:
                    Skip(1);
                    Set(member, instance, member.SetString, ReadString());
                    return;
            }

            // Lists, maps, records, enumerations and mismatched scalars come this way. The value
            // is read in full before it is converted, so after a failed cast the cursor stands at
            // the next member and this one keeps what creation gave it.
            var value = ReadValue(member.Shape, depth + 1);
            if (!TryConvert(value, member.Shape, out var converted))
            {
                ReportCast(value, member);
                return;
            }
            try
            {
                member.SetBoxed(instance, converted);
            }
            catch (Exception e) when (e is not BinaryFormatException)
            {
                ReportCast(value, member);
            }
        }

        /// <summary>
        /// Callers read the value before this call, so a read failure lies outside the try; what is
        /// caught here comes from the setter. The value is boxed only when it has to be reported.
        /// </summary>
        private void Set<TValue>(RecordMember member, object instance, Action<object, TValue> setter, TValue value)
        {
            try
            {
                setter(instance, value);
            }
            catch (Exception e) when (e is not BinaryFormatException)
            {
                ReportCast(value, member);
            }
        }

        private void ReportCast(object? value, RecordMember member) =>
            Report("Invalid cast: " + ShortTypeName(value) + " to " + ShortTypeName(member.Type) + " in " + member.Name);

        /// <summary>
        /// Text becomes an enumeration value when one is expected and stays a string otherwise.
        /// Names are compared without regard to case and the first match wins, its index picking
        /// the value from EnumValues, so both lists must be in the same order. An unknown name ends
        /// the whole read.
        /// </summary>
        private object? TextValue(string text, TypeShape? expected)
        {
            if (expected?.Kind != ShapeKind.Enum)
                return text;
            var names = expected.EnumNames;
            for (var i = 0; i < names.Length; i++)
            {
                if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase))
                    return expected.EnumValues.GetValue(i);
            }
            throw Fail($"\"{text}\" is not a value of {expected.Core.Name}");
        }

        private object? ReadSequence(TypeShape? expected, int depth)
        {
            var count = ReadCount(1);
            // No shape means that this list is being dropped. It is reported all the same, and its
            // elements are walked to reach the next value.
            if (expected is null)
            {
                Report("Array deserialisation failed:  is not an array nor list");
                Drop(count, depth);
                return null;
            }

            if (expected.Kind == ShapeKind.Array)
                return ReadArray(TypeShape.Of(expected.ElementType!), count, " in array", depth);

            if (expected.FirstTypeArgument is { } argument)
            {
                // The elements are first read into a typed array, from which FromArray then makes
                // the collection. They are consumed by then, so a failure past this point needs no
                // Drop.
                if (ReadArray(TypeShape.Of(argument), count, " in list", depth) is not { } elements)
                    return null;
                try
                {
                    if (expected.FromArray?.Invoke(elements) is { } collection)
                        return collection;
                }
                catch (Exception e) when (e is not BinaryFormatException)
                {
                    // Reported below: the collection could not be made from the elements.
                }
                Report("Unable to instantiate array of type " + argument.FullName);
                return null;
            }

            Report("Array deserialisation failed: " + ShortTypeName(expected.Type) + " is not an array nor list");
            Drop(count, depth);
            return null;
        }

        /// <summary>
        /// Reads count elements into an array of the element's type, or reports and returns null.
        /// The text in where ends the cast messages, telling arrays from lists.
        /// </summary>
        private Array? ReadArray(TypeShape element, int count, string where, int depth)
        {
            // A negative count has no elements behind it, so there is nothing to drop.
            if (count < 0)
            {
                Report("Unable to instantiate array of type " + element.Type.FullName);
                return null;
            }

            switch (element.Kind)
            {
                // The type is compared as well as the kind because the result is a float[].
                // Elements tagged as floats are stored unboxed; others take the general path,
                // where an int32 3 becomes 3f and an absent value 0.
                case ShapeKind.Float when element.Type == typeof(float):
                {
                    var floats = new float[count];
                    for (var i = 0; i < count; i++)
                    {
                        if (PeekTag() == ValueTag.Float)
                        {
                            Skip(1);
                            floats[i] = ReadSingle();
                        }
                        else
                        {
                            StoreElement(floats, i, ReadValue(element, depth + 1), element, where);
                        }
                    }
                    return floats;
                }
                case ShapeKind.Int32 when element.Type == typeof(int):
                {
                    var ints = new int[count];
                    for (var i = 0; i < count; i++)
                    {
                        if (PeekTag() == ValueTag.Int32)
                        {
                            Skip(1);
                            ints[i] = ReadInt32();
                        }
                        else
                        {
                            StoreElement(ints, i, ReadValue(element, depth + 1), element, where);
                        }
                    }
                    return ints;
                }
            }

            Array array;
            try
            {
                array = Array.CreateInstance(element.Type, count);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                Report("Unable to instantiate array of type " + element.Type.FullName);
                // The elements still follow in the payload and have to be passed over.
                Drop(count, depth);
                return null;
            }

            // True for arrays of reference types, whose elements can be assigned directly. An
            // element that doesn't convert leaves null at its index, so those after it keep their
            // places.
            if (array is object?[] references)
            {
                for (var i = 0; i < count; i++)
                {
                    var value = ReadValue(element, depth + 1);
                    if (TryConvert(value, element, out var converted))
                        references[i] = converted;
                    else
                        Report("Invalid cast: " + ShortTypeName(value) + " to " + ShortTypeName(element.Type) + where);
                }
                return array;
            }

            // Arrays of other value types are filled through Array.SetValue, which unboxes each
            // element.
            for (var i = 0; i < count; i++)
                StoreElement(array, i, ReadValue(element, depth + 1), element, where);
            return array;
        }

        /// <summary>
        /// On failure the slot keeps the zero value it was created with, and the array keeps its
        /// length.
        /// </summary>
        private void StoreElement(Array array, int index, object? value, TypeShape element, string where)
        {
            if (TryConvert(value, element, out var converted))
            {
                try
                {
                    array.SetValue(converted, index);
                    return;
                }
                catch (Exception e) when (e is InvalidCastException or ArgumentException)
                {
                    // Reported below.
                }
            }
            Report("Invalid cast: " + ShortTypeName(value) + " to " + ShortTypeName(element.Type) + where);
        }

        private object? ReadMap(TypeShape? expected, int depth)
        {
            var count = ReadCount(2);
            if (expected is null)
            {
                Report("Dictionary deserialisation failed:  is not a dictionary");
                // Each pair is two values. The product is a long because doubling a large int
                // count would overflow: 1500000000 pairs are 3000000000 values.
                Drop(2L * count, depth);
                return null;
            }
            if (expected.MapKeyArgument is null || expected.MapValueArgument is null)
            {
                Report("Dictionary deserialisation failed: " + ShortTypeName(expected.Type) + " is not a dictionary");
                Drop(2L * count, depth);
                return null;
            }

            var map = expected.CreateMap();
            if (map is null)
            {
                Report("Unable to instantiate dictionary of type " + expected.Type.FullName);
                Drop(2L * count, depth);
                return null;
            }

            var keyShape = TypeShape.Of(expected.MapKeyArgument);
            var valueShape = TypeShape.Of(expected.MapValueArgument);
            for (var i = 0; i < count; i++)
            {
                // Key and value are both read before either is converted, so a refused key can't
                // leave its value behind in the payload.
                var key = ReadValue(keyShape, depth + 1);
                var value = ReadValue(valueShape, depth + 1);
                // An absent key whose kind defaults to null is refused; one whose kind defaults to
                // zero is added as 0.
                if (TryConvert(key, keyShape, out var k) && k is not null && TryConvert(value, valueShape, out var v))
                {
                    try
                    {
                        // Add throws on a key already present, so the first of two equal keys
                        // wins. The indexer would let the later one replace it.
                        map.Add(k, v);
                        continue;
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidCastException or NotSupportedException)
                    {
                        // A duplicate key or a value the map refuses: reported below, the pair left out.
                    }
                }
                Report("Invalid cast: " + ShortTypeName(value) + " to " + ShortTypeName(valueShape.Type) + " in dictionary");
            }
            return map;
        }

        /// <summary>
        /// Reads values without a shape to move the cursor past them. Zero or a negative number
        /// does nothing.
        /// </summary>
        private void Drop(long values, int depth)
        {
            for (long i = 0; i < values; i++)
                ReadValue(null, depth + 1);
        }

        private void Report(string message) => _onError?.Invoke(message);
    }

    /// <summary>
    /// Converts a read value for a member, element, key or mapped value of <paramref name="shape"/>: a value
    /// of the kind is kept, an int32 also fits float, enumeration and small integer kinds, an absent value
    /// gives null or zero/false. Anything else fails.
    /// </summary>
    private static bool TryConvert(object? value, TypeShape shape, out object? converted)
    {
        // Counts as success, so a stored null overwrites the member's initial value with the
        // default, 0 for an int.
        if (value is null)
        {
            converted = shape.DefaultValue;
            return true;
        }
        // Tested before the number cases, so an int read for an int or object member stays as it
        // is.
        if (shape.Core.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        if (value is int number)
        {
            switch (shape.Kind)
            {
                case ShapeKind.Float:
                    converted = (float)number;
                    return true;
                case ShapeKind.Enum:
                    // Accepts numbers without a name too, which the writer stores for undefined
                    // values and combined flags.
                    converted = Enum.ToObject(shape.Core, number);
                    return true;
                case ShapeKind.SmallInteger:
                    converted = SmallInteger(shape.Core, number);
                    return true;
            }
        }
        converted = null;
        return false;
    }

    /// <summary>
    /// Out-of-range numbers wrap: 300 becomes 44 as a byte, and -1 becomes 65535 as a ushort. The
    /// cast to object in the last branch makes the whole expression an object, so each result is
    /// boxed as its own type, as the receiving member needs.
    /// </summary>
    private static object SmallInteger(Type type, int number) => unchecked(
        type == typeof(byte) ? (byte)number
        : type == typeof(sbyte) ? (sbyte)number
        : type == typeof(char) ? (char)number
        : type == typeof(short) ? (short)number
        : (object)(ushort)number);

    /// <summary>A float read into an int32 member: truncated toward zero, saturating at the limits, NaN as 0.</summary>
    internal static int FloatToInt32(float value)
    {
        if (float.IsNaN(value))
            return 0;
        // 2147483648f is 2 to the power of 31, one above int.MaxValue, which a float can't hold
        // exactly. Values from there up are caught before the cast; 3.9 gives 3 and -3.9 gives -3.
        if (value >= 2147483648f)
            return int.MaxValue;
        if (value <= -2147483648f)
            return int.MinValue;
        return (int)value;
    }

    /// <summary>A type entry as read, with its resolution and the member mapping for each record type met.</summary>
    private sealed class Entry
    {
        /// <summary>
        /// Remembers one mapping, that of the type last met, so a run of records of the same type
        /// looks its members up once.
        /// </summary>
        private Type? _mappedType;
        private RecordMember?[] _mapped = [];

        public Entry(string name, string[] members)
        {
            Name = name;
            Members = members;
            // Looked up while the table is read, so a type registered later isn't seen by this
            // reader.
            Registered = RecordTypeRegistry.TryGet(name, out var record) ? record : null;
        }

        public string Name { get; }

        public string[] Members { get; }

        public RecordType? Registered { get; }

        /// <summary>True when the stored members fill an "id" member of the type last mapped.</summary>
        public bool MapsId { get; private set; }

        /// <summary>For each stored member name, the member of <paramref name="type"/> it fills, or null when it is dropped.</summary>
        public RecordMember?[] MembersFor(Type type)
        {
            if (type == _mappedType)
                return _mapped;
            // An unregistered type gets a layout just for finding its members. The instance
            // already exists, so the creator that RecordType asks for throws if it is ever called.
            var layout = RecordTypeRegistry.TryGet(type, out var record)
                ? record
                : UnregisteredLayouts.GetOrAdd(type, static t => new RecordType(t, RecordTypeRegistry.StoredNameOf(t), () => throw new InvalidOperationException()));
            var mapped = new RecordMember?[Members.Length];
            for (var i = 0; i < Members.Length; i++)
                mapped[i] = layout.FindMember(Members[i]);
            _mappedType = type;
            _mapped = mapped;
            // Goes by the name of the mapped member, not the stored one, so a stored id that the
            // type has no member for doesn't count.
            MapsId = Array.Exists(mapped, m => m is { Name: "id" });
            return mapped;
        }
    }
}
