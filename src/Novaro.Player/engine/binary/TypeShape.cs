using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Novaro.Player.Engine.Binary;

/// <summary>How the format sees a CLR type, worked out once per type.</summary>
internal enum ShapeKind
{
    Int32,
    Float,
    Bool,

    /// <summary>byte, sbyte, char, short and ushort: stored as int32.</summary>
    SmallInteger,
    Enum,
    String,
    Array,

    /// <summary>Any other sequence: a list, or a type with a type argument that is built from an array.</summary>
    List,
    Map,
    Record,

    /// <summary>int64, double and the other numeric scalars the format has no tag for.</summary>
    Unsupported,
}

/// <summary>The format's view of one CLR type: its kind, element or key and value types, and factories.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private readonly Lazy<Func<Array, object?>?> _fromArray;
    private string[]? _enumNames;
    private Array? _enumValues;

    private TypeShape(Type type)
    {
        Type = type;
        var underlying = Nullable.GetUnderlyingType(type);
        IsNullable = underlying is not null || !type.IsValueType;
        var t = underlying ?? type;
        Core = t;
        DefaultValue = type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;

        if (t == typeof(int))
            Kind = ShapeKind.Int32;
        else if (t == typeof(float))
            Kind = ShapeKind.Float;
        else if (t == typeof(bool))
            Kind = ShapeKind.Bool;
        else if (t == typeof(string))
            Kind = ShapeKind.String;
        else if (t.IsEnum)
            Kind = ShapeKind.Enum;
        else if (t == typeof(byte) || t == typeof(sbyte) || t == typeof(char) || t == typeof(short) || t == typeof(ushort))
            Kind = ShapeKind.SmallInteger;
        else if (t.IsPrimitive || t == typeof(decimal) || t == typeof(Half) || t == typeof(Int128) || t == typeof(UInt128))
            Kind = ShapeKind.Unsupported;
        else if (t.IsArray)
        {
            Kind = ShapeKind.Array;
            ElementType = t.GetElementType();
        }
        else if (FindMapTypes(t) is { } map)
        {
            Kind = ShapeKind.Map;
            (KeyType, ValueType) = map;
        }
        else if (FindElementType(t) is { } element)
        {
            Kind = ShapeKind.List;
            ElementType = element;
        }
        else
        {
            Kind = ShapeKind.Record;
        }

        if (t.IsGenericType)
        {
            var arguments = t.GetGenericArguments();
            FirstTypeArgument = arguments[0];
            if (arguments.Length == 2)
                (MapKeyArgument, MapValueArgument) = (arguments[0], arguments[1]);
        }

        ShortName = t == typeof(float) ? "Single" : t.Name;
        _fromArray = new Lazy<Func<Array, object?>?>(MakeFromArray);
    }

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new TypeShape(t));

    public Type Type { get; }

    /// <summary>The type without its Nullable wrapper.</summary>
    public Type Core { get; }

    public ShapeKind Kind { get; }

    /// <summary>True when the type can hold an absent value (reference types and Nullable).</summary>
    public bool IsNullable { get; }

    /// <summary>What an absent value becomes: null, or zero/false for plain value types.</summary>
    public object? DefaultValue { get; }

    /// <summary>Array element type, or the element type of another sequence (for writing).</summary>
    public Type? ElementType { get; }

    public Type? KeyType { get; }

    public Type? ValueType { get; }

    /// <summary>The first generic argument: the element kind a stored sequence is read as.</summary>
    public Type? FirstTypeArgument { get; }

    /// <summary>Key and value kinds when the type has exactly two generic arguments.</summary>
    public Type? MapKeyArgument { get; }

    public Type? MapValueArgument { get; }

    /// <summary>The type's name in reader messages ("Int32", "Single", "String", "Boolean", ...).</summary>
    public string ShortName { get; }

    /// <summary>The enumeration's value names, in the order of <see cref="EnumValues"/>.</summary>
    public string[] EnumNames => _enumNames ??= Core.IsEnum ? Enum.GetNames(Core) : [];

    /// <summary>The enumeration's values (the same order as <see cref="EnumNames"/>: both sort by value).</summary>
    public Array EnumValues => _enumValues ??= Core.IsEnum ? Enum.GetValues(Core) : Array.Empty<object>();

    /// <summary>Makes this sequence type from an array of its first type argument; null when it can't be made.</summary>
    public Func<Array, object?>? FromArray => _fromArray.Value;

    /// <summary>Creates an empty map of this type, or null when it can't be made.</summary>
    public IDictionary? CreateMap()
    {
        if (MapKeyArgument is null || MapValueArgument is null)
            return null;
        try
        {
            var concrete = typeof(Dictionary<,>).MakeGenericType(MapKeyArgument, MapValueArgument);
            if (Core.IsAssignableFrom(concrete))
                return (IDictionary?)Activator.CreateInstance(concrete);
            if (Core.IsAbstract || Core.IsInterface || !typeof(IDictionary).IsAssignableFrom(Core))
                return null;
            // Sorted maps keyed by text compare keys by their characters, as the sets above do.
            if (MapKeyArgument == typeof(string) && Core.GetConstructor([typeof(IComparer<string>)]) is { } ordinal)
                return (IDictionary?)ordinal.Invoke([StringComparer.Ordinal]);
            return (IDictionary?)Activator.CreateInstance(Core);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException
                                      or TargetInvocationException or MemberAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    private Func<Array, object?>? MakeFromArray()
    {
        if (FirstTypeArgument is null)
            return null;
        try
        {
            var list = typeof(List<>).MakeGenericType(FirstTypeArgument);
            if (Core.IsAssignableFrom(list))
            {
                var fromEnumerable = list.GetConstructor([typeof(IEnumerable<>).MakeGenericType(FirstTypeArgument)]);
                return fromEnumerable is null ? null : array => fromEnumerable.Invoke([array]);
            }
            if (Core.IsAbstract || Core.IsInterface)
                return null;
            // A sorted set of texts would take the culture's comparer, under which some distinct texts
            // compare equal and one of them is dropped; stored texts compare by their characters.
            if (FirstTypeArgument == typeof(string)
                && Core.GetConstructor([typeof(IEnumerable<string>), typeof(IComparer<string>)]) is { } ordinal)
                return array => ordinal.Invoke([array, StringComparer.Ordinal]);
            var constructor = Core.GetConstructor([typeof(IEnumerable<>).MakeGenericType(FirstTypeArgument)]);
            return constructor is null ? null : array => constructor.Invoke([array]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static (Type Key, Type Value)? FindMapTypes(Type t)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
        {
            var a = t.GetGenericArguments();
            return (a[0], a[1]);
        }
        foreach (var i in t.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var a = i.GetGenericArguments();
                return (a[0], a[1]);
            }
        }
        if (typeof(IDictionary).IsAssignableFrom(t))
            return (typeof(object), typeof(object));
        return null;
    }

    private static Type? FindElementType(Type t)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d
            && (d == typeof(IEnumerable<>) || d == typeof(ICollection<>) || d == typeof(IList<>)
                || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlyList<>)))
            return t.GetGenericArguments()[0];
        foreach (var i in t.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() is var g
                && (g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>)))
                return i.GetGenericArguments()[0];
        }
        if (typeof(IList).IsAssignableFrom(t))
            return typeof(object);
        return null;
    }
}
