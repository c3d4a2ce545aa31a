/*
 * Probes a bare ScriptState, with no manager or engine host, for what a script can and cannot
 * reach. Some tests look names up through GetGlobal, where a missing one reads as null; the others
 * run a short script and inspect the values it returns. Adding a library function or host class to
 * the state may mean extending the lists here.
 */
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>Scripts reach nothing of the host beyond the declared classes.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("import")]
    [InlineData("luanet")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("string.dump")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.sethook")]
    [InlineData("debug.debug")]
    public void Forbidden_global_is_absent(string path) => Assert.Null(_lua.GetGlobal(path));

    /// <summary>
    /// These sit beside removed functions in the same library tables, so os and debug have to be
    /// trimmed function by function and not dropped whole.
    /// </summary>
    [Theory]
    [InlineData("os.time")]
    [InlineData("os.clock")]
    [InlineData("os.date")]
    [InlineData("os.difftime")]
    [InlineData("debug.traceback")]
    [InlineData("coroutine.wrap")]
    [InlineData("string.format")]
    [InlineData("require")]
    public void Kept_function_is_there(string path) => Assert.IsType<ScriptFunction>(_lua.GetGlobal(path));

    [Fact]
    public void Only_the_preload_and_bundle_searchers_remain()
    {
        // Standard Lua has four searchers; here there are two, and both search paths are empty
        // strings.
        object?[] r = _lua.DoString("return #package.searchers, package.cpath, package.path");
        Assert.Equal(new object?[] { 2L, "", "" }, r);
    }

    [Fact]
    public void Binary_chunks_are_refused()
    {
        // The leading escape byte marks a precompiled chunk. load reports refusal by returning nil
        // and a message, and the third call shows that asking for mode 'b' does not lift it.
        object?[] r = _lua.DoString("""
            local binary = '\27Lua\84\0'
            local f1, e1 = load(binary)
            local f2, e2 = loadstring(binary)
            local f3, e3 = load(binary, 'x', 'b')
            return f1 == nil and f2 == nil and f3 == nil, e1
            """);
        Assert.Equal(true, r[0]);
        Assert.Contains("binary", (string)r[1]!);
    }

    [Fact]
    public void Native_modules_cannot_be_required()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('socket.core')"));
        Assert.Contains("module 'socket.core' not found", e.Message);
        // Standard Lua lists the library files it tried in this message, so a .so name would mean
        // that a native search took place.
        Assert.DoesNotContain(".so", e.Message);
    }

    [Fact]
    public void Declared_classes_sit_in_their_script_namespace_tables()
    {
        object?[] r = _lua.DoString("return Tz_ScriptFramework.AppConst.LuaBundleMode, type(Tz_ScriptFramework.LuaManager), type(SQLiteExtension.SQLite), type(PluginManager), type(DG.Tweening.DOTween)");
        Assert.Equal(new object?[] { true, "table", "table", "table", "table" }, r);
    }

    [Fact]
    public void Reflection_stops_at_the_type_name()
    {
        object?[] r = _lua.DoString("""
            local t = typeof(UnityEngine.GameObject)
            return t.Name, t.Assembly, t.GetMethods, t.InvokeMember
            """);
        // The other members read as nil; looking them up does not raise an error.
        Assert.Equal(new object?[] { "GameObject", null, null, null }, r);
    }
}
