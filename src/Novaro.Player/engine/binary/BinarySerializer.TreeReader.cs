namespace Novaro.Player.Engine.Binary;

public static partial class BinarySerializer
{
    /// <summary>
    /// Reads a payload without record types: records become maps from member name to value with "$type",
    /// sequences lists, maps maps. Nothing is converted or reported.
    /// </summary>
    private sealed class TreeReader : PayloadCursor
    {
        private (string Name, string[] Members)[] _entries = [];

        public TreeReader(ArraySegment<byte> payload)
            : base(payload)
        {
        }

        public object? ReadFile()
        {
            var count = ReadInt32();
            // Each entry takes at least two bytes (an empty name and a zero member count).
            if (count < 0 || (long)count * 2 > Remaining)
                throw Fail($"the type count {count} is impossible");
            var entries = new (string, string[])[count];
            for (var i = 0; i < count; i++)
            {
                var name = ReadString();
                var members = new string[ReadByte()];
                for (var m = 0; m < members.Length; m++)
                    members[m] = ReadString();
                entries[i] = (name, members);
            }
            _entries = entries;
            ReadStringPool();
            return ReadValue(0);
        }

        private object? ReadValue(int depth)
        {
            if (depth > MaxDepth)
                throw Fail($"values nest deeper than {MaxDepth} levels");

            var tag = ReadByte();
            // The named tags keep their meaning even when a table is long enough to reach them.
            if (tag < _entries.Length && tag < (byte)ValueTag.Int32)
            {
                var (name, members) = _entries[tag];
                var record = new Dictionary<string, object?>(StringComparer.Ordinal) { ["$type"] = name };
                foreach (var member in members)
                    record[member] = ReadValue(depth + 1);
                return record;
            }

            switch ((ValueTag)tag)
            {
                case ValueTag.Int32:
                    return ReadInt32();
                case ValueTag.Float:
                    return ReadSingle();
                case ValueTag.String:
                    return ReadString();
                case ValueTag.PooledString:
                    return ReadPooledString();
                case ValueTag.List:
                {
                    var count = ReadCount(1);
                    var list = new List<object?>(Math.Max(0, count));
                    for (var i = 0; i < count; i++)
                        list.Add(ReadValue(depth + 1));
                    return list;
                }
                case ValueTag.Dictionary:
                {
                    var count = ReadCount(2);
                    var map = new Dictionary<object, object?>(Math.Max(0, count));
                    for (var i = 0; i < count; i++)
                    {
                        var key = ReadValue(depth + 1);
                        var value = ReadValue(depth + 1);
                        // An absent key can't be held in a map; its pair is left out.
                        if (key is not null)
                            map[key] = value;
                    }
                    return map;
                }
                default:
                    return null;
            }
        }
    }
}
