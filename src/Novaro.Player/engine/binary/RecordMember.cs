using System.Linq.Expressions;
using System.Reflection;

namespace Novaro.Player.Engine.Binary;

/// <summary>
/// One stored member of a record type: a public instance field (plain member) or a public property
/// with a public getter and setter (accessor member). Reads and writes go through compiled delegates,
/// typed for the scalar kinds so that stepping through a file boxes nothing.
/// </summary>
public sealed class RecordMember
{
    internal RecordMember(MemberInfo member, Type declaringRecord)
    {
        Name = member.Name;
        IsAccessor = member is PropertyInfo;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        Shape = TypeShape.Of(Type);

        GetBoxed = MakeGetter<object?>(member, declaringRecord);
        SetBoxed = MakeSetter<object?>(member, declaringRecord);
        Access = MemberAccess.Boxed;
        if (Type == typeof(int))
        {
            Access = MemberAccess.Int32;
            GetInt32 = MakeGetter<int>(member, declaringRecord);
            SetInt32 = MakeSetter<int>(member, declaringRecord);
        }
        else if (Type == typeof(float))
        {
            Access = MemberAccess.Float;
            GetFloat = MakeGetter<float>(member, declaringRecord);
            SetFloat = MakeSetter<float>(member, declaringRecord);
        }
        else if (Type == typeof(bool))
        {
            Access = MemberAccess.Bool;
            GetBool = MakeGetter<bool>(member, declaringRecord);
            SetBool = MakeSetter<bool>(member, declaringRecord);
        }
        else if (Type == typeof(string))
        {
            Access = MemberAccess.String;
            GetString = MakeGetter<string?>(member, declaringRecord);
            SetString = MakeSetter<string?>(member, declaringRecord);
        }
        else if (Type.IsEnum && Enum.GetUnderlyingType(Type) is var core
                 && (core == typeof(int) || core == typeof(uint) || core == typeof(short) || core == typeof(ushort)
                     || core == typeof(byte) || core == typeof(sbyte)))
        {
            // Written as its number, as the boxed path writes it, without a box.
            Access = MemberAccess.Enum32;
            GetEnum32 = MakeEnumGetter(member, declaringRecord, core);
        }
    }

    /// <summary>The stored member name.</summary>
    public string Name { get; }

    /// <summary>The member's declared type: the kind values are read as.</summary>
    public Type Type { get; }

    /// <summary>True for a property (accessor member), false for a field (plain member).</summary>
    public bool IsAccessor { get; }

    internal TypeShape Shape { get; }

    /// <summary>Which typed accessor the writer uses: the scalar kinds skip boxing.</summary>
    internal MemberAccess Access { get; }

    internal Func<object, object?> GetBoxed { get; }

    internal Action<object, object?> SetBoxed { get; }

    internal Func<object, int>? GetInt32 { get; }

    internal Action<object, int>? SetInt32 { get; }

    internal Func<object, float>? GetFloat { get; }

    internal Action<object, float>? SetFloat { get; }

    internal Func<object, bool>? GetBool { get; }

    internal Action<object, bool>? SetBool { get; }

    internal Func<object, string?>? GetString { get; }

    /// <summary>An enumeration member's number, cut to 32 bits as a stored enumeration number is.</summary>
    internal Func<object, int>? GetEnum32 { get; }

    internal Action<object, string?>? SetString { get; }

    private static Func<object, TValue> MakeGetter<TValue>(MemberInfo member, Type declaringRecord)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        Expression access = Expression.MakeMemberAccess(Expression.Convert(instance, declaringRecord), member);
        if (access.Type != typeof(TValue))
            access = Expression.Convert(access, typeof(TValue));
        return Expression.Lambda<Func<object, TValue>>(access, instance).Compile();
    }

    private static Func<object, int> MakeEnumGetter(MemberInfo member, Type declaringRecord, Type core)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        Expression access = Expression.MakeMemberAccess(Expression.Convert(instance, declaringRecord), member);
        access = Expression.Convert(Expression.Convert(Expression.Convert(access, core), typeof(long)), typeof(int));
        return Expression.Lambda<Func<object, int>>(access, instance).Compile();
    }

    private static Action<object, TValue> MakeSetter<TValue>(MemberInfo member, Type declaringRecord)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var value = Expression.Parameter(typeof(TValue), "value");
        var target = Expression.MakeMemberAccess(Expression.Convert(instance, declaringRecord), member);
        Expression source = value.Type == target.Type ? value : Expression.Convert(value, target.Type);
        return Expression.Lambda<Action<object, TValue>>(Expression.Assign(target, source), instance, value).Compile();
    }
}

internal enum MemberAccess : byte
{
    Boxed,
    Int32,
    Float,
    Bool,
    String,
    Enum32,
}
