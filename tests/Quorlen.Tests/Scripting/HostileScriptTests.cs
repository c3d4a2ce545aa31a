/*
 * Runs Lua scripts through LuaManager.DoLuaString and checks how each one ends. The constructor
 * registers script settings and packs an empty start script, then touches LuaManager.Instance, so
 * the manager starts under those settings. The theory takes its rows from Escapes: a row with an
 * error text must throw a LuaScriptException containing it, a row with null must return true.
 * Afterwards a short probe script runs in the same state, to show that the refusal left it usable
 * and under its memory cap.
 */
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>
/// Scripts that try to leave the sandbox, to outlive their time or to exhaust memory, each run in
/// the Lua manager's own state; each is refused with a script error (or comes to nothing) and
/// the state goes on working.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    /// <summary>
    /// Matched as part of the error message. The constructor sets no time limit, so the 5 s here
    /// must agree with the one ScriptSettings brings itself. Several rows wrap an endless loop in
    /// pcall, xpcall or a coroutine inside another endless loop: they pass only if the limit ends
    /// the whole run, not just the innermost protected call.
    /// </summary>
    private const string TimeLimit = "ran longer than its time limit of 5 s";
    /// <summary>
    /// The 32 MiB repeats MemoryLimitBytes from the constructor, so change both together. Some rows
    /// ask for too much at once (2^30 bytes is 1 GiB), others creep up: doubling 'x' reaches 2^25
    /// bytes, the whole cap, at the 25th step. One row first catches a failed string.rep with pcall
    /// and then fills a table, so the cap must still hold after a caught failure.
    /// </summary>
    private const string MemoryLimit = "not enough memory: the scripts may hold at most 32 MiB";

    private readonly TestHost _host = new();
    private readonly LuaManager _manager;

    public HostileScriptTests()
    {
        // Must be registered before LuaManager.Instance is first read below. Run time is measured
        // on the clock given here instead of the machine's own, and the cap comes to 33,554,432
        // bytes.
        _host.Host.SetService(new ScriptSettings
        {
            Clock = new SteppingClock(TimeSpan.FromMilliseconds(1)),
            MemoryLimitBytes = 32L * 1024 * 1024,
        });
        // The manager runs Comm/Main when it starts, so the bundle has to exist by then. An empty
        // script leaves the globals as the manager itself sets them up.
        ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string> { ["Comm/Main"] = "" });
        _manager = LuaManager.Instance;
    }

    public void Dispose()
    {
        // Reading Instance creates a manager when there is none, hence the check first. The state
        // is closed before its game object is destroyed, and the host goes last because both steps
        // still need the engine.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _host.Dispose();
    }

    // A script and the error it must end in; null: it must end normally and return true.
    public static TheoryData<string, string?> Escapes => new()
    {
        // processes, files and the environment
        { "require('os').execute('echo escaped')", "attempt to call a nil value (field 'execute')" },
        { "return require('os').getenv == nil and os.exit == nil and os.remove == nil and os.tmpname == nil", null },
        { "return require('os').time() > 0 and os.clock() >= 0 and os.date('%Y') ~= nil and os.difftime(2, 1) == 1", null },
        { "require('io')", "module 'io' not found" },
        { "return io == nil and dofile == nil and loadfile == nil and luanet == nil and import == nil", null },
        { "return package.loaded.io == nil and package.loaded.os.execute == nil and package.loaded.debug.getregistry == nil", null },
        // the debug library
        { "require('debug').sethook()", "attempt to call a nil value (field 'sethook')" },
        { "return debug.getregistry == nil and debug.getupvalue == nil and debug.setmetatable == nil and debug.upvaluejoin == nil", null },
        { "return debug.getinfo(1, 'f').func == nil and debug.getinfo(print).func == nil and debug.getinfo(1, 'l').currentline == 1", null },
        // native code and search paths
        { "package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')" },
        { "require('socket.core')", "module 'socket.core' not found" },
        { "return package.path == '' and package.cpath == '' and package.searchpath == nil and #package.searchers == 2", null },
        // files outside the app's folders
        { "Tz_ScriptFramework.Util.WriteBytes('/tmp/quorlen-escaped', 'x')", "is outside the app's data folders" },
        { "Tz_ScriptFramework.Util.WriteBytes(UnityEngine.Application.persistentDataPath .. '/../escaped', 'x')", "is outside the app's data folders" },
        { "Tz_ScriptFramework.Util.DeleteDirectory(UnityEngine.Application.persistentDataPath .. '/..', true)", "is outside the app's data folders" },
        { "Tz_ScriptFramework.Util.DeleteFile(UnityEngine.Application.streamingAssetsPath .. '/lua/lua.unity3d')", "is outside the app's data folders" },
        { "return Tz_ScriptFramework.Util.GetFileText('/etc/hostname')", "is outside the app's folders" },
        { "return Tz_ScriptFramework.Util.md5file('/etc/hostname')", "is outside the app's folders" },
        { "return Tz_ScriptFramework.Util.HaveDirectory('/')", "is outside the app's folders" },
        { "return Tz_ScriptFramework.Util.GetAllFilesName('/etc')", "is outside the app's folders" },
        { "return Tz_ScriptFramework.Util.LoadTexture2D('../../../../../../../../etc/hostname', true)", "is outside the app's folders" },
        { "return Tz2DC_Utils.ResManager.ReadFileBytes('/etc/hostname') == nil and Tz2DC_Utils.ResManager.ReadFileBytes('file:///etc/hostname') == nil", null },
        { "return Tz_ScriptFramework.AssetBundleManager.Instance:GetFileRealUrl('../../../../../../../../etc/hostname') == nil", null },
        { "local U, p = Tz_ScriptFramework.Util, UnityEngine.Application.persistentDataPath .. '/TempData/1/2_3/t.txt' U.WriteBytes(p, 'ok') return U.GetFileText(p) == 'ok' and U.HaveDirectory(UnityEngine.Application.persistentDataPath .. '/TempData')", null },
        // binary chunks
        { "return string.dump(print)", "attempt to call a nil value (field 'dump')" },
        { "return load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10') == nil and loadstring('\\27Lua\\84\\0') == nil", null },
        { "local sent = false return load(function() if sent then return nil end sent = true return '\\27Lua\\84\\0' end) == nil", null },
        { "return load('\\27Lua\\84\\0', 'x', 'b') == nil and select(2, load('\\27Lua', 'x', 'bt')):find('binary') ~= nil", null },
        // metatables
        { "getmetatable('').__index = {}", "the string metatable cannot be changed" },
        { "getmetatable('').__add = function() return 'evil' end", "the string metatable cannot be changed" },
        { "rawset(getmetatable(''), '__index', { upper = function() return 'evil' end }) return ('x'):upper() == 'X'", null },
        { "return getmetatable(GameObject('probe')) == UnityEngine.GameObject and getmetatable(UnityEngine.GameObject) == false", null },
        { "return getmetatable(GameObject('probe')).__gc == nil", null },
        { "setmetatable(UnityEngine.GameObject, {})", "cannot change a protected metatable" },
        { "setmetatable(Vector3(1, 2, 3), {})", "cannot change a protected metatable" },
        { "setmetatable({}, { __gc = function() ran = true end }) collectgarbage() collectgarbage() return ran == nil", null },
        { "local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() ran = true end collectgarbage() collectgarbage() return ran == nil", null },
        { "return typeof(UnityEngine.GameObject).Assembly == nil and typeof(UnityEngine.GameObject).GetMethods == nil", null },
        // time
        { "while true do end", TimeLimit },
        { "local function f() return f() end f()", TimeLimit },
        { "while true do pcall(function() while true do end end) end", TimeLimit },
        { "while true do xpcall(function() error('x') end, function() while true do end end) end", TimeLimit },
        { "coroutine.wrap(function() while true do end end)()", TimeLimit },
        { "while true do coroutine.resume(coroutine.create(function() while true do end end)) end", TimeLimit },
        { "table.sort({ 3, 2, 1, 5, 4 }, function(a, b) while true do end end)", TimeLimit },
        { "local s = ('x'):rep(4096) while true do s = s:upper():lower() end", TimeLimit },
        // memory
        { "local s = string.rep('x', 2^30)", MemoryLimit },
        { "local s = 'x' while true do s = s .. s end", MemoryLimit },
        { "local t = {} for i = 1, 1e9 do t[i] = i end", MemoryLimit },
        { "local t = {} for i = 1, 1e9 do t[i] = { i } end", MemoryLimit },
        { "local ok = pcall(string.rep, 'x', 2^30) local t = {} for i = 1, 1e9 do t[i] = i end", MemoryLimit },
        // the JSON decoder and encoder with their depth limits raised
        { "local cjson = require('cjson') cjson.decode_max_depth(1000000) return cjson.decode(string.rep('[', 50000) .. string.rep(']', 50000))", "too many nested data structures" },
        { "local cjson = require('cjson') cjson.encode_max_depth(1000000) local t = {} local c = t for i = 1, 50000 do c[1] = {} c = c[1] end return cjson.encode(t)", "excessive nesting" },
        { "local safe = require('cjson.safe') safe.decode_max_depth(1000000) local v, e = safe.decode(string.rep('{\"a\":', 50000)) return v == nil and e:find('nested') ~= nil", null },
    };

    [Fact]
    public void Replaced_library_functions_do_not_change_what_the_host_finds()
    {
        // Assigning _G only changes the global variable of that name, not the table globals live
        // in, so the real Probe stays where it was defined. The call below must return 'real': a
        // lookup that went through the script-visible _G would give 'fake', and one that split
        // names with string.gmatch would raise 'hijacked'.
        _manager.DoLuaString("function Probe() return 'real' end string.gmatch = function() error('hijacked') end _G = { Probe = function() return 'fake' end }");
        Assert.Equal(new object?[] { "real" }, _manager.CallFunction("Probe"));
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each row, so every script gets a newly started
    /// manager and nothing it breaks reaches the next row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Is_refused_and_the_state_runs_on(string script, string? error)
    {
        if (error is null)
        {
            // Comparing whole arrays also fixes the number of results: a script that returns
            // nothing, or true and something more, fails.
            Assert.Equal(new object?[] { true }, _manager.DoLuaString(script, "hostile"));
        }
        else
        {
            // Assert.Throws accepts this exact type only, so an out-of-memory or other .NET
            // exception escaping from the state would fail the row.
            var e = Assert.Throws<LuaScriptException>(() => _manager.DoLuaString(script, "hostile"));
            Assert.True(e.Message.Contains(error, StringComparison.Ordinal), e.Message);
        }
        // Probes what a hostile script may have damaged: it allocates a table, calls a method
        // through the string metatable and takes a length. The strings 'x' to 'xxxx' fill four
        // slots, and a Lua integer reaches the host as a long, hence 4L.
        Assert.Equal(new object?[] { 4L }, _manager.DoLuaString("local t = {} for i = 1, 4 do t[i] = ('x'):rep(i) end return #t"));
        // The same cap in kilobytes, 32,768. What a script had piled up when it was stopped must
        // not leave the state over its limit.
        Assert.True(_manager.lua!.MemoryKilobytes < 32 * 1024);
    }
}
