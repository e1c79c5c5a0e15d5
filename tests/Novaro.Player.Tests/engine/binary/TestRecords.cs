/*
 * Plain data types that serve as input and expected output for tests of the binary record code,
 * together with TestRecords, which puts some of them into RecordTypeRegistry. Step, Say and Wait
 * form a small class hierarchy, Bag gathers many member types in one object, and the holders carry
 * a single member v of differing types. Call TestRecords.Register before a test relies on a
 * registered type.
 */
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Tests.Engine.Binary;

public enum Shade
{
    Light,
    Dim,
    Intense,
}

public class Step
{
    public string id = "fresh";
    public float startTime;
}

public sealed class Say : Step
{
    public string? text;
    public Shade shade;
}

public sealed class Wait : Step
{
    public int frames = 3;
}

/// <summary>Fields are plain members, properties with a public getter and setter accessor members.</summary>
public sealed class Pick
{
    public string? condition;
    public string? id;
    public string? nextID;
    public float startTime;

    public string? text { get; set; }

    public string? purchaseID { get; set; }

    /// <summary>
    /// Has no setter, so it reads 42 whatever was stored, and nothing can be assigned to it.
    /// </summary>
    public int Computed => 42;
}

public sealed class Bag
{
    public int number;
    public float ratio;
    public bool flag;
    public string? name;
    public Shade shade;
    public int[]? ints;
    public List<string>? words;
    public Dictionary<string, int>? counts;
    public Step[]? steps;
    public Bag? inner;
    public float scale = 1f;
}

/// <summary>A holder whose one member takes any value; read back through other holders to test conversions.</summary>
public sealed class Holder
{
    public object? v;
}

/// <summary>
/// These holders share the member name v with Holder and differ in its type. Starting values such
/// as 7, Dim, "kept" and 5 show whether a read assigned the member or left it alone.
/// </summary>
public sealed class IntHolder { public int v = 7; }
public sealed class BoolHolder { public bool v; }
public sealed class FloatHolder { public float v = 7f; }
public sealed class ShadeHolder { public Shade v = Shade.Dim; }
public sealed class StringHolder { public string? v = "kept"; }
public sealed class ArrayHolder { public int[]? v; }
public sealed class ListHolder { public List<float>? v; }
public sealed class ReadOnlyListHolder { public IReadOnlyList<string>? v; }
public sealed class MapHolder { public Dictionary<string, float>? v; }
public sealed class SortedSetHolder { public SortedSet<string>? v; }
public sealed class SortedMapHolder { public SortedDictionary<string, int>? v; }
public sealed class StepHolder { public Step? v; }
public sealed class ByteHolder { public byte v; }
public sealed class NullableHolder { public int? v = 5; }

public sealed class Outer
{
    /// <summary>
    /// Nested, so its runtime full name joins the two class names with a plus sign, Outer+Inner,
    /// not a dot.
    /// </summary>
    public sealed class Inner
    {
        public int depth;
    }
}

/// <summary>
/// Left out of TestRecords.Register, and must stay out for tests that need a type the registry
/// doesn't know.
/// </summary>
public sealed class Unregistered
{
    public int a;
}

public sealed class WithDouble
{
    public double value = 1.5;
}

/// <summary>
/// An instance may point to itself through next, which gives an object graph without an end.
/// </summary>
public sealed class Cycle
{
    public Cycle? next;
}

/// <summary>Registers the test records once; registration is idempotent, so every test class may call it.</summary>
internal static class TestRecords
{
    /// <summary>
    /// Written out by hand, so renaming Holder or moving it to another namespace means changing
    /// this text too.
    /// </summary>
    public const string HolderName = "Novaro.Player.Tests.Engine.Binary.Holder";

    public static void Register()
    {
        RecordTypeRegistry.Register<Step>();
        RecordTypeRegistry.Register<Say>();
        RecordTypeRegistry.Register<Wait>();
        RecordTypeRegistry.Register<Pick>();
        RecordTypeRegistry.Register<Bag>();
        RecordTypeRegistry.Register<Holder>();
        RecordTypeRegistry.Register<Outer.Inner>();
        RecordTypeRegistry.Register<WithDouble>();
        RecordTypeRegistry.Register<Cycle>();
    }
}
