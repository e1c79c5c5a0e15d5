using System.Reflection;

namespace Novaro.Player.Engine.Binary;

/// <summary>
/// A storable record type: its stored type name, a constructor that sets every default, and its stored
/// members (plain members sorted by name, then accessor members sorted by name, ordinal order).
/// Members are worked out on first use, so registering a long table costs little at start-up.
/// </summary>
public sealed class RecordType
{
    /// <summary>A record type has at most this many stored members (the file stores the count in one byte).</summary>
    public const int MaxMembers = 255;

    private readonly Func<object> _create;
    private readonly Lazy<Layout> _layout;

    internal RecordType(Type type, string storedName, Func<object> create)
    {
        Type = type;
        StoredName = storedName;
        _create = create;
        ShortName = ShortNameOf(storedName);
        _layout = new Lazy<Layout>(() => new Layout(type), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Type Type { get; }

    /// <summary>The name files carry: namespace, ".", name; a nested type after its outer type's name and "+".</summary>
    public string StoredName { get; }

    /// <summary>The last part of the stored name, used in reader messages.</summary>
    public string ShortName { get; }

    /// <summary>Stored members in stored order.</summary>
    public IReadOnlyList<RecordMember> Members => _layout.Value.Members;

    internal RecordMember[] MemberArray => _layout.Value.Members;

    /// <summary>A fresh instance with its constructor defaults.</summary>
    public object Create() => _create();

    /// <summary>The member a file's member name refers to: a plain member first, else an accessor member; null when neither.</summary>
    public RecordMember? FindMember(string name) => _layout.Value.ByName.GetValueOrDefault(name);

    internal static string ShortNameOf(string storedName)
    {
        var cut = storedName.LastIndexOfAny(['.', '+']);
        return cut < 0 ? storedName : storedName[(cut + 1)..];
    }

    private sealed class Layout
    {
        public Layout(Type type)
        {
            // The most derived member wins when a field is hidden by one of the same name.
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (field.IsInitOnly)
                        continue;
                    fields.TryAdd(field.Name, field);
                }
            }

            var properties = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (property.GetIndexParameters().Length != 0 || property.GetMethod is not { IsPublic: true } || property.SetMethod is not { IsPublic: true })
                        continue;
                    properties.TryAdd(property.Name, property);
                }
            }

            var members = new List<RecordMember>(fields.Count + properties.Count);
            foreach (var name in fields.Keys.Order(StringComparer.Ordinal))
                members.Add(new RecordMember(fields[name], type));
            foreach (var name in properties.Keys.Order(StringComparer.Ordinal))
                members.Add(new RecordMember(properties[name], type));
            if (members.Count > MaxMembers)
                throw new InvalidOperationException($"Record type {type.FullName} has {members.Count} stored members; at most {MaxMembers} can be stored");

            Members = [.. members];
            ByName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
            foreach (var member in members)
                ByName.TryAdd(member.Name, member);
        }

        public RecordMember[] Members { get; }

        public Dictionary<string, RecordMember> ByName { get; }
    }
}
