/*
 * Builds the two module tables, "cjson" and "cjson.safe", and puts them where a script's require
 * finds them. PushModule makes one table together with one CJsonConfig, which the table's
 * functions capture, so a setting changed through one table leaves the others alone. The encode
 * and decode functions hand that config to a CJsonEncoder or CJsonDecoder created for the call.
 * Each function is registered through Set, which decides how a ScriptArgumentException reaches the
 * script: raised, or returned as nil and a message.
 */
namespace Quorlen.Scripting;

/// <summary>
/// The "cjson" module, written in the host with the behaviour scripts rely on from lua-cjson:
/// <c>cjson.null</c> for JSON null, empty tables encoded as objects, a table with only positive
/// integer keys encoded as an array (holes as null, too sparse an array is an error), numbers
/// with 14 significant digits, "/" escaped, and the same error texts. "cjson" raises errors;
/// "cjson.safe" returns nil and the message instead.
/// </summary>
internal static class CJson
{
    /// <summary>Stores both modules in package.loaded.</summary>
    public static void Preload(ScriptState s)
    {
        nint l = s.MainPointer;
        // Registry slot 2 holds the table in which "package" is looked up; raw reads keep
        // metamethods out of the lookup.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, 2);
        s.PushString("package");
        LuaNative.lua_rawget(l, -2);
        s.PushString("loaded");
        LuaNative.lua_rawget(l, -2);
        // The key goes on the stack before the module table because lua_rawset expects the value
        // on top, the key below it and the target, here "loaded", at -3.
        s.PushString("cjson");
        PushModule(s, l, safe: false);
        LuaNative.lua_rawset(l, -3);
        s.PushString("cjson.safe");
        PushModule(s, l, safe: true);
        LuaNative.lua_rawset(l, -3);
        // Index -4 drops three values, the slot 2 table, "package" and "loaded", leaving the stack
        // as it was found.
        LuaNative.lua_settop(l, -4);
    }

