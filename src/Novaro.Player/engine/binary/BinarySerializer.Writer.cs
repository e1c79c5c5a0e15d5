using System.Buffers.Binary;
using System.Collections;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace Novaro.Player.Engine.Binary;

public static partial class BinarySerializer
{
    /// <summary>
    /// Writes one payload in one walk over the graph: values go into a scratch buffer as they are met, record
    /// types are registered in the order first met, and every string leaves a mark (where it stands and which
    /// text it is); a text's first occurrence is written inline there too, as a text met once stays. Once the
    /// walk has counted every text, the payload is put together at its exact size: the type table, the pool
    /// of every text met twice or more, then the values with the marks of pooled texts replaced by their
    /// pool index.
    /// </summary>
    private sealed class Writer
    {
        // A writer whose scratch buffer and tables stay this small is kept for the thread's next payload,
        // so a payload allocates little more than its own bytes; a larger scratch goes back to the shared pool.
        private const int KeptScratchBytes = 4 * 1024 * 1024;
        private const int KeptTexts = 256 * 1024;
        private const int KeptMarks = 1024 * 1024;
        private const int MinTextTable = 1024;
        private const int ScannedTypes = 8;

        [ThreadStatic] private static Writer? _kept;

        private Options _options = null!;
        private readonly List<RecordType> _types = [];
        private readonly List<RecordMember[]> _typeMembers = [];
        private readonly List<Type> _typeClr = [];
        private readonly Dictionary<Type, int> _typeIndex = [];

        // Distinct texts in the order first met, with their counts and UTF-8 byte counts; and, for every
        // string met, where in the values it stands and the index of its text (complemented for a first
        // occurrence, whose inline bytes follow the mark).
        private TextEntry[] _slotOf = new TextEntry[MinTextTable];
        private readonly List<string> _slotText = [];
        private readonly List<int> _slotCount = [];
        private readonly List<int> _slotBytes = [];
        private readonly List<TextMark> _marks = [];
        private readonly ByteBuffer _values = ByteBuffer.Pooled(4096);
        private int[] _slotPool = [];

        /// <summary>
        /// The payload bytes of <paramref name="root"/> after <paramref name="reserve"/> bytes left for the
        /// header, or null when the graph holds more than 127 record types.
        /// </summary>
        public static ByteBuffer? WritePayload(object? root, int reserve, Options options)
        {
            // A getter that writes another graph meanwhile finds no kept writer and makes its own.
            var writer = _kept ?? new Writer();
            _kept = null;
            writer._options = options;
            try
            {
                writer.Write(root, 0);
                return writer._types.Count > MaxRecordTypes ? null : writer.Assemble(reserve);
            }
            finally
            {
                writer.Reset();
            }
        }

        private void Reset()
        {
            if (_values.Capacity > KeptScratchBytes)
                _values.ReturnStorage();
            if (_slotText.Count > KeptTexts || _marks.Count > KeptMarks)
            {
                _values.ReturnStorage();
                return;
            }
            _values.Clear();
            _types.Clear();
            _typeMembers.Clear();
            _typeClr.Clear();
            _typeIndex.Clear();
            // A table grown for a large payload is not kept for small ones, where clearing it would cost more.
            if (_slotOf.Length > MinTextTable && _slotOf.Length > 16 * _slotText.Count)
                _slotOf = new TextEntry[MinTextTable];
            else
                Array.Clear(_slotOf);
            _slotText.Clear();
            _slotCount.Clear();
            _slotBytes.Clear();
            _marks.Clear();
            _options = null!;
            _kept = this;
        }

