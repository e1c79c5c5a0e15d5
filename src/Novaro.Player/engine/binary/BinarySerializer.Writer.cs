using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace Novaro.Player.Engine.Binary;

public static partial class BinarySerializer
{
    /// <summary>
    /// Writes one payload in two walks over the graph. The counting walk registers record types in the
    /// order first met, counts string texts and adds up the payload's size; the writing walk then fills a
    /// buffer of exactly that size, pooling every text met twice or more.
    /// </summary>
    private sealed class Writer
    {
        private const int ScalarSize = 5;

        private readonly Options _options;
        private readonly List<RecordType> _types = [];
        private readonly Dictionary<Type, int> _typeIndex = [];

        // Distinct texts in the order first met, with their counts; and, for every string the counting
        // walk meets, the index of its text. The writing walk meets the same strings in the same order,
        // so it takes each one's pool index from this list instead of hashing the text again.
        private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
        private readonly List<string> _slotText = [];
        private readonly List<int> _slotCount = [];
        private readonly List<int> _occurrences = [];
        private int[] _slotPool = [];
        private int[] _slotBytes = [];
        private int _poolCount;
        private int _cursor;

        // Bytes of every value except strings, whose size depends on the pool (known after the walk).
        private long _valueBytes;
        private ByteBuffer _out = null!;

        public Writer(Options options) => _options = options;

        /// <summary>
        /// The payload bytes after <paramref name="reserve"/> bytes left for the header, or null when the
        /// graph holds more than 127 record types.
        /// </summary>
        public ByteBuffer? WritePayload(object? root, int reserve)
        {
            Count(root, 0);
            if (_types.Count > MaxRecordTypes)
                return null;

            var size = (long)reserve + 8 + _valueBytes;
            _slotPool = new int[_slotText.Count];
            _slotBytes = new int[_slotText.Count];
            for (var i = 0; i < _slotPool.Length; i++)
            {
                _slotBytes[i] = Encoding.UTF8.GetByteCount(_slotText[i]);
                _slotPool[i] = _slotCount[i] >= 2 ? _poolCount++ : -1;
            }
            var indexSize = 1 + (_poolCount <= byte.MaxValue ? 1 : _poolCount <= ushort.MaxValue ? 2 : 4);
            for (var i = 0; i < _slotPool.Length; i++)
            {
                var text = ByteBuffer.StringSize(_slotBytes[i]);
                size += _slotPool[i] >= 0 ? text + (long)_slotCount[i] * indexSize : 1 + text;
            }
            foreach (var type in _types)
            {
                size += ByteBuffer.StringSize(Encoding.UTF8.GetByteCount(type.StoredName)) + 1;
                foreach (var member in type.MemberArray)
                    size += ByteBuffer.StringSize(Encoding.UTF8.GetByteCount(member.Name));
            }
            if (size > Array.MaxLength)
                throw new BinaryFormatException("BinarySerializer: the graph is too large for one file");

            _out = new ByteBuffer((int)size, reserve);
            _out.WriteInt32(_types.Count);
            foreach (var type in _types)
            {
                _out.WriteString(type.StoredName);
                _out.WriteByte((byte)type.MemberArray.Length);
                foreach (var member in type.MemberArray)
                    _out.WriteString(member.Name);
            }
            _out.WriteInt32(_poolCount);
            for (var i = 0; i < _slotPool.Length; i++)
            {
                if (_slotPool[i] >= 0)
                    _out.WriteString(_slotText[i], _slotBytes[i]);
            }

            Write(root, 0);
            return _out;
        }

        // ---- counting walk ----

        private void Count(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    _valueBytes += 1;
                    return;
                case string text:
                    CountText(text);
                    return;
                case int or float or bool:
                    _valueBytes += ScalarSize;
                    return;
            }
            if (depth > MaxDepth)
                throw new BinaryFormatException($"BinarySerializer: the graph nests deeper than {MaxDepth} levels (does it refer to itself?)");

            var type = value.GetType();
            if (_typeIndex.TryGetValue(type, out var index))
            {
                CountRecord(value, _types[index], depth);
                return;
            }

            var shape = TypeShape.Of(type);
            switch (shape.Kind)
            {
                case ShapeKind.Enum:
                    if (_options.EnumsAsNames && Enum.GetName(shape.Core, value) is { } name)
                        CountText(name);
                    else
                        _valueBytes += ScalarSize;
                    break;
                case ShapeKind.SmallInteger:
                    _valueBytes += ScalarSize;
                    break;
                case ShapeKind.Unsupported:
                    throw Unsupported(type);
                case ShapeKind.Map:
                    var map = AsMap(value);
                    _valueBytes += 5;
                    foreach (DictionaryEntry entry in map)
                    {
                        Count(entry.Key, depth + 1);
                        Count(entry.Value, depth + 1);
                    }
                    break;
                case ShapeKind.Array or ShapeKind.List:
                    _valueBytes += 5;
                    CountSequence(value, depth);
                    break;
                default:
                    CountRecord(value, Register(type), depth);
                    break;
            }
        }

