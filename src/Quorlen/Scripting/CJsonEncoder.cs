/*
 * Turns one Lua value into JSON bytes. Run starts Encode at depth 1; Encode picks a writer by Lua
 * type, and EncodeTable calls back into Encode for its elements, so nesting in the value becomes
 * recursion here. A table is first walked by ArrayLength, which picks array or object form, and
 * then walked again to write it. The levels share one output buffer and one Lua stack, and a level
 * that returns normally leaves that stack as it found it.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorlen.Scripting;

/// <summary>
/// cjson.encode of one value: nil and cjson.null as null, numbers with the module's precision,
/// strings with "/" escaped, a table with only positive integer keys as an array (holes as null;
/// too sparse an array is an error unless the module converts it), any other table as an object.
/// Nesting deeper than the module's limit, or deeper than the host's stack allows, is an error.
/// </summary>
internal sealed class CJsonEncoder(nint l, CJsonConfig cfg)
{
    /// <summary>
    /// Indexed by byte value. A null entry means the byte is copied as it is, which covers 0x80 and
    /// above, so multi-byte UTF-8 text passes through unchanged.
    /// </summary>
    private static readonly byte[][] s_escapes = BuildEscapes();

    /// <summary>
    /// Only appended to and not cleared between runs: a second Run on the same encoder would return
    /// the first text followed by the second. Use a new encoder for each value.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buf = new(256);

    /// <summary>The JSON text of the value at <paramref name="idx"/>.</summary>
    public ReadOnlySpan<byte> Run(int idx)
    {
        Encode(idx, 1);
        return _buf.WrittenSpan;
    }

    private static byte[][] BuildEscapes()
    {
        var table = new byte[256][];
        for (int c = 0; c < 0x20; c++)
        {
            table[c] = Encoding.ASCII.GetBytes($"\\u{c:x4}");
        }
        table['\b'] = "\\b"u8.ToArray();
        table['\t'] = "\\t"u8.ToArray();
        table['\n'] = "\\n"u8.ToArray();
        table['\f'] = "\\f"u8.ToArray();
        table['\r'] = "\\r"u8.ToArray();
        table['"'] = "\\\""u8.ToArray();
        table['\\'] = "\\\\"u8.ToArray();
        table['/'] = "\\/"u8.ToArray();
        table[0x7f] = "\\u007f"u8.ToArray();
        return table;
    }

    private ScriptArgumentException Fail(int idx, string reason) =>
        new($"Cannot serialise {LuaTypeName(idx)}: {reason}");

    private string LuaTypeName(int idx) => LuaNative.lua_type(l, idx) switch
    {
        LuaNative.TNil => "nil",
        LuaNative.TBoolean => "boolean",
        LuaNative.TLightUserData => "lightuserdata",
        LuaNative.TNumber => "number",
        LuaNative.TString => "string",
        LuaNative.TTable => "table",
        LuaNative.TFunction => "function",
        LuaNative.TThread => "thread",
        _ => "userdata",
    };

    private void Write(ReadOnlySpan<byte> bytes) => _buf.Write(bytes);

    /// <summary>
    /// The depth is checked only for tables. With a limit of 1, {1} is accepted although its number
    /// is encoded at depth 2, but {{}} fails with depth 2 in the message.
    /// </summary>
    private unsafe void Encode(int idx, int depth)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TString:
                EncodeString(ScriptMarshal.StringBytes(l, idx));
                return;
            case LuaNative.TNumber:
                EncodeNumber(idx);
                return;
            case LuaNative.TBoolean:
                Write(LuaNative.lua_toboolean(l, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LuaNative.TNil:
                Write("null"u8);
                return;
            case LuaNative.TLightUserData:
                // Only a null pointer stands for JSON null. Any other light userdata leaves the
                // switch and is refused like a function or thread.
                if (LuaNative.lua_touserdata(l, idx) is null)
                {
                    Write("null"u8);
                    return;
                }
                break;
            case LuaNative.TTable:
                EncodeTable(idx, depth);
                return;
        }
        throw Fail(idx, "type not supported");
    }

    private void EncodeNumber(int idx)
    {
        double d;
        unsafe
        {
            d = LuaNative.lua_tonumberx(l, idx, null);
        }
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            // 0 refuses NaN and infinities and 2 writes null. Any other setting falls through, and
            // the number is written by the formatting below.
            if (cfg.InvalidNumbers == 0)
            {
                throw Fail(idx, "must not be NaN or Inf");
            }
            if (cfg.InvalidNumbers == 2)
            {
                Write("null"u8);
                return;
            }
        }
        string text = cfg.Precision == 14 ? ScriptMarshal.NumberText(d) : FormatG(d, cfg.Precision);
        Write(Encoding.ASCII.GetBytes(text));
    }

    private static string FormatG(double d, int precision)
    {
        // Invariant culture keeps the decimal point a dot. At precision 3, 1234567 becomes
        // 1.23E+06, and the replacement then gives 1.23e+06.
        string t = d.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return t.Replace("E", "e", StringComparison.Ordinal);
    }

    private void EncodeString(ReadOnlySpan<byte> text)
    {
        Write("\""u8);
        // Start is the first byte not yet written, so plain runs are copied in one piece. For a/b
        // the slash at 1 writes "a" and its escape and moves start to 2; the tail after the loop
        // writes "b".
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte[]? esc = s_escapes[text[i]];
            if (esc is null)
            {
                continue;
            }
            Write(text[start..i]);
            Write(esc);
            start = i + 1;
        }
        Write(text[start..]);
        Write("\""u8);
    }

    private unsafe void EncodeTable(int idx, int depth)
    {
        if (depth > cfg.EncodeMaxDepth)
        {
            throw new ScriptArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }
        // Each level is a host frame: however high the limit was set, the stack decides.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack() || LuaNative.lua_checkstack(l, 4) == 0)
        {
            throw new ScriptArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }
        // The index must be absolute before anything is pushed: a caller's -1 would otherwise mean
        // the newest key or element instead of this table.
        int t = LuaNative.lua_absindex(l, idx);
        long length = ArrayLength(t);
        // An empty table has length 0 and is written as {}, the same path as the -1 of an object.
        if (length > 0)
        {
            Write("["u8);
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Write(","u8);
                }
                // A raw read, so no metamethod runs. A missing index pushes nil: keys 1 and 3
                // holding 5 and 7 give [5,null,7].
                LuaNative.lua_rawgeti(l, t, i);
                Encode(-1, depth + 1);
                LuaNative.lua_settop(l, -2);
            }
            Write("]"u8);
            return;
        }
        Write("{"u8);
        bool comma = false;
        LuaNative.lua_pushnil(l);
        // lua_next pops the previous key and pushes the next key and value. The loop body must
        // therefore pop just the value and leave the key on top.
        while (LuaNative.lua_next(l, t) != 0)
        {
            if (comma)
            {
                Write(","u8);
            }
            comma = true;
            switch (LuaNative.lua_type(l, -2))
            {
                case LuaNative.TString:
                    EncodeString(ScriptMarshal.StringBytes(l, -2));
                    break;
                case LuaNative.TNumber:
                    Write("\""u8);
                    // The key is read as a double and formatted here, because lua_tolstring would
                    // change a number key into a string in place and confuse lua_next. The
                    // configured precision does not apply to keys.
                    Write(Encoding.ASCII.GetBytes(ScriptMarshal.NumberText(LuaNative.lua_tonumberx(l, -2, null))));
                    Write("\""u8);
                    break;
                default:
                    LuaNative.lua_settop(l, -3);
                    throw Fail(t, "table key must be a number or string");
            }
            Write(":"u8);
            Encode(-1, depth + 1);
            LuaNative.lua_settop(l, -2);
        }
        Write("}"u8);
    }

    // As lua-cjson: the largest key when every key is a positive integer, -1 for an object.
    private unsafe long ArrayLength(int t)
    {
        double max = 0;
        long items = 0;
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, t) != 0)
        {
            if (LuaNative.lua_type(l, -2) == LuaNative.TNumber)
            {
                double k = LuaNative.lua_tonumberx(l, -2, null);
                // The first key that is not a whole number of at least 1 ends the scan. The string
                // "1" counts as such a key too, since the type is tested and not the text.
                if (k >= 1 && Math.Floor(k) == k)
                {
                    max = Math.Max(max, k);
                    items++;
                    LuaNative.lua_settop(l, -2);
                    continue;
                }
            }
            LuaNative.lua_settop(l, -3);
            return -1;
        }
        // With ratio 2 and safe size 10, keys 1 and 100 are too sparse: 100 exceeds both 2 * 2 and
        // 10. Keys 1 and 8 still make an array, as 8 is within the safe size. A ratio of 0 turns
        // the test off.
        if (cfg.SparseRatio > 0 && max > items * cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.SparseConvert)
            {
                throw Fail(t, "excessively sparse array");
            }
            return -1;
        }
        return (long)max;
    }
}
