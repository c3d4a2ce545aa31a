/*
 * Runs Lua 5.1 idioms in a ScriptState and compares the results with those 5.1 gives: removed
 * library functions, number formatting and truncation, function environments, module and require,
 * print and error reporting. Most tests hand a chunk to DoString and check the values it returns.
 * Those about modules first set ScriptSource, the callback through which require gets its source
 * text.
 */
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>Scripts written for Lua 5.1 run unchanged on the 5.4 state.</summary>
public sealed class LuaCompatibilityTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the chunk's first result; no result and a nil result both come out as null.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Expected values are compared with their type: Lua integers arrive as long (3L), floats as
    /// double (1024.0). Under 5.4, 10 / 2 is the float 5.0 yet must print as "5", and 1 / 3 shows
    /// 14 digits. Fractional arguments are cut toward zero: sub(-2.5) starts at -2 and gives "ef",
    /// where rounding down to -3 would give "def". frexp(8) yields 0.5 and 4, so 0.5 * 100 + 4 is
    /// 54. bit results are signed 32-bit, so 1 shifted by 31 is negative.
    /// </summary>
    [Theory]
    [InlineData("return unpack({1, 2, 3}) + select(2, unpack({1, 2, 3}))", 3L)]
    [InlineData("return select('#', unpack({1, nil, 3}, 1, 3))", 3L)]
    [InlineData("return loadstring('return 1 + 1')()", 2L)]
    [InlineData("return table.getn({1, 2, 3, 4})", 4L)]
    [InlineData("return #{1, 2, 3}", 3L)]
    [InlineData("return table.maxn({[1] = 1, [7] = 2})", 7L)]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.mod(7.5, 2)", 1.5)]
    [InlineData("return math.log10(1000)", 3.0)]
    [InlineData("return math.ldexp(0.5, 4)", 8.0)]
    [InlineData("local m, e = math.frexp(8) return m * 100 + e", 54.0)]
    [InlineData("return string.format('%d', 2.7)", "2")]
    [InlineData("return string.format('%s|%5.1f|%x', 10 / 2, 3.14159, 255)", "5|  3.1|ff")]
    [InlineData("return tostring(10 / 2)", "5")]
    [InlineData("return tostring(1 / 3)", "0.33333333333333")]
    [InlineData("return tostring(1e15)", "1e+15")]
    [InlineData("return tostring(-0.5)", "-0.5")]
    [InlineData("return table.concat({1, 2.0, 'x', 0.5}, ',')", "1,2,x,0.5")]
    [InlineData("local s = '' for w in string.gfind('one two', '%a+') do s = s .. w .. ';' end return s", "one;two;")]
    [InlineData("return (string.gsub('hello world', '(%w+)', '<%1>'))", "<hello> <world>")]
    [InlineData("return string.match('key = value', '^(%w+)%s*=%s*(%w+)$')", "key")]
    [InlineData("return string.find('a.b', '.', 1, true)", 2L)]
    [InlineData("local t = {} table.insert(t, 5, 'x') return t[5]", "x")]
    [InlineData("local n = 0 table.foreach({a = 1, b = 2}, function(k, v) n = n + v end) return n", 3L)]
    [InlineData("return bit.band(0xF0, 0x3C)", 48L)]
    [InlineData("return bit.bor(1, 2, 4)", 7L)]
    [InlineData("return bit.lshift(1, 31)", -2147483648L)]
    [InlineData("math.randomseed(12.7) local r = math.random(1.9) return r", 1L)]
    [InlineData("return string.sub('abcdef', 2.7, 4.2)", "bcd")]
    [InlineData("return ('abcdef'):sub(-2.5)", "ef")]
    [InlineData("return string.sub('abc', 1, math.huge)", "abc")]
    [InlineData("return string.rep('ab', 2.9)", "abab")]
    [InlineData("return string.rep('ab', 2.5, '-')", "ab-ab")]
    [InlineData("return string.char(72.9, 105.1)", "Hi")]
    [InlineData("return string.byte('ABC', 2.5)", 66L)]
    [InlineData("return select(2, string.byte('ABC', 1.2, 2.8))", 66L)]
    [InlineData("return string.format('%d|%3d|%x', -2.7, 5.5, 255.9)", "-2|  5|ff")]
    [InlineData("return string.format('%d', '42.8')", "42")]
    [InlineData("return string.sub('abcdef', '2', '3')", "bc")]
    public void Lua51IdiomsGiveTheir51Results(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Setfenv_and_getfenv_work_on_functions()
    {
        // In 5.4 a function reaches globals through an _ENV upvalue that it shares with the
        // enclosing chunk. setfenv must therefore give f one of its own: if it changed the shared
        // one, the chunk's next lines would look up getfenv and print in env and fail. As it is,
        // who = 'global' lands in the real globals and f still sees 'sandboxed'.
        object?[] r = _lua.DoString("""
            local function f() return who end
            local env = { who = 'sandboxed' }
            setfenv(f, env)
            who = 'global'
            return f(), getfenv(f) == env, getfenv(print) == _G, getfenv(0) == _G
            """);
        Assert.Equal(new object?[] { "sandboxed", true, true, true }, r);
    }

    [Fact]
    public void Setfenv_on_a_level_changes_the_running_function()
    {
        // Level 1 means the function that calls setfenv, here g. The lookup of answer comes after
        // the switch, so it already uses the new table.
        object?[] r = _lua.DoString("""
            local function g()
                setfenv(1, { answer = 42 })
                return answer
            end
            return g()
            """);
        Assert.Equal(42L, r[0]);
    }

    [Fact]
    public void Loadstring_chunk_gets_its_environment_from_setfenv()
    {
        // The chunk's assignment to x goes into env, so env.x is 5 and the outer x stays nil; that
        // trailing nil must still arrive as a null third result.
        object?[] r = _lua.DoString("""
            local chunk = loadstring('x = 5 return x * 2')
            local env = {}
            setfenv(chunk, env)
            local v = chunk()
            return v, env.x, x
            """);
        Assert.Equal(new object?[] { 10L, 5L, null }, r);
    }

    [Fact]
    public void Module_declares_a_package_table_that_sees_globals_with_seeall()
    {
        // Returns the source with a name for it, or null for a module it does not have.
        _lua.ScriptSource = name => name == "Game.Score"
            ? ("module('Game.Score', package.seeall)\nlocal count = 0\nfunction Add(n) count = count + n return tostring(count) end", name)
            : null;
        // Both calls reach the same function, once through require's result and once through the
        // global Game.Score, so they share count: 0 + 2 gives "2", then 2 + 3 gives "5". Add ==
        // nil shows that the module's functions do not leak into the globals.
        object?[] r = _lua.DoString("""
            local m = require('Game.Score')
            return m.Add(2), Game.Score.Add(3), m._NAME, Add == nil
            """);
        Assert.Equal(new object?[] { "2", "5", "Game.Score", true }, r);
    }

    [Fact]
    public void A_module_loads_once_per_state_whatever_its_spelling()
    {
        int reads = 0;
        _lua.ScriptSource = name =>
        {
            // Counted before the name is checked, so asking for another spelling first would also
            // raise the total. One read means the three spellings were brought to Game.Mod before
            // the source was asked.
            reads++;
            return name == "Game.Mod" ? ("loads = (loads or 0) + 1 return {}", "Game/Mod.lua") : null;
        };
        // The module returns a new table each time its body runs, so a == b == c holds only if it
        // ran once; loads counts the runs as well.
        object?[] r = _lua.DoString("""
            local a = require('Game/Mod')
            local b = require('Game.Mod')
            local c = require('Game/Mod.lua')
            return a == b and b == c, loads
            """);
        Assert.Equal(new object?[] { true, 1L }, r);
        Assert.Equal(1, reads);
        using var viaHost = (ScriptTable)_lua.Require("Game.Mod")!;
        using var viaScript = (ScriptTable)_lua.DoString("return require('Game/Mod')")[0]!;
        // Compares the Lua tables behind the two host objects, since the host's Require and a
        // script's require must share one cache.
        Assert.True(viaHost.SameValue(viaScript));
    }

    [Fact]
    public void Print_writes_floats_as_51_does_to_the_log()
    {
        // Print goes to the engine log, which needs a host; the other tests do without one.
        using var host = new TestHost();
        using var log = new LogCapture();
        _lua.DoString("print('half', 10 / 2, 0.25, nil, true)");
        Assert.Contains("half\t5\t0.25\tnil\ttrue", log.Of(Quorlen.Engine.LogType.Log));
    }

    [Fact]
    public void Errors_reach_the_host_with_message_and_traceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function boom() error('kaput') end\nboom()", "=game"));
        Assert.Equal("game:1: kaput", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("boom", e.LuaTraceback);
        // The Lua traceback is also part of the .NET stack trace, so ordinary exception logging
        // shows it.
        Assert.Contains("stack traceback:", e.StackTrace);
    }

    [Fact]
    public void Syntax_errors_are_lua_script_exceptions()
    {
        // The chunk fails while compiling, before any of it runs. Only the position is checked,
        // since the rest is the parser's wording.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return (", "=bad"));
        Assert.StartsWith("bad:1:", e.Message);
    }
}