        private void CountSequence(object value, int depth)
        {
            switch (value)
            {
                case int[] ints:
                    _valueBytes += (long)ints.Length * ScalarSize;
                    return;
                case float[] floats:
                    _valueBytes += (long)floats.Length * ScalarSize;
                    return;
                case bool[] bools:
                    _valueBytes += (long)bools.Length * ScalarSize;
                    return;
                case string?[] texts:
                    foreach (var text in texts)
                    {
                        if (text is null)
                            _valueBytes += 1;
                        else
                            CountText(text);
                    }
                    return;
                case object?[] objects:
                    foreach (var element in objects)
                        Count(element, depth + 1);
                    return;
                default:
                    foreach (var element in (IEnumerable)value)
                        Count(element, depth + 1);
                    return;
            }
        }

        private void CountRecord(object value, RecordType type, int depth)
        {
            _valueBytes += 1;
            foreach (var member in type.MemberArray)
            {
                switch (member.Access)
                {
                    case MemberAccess.Int32 or MemberAccess.Float or MemberAccess.Bool:
                        _valueBytes += ScalarSize;
                        break;
                    case MemberAccess.String:
                        if (member.GetString!(value) is { } text)
                            CountText(text);
                        else
                            _valueBytes += 1;
                        break;
                    default:
                        Count(member.GetBoxed(value), depth + 1);
                        break;
                }
            }
        }

        private RecordType Register(Type type)
        {
            if (!RecordTypeRegistry.TryGet(type, out var record))
                throw new BinaryFormatException("BinarySerializer: unregistered record type " + type.FullName);
            _typeIndex.Add(type, _types.Count);
            _types.Add(record);
            return record;
        }

        private void CountText(string text)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_slotOf, text, out var seen);
            if (!seen)
            {
                slot = _slotText.Count;
                _slotText.Add(text);
                _slotCount.Add(0);
            }
            CollectionsMarshal.AsSpan(_slotCount)[slot]++;
            _occurrences.Add(slot);
        }

        // ---- writing walk ----

        private void Write(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    _out.WriteByte((byte)ValueTag.Null);
                    return;
                case string text:
                    WriteText(text);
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

            var type = value.GetType();
            if (_typeIndex.TryGetValue(type, out var index))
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
                    throw new BinaryFormatException("BinarySerializer: the graph changed while it was written");
            }
        }

        private void WriteInt32(int value)
        {
            _out.WriteByte((byte)ValueTag.Int32);
            _out.WriteInt32(value);
        }

        private void WriteFloat(float value)
        {
            _out.WriteByte((byte)ValueTag.Float);
            _out.WriteSingle(value);
        }

        private void WriteText(string? text)
        {
            if (text is null)
            {
                _out.WriteByte((byte)ValueTag.Null);
                return;
            }

            int slot;
            if (_cursor < _occurrences.Count && string.Equals(_slotText[_occurrences[_cursor]], text))
                slot = _occurrences[_cursor++];
            else if (!_slotOf.TryGetValue(text, out slot))
                slot = -1;

            var index = slot < 0 ? -1 : _slotPool[slot];
            if (index >= 0)
            {
                _out.WriteByte((byte)ValueTag.PooledString);
                WritePoolIndex(index);
                return;
            }
            _out.WriteByte((byte)ValueTag.String);
            if (slot >= 0)
                _out.WriteString(text, _slotBytes[slot]);
            else
                _out.WriteString(text);
        }

        private void WritePoolIndex(int index)
        {
            if (_poolCount <= byte.MaxValue)
                _out.WriteByte((byte)index);
            else if (_poolCount <= ushort.MaxValue)
                _out.WriteUInt16((ushort)index);
            else
                _out.WriteInt32(index);
        }

        private void WriteEnum(object value, TypeShape shape)
        {
            // A value without a name (an undefined number, a combination of flags) keeps its number,
            // so that reading it back doesn't fail on an unknown name.
            if (_options.EnumsAsNames && Enum.GetName(shape.Core, value) is { } name)
                WriteText(name);
            else
                WriteInt32(unchecked((int)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)));
        }

        private void WriteMap(IDictionary map, int depth)
        {
            _out.WriteByte((byte)ValueTag.Dictionary);
            _out.WriteInt32(map.Count);
            foreach (DictionaryEntry entry in map)
            {
                Write(entry.Key, depth + 1);
                Write(entry.Value, depth + 1);
            }
        }

        private void WriteSequence(object value, int depth)
        {
            _out.WriteByte((byte)ValueTag.List);
            switch (value)
            {
                case float[] floats:
                    _out.WriteInt32(floats.Length);
                    foreach (var f in floats)
                        WriteFloat(f);
                    return;
                case int[] ints:
                    _out.WriteInt32(ints.Length);
                    foreach (var i in ints)
                        WriteInt32(i);
                    return;
                case string?[] texts:
                    _out.WriteInt32(texts.Length);
                    foreach (var text in texts)
                        WriteText(text);
                    return;
                case object?[] objects:
                    _out.WriteInt32(objects.Length);
                    foreach (var element in objects)
                        Write(element, depth + 1);
                    return;
                case ICollection collection:
                    _out.WriteInt32(collection.Count);
                    foreach (var element in collection)
                        Write(element, depth + 1);
                    return;
                default:
                    var elements = new List<object?>();
                    foreach (var element in (IEnumerable)value)
                        elements.Add(element);
                    _out.WriteInt32(elements.Count);
                    foreach (var element in elements)
                        Write(element, depth + 1);
                    return;
            }
        }

        private void WriteRecord(object value, int index, int depth)
        {
            _out.WriteByte((byte)index);
            foreach (var member in _types[index].MemberArray)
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
                    default:
                        Write(member.GetBoxed(value), depth + 1);
                        break;
                }
            }
        }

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
