/*
 * Carries structs whose instance fields are all public numbers between C# and Lua tables keyed by
 * field name. ValueCodec.Fields decides whether a type qualifies, and ValueCodec<T> then compiles
 * one reader and one writer for it, which call back into GetField and SetField for each field.
 * ReadBoxed reaches the same reader when only a Type is at hand. Pushed tables get the metatable
 * of their class, which TableMatches compares to tell an exact match from a table that only looks
 * similar.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorlen.Scripting;

/// <summary>
/// Structs made only of number fields (vectors, quaternions, colours) travel as Lua tables with
/// those fields; scripts read and write <c>v.x</c> directly, and a copy is made at each crossing.
/// </summary>
internal static unsafe class ValueCodec
{
    /// <summary>
    /// Rejected types are cached too, as null, so reflection over a type is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]?> s_fields = new();
    private static readonly ConcurrentDictionary<Type, Func<ScriptState, nint, int, object>> s_readers = new();

    /// <summary>The number fields of a plain-number struct, or null when it is not one.</summary>
    public static FieldInfo[]? Fields(Type t) => s_fields.GetOrAdd(t, static t =>
    {
        // Enums must be turned away here: their single public number field, value__, would pass
        // the field test below.
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || Nullable.GetUnderlyingType(t) is not null)
        {
            return null;
        }
        FieldInfo[] all = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // One private or non-number field disqualifies the struct, since the table could not carry
        // it. Auto-properties count, as their backing fields are private.
        if (all.Length == 0 || all.Any(f => !f.IsPublic || !IsNumber(f.FieldType)))
        {
            return null;
        }
        return all;
    });

    public static bool IsTable(Type t) => Fields(t) is not null;

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(byte) || t == typeof(short)
        || t == typeof(long) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte);

    public static object ReadBoxed(ScriptState s, nint l, int idx, Type t) =>
        s_readers.GetOrAdd(t, static t =>
        {
            MethodInfo m = typeof(ValueCodec<>).MakeGenericType(t).GetMethod(nameof(ValueCodec<int>.ReadBoxed), BindingFlags.Static | BindingFlags.Public)!;
            return m.CreateDelegate<Func<ScriptState, nint, int, object>>();
        })(s, l, idx);

    /// <summary>
    /// Grades the table at idx: 0 when the first field is not a number, 2 when its metatable is
    /// that of t, otherwise 1. Later fields are not checked, and t must satisfy IsTable.
    /// </summary>
    public static int TableMatches(ScriptState s, nint l, int idx, Type t)
    {
        FieldInfo[] fields = Fields(t)!;
        // Fixed before anything is pushed, because a relative index such as -1 would then point at
        // the key.
        int abs = LuaNative.lua_absindex(l, idx);
        s.PushKey(l, fields[0].Name);
        int type = LuaNative.lua_rawget(l, abs);
        LuaNative.lua_settop(l, -2);
        if (type != LuaNative.TNumber)
        {
            return 0;
        }
        if (LuaNative.lua_getmetatable(l, abs) == 0)
        {
            // Nothing was pushed in this case, so the stack is already balanced.
            return 1;
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, s.Classes.MetaRef(s.Classes.For(t)));
        bool same = LuaNative.lua_rawequal(l, -1, -2) != 0;
        LuaNative.lua_settop(l, -3);
        return same ? 2 : 1;
    }

    // Helpers the compiled codecs call.
    public static double GetField(ScriptState s, nint l, int abs, string key)
    {
        s.PushKey(l, key);
        LuaNative.lua_rawget(l, abs);
        int ok;
        double v = LuaNative.lua_tonumberx(l, -1, &ok);
        LuaNative.lua_settop(l, -2);
        // A missing or non-numeric field reads as 0, while a numeric string such as "2.5"
        // converts.
        return ok != 0 ? v : 0;
    }

    /// <summary>
    /// Needs an absolute table index, because the key and value are pushed before the raw write
    /// pops them.
    /// </summary>
    public static void SetField(ScriptState s, nint l, int table, string key, double value)
    {
        s.PushKey(l, key);
        LuaNative.lua_pushnumber(l, value);
        LuaNative.lua_rawset(l, table);
    }

    /// <summary>
    /// Leaves the new table on top of the stack; setting the metatable pops only the metatable.
    /// </summary>
    public static void BeginTable(ScriptState s, nint l, Type t, int fields)
    {
        LuaNative.lua_createtable(l, 0, fields);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, s.Classes.MetaRef(s.Classes.For(t)));
        LuaNative.lua_setmetatable(l, -2);
    }
}

/// <summary>The compiled table codec of one plain-number struct.</summary>
internal static class ValueCodec<T>
{
    /// <summary>
    /// Must stay above the two delegates: static initializers run in textual order, and they would
    /// see false otherwise.
    /// </summary>
    public static readonly bool IsTable = ValueCodec.IsTable(typeof(T));

    private static readonly Func<ScriptState, nint, int, T>? s_read = IsTable ? BuildRead() : null;
    private static readonly Action<ScriptState, nint, int, T>? s_write = IsTable ? BuildWrite() : null;

    /// <summary>
    /// Throws when T is not a plain-number struct, as no delegate was built.
    /// </summary>
    public static T Read(ScriptState s, nint l, int idx) => s_read!(s, l, LuaNative.lua_absindex(l, idx));

    public static object ReadBoxed(ScriptState s, nint l, int idx) => Read(s, l, idx)!;

    public static void Push(ScriptState s, nint l, T value)
    {
        ValueCodec.BeginTable(s, l, typeof(T), ValueCodec.Fields(typeof(T))!.Length);
        s_write!(s, l, LuaNative.lua_absindex(l, -1), value);
    }

    /// <summary>Writes the fields into an existing table (a struct method changed its copy).</summary>
    public static void WriteInto(ScriptState s, nint l, int idx, T value) => s_write!(s, l, LuaNative.lua_absindex(l, idx), value);

    /// <summary>
    /// For fields x and y the result amounts to v = default; v.x = GetField("x"); v.y =
    /// GetField("y"); return v.
    /// </summary>
    private static Func<ScriptState, nint, int, T> BuildRead()
    {
        ParameterExpression s = Expression.Parameter(typeof(ScriptState));
        ParameterExpression l = Expression.Parameter(typeof(nint));
        ParameterExpression idx = Expression.Parameter(typeof(int));
        ParameterExpression v = Expression.Variable(typeof(T));
        MethodInfo get = typeof(ValueCodec).GetMethod(nameof(ValueCodec.GetField))!;
        var body = new List<Expression> { Expression.Assign(v, Expression.Default(typeof(T))) };
        foreach (FieldInfo f in ValueCodec.Fields(typeof(T))!)
        {
            Expression read = Expression.Call(get, s, l, idx, Expression.Constant(f.Name));
            // The conversion is unchecked and drops fractions, so 2.7 becomes 2 in an int field.
            body.Add(Expression.Assign(Expression.Field(v, f), Expression.Convert(read, f.FieldType)));
        }
        body.Add(v);
        return Expression.Lambda<Func<ScriptState, nint, int, T>>(Expression.Block([v], body), s, l, idx).Compile();
    }

    private static Action<ScriptState, nint, int, T> BuildWrite()
    {
        ParameterExpression s = Expression.Parameter(typeof(ScriptState));
        ParameterExpression l = Expression.Parameter(typeof(nint));
        ParameterExpression idx = Expression.Parameter(typeof(int));
        ParameterExpression v = Expression.Parameter(typeof(T));
        MethodInfo set = typeof(ValueCodec).GetMethod(nameof(ValueCodec.SetField))!;
        var body = new List<Expression>();
        foreach (FieldInfo f in ValueCodec.Fields(typeof(T))!)
        {
            // Every number crosses as a double, so long values beyond 2^53 can lose their lowest
            // digits.
            body.Add(Expression.Call(set, s, l, idx, Expression.Constant(f.Name), Expression.Convert(Expression.Field(v, f), typeof(double))));
        }
        return Expression.Lambda<Action<ScriptState, nint, int, T>>(Expression.Block(body), s, l, idx, v).Compile();
    }
}
