/*
 * Brings a newly opened Lua state to the point where scripts can run, in a fixed order, because
 * later steps use what earlier ones left behind. Run loads the bridge chunk, keeps the functions
 * it returns as registry references and hands them to the state, its calls and its class table.
 * Only then can host functions be wrapped for scripts, so the prelude, the global helpers and the
 * class declarations follow. Print, Search, IsNil and TypeOf are the bodies of host functions that
 * Run installs.
 */
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// What a new state runs before scripts see it: the bridge (class tables and the error wrapper),
/// the host's helper functions, the prelude (Lua 5.1 compatibility, then the sandbox and the
/// time watchdog), the JSON modules, the global helpers and the registry's classes.
/// </summary>
internal static class ScriptStartup
{
    // The globals and the library functions are taken now, so a script that replaces them later
    // does not change what the host's lookups find.
    private const string PathHelpers =
        "local G, gmatch, type = _G, string.gmatch, type "
        + "return function(path) local v = G for part in gmatch(path, '[^%.]+') do if type(v) ~= 'table' then return nil end v = v[part] end return v end, "
        + "function(t, k) return t[k] end";

    public static void Run(ScriptState s, IReadOnlyList<ScriptClass> classes)
    {
        nint l = s.MainPointer;

        // Bridge: (ERR, lookup, metas) -> api
        s.Calls.Load(ReadResource("Bridge.lua"), "=bridge");
        LuaNative.lua_pushlightuserdata(l, ScriptState.ErrorMarker);
        s.PushHostRaw(l, new LambdaHostFunction(s, "lookup", static (s, l) => s.Classes.Lookup(l)));
        LuaNative.lua_createtable(l, classes.Count + 1, 0);
        // luaL_ref pops what it stores, so the table is duplicated first: one copy becomes
        // metasRef, the other stays on the stack as the bridge's third argument.
        LuaNative.lua_pushvalue(l, -1);
        int metasRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        s.Calls.Unhandled(3, 1);
        int wrapRef = RefField(s, "wrap");
        int declareRef = RefField(s, "declare");
        int tracebackRef = RefField(s, "traceback");
        int valueMetaRef = RefField(s, "valueMeta");
        LuaNative.lua_settop(l, 0);
        // Must come before the first PushWrapped, which fetches the wrapper through this
        // reference.
        s.BindWrap(wrapRef);
        s.Classes.Bind(declareRef, metasRef);

        s.Calls.Load(PathHelpers, "=paths");
        s.Calls.Unhandled(0, 2);
        // The chunk left two functions and luaL_ref pops the top one, so this stores the second,
        // t[k], and the next line stores the path lookup.
        int indexRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        int getPathRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        s.Calls.Bind(tracebackRef, getPathRef, indexRef);

        // Prelude: (log, searcher, valueMeta, handler, overdue, time-out message, pace)
        s.Calls.Load(ReadResource("Prelude.lua"), "=prelude");
        s.PushWrapped(new LambdaHostFunction(s, "print", static (s, l) => Print(s, l)));
        s.PushWrapped(new LambdaHostFunction(s, "searcher", static (s, l) => Search(s, l)));
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, valueMetaRef);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, tracebackRef);
        if (s.Limits.HasTimeLimit)
        {
            s.PushHostRaw(l, new LambdaHostFunction(s, "overdue", static (s, l) =>
            {
                LuaNative.lua_pushboolean(l, s.Limits.Overdue() ? 1 : 0);
                return 1;
            }));
        }
        else
        {
            // Arguments are positional: nil holds the fifth place, so the message and the pace
            // stay sixth and seventh and the count of 7 still fits.
            LuaNative.lua_pushnil(l);
        }
        s.PushString(s.Limits.TimeOutMessage);
        LuaNative.lua_pushinteger(l, ScriptLimits.HookPace);
        s.Calls.Unhandled(7, 0);

        CJson.Preload(s);
        s.SetGlobalFunction("IsNil", static (s, l) => IsNil(s, l));
        s.SetGlobalFunction("typeof", static (s, l) => TypeOf(s, l));

        s.Classes.Declare(TypeBinding.Opaque, publish: false);
        foreach (ScriptClass c in classes)
        {
            s.Classes.Declare(c.Binding, publish: !c.IsHidden);
        }
        LuaNative.lua_settop(l, 0);
    }

    private static string ReadResource(string name)
    {
        using Stream stream = typeof(ScriptStartup).Assembly.GetManifestResourceStream("Quorlen.Scripting." + name)
            ?? throw new InvalidOperationException("Missing embedded script " + name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Expects the bridge's result table on top of the stack. The pushed key is replaced by its
    /// value, which luaL_ref pops, so the table is on top again for the next call.
    /// </summary>
    private static int RefField(ScriptState s, string name)
    {
        nint l = s.MainPointer;
        s.PushString(name);
        LuaNative.lua_rawget(l, -2);
        return LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
    }

    private static int Print(ScriptState s, nint l)
    {
        Debug.Log(ScriptMarshal.ToText(s, l, 1));
        return 0;
    }

    /// <summary>
    /// ScriptSource is read at each lookup, so the host may set it after the state is built.
    /// Without a source or a match the result is one nil, otherwise text and chunk name.
    /// </summary>
    private static int Search(ScriptState s, nint l)
    {
        string name = ScriptMarshal.ToText(s, l, 1);
        (string Text, string ChunkName)? found = s.ScriptSource?.Invoke(name);
        if (found is not { } f)
        {
            LuaNative.lua_pushnil(l);
            return 1;
        }
        s.PushString(f.Text);
        s.PushString(f.ChunkName);
        return 2;
    }

    /// <summary>
    /// True for nil, a missing argument, and userdata whose host object is null or destroyed, which
    /// Lua itself does not count as nil. The var pattern also matches null, so it only names the
    /// object for the tests after it.
    /// </summary>
    private static int IsNil(ScriptState s, nint l)
    {
        int t = LuaNative.lua_type(l, 1);
        bool isNil = t is LuaNative.TNil or LuaNative.TNone
            || (t == LuaNative.TUserData && ScriptMarshal.UserdataObject(s, l, 1) is var o
                && (o is null || (o is EngineObject eo && !EngineObject.IsAlive(eo))));
        LuaNative.lua_pushboolean(l, isNil ? 1 : 0);
        return 1;
    }

    private static int TypeOf(ScriptState s, nint l)
    {
        Type? t = ScriptMarshal.ReadType(s, l, 1);
        ScriptMarshal.PushObject(s, l, t);
        return 1;
    }
}
