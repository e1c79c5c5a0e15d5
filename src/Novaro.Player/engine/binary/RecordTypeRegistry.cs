using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Novaro.Player.Engine.Binary;

/// <summary>
/// The declared table of storable record types and their stored type names. Each folder that owns
/// records lists them in one static table class of its own with a <c>Register()</c> that runs the list
/// once (<c>Lazy&lt;bool&gt;</c>), and the app calls every table's <c>Register()</c> at start-up
/// (<c>AppStartup.RegisterRecords</c>); nothing scans assemblies. Registering the same type under the
/// same name again does nothing, so tables may be registered more than once. Thread-safe.
/// </summary>
public static class RecordTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<string, RecordType> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, RecordType> ByType = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="storedName"/>, built by its parameterless constructor.</summary>
    public static RecordType Register<T>(string storedName)
        where T : class, new() =>
        Register(typeof(T), storedName, static () => new T());

    /// <summary>Registers <typeparamref name="T"/> under the name its namespace and nesting give (<see cref="StoredNameOf"/>).</summary>
    public static RecordType Register<T>()
        where T : class, new() =>
        Register<T>(StoredNameOf(typeof(T)));

    /// <summary>
    /// Registers a record type under a stored name with the constructor that sets its defaults.
    /// Throws when the name already belongs to another type, or the type to another name.
    /// </summary>
    public static RecordType Register(Type type, string storedName, Func<object> create)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(storedName);
        ArgumentNullException.ThrowIfNull(create);
        if (type.IsValueType || type.IsAbstract || type.IsInterface)
            throw new ArgumentException($"Record type {type.FullName} must be a class that can be made", nameof(type));

        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var existing))
            {
                if (existing.StoredName == storedName)
                    return existing;
                throw new InvalidOperationException($"{type.FullName} is already stored as \"{existing.StoredName}\"; use AddReadName for further names");
            }
            if (ByName.TryGetValue(storedName, out var other))
                throw new InvalidOperationException($"\"{storedName}\" is already the stored name of {other.Type.FullName}");

            var record = new RecordType(type, storedName, create);
            ByName[storedName] = record;
            ByType[type] = record;
            return record;
        }
    }

    /// <summary>Lets files that carry an older <paramref name="storedName"/> read as the registered <paramref name="type"/>; writes keep its own name.</summary>
    public static void AddReadName(string storedName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(storedName);
        lock (Gate)
        {
            if (!ByType.TryGetValue(type, out var record))
                throw new InvalidOperationException($"{type.FullName} is not registered");
            if (ByName.TryGetValue(storedName, out var other) && other != record)
                throw new InvalidOperationException($"\"{storedName}\" is already the stored name of {other.Type.FullName}");
            ByName[storedName] = record;
        }
    }

    public static bool TryGet(string storedName, [NotNullWhen(true)] out RecordType? record) => ByName.TryGetValue(storedName, out record);

    public static bool TryGet(Type type, [NotNullWhen(true)] out RecordType? record) => ByType.TryGetValue(type, out record);

    /// <summary>The stored name by the naming rule: namespace, ".", name; a nested type joined to its outer type's stored name with "+".</summary>
    public static string StoredNameOf(Type type)
    {
        if (type.IsNested && type.DeclaringType is { } outer)
            return StoredNameOf(outer) + "+" + type.Name;
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }
}