    /// <summary>
    /// Leaves one new module table on top of the stack; the Set and SetText calls rely on that
    /// table being on top.
    /// </summary>
    private static void PushModule(ScriptState s, nint l, bool safe)
    {
        var cfg = new CJsonConfig();
        LuaNative.lua_createtable(l, 0, 16);
        Set(s, l, "encode", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) != 1)
            {
                throw new ScriptArgumentException(1, "one argument", "none or more");
            }
            ScriptMarshal.PushBytes(l, new CJsonEncoder(l, cfg).Run(1));
            return 1;
        });
        Set(s, l, "decode", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) != 1)
            {
                throw new ScriptArgumentException(1, "one argument", "none or more");
            }
            int t = LuaNative.lua_type(l, 1);
            // A number is accepted as its text, so decode(12) parses "12" and gives the integer
            // 12.
            if (t is not (LuaNative.TString or LuaNative.TNumber))
            {
                throw new ScriptArgumentException(1, "string", ScriptMarshal.TypeName(s, l, 1));
            }
            byte[] json = ScriptMarshal.StringBytes(l, 1).ToArray();
            // The decoder leaves its result on top of the stack, and returning 1 hands over just
            // that value, not the argument below it.
            new CJsonDecoder(l, json, cfg).Run();
            return 1;
        });
        s.PushString("null");
        // Light userdata compare by address, so this equals the value the decoder pushes for a
        // JSON null.
        LuaNative.lua_pushlightuserdata(l, 0);
        LuaNative.lua_rawset(l, -3);
        SetText(s, l, "_NAME", safe ? "cjson.safe" : "cjson");
        SetText(s, l, "_VERSION", "2.1.0");
        // A nil or absent argument keeps its setting, and the reply is the state after the call:
        // on a fresh table, encode_sparse_array(nil, 5) returns false, 5, 10.
        Set(s, l, "encode_sparse_array", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) >= 1 && LuaNative.lua_type(l, 1) != LuaNative.TNil)
            {
                cfg.SparseConvert = LuaNative.lua_toboolean(l, 1) != 0;
            }
            if (LuaNative.lua_gettop(l) >= 2 && LuaNative.lua_type(l, 2) != LuaNative.TNil)
            {
                cfg.SparseRatio = (int)ScriptMarshal.ReadIntegral(s, l, 2, typeof(int));
            }
            if (LuaNative.lua_gettop(l) >= 3 && LuaNative.lua_type(l, 3) != LuaNative.TNil)
            {
                cfg.SparseSafe = (int)ScriptMarshal.ReadIntegral(s, l, 3, typeof(int));
            }
            LuaNative.lua_pushboolean(l, cfg.SparseConvert ? 1 : 0);
            LuaNative.lua_pushinteger(l, cfg.SparseRatio);
            LuaNative.lua_pushinteger(l, cfg.SparseSafe);
            return 3;
        });
        Set(s, l, "encode_max_depth", safe, (s, l) => IntSetting(s, l, ref cfg.EncodeMaxDepth));
        Set(s, l, "decode_max_depth", safe, (s, l) => IntSetting(s, l, ref cfg.DecodeMaxDepth));
        Set(s, l, "encode_number_precision", safe, (s, l) => IntSetting(s, l, ref cfg.Precision));
        Set(s, l, "encode_keep_buffer", safe, (s, l) =>
        {
            LuaNative.lua_pushboolean(l, 1);
            return 1;
        });
        Set(s, l, "encode_invalid_numbers", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) >= 1)
            {
                // A string of any content selects mode 2; otherwise Lua truth decides, so the
                // number 0 gives mode 1. An explicit nil gives mode 0 here, where the other
                // setters ignore it.
                cfg.InvalidNumbers = LuaNative.lua_type(l, 1) == LuaNative.TString ? 2 : LuaNative.lua_toboolean(l, 1) != 0 ? 1 : 0;
            }
            if (cfg.InvalidNumbers == 2)
            {
                s.PushString("null");
            }
            else
            {
                LuaNative.lua_pushboolean(l, cfg.InvalidNumbers);
            }
            return 1;
        });
        Set(s, l, "decode_invalid_numbers", safe, (s, l) =>
        {
            LuaNative.lua_pushboolean(l, 1);
            return 1;
        });
        Set(s, l, "new", safe, (s, l) =>
        {
            // The new table starts from default settings rather than the current ones, and keeps
            // the raising or returning style of its parent.
            PushModule(s, l, safe);
            return 1;
        });
    }

    /// <summary>
    /// Optionally replaces the setting, then returns the one in force. A value below 1 is refused
    /// before the assignment, so the old setting survives the error.
    /// </summary>
    private static int IntSetting(ScriptState s, nint l, ref int setting)
    {
        if (LuaNative.lua_gettop(l) >= 1 && LuaNative.lua_type(l, 1) != LuaNative.TNil)
        {
            int v = (int)ScriptMarshal.ReadIntegral(s, l, 1, typeof(int));
            if (v < 1)
            {
                throw new ScriptArgumentException(1, "a positive number", ScriptMarshal.NumberText(v));
            }
            setting = v;
        }
        LuaNative.lua_pushinteger(l, setting);
        return 1;
    }

    private static void SetText(ScriptState s, nint l, string key, string value)
    {
        s.PushString(key);
        s.PushString(value);
        LuaNative.lua_rawset(l, -3);
    }

    /// <summary>
    /// Adds one function to the table on top of the stack. In safe mode only
    /// ScriptArgumentException is turned into results; other exceptions pass through.
    /// </summary>
    private static void Set(ScriptState s, nint l, string key, bool safe, Func<ScriptState, nint, int> body)
    {
        Func<ScriptState, nint, int> fn = safe
            ? (st, lp) =>
            {
                try
                {
                    return body(st, lp);
                }
                catch (ScriptArgumentException e)
                {
                    // Clears the arguments and whatever a failed decode had half built, so the
                    // script receives just nil and the message.
                    LuaNative.lua_settop(lp, 0);
                    LuaNative.lua_pushnil(lp);
                    ScriptMarshal.PushString(lp, e.Argument > 0 ? $"bad argument #{e.Argument} to '{key}' ({e.Message})" : e.Message);
                    return 2;
                }
            }
        : body;
        s.PushString(key);
        s.PushWrapped(new LambdaHostFunction(s, key, fn));
        LuaNative.lua_rawset(l, -3);
    }
}
