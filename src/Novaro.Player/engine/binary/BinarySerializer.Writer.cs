using System.Collections;

namespace Novaro.Player.Engine.Binary;

public static partial class BinarySerializer
{
    /// <summary>
    /// Writes one payload in two walks over the graph: the first registers record types in the order
    /// first met and counts string texts; the second writes the values, pooling every text met twice or more.
    /// </summary>
    private sealed class Writer
    {
        private readonly Options _options;
        private readonly List<RecordType> _types = [];
        private readonly Dictionary<Type, int> _typeIndex = [];
        private readonly Dictionary<string, int> _textCounts = new(StringComparer.Ordinal);
        private readonly List<string> _textOrder = [];
        private readonly Dictionary<string, int> _pool = new(StringComparer.Ordinal);
        private ByteBuffer _out = null!;

        public Writer(Options options) => _options = options;

        /// <summary>The payload bytes, or null when the graph holds more than 127 record types.</summary>
        public ByteBuffer? WritePayload(object? root)
        {
            Count(root, 0);
            if (_types.Count > MaxRecordTypes)
                return null;

            foreach (var text in _textOrder)
            {
                if (_textCounts[text] >= 2)
                    _pool.Add(text, _pool.Count);
            }

            _out = new ByteBuffer();
            _out.WriteInt32(_types.Count);
            foreach (var type in _types)
            {
                _out.WriteString(type.StoredName);
                _out.WriteByte((byte)type.Members.Count);
                foreach (var member in type.Members)
                    _out.WriteString(member.Name);
            }
            _out.WriteInt32(_pool.Count);
            foreach (var text in _textOrder)
            {
                if (_pool.ContainsKey(text))
                    _out.WriteString(text);
            }

            Write(root, 0);
            return _out;
        }

        // ---- counting walk ----

        private void Count(object? value, int depth)
        {
            if (value is null)
                return;
            if (depth > MaxDepth)
                throw new BinaryFormatException($"BinarySerializer: the graph nests deeper than {MaxDepth} levels (does it refer to itself?)");

            var shape = TypeShape.Of(value.GetType());
            switch (shape.Kind)
            {
                case ShapeKind.String:
                    CountText((string)value);
                    break;
                case ShapeKind.Enum:
                    if (_options.EnumsAsNames && Enum.GetName(shape.Core, value) is { } name)
                        CountText(name);
                    break;
                case ShapeKind.Int32 or ShapeKind.Float or ShapeKind.Bool or ShapeKind.SmallInteger:
                    break;
                case ShapeKind.Unsupported:
                    throw Unsupported(value.GetType());
                case ShapeKind.Map:
                    foreach (DictionaryEntry entry in AsMap(value))
                    {
                        Count(entry.Key, depth + 1);
                        Count(entry.Value, depth + 1);
                    }
                    break;
                case ShapeKind.Array or ShapeKind.List:
                    CountSequence(value, depth);
                    break;
                default:
                    CountRecord(value, depth);
                    break;
            }
        }

        private void CountSequence(object value, int depth)
        {
            switch (value)
            {
                case int[] or float[] or bool[]:
                    return;
                case string?[] texts:
                    foreach (var text in texts)
                    {
                        if (text is not null)
                            CountText(text);
                    }
                    return;
                default:
                    foreach (var element in (IEnumerable)value)
                        Count(element, depth + 1);
                    return;
            }
        }

        private void CountRecord(object value, int depth)
        {
            var type = Register(value.GetType());
            foreach (var member in type.Members)
            {
                switch (member.Shape.Kind)
                {
                    case ShapeKind.Int32 or ShapeKind.Float or ShapeKind.Bool when member.Type.IsValueType && !member.Shape.IsNullable:
                        break;
                    case ShapeKind.String when member.GetString is not null:
                        if (member.GetString(value) is { } text)
                            CountText(text);
                        break;
                    default:
                        Count(member.GetBoxed(value), depth + 1);
                        break;
                }
            }
        }

        private RecordType Register(Type type)
        {
            if (_typeIndex.TryGetValue(type, out var index))
                return _types[index];
            if (!RecordTypeRegistry.TryGet(type, out var record))
                throw new BinaryFormatException("BinarySerializer: unregistered record type " + type.FullName);
            _typeIndex.Add(type, _types.Count);
            _types.Add(record);
            return record;
        }

        private void CountText(string text)
        {
            if (_textCounts.TryGetValue(text, out var count))
            {
                _textCounts[text] = count + 1;
                return;
            }
            _textCounts.Add(text, 1);
            _textOrder.Add(text);
        }

        // ---- writing walk ----

        private void Write(object? value, int depth)
        {
            if (value is null)
            {
                _out.WriteByte((byte)ValueTag.Null);
                return;
            }

            var shape = TypeShape.Of(value.GetType());
            switch (shape.Kind)
            {
                case ShapeKind.Int32:
                    WriteInt32((int)value);
                    break;
                case ShapeKind.Float:
                    WriteFloat((float)value);
                    break;
                case ShapeKind.Bool:
                    WriteInt32((bool)value ? 1 : 0);
                    break;
                case ShapeKind.SmallInteger:
                    WriteInt32(SmallIntegerValue(value));
                    break;
                case ShapeKind.String:
                    WriteText((string)value);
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
                    throw Unsupported(value.GetType());
                default:
                    WriteRecord(value, depth);
                    break;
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
            if (_pool.TryGetValue(text, out var index))
            {
                _out.WriteByte((byte)ValueTag.PooledString);
                WritePoolIndex(index);
                return;
            }
            _out.WriteByte((byte)ValueTag.String);
            _out.WriteString(text);
        }

        private void WritePoolIndex(int index)
        {
            if (_pool.Count <= byte.MaxValue)
                _out.WriteByte((byte)index);
            else if (_pool.Count <= ushort.MaxValue)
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

        private void WriteRecord(object value, int depth)
        {
            if (!_typeIndex.TryGetValue(value.GetType(), out var index))
                throw new BinaryFormatException("BinarySerializer: the graph changed while it was written");
            _out.WriteByte((byte)index);
            foreach (var member in _types[index].Members)
            {
                if (member.GetFloat is not null)
                    WriteFloat(member.GetFloat(value));
                else if (member.GetInt32 is not null)
                    WriteInt32(member.GetInt32(value));
                else if (member.GetString is not null)
                    WriteText(member.GetString(value));
                else if (member.GetBool is not null)
                    WriteInt32(member.GetBool(value) ? 1 : 0);
                else
                    Write(member.GetBoxed(value), depth + 1);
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