        private ByteBuffer Assemble(int reserve)
        {
            var slots = _slotText.Count;
            if (_slotPool.Length < slots)
                _slotPool = new int[slots];
            var slotPool = _slotPool;
            var slotBytes = CollectionsMarshal.AsSpan(_slotBytes);
            var counts = CollectionsMarshal.AsSpan(_slotCount);
            var poolCount = 0;
            for (var i = 0; i < slots; i++)
                slotPool[i] = counts[i] >= 2 ? poolCount++ : -1;
            var indexSize = 1 + (poolCount <= byte.MaxValue ? 1 : poolCount <= ushort.MaxValue ? 2 : 4);

            // A pooled text trades its inline first occurrence (a tag and the string) for a pool entry (the
            // same string) and an index at each occurrence.
            var size = (long)reserve + 8 + _values.Length;
            for (var i = 0; i < slots; i++)
            {
                if (slotPool[i] >= 0)
                    size += (long)counts[i] * indexSize - 1;
            }
            foreach (var type in _types)
            {
                size += ByteBuffer.StringSize(Encoding.UTF8.GetByteCount(type.StoredName)) + 1;
                foreach (var member in type.MemberArray)
                    size += ByteBuffer.StringSize(Encoding.UTF8.GetByteCount(member.Name));
            }
            if (size > Array.MaxLength)
                throw new BinaryFormatException("BinarySerializer: the graph is too large for one file");

            var output = new ByteBuffer((int)size, reserve);
            output.WriteInt32(_types.Count);
            foreach (var type in _types)
            {
                output.WriteString(type.StoredName);
                output.WriteByte((byte)type.MemberArray.Length);
                foreach (var member in type.MemberArray)
                    output.WriteString(member.Name);
            }
            output.WriteInt32(poolCount);
            for (var i = 0; i < slots; i++)
            {
                if (slotPool[i] >= 0)
                    output.WriteString(_slotText[i], slotBytes[i]);
            }

            // The rest is the values with pooled marks swapped, straight into the bytes left at the exact size.
            var values = _values.Written;
            var rest = output.Take((int)size - output.Length);
            var to = 0;
            var from = 0;
            var marks = CollectionsMarshal.AsSpan(_marks);
            for (var m = 0; m < marks.Length; m++)
            {
                var mark = marks[m].Slot;
                var slot = mark < 0 ? ~mark : mark;
                var index = slotPool[slot];
                // A text met once stays inline, as the walk wrote it.
                if (index < 0)
                    continue;
                var at = marks[m].At;
                values[from..at].CopyTo(rest[to..]);
                to += at - from;
                rest[to] = (byte)ValueTag.PooledString;
                if (indexSize == 2)
                    rest[to + 1] = (byte)index;
                else if (indexSize == 3)
                    BinaryPrimitives.WriteUInt16LittleEndian(rest[(to + 1)..], (ushort)index);
                else
                    BinaryPrimitives.WriteInt32LittleEndian(rest[(to + 1)..], index);
                to += indexSize;
                from = at + (mark < 0 ? 1 + ByteBuffer.StringSize(slotBytes[slot]) : 0);
            }
            values[from..].CopyTo(rest[to..]);
            if (to + values.Length - from != rest.Length)
                throw new InvalidOperationException("BinarySerializer: the payload came out at another size than counted");
            return output;
        }

        private void Write(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    _values.WriteByte((byte)ValueTag.Null);
                    return;
                case string text:
                    Mark(text);
                    return;
                case int number:
                    WriteInt32(number);
                    return;
                case float single:
                    WriteFloat(single);
                    return;
                case bool flag:
                    WriteInt32(flag ? 1 : 0);
                    return;
            }
            if (depth > MaxDepth)
                throw new BinaryFormatException($"BinarySerializer: the graph nests deeper than {MaxDepth} levels (does it refer to itself?)");

            var type = value.GetType();
            // A graph usually has a handful of record types: comparing them beats a table look-up.
            var known = CollectionsMarshal.AsSpan(_typeClr);
            for (var i = 0; i < known.Length && i < ScannedTypes; i++)
            {
                if (known[i] == type)
                {
                    WriteRecord(value, i, depth);
                    return;
                }
            }
            if (known.Length > ScannedTypes && _typeIndex.TryGetValue(type, out var index))
            {
                WriteRecord(value, index, depth);
                return;
            }

            var shape = TypeShape.Of(type);
            switch (shape.Kind)
            {
                case ShapeKind.SmallInteger:
                    WriteInt32(SmallIntegerValue(value));
                    break;
                case ShapeKind.Enum:
                    WriteEnum(value, shape);
                    break;
                case ShapeKind.Map:
                    WriteMap(AsMap(value), depth);
                    break;
                case ShapeKind.Array or ShapeKind.List:
                    WriteSequence(value, depth);
                    break;
                case ShapeKind.Unsupported:
                    throw Unsupported(type);
                default:
                    WriteRecord(value, Register(type), depth);
                    break;
            }
        }

        private RecordType RegisterRecord(Type type)
        {
            if (!RecordTypeRegistry.TryGet(type, out var record))
                throw new BinaryFormatException("BinarySerializer: unregistered record type " + type.FullName);
            return record;
        }

        private int Register(Type type)
        {
            var record = RegisterRecord(type);
            var index = _types.Count;
            _typeIndex.Add(type, index);
            _types.Add(record);
            _typeMembers.Add(record.MemberArray);
            _typeClr.Add(type);
            return index;
        }

        /// <summary>Counts the text and leaves its mark where the string stands in the values; a first occurrence is written inline.</summary>
        private void Mark(string text)
        {
            var slot = SlotOf(text, out var seen);
            var at = _values.Length;
            if (seen)
            {
                CollectionsMarshal.AsSpan(_slotCount)[slot]++;
                _marks.Add(new TextMark(at, slot));
                return;
            }

            _marks.Add(new TextMark(at, ~slot));
            _slotText.Add(text);
            _slotCount.Add(1);
            _slotBytes.Add(_values.WriteTaggedString((byte)ValueTag.String, text));
        }

        /// <summary>
        /// The slot of <paramref name="text"/>: the one it has, or (when <paramref name="seen"/> is false) the
        /// next one, which the caller fills. Linear probing over entries that carry the hash, so a text not met
        /// before costs one look at the table.
        /// </summary>
        private int SlotOf(string text, out bool seen)
        {
            var hash = (uint)XxHash3.HashToUInt64(MemoryMarshal.AsBytes(text.AsSpan()));
            var table = _slotOf;
            var mask = table.Length - 1;
            var texts = CollectionsMarshal.AsSpan(_slotText);
            for (var i = (int)(hash & (uint)mask); ; i = (i + 1) & mask)
            {
                ref var entry = ref table[i];
                if (entry.Slot == 0)
                {
                    var slot = texts.Length;
                    entry = new TextEntry(hash, slot + 1);
                    // At most half full, so runs of taken entries stay short.
                    if ((slot + 1) * 2 > table.Length)
                        GrowTextTable();
                    seen = false;
                    return slot;
                }
                if (entry.Hash == hash && string.Equals(texts[entry.Slot - 1], text))
                {
                    seen = true;
                    return entry.Slot - 1;
                }
            }
        }

