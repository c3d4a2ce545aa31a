/*
 * Converts values between a Lua stack and host types, in both directions. The generic Push and
 * Read choose a branch by static type, so common values cross without boxing, and hand the rest to
 * PushObject and ReadAs, which look at the runtime type or the Lua type. Host objects cross as
 * userdata blocks holding a marker and a slot; PushUserdata writes them and UserdataObject turns
 * them back into objects through the state's Objects. Match scores a value against a parameter
 * type without converting it, so its cases have to stay in step with ReadAs. ConvertNatural works
 * on values already read, away from the stack.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Moves values between the Lua stack and host types. Numbers, booleans and text map directly;
/// enums are integers; registered plain-number structs are tables; other objects are userdata
/// of their class; Lua functions become <see cref="ScriptFunction"/> or delegates where a
/// delegate type is asked for; tables become <see cref="ScriptTable"/>.
/// </summary>
internal static unsafe class ScriptMarshal
{
    // ----- text -----

    public static void PushString(nint l, string s)
    {
        // The worst case for UTF-8 is 3 * (length + 1) bytes, so 169 characters (510 bytes) still
        // use the stack buffer and 170 (513 bytes) take the heap path. The bound keeps stack use
        // small however long the text is.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaNative.lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer; the length of 0 passed with it means there is
        // nothing to read there.
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The raw bytes of a string value (no conversion of numbers).</summary>
    public static ReadOnlySpan<byte> StringBytes(nint l, int idx)
    {
        nuint len;
        // Call this on a string value, as ReadAs does: lua_tolstring turns a number into a string
        // in its stack slot. The span points into Lua's own memory, so it must be used or copied
        // while the string is still reachable from Lua. Other types give an empty span.
        byte* p = LuaNative.lua_tolstring(l, idx, &len);
        return p is null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    private static string RawString(nint l, int idx)
    {
        nuint len;
        byte* p = LuaNative.lua_tolstring(l, idx, &len);
        // The explicit length keeps embedded zero bytes. Bytes that are not valid UTF-8 decode to
        // replacement characters, so binary data has to be read as byte[] instead.
        return p is null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>A number as Lua 5.1 prints it ("%.14g").</summary>
    public static string NumberText(double d)
    {
        if (double.IsNaN(d))
        {
            // The sign bit of the NaN decides the text; double.NaN has it set in .NET and gives
            // "-nan".
            return double.IsNegative(d) ? "-nan" : "nan";
        }
        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }
        // Whole values below 1e14 have at most 14 digits, so they print in full and the cast to
        // long is exact: 3.0 gives "3". Negative zero is handled apart because the cast would lose
        // its sign.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e14)
        {
            return d == 0 && double.IsNegative(d) ? "-0" : ((long)d).ToString(CultureInfo.InvariantCulture);
        }
        // What is left is fractional or large. G14 writes the exponent as "E-07" where C writes
        // "e-07", so the text is split at the E and rebuilt: 1.5e-7 comes as "1.5E-07", splits
        // into "1.5" and "-07", and leaves as "1.5e-07".
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E', StringComparison.Ordinal);
        if (e < 0)
        {
            return s;
        }
        string mantissa = s[..e];
        string exp = s[(e + 1)..];
        char sign = exp[0] == '-' ? '-' : '+';
        string digits = exp.TrimStart('+', '-');
        if (digits.Length < 2)
        {
            digits = "0" + digits;
        }
        return mantissa + "e" + sign + digits;
    }

    public static string NumberText(nint l, int idx)
    {
        if (LuaNative.lua_isinteger(l, idx) != 0)
        {
            long v = LuaNative.lua_tointegerx(l, idx, null);
            // Integers of 15 digits or more take the floating-point route, so an integer and a
            // float of equal value print alike: 100000000000000 becomes "1e+14".
            return Math.Abs(v) < 100_000_000_000_000 ? v.ToString(CultureInfo.InvariantCulture) : NumberText((double)v);
        }
        return NumberText(LuaNative.lua_tonumberx(l, idx, null));
    }

    /// <summary>Any value as text, for messages and logs.</summary>
    public static string ToText(ScriptState s, nint l, int idx)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TString:
                return RawString(l, idx);
            case LuaNative.TNumber:
                return NumberText(l, idx);
            case LuaNative.TNil:
            case LuaNative.TNone:
                return "nil";
            case LuaNative.TBoolean:
                return LuaNative.lua_toboolean(l, idx) != 0 ? "true" : "false";
            case LuaNative.TUserData:
                // Userdata shows its object's own ToString, and "null" when no object is found for
                // it. Tables, functions and threads give only their type name.
                return UserdataObject(s, l, idx)?.ToString() ?? "null";
            default:
                return TypeName(s, l, idx);
        }
    }

    /// <summary>
    /// Userdata is named after the class bound to its object's runtime type, so error messages
    /// speak of the class and not just of "userdata".
    /// </summary>
    public static string TypeName(ScriptState s, nint l, int idx) => LuaNative.lua_type(l, idx) switch
    {
        LuaNative.TNone => "no value",
        LuaNative.TNil => "nil",
        LuaNative.TBoolean => "boolean",
        LuaNative.TLightUserData => "userdata",
        LuaNative.TNumber => "number",
        LuaNative.TString => "string",
        LuaNative.TTable => "table",
        LuaNative.TFunction => "function",
        LuaNative.TUserData => UserdataObject(s, l, idx) is { } o ? s.Classes.For(o.GetType()).ScriptName : "userdata",
        LuaNative.TThread => "thread",
        _ => "?",
    };

    // ----- numbers -----

    public static double ReadDouble(ScriptState s, nint l, int idx)
    {
        int ok;
        // Lua's own coercion applies here, so the string "10" reads as 10. The ok flag is what
        // tells a real 0 from a value that is no number.
        double v = LuaNative.lua_tonumberx(l, idx, &ok);
        if (ok == 0)
        {
            throw new ScriptArgumentException(idx, "number", TypeName(s, l, idx));
        }
        return v;
    }

    public static long ReadLong(ScriptState s, nint l, int idx)
    {
        int ok;
        // The integer route comes first because a double cannot hold every integer above 2^53.
        // Only values with no exact integer form, such as 3.7, go on to be cut.
        long v = LuaNative.lua_tointegerx(l, idx, &ok);
        if (ok != 0)
        {
            return v;
        }
        double d = ReadDouble(s, l, idx);
        // 5.1 bindings cut fractions as a C cast does; what no integer holds is an error, never a wrap.
        double cut = Math.Truncate(d);
        // The upper bound is exclusive because 2^63 is one more than long can hold. The test is a
        // negated range so that NaN, which fails both comparisons, is refused as well. 3.7 becomes
        // 3 and -3.7 becomes -3.
        if (!(cut >= -9.2233720368547758e18 && cut < 9.2233720368547758e18))
        {
            throw new ScriptArgumentException(idx, "a number with an integer value", NumberText(d));
        }
        return (long)cut;
    }

    /// <summary>An integer argument for a parameter of integral type <paramref name="t"/>; out of its range is an error.</summary>
    public static long ReadIntegral(ScriptState s, nint l, int idx, Type t)
    {
        // The fraction is cut before the range is checked: for a byte, -0.5 becomes 0 and passes,
        // while 300 throws.
        long v = ReadLong(s, l, idx);
        if (!Fits(v, t))
        {
            throw new ScriptArgumentException(idx, "a number that fits " + TypeBinding.DisplayName(t), v.ToString(CultureInfo.InvariantCulture));
        }
        return v;
    }

    /// <summary>Whether an integer lies in the range of an integral type (any value for other types).</summary>
    public static bool Fits(long v, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => v is >= 0 and <= uint.MaxValue,
        TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => v is >= 0 and <= ushort.MaxValue,
        TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => v is >= 0 and <= byte.MaxValue,
        TypeCode.UInt64 => v >= 0,
        _ => true,
    };

    // ----- generic fast paths -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(ScriptState s, nint l, T value)
    {
        // Each typeof test proves what T is, and only that makes the Unsafe.As below it valid, so
        // the two types must be changed together. The reinterpretation avoids the box that a cast
        // through object would need. Types not listed, such as short or an enum, are boxed for
        // PushObject.
        if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaNative.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            string? str = Unsafe.As<T, string?>(ref value);
            if (str is null)
            {
                LuaNative.lua_pushnil(l);
            }
            else
            {
                PushString(l, str);
            }
        }
        else if (typeof(T).IsValueType && !typeof(T).IsEnum && ValueCodec<T>.IsTable)
        {
            // Enums are kept out of this branch because they cross as integers, which PushObject
            // takes care of.
            ValueCodec<T>.Push(s, l, value);
        }
        else
        {
            PushObject(s, l, value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(ScriptState s, nint l, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            double v = ReadDouble(s, l, idx);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = (float)ReadDouble(s, l, idx);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            // ReadIntegral has already refused values outside int, so this cast loses nothing.
            int v = (int)ReadIntegral(s, l, idx, typeof(int));
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = ReadLong(s, l, idx);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            // Lua truth applies: only nil, false and a missing value are false, so 0 and the empty
            // string read as true.
            bool v = LuaNative.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }
        // The codec is used only when the value really is a table. Anything else, such as userdata
        // holding the boxed struct, goes to ReadAs, which accepts or refuses it.
        if (typeof(T).IsValueType && !typeof(T).IsEnum && ValueCodec<T>.IsTable && LuaNative.lua_type(l, idx) == LuaNative.TTable)
        {
            return ValueCodec<T>.Read(s, l, idx);
        }
        // A null from ReadAs gets here only for reference and nullable types; for a plain value
        // type ReadAs throws, so the unboxing does not meet null.
        return (T)ReadAs(s, l, idx, typeof(T))!;
    }

    // ----- objects -----

    public static object? UserdataObject(ScriptState s, nint l, int idx)
    {
        long* block = (long*)LuaNative.lua_touserdata(l, idx);
        // The type test has to come before block[0] is read: light userdata also yields a pointer,
        // but not one to a block laid out here. The marker then tells these blocks from other full
        // userdata.
        if (block is null || LuaNative.lua_type(l, idx) != LuaNative.TUserData || block[0] != ScriptState.UserdataMagic)
        {
            return null;
        }
        return s.Objects.Get(block[1]);
    }

    public static long UserdataSlot(nint l, int idx)
    {
        long* block = (long*)LuaNative.lua_touserdata(l, idx);
        // Gives the slot alone, without looking the object up, and 0 when there is no block or the
        // marker does not match.
        return block is null || block[0] != ScriptState.UserdataMagic ? 0 : block[1];
    }

    public static void PushObject(ScriptState s, nint l, object? o)
    {
        switch (o)
        {
            case null:
                LuaNative.lua_pushnil(l);
                return;
            case string str:
                PushString(l, str);
                return;
            case bool b:
                LuaNative.lua_pushboolean(l, b ? 1 : 0);
                return;
            case double d:
                LuaNative.lua_pushnumber(l, d);
                return;
            case float f:
                LuaNative.lua_pushnumber(l, f);
                return;
            case int i:
                LuaNative.lua_pushinteger(l, i);
                return;
            case long i64:
                LuaNative.lua_pushinteger(l, i64);
                return;
            case Enum e:
                // Enums cross as their number and lose their type; ReadAs restores it from the
                // type the host asks for.
                LuaNative.lua_pushinteger(l, Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case short or byte or sbyte or ushort or uint:
                LuaNative.lua_pushinteger(l, Convert.ToInt64(o, CultureInfo.InvariantCulture));
                return;
            case ulong u:
                // The bits are kept, not the value: ulong.MaxValue arrives in Lua as -1.
                LuaNative.lua_pushinteger(l, unchecked((long)u));
                return;
            case decimal m:
                LuaNative.lua_pushnumber(l, (double)m);
                return;
            case char c:
                PushString(l, c.ToString());
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case ScriptReference r:
                // A reference is only meaningful in the state it was taken from, so one with
                // another token, or one whose Push reports false, crosses as nil.
                if (r.Token == s.Token && r.Push(l))
                {
                    return;
                }
                LuaNative.lua_pushnil(l);
                return;
            case LuaNull:
                // A null light userdata stands for LuaNull and stays distinct from nil, so it can
                // be stored in a table, where nil would remove the entry. ReadNatural maps it back
                // to LuaNull.Value.
                LuaNative.lua_pushlightuserdata(l, 0);
                return;
            // A delegate made from a function of this state goes back as that function, not as a
            // wrapped host object. One from another state fails the token test and falls through
            // to userdata.
            case Delegate del when DelegateBridge.ScriptSource(del) is { } fn && fn.Token == s.Token:
                if (!fn.Push(l))
                {
                    LuaNative.lua_pushnil(l);
                }
                return;
            // An engine object that is no longer alive reaches scripts as nil, so an ordinary nil
            // test detects it.
            case EngineObject eo when !EngineObject.IsAlive(eo):
                LuaNative.lua_pushnil(l);
                return;
        }
        // The binding follows the runtime type, so a value declared as a base class still shows
        // the members of its actual class.
        TypeBinding binding = s.Classes.For(o.GetType());
        if (binding.IsValueTable)
        {
            binding.PushValueTable(s, l, o);
            return;
        }
        PushUserdata(s, l, o, binding);
    }

    public static void PushUserdata(ScriptState s, nint l, object o, TypeBinding binding)
    {
        // Reference objects share one userdata, so a script that gets the same object twice sees
        // equal values and can use it as a table key. Boxed value types have no lasting identity,
        // so each push makes a new userdata and slot.
        bool identity = !o.GetType().IsValueType;
        if (identity && s.Objects.TryGetSlot(o, out int existing))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, s.CacheRef);
            // On a hit the stack holds the cache and then the userdata; rotating swaps them and
            // the settop drops the cache, leaving the userdata alone. On a miss, settop to -3
            // drops both the cache and the value found, and a new userdata is made although the
            // object already had a slot.
            if (LuaNative.lua_rawgeti(l, -1, existing) == LuaNative.TUserData)
            {
                LuaNative.lua_rotate(l, -2, 1);
                LuaNative.lua_settop(l, -2);
                return;
            }
            LuaNative.lua_settop(l, -3);
        }
        int slot = s.Objects.Add(o, identity);
        // The 16 bytes are two longs, the marker and the slot. Both are written before the
        // metatable is attached, so no metamethod can meet an unfilled block.
        long* block = (long*)LuaNative.lua_newuserdatauv(l, 16, 0);
        block[0] = ScriptState.UserdataMagic;
        block[1] = slot;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, s.Classes.MetaRef(binding));
        LuaNative.lua_setmetatable(l, -2);
        if (identity)
        {
            // Stores the new userdata in the cache under its slot for later pushes. The value is
            // duplicated because rawseti pops it; the last settop removes the cache and leaves the
            // userdata on top.
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, s.CacheRef);
            LuaNative.lua_pushvalue(l, -2);
            LuaNative.lua_rawseti(l, -2, slot);
            LuaNative.lua_settop(l, -2);
        }
    }

    /// <summary>A Lua value as the host type it most naturally is.</summary>
    public static object? ReadNatural(ScriptState s, nint l, int idx)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TNil:
            case LuaNative.TNone:
                return null;
            case LuaNative.TBoolean:
                return LuaNative.lua_toboolean(l, idx) != 0;
            case LuaNative.TNumber:
                // The casts to object keep the conditional from widening the long to double, so an
                // integer comes back as a boxed long and a float as a boxed double.
                return LuaNative.lua_isinteger(l, idx) != 0
                    ? (object)LuaNative.lua_tointegerx(l, idx, null)
                    : (object)LuaNative.lua_tonumberx(l, idx, null);
            case LuaNative.TString:
                return RawString(l, idx);
            case LuaNative.TUserData:
                return UserdataObject(s, l, idx);
            case LuaNative.TLightUserData:
                return LuaNative.lua_touserdata(l, idx) is null ? LuaNull.Value : null;
            case LuaNative.TFunction:
                // Take is given no index, so the value is copied to the top for it first; the one
                // at idx stays in place.
                LuaNative.lua_pushvalue(l, idx);
                return s.References.Take(l, isFunction: true);
            case LuaNative.TTable:
                LuaNative.lua_pushvalue(l, idx);
                return s.References.Take(l, isFunction: false);
            default:
                return null;
        }
    }

    /// <summary>Reads the value as <paramref name="t"/> or throws a script argument error.</summary>
    public static object? ReadAs(ScriptState s, nint l, int idx, Type t)
    {
        int lt = LuaNative.lua_type(l, idx);
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            // Nil becomes null only at this level; any other value must be valid for the
            // underlying type.
            return lt is LuaNative.TNil or LuaNative.TNone ? null : ReadAs(s, l, idx, nullable);
        }
        if (t == typeof(object))
        {
            return ReadNatural(s, l, idx);
        }
        if (t == typeof(string))
        {
            return lt switch
            {
                LuaNative.TString => RawString(l, idx),
                LuaNative.TNumber => NumberText(l, idx),
                LuaNative.TNil or LuaNative.TNone => null,
                _ => throw new ScriptArgumentException(idx, "string", TypeName(s, l, idx)),
            };
        }
        if (t == typeof(bool))
        {
            return LuaNative.lua_toboolean(l, idx) != 0;
        }
        if (t.IsEnum)
        {
            // Text must name a member in its exact case, or Enum.Parse throws. A number is
            // accepted without checking that a member has that value.
            if (lt == LuaNative.TString)
            {
                return Enum.Parse(t, RawString(l, idx), ignoreCase: false);
            }
            return Enum.ToObject(t, ReadLong(s, l, idx));
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            {
                return Convert.ChangeType(ReadDouble(s, l, idx), t, CultureInfo.InvariantCulture);
            }
            if (t == typeof(char))
            {
                // Uses the first character of the value's text form, so the number 7 gives '7',
                // not the character with code 7. Empty text gives '\0'.
                string text = ToText(s, l, idx);
                return text.Length > 0 ? text[0] : '\0';
            }
            long v = ReadIntegral(s, l, idx, t);
            // ReadIntegral has refused negative values for ulong, so the cast keeps the number as
            // it is.
            return t == typeof(ulong) ? (ulong)v : Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
        }
        // A string gives its raw bytes, with no decoding. A table for byte[] is read item by item
        // further down.
        if (t == typeof(byte[]) && lt == LuaNative.TString)
        {
            return StringBytes(l, idx).ToArray();
        }
        if (t == typeof(ScriptFunction))
        {
            if (lt is LuaNative.TNil or LuaNative.TNone)
            {
                return null;
            }
            // Tables and userdata are let through because they may be callable. That is not
            // checked here, so one that is not callable fails only when it is called.
            if (lt is not (LuaNative.TFunction or LuaNative.TTable or LuaNative.TUserData))
            {
                throw new ScriptArgumentException(idx, "function", TypeName(s, l, idx));
            }
            LuaNative.lua_pushvalue(l, idx);
            return s.References.Take(l, isFunction: true);
        }
        if (t == typeof(ScriptTable))
        {
            if (lt is LuaNative.TNil or LuaNative.TNone)
            {
                return null;
            }
            if (lt != LuaNative.TTable)
            {
                throw new ScriptArgumentException(idx, "table", TypeName(s, l, idx));
            }
            LuaNative.lua_pushvalue(l, idx);
            return s.References.Take(l, isFunction: false);
        }
        if (t == typeof(Type))
        {
            return lt is LuaNative.TNil or LuaNative.TNone
                ? null
                : ReadType(s, l, idx) ?? throw new ScriptArgumentException(idx, "class", TypeName(s, l, idx));
        }
        // Only real functions are turned into delegates. Nil and userdata that already holds a
        // matching delegate are dealt with in the switch below.
        if (typeof(Delegate).IsAssignableFrom(t) && lt is LuaNative.TFunction)
        {
            return s.Delegates.Get(l, idx, t);
        }
        switch (lt)
        {
            case LuaNative.TNil:
            case LuaNative.TNone:
                if (t.IsValueType)
                {
                    throw new ScriptArgumentException(idx, TypeBinding.DisplayName(t), "nil");
                }
                return null;
            case LuaNative.TUserData:
                object? o = UserdataObject(s, l, idx);
                // Userdata with no object, or with one of another type, leaves the switch for the
                // error at the end, which names both types.
                if (o is not null && t.IsInstanceOfType(o))
                {
                    return o;
                }
                break;
            case LuaNative.TTable:
                if (t.IsValueType && ValueCodec.IsTable(t))
                {
                    return ValueCodec.ReadBoxed(s, l, idx, t);
                }
                if (t.IsArray)
                {
                    return ReadArray(s, l, idx, t.GetElementType()!);
                }
                if (ListElement(t) is { } item)
                {
                    // A script array given where the host takes a list.
                    return Activator.CreateInstance(typeof(List<>).MakeGenericType(item), ReadArray(s, l, idx, item));
                }
                break;
            case LuaNative.TLightUserData when t.IsInstanceOfType(LuaNull.Value):
                return LuaNull.Value;
        }
        throw new ScriptArgumentException(idx, TypeBinding.DisplayName(t), TypeName(s, l, idx));
    }

    private static Array ReadArray(ScriptState s, nint l, int idx, Type element)
    {
        // Each item is pushed on top, which would shift what a negative index refers to: -1 would
        // mean the item and no longer the table. The absolute index stays right.
        int abs = LuaNative.lua_absindex(l, idx);
        // The raw length ignores any __len metamethod. Lua lists start at 1 and the array at 0,
        // hence i + 1 below.
        int n = (int)LuaNative.lua_rawlen(l, abs);
        var array = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            LuaNative.lua_rawgeti(l, abs, i + 1);
            // The finally pops the item even when its conversion throws, so a failed read leaves
            // no item on the stack.
            try
            {
                array.SetValue(ReadAs(s, l, -1, element), i);
            }
            finally
            {
                LuaNative.lua_settop(l, -2);
            }
        }
        return array;
    }

    /// <summary>
    /// ReadAs builds a List&lt;T&gt; for each of these shapes, so a type may be added only if
    /// List&lt;T&gt; can be assigned to it.
    /// </summary>
    private static readonly Type[] s_listShapes =
    [
        typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
    ];

    /// <summary>The item type when <paramref name="t"/> is a list type a script array can become.</summary>
    private static Type? ListElement(Type t) =>
        t.IsGenericType && Array.IndexOf(s_listShapes, t.GetGenericTypeDefinition()) >= 0 ? t.GetGenericArguments()[0] : null;

    /// <summary>A class table or a Type userdata as the host type it stands for.</summary>
    public static Type? ReadType(ScriptState s, nint l, int idx)
    {
        return LuaNative.lua_type(l, idx) switch
        {
            LuaNative.TTable => s.Classes.OfClassTable(l, idx)?.Type,
            LuaNative.TUserData => UserdataObject(s, l, idx) as Type,
            _ => null,
        };
    }

    /// <summary>How well the Lua value fits a parameter: 0 no, 1 by conversion, 2 exactly.</summary>
    public static int Match(ScriptState s, nint l, int idx, Type t)
    {
        int lt = LuaNative.lua_type(l, idx);
        // A ref or out parameter is scored by the type it refers to.
        if (t.IsByRef)
        {
            t = t.GetElementType()!;
        }
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            // Nil fits a nullable exactly (2) but a reference type only by conversion (1), so the
            // nullable parameter scores higher.
            return lt is LuaNative.TNil or LuaNative.TNone ? 2 : Match(s, l, idx, nullable);
        }
        switch (lt)
        {
            case LuaNative.TNumber:
                if (t.IsEnum)
                {
                    return 2;
                }
                if (t == typeof(double) || t == typeof(float))
                {
                    return 2;
                }
                // Bool and char are left out, so a number scores 0 for them even though ReadAs
                // would convert it.
                if (t.IsPrimitive && t != typeof(bool) && t != typeof(char))
                {
                    // An integer fits exactly when in range; a float only by cutting it.
                    if (LuaNative.lua_isinteger(l, idx) != 0)
                    {
                        // For a byte, the integer 5 scores 2 and 300 scores 0.
                        return Fits(LuaNative.lua_tointegerx(l, idx, null), t) ? 2 : 0;
                    }
                    double d = LuaNative.lua_tonumberx(l, idx, null);
                    // The range is tested before the cast because a double outside long has no
                    // dependable cast result; NaN fails the test too. For an int, 2.5 scores 1,
                    // and so does 3.0, since it is held as a float.
                    return d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 && Fits((long)d, t) ? 1 : 0;
                }
                return t == typeof(object) ? 1 : t == typeof(string) ? 1 : 0;
            case LuaNative.TString:
                // An enum scores 1 for any text; whether the name exists only shows when ReadAs
                // parses it.
                return t == typeof(string) || t == typeof(byte[]) ? 2 : t == typeof(object) || t == typeof(char) ? 1 : t.IsEnum ? 1 : 0;
            case LuaNative.TBoolean:
                return t == typeof(bool) ? 2 : t == typeof(object) ? 1 : 0;
            case LuaNative.TNil:
            case LuaNative.TNone:
                return !t.IsValueType ? 1 : 0;
            case LuaNative.TFunction:
                return typeof(Delegate).IsAssignableFrom(t) || t == typeof(ScriptFunction) ? 2 : t == typeof(object) ? 1 : 0;
            case LuaNative.TTable:
                if (t == typeof(ScriptTable))
                {
                    return 2;
                }
                if (t == typeof(Type))
                {
                    return s.Classes.OfClassTable(l, idx) is not null ? 2 : 0;
                }
                if (t.IsValueType && ValueCodec.IsTable(t))
                {
                    return ValueCodec.TableMatches(s, l, idx, t);
                }
                // A table counts for ScriptFunction because it may be callable, but only as 1,
                // below the exact fit with ScriptTable.
                return t == typeof(object) || t == typeof(ScriptFunction) || t.IsArray || ListElement(t) is not null ? 1 : 0;
            case LuaNative.TUserData:
                object? o = UserdataObject(s, l, idx);
                if (o is null)
                {
                    return 0;
                }
                if (o.GetType() == t)
                {
                    return 2;
                }
                return t.IsInstanceOfType(o) ? 1 : 0;
            case LuaNative.TLightUserData:
                return t == typeof(object) || t == typeof(LuaNull) ? 1 : 0;
            default:
                return t == typeof(object) ? 1 : 0;
        }
    }

    /// <summary>Converts a host value read from Lua (long, double, ...) to the wanted type.</summary>
    public static object? ConvertNatural(object? value, Type t)
    {
        if (value is null)
        {
            // A missing value gives the type's default, so nil becomes 0 for int; ReadAs throws
            // for the same case.
            return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
        }
        if (t.IsInstanceOfType(value))
        {
            return value;
        }
        Type target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum)
        {
            return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        if (target == typeof(string))
        {
            return value is double d ? NumberText(d) : Convert.ToString(value, CultureInfo.InvariantCulture);
        }
        if (target.IsPrimitive && value is IConvertible)
        {
            if (target == typeof(bool))
            {
                // A false value is already a bool and was returned above, so whatever arrives here
                // is true by Lua's rule, 0 included.
                return true;
            }
            if (value is double dv && target != typeof(double) && target != typeof(float))
            {
                // ChangeType would round 2.7 to 3; cutting first gives 2, the same result as
                // ReadLong. A value outside the target's range makes ChangeType throw.
                value = Math.Truncate(dv);
            }
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        throw new InvalidCastException($"A script value of type {value.GetType().Name} cannot be used as {target.Name}.");
    }
}
