/*
 * Declares Lua 5.4 C functions as source-generated P/Invoke stubs, called with a raw state pointer
 * l. Values travel over that state's stack: pushes add at the top, and readers take an index
 * counted up from 1 or down from -1. Text passes as raw byte pointers, so nothing is marshalled.
 * The stubs add no check of index, type or stack room; that is left to the caller. A call marked
 * SuppressGCTransition must stay short and must not reach managed code, because the runtime cannot
 * suspend the thread meanwhile.
 */
using System.Runtime.InteropServices;

namespace Quorlen.Scripting;

/// <summary>
/// The slice of the Lua C API the binding's hot paths call directly (the same library KeraLua
/// loads). Calls that can neither allocate nor run Lua code skip the GC transition; everything
/// that may allocate (and so run finalizers that call back into us) keeps it.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry in Lua 5.4: minus the stack limit of 1000000, minus 1000. It
    /// must match the limit the loaded library was built with.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;
    public const int MultRet = -1;

    /// <summary>
    /// Status of a load or protected call whose allocation failed; Lua runs no message handler for
    /// it.
    /// </summary>
    public const int StatusMemory = 4;
    public const int GcCollect = 2;
    public const int GcCount = 3;

    /// <summary>
    /// Upvalues are addressed just below the registry, counted from 1: UpvalueIndex(1) is -1001000
    /// - 1 = -1001001. Meaningful only inside a running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib)]
    public static partial nint lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);

    [LibraryImport(Lib)]
    public static partial void luaL_openlibs(nint l);

    [LibraryImport(Lib)]
    public static partial void lua_close(nint l);

    // Variadic in C; the options used here take at most one integer.
    [LibraryImport(Lib)]
    public static partial int lua_gc(nint l, int what, int data);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(nint l, byte* buff, nuint size, byte* name, byte* mode);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_gettop(nint l);

    [LibraryImport(Lib)]
    public static partial void lua_settop(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_absindex(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(nint l, int index);

    [LibraryImport(Lib)]
    public static partial void lua_rotate(nint l, int index, int n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_type(nint l, int index);

    /// <summary>
    /// Returns 0 for a value that does not convert, so only isnum tells that from a real 0; a
    /// numeric string converts too.
    /// </summary>
    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(nint l, int index, int* isnum);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial long lua_tointegerx(nint l, int index, int* isnum);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_isinteger(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(nint l, int index);

    // May convert a number in place, which allocates.
    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(nint l, int index, nuint* len);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial nint lua_topointer(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial nint lua_tothread(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial ulong lua_rawlen(nint l, int index);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(nint l, int a, int b);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(nint l);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(nint l, double n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(nint l, long n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(nint l, int b);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint l, nint p);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(nint l, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(nint l, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawgeti(nint l, int index, long n);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_rawget(nint l, int index);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(nint l, int index);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(nint l, int index, long n);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(nint l, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial void* lua_newuserdatauv(nint l, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(nint l, int index);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(nint l, int index);

    /// <summary>
    /// Pops the previous key and pushes the next pair; at the end it returns 0 and pushes nothing.
    /// Calling lua_tolstring on a number key would change that key and break the traversal.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_next(nint l, int index);

    /// <summary>
    /// With ctx and k zero this is a plain protected call; on a nonzero status one error value
    /// replaces the function and its arguments.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_pcallk(nint l, int nargs, int nresults, int msgh, nint ctx, nint k);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(nint l, int n);

    /// <summary>
    /// Pops the value and stores it in table t under a free integer key; nil is not stored and
    /// yields -1, which luaL_unref ignores.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int luaL_ref(nint l, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(nint l, int t, int r);

    /// <summary>
    /// A negative index counts from the top: n = 1 gives -2, so the second value becomes the new
    /// top; n = 0 gives -1 and removes nothing.
    /// </summary>
    public static void Pop(nint l, int n) => lua_settop(l, -n - 1);
}
