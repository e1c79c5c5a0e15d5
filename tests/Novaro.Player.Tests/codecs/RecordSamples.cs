using System.Collections;
using System.Reflection;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>Finds the record types by reflection and builds instances with every member set.</summary>
internal static class RecordSamples
{
    private static readonly string[] RoleSuffixes = ["Query", "Request", "Response", "Record"];

    /// <summary>Every public record class of the codecs namespace, found by its role suffix.</summary>
    public static IReadOnlyList<Type> RecordTypes { get; } = typeof(MessageCodec).Assembly.GetTypes()
        .Where(t => t.IsPublic && t.IsClass && !(t.IsAbstract && t.IsSealed) && t.Namespace == typeof(MessageCodec).Namespace)
        .Where(t => RoleSuffixes.Any(s => t.Name.EndsWith(s, StringComparison.Ordinal)))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToList();

    public static TheoryData<Type> RecordTypeRows()
    {
        var rows = new TheoryData<Type>();
        foreach (var t in RecordTypes)
            rows.Add(t);
        return rows;
    }

    /// <summary>Fields in declaration order, the base class's after the derived class's own.</summary>
    public static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                yield return f;
        }
    }

    /// <summary>
    /// A value of <paramref name="type"/> with every member set to something other than zero. Integers
    /// and texts cycle through every size class of their encodings. A query's code stays as built.
    /// </summary>
    public static object Fill(Type type, ref int seed, int depth = 0)
    {
        seed++;
        if (type == typeof(int))
        {
            int[] ints = [5, 200, 70000, -3, -100, -40000, int.MaxValue, int.MinValue, 127, 65535, -32, -129];
            return ints[seed % ints.Length];
        }

        if (type == typeof(bool))
            return true;
        if (type == typeof(string))
        {
            string[] texts = ["a", new string('x', 31), new string('y', 40), "ünïcødé ✓", new string('z', 300), ""];
            return texts[seed % texts.Length] + seed;
        }

        if (type.IsEnum)
            return Enum.ToObject(type, 2 + seed % 2);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < 2; i++)
                list.Add(Fill(type.GetGenericArguments()[0], ref seed, depth + 1));
            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            var args = type.GetGenericArguments();
            for (var i = 0; i < 2; i++)
                dict["key" + seed + "_" + i] = Fill(args[1], ref seed, depth + 1);
            return dict;
        }

        var record = Activator.CreateInstance(type)!;
        foreach (var field in Fields(type))
        {
            if (field.Name == "id" && field.FieldType == typeof(string) && type.Name.EndsWith("Query", StringComparison.Ordinal))
                continue;
            field.SetValue(record, Fill(field.FieldType, ref seed, depth + 1));
        }

        return record;
    }

    public static object Fill(Type type)
    {
        var seed = 0;
        return Fill(type, ref seed);
    }
}