        private void GrowTextTable()
        {
            var old = _slotOf;
            if (old.Length >= 1 << 30)
                throw new BinaryFormatException("BinarySerializer: the graph holds too many texts");
            var table = new TextEntry[old.Length * 2];
            var mask = table.Length - 1;
            foreach (var entry in old)
            {
                if (entry.Slot == 0)
                    continue;
                var i = (int)(entry.Hash & (uint)mask);
                while (table[i].Slot != 0)
                    i = (i + 1) & mask;
                table[i] = entry;
            }
            _slotOf = table;
        }

        private void WriteText(string? text)
        {
            if (text is null)
                _values.WriteByte((byte)ValueTag.Null);
            else
                Mark(text);
        }

        private void WriteInt32(int value) => _values.WriteTagged((byte)ValueTag.Int32, value);

        private void WriteFloat(float value) => _values.WriteTagged((byte)ValueTag.Float, value);

        private void WriteEnum(object value, TypeShape shape)
        {
            // A value without a name (an undefined number, a combination of flags) keeps its number,
            // so that reading it back doesn't fail on an unknown name.
            if (_options.EnumsAsNames && Enum.GetName(shape.Core, value) is { } name)
                Mark(name);
            else
                WriteInt32(unchecked((int)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)));
        }

        private void WriteMap(IDictionary map, int depth)
        {
            _values.WriteByte((byte)ValueTag.Dictionary);
            _values.WriteInt32(map.Count);
            foreach (DictionaryEntry entry in map)
            {
                Write(entry.Key, depth + 1);
                Write(entry.Value, depth + 1);
            }
        }

        private void WriteSequence(object value, int depth)
        {
            _values.WriteByte((byte)ValueTag.List);
            switch (value)
            {
                case float[] floats:
                    _values.WriteInt32(floats.Length);
                    foreach (var f in floats)
                        WriteFloat(f);
                    return;
                case int[] ints:
                    _values.WriteInt32(ints.Length);
                    foreach (var i in ints)
                        WriteInt32(i);
                    return;
                case string?[] texts:
                    _values.WriteInt32(texts.Length);
                    foreach (var text in texts)
                        WriteText(text);
                    return;
                case object?[] objects:
                    _values.WriteInt32(objects.Length);
                    foreach (var element in objects)
                        Write(element, depth + 1);
                    return;
                case ICollection collection:
                    _values.WriteInt32(collection.Count);
                    foreach (var element in collection)
                        Write(element, depth + 1);
                    return;
                default:
                    var elements = new List<object?>();
                    foreach (var element in (IEnumerable)value)
                        elements.Add(element);
                    _values.WriteInt32(elements.Count);
                    foreach (var element in elements)
                        Write(element, depth + 1);
                    return;
            }
        }

        private void WriteRecord(object value, int index, int depth)
        {
            _values.WriteByte((byte)index);
            foreach (var member in _typeMembers[index])
            {
                switch (member.Access)
                {
                    case MemberAccess.Float:
                        WriteFloat(member.GetFloat!(value));
                        break;
                    case MemberAccess.Int32:
                        WriteInt32(member.GetInt32!(value));
                        break;
                    case MemberAccess.String:
                        WriteText(member.GetString!(value));
                        break;
                    case MemberAccess.Bool:
                        WriteInt32(member.GetBool!(value) ? 1 : 0);
                        break;
                    case MemberAccess.Enum32 when !_options.EnumsAsNames:
                        WriteInt32(member.GetEnum32!(value));
                        break;
                    default:
                        Write(member.GetBoxed(value), depth + 1);
                        break;
                }
            }
        }

        /// <summary>Where a string stands in the values and its text's slot (complemented for a first occurrence).</summary>
        private readonly record struct TextMark(int At, int Slot);

        /// <summary>
        /// One taken entry of the text table: the text's hash and its slot plus one (0 marks a free entry).
        /// The hash is unseeded: the table only holds texts of the graph being written, so it needs no
        /// defence against chosen collisions.
        /// </summary>
        private readonly record struct TextEntry(uint Hash, int Slot);

        private static IDictionary AsMap(object value) =>
            value as IDictionary ?? throw new BinaryFormatException("BinarySerializer: unsupported type " + value.GetType().FullName);

        private static int SmallIntegerValue(object value) => value switch
        {
            byte b => b,
            sbyte s => s,
            char c => c,
            short s => s,
            ushort u => u,
            _ => 0,
        };

        private static BinaryFormatException Unsupported(Type type) => new("BinarySerializer: unsupported type " + type.FullName);
    }
}
