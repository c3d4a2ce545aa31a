/*
 * Pins down the JSON text, the decoded values and the error messages scripts get from the two JSON
 * modules. Each test case runs its chunks in its own ScriptState, and Eval puts the require line
 * in front and keeps only the first result. Failing calls go through both modules: "cjson" raises
 * an error, "cjson.safe" returns nil and the message.
 */
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>"cjson" and "cjson.safe" behave as lua-cjson does where scripts notice.</summary>
public sealed class CJsonTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public void Dispose() => _lua.Dispose();

    private object? Eval(string chunk) => _lua.DoString("local cjson = require('cjson')\n" + chunk)[0];

    /// <summary>
    /// Numbers are written with 14 significant digits, so 1/3 ends after fourteen threes and a
    /// 15-digit integer turns into exponent form. An empty table becomes an object, and a gap in an
    /// array is filled with null. The table with mixed keys becomes {"1":1,"x":2}, checked by its
    /// 13 characters because the order of keys is not fixed.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return cjson.encode({[1] = 'a', [3] = 'c'})", "[\"a\",null,\"c\"]")]
    [InlineData("return cjson.encode({a = cjson.null})", "{\"a\":null}")]
    [InlineData("return cjson.encode({[1] = 1, x = 2}):len()", 13L)]
    [InlineData("return cjson.encode({[1.5] = true})", "{\"1.5\":true}")]
    [InlineData("return cjson.encode(1 / 3)", "0.33333333333333")]
    [InlineData("return cjson.encode(10 / 2)", "5")]
    [InlineData("return cjson.encode(123456789012345)", "1.2345678901234e+14")]
    [InlineData("return cjson.encode('a/b \"q\" \\\\ \\n \\1 \\127')", "\"a\\/b \\\"q\\\" \\\\ \\n \\u0001 \\u007f\"")]
    [InlineData("return cjson.encode('日本')", "\"日本\"")]
    [InlineData("return cjson.encode({{}, {x = {true, false}}})", "[{},{\"x\":[true,false]}]")]
    public void EncodeMatchesLuaCjson(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Theory]
    [InlineData("local t = cjson.decode('{\"a\":[1,2.5,\"x\",null,true],\"b\":{}}') return t.a[1] + t.a[2]", 3.5)]
    [InlineData("return cjson.decode('[1,2]')[2]", 2L)]
    [InlineData("return cjson.decode('{\"k\":null}').k == cjson.null", true)]
    [InlineData("return cjson.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\\\\/\"')", "é😀/")]
    [InlineData("return cjson.decode('  -12.5e1 ')", -125.0)]
    [InlineData("return next(cjson.decode('{}')) == nil", true)]
    public void DecodeMatchesLuaCjson(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Round_trip_keeps_values()
    {
        object?[] r = _lua.DoString("""
            local cjson = require('cjson')
            local src = { name = 'Léa', level = 3, ratio = 0.125, tags = { 'a', 'b' }, nested = { ok = true, list = { 1, 2, 3 } } }
            local back = cjson.decode(cjson.encode(src))
            return back.name, back.level, back.ratio, #back.tags, back.tags[2], back.nested.ok, back.nested.list[3]
            """);
        // Whole numbers come back as integers (3L), and 0.125 survives the trip because it needs
        // only three digits.
        Assert.Equal(new object?[] { "Léa", 3L, 0.125, 2L, "b", true, 3L }, r);
    }

    /// <summary>
    /// Positions count from 1: in {"a" 1} the number is character 6. A table with only key 20 is
    /// refused because 19 of its 20 slots would be null, and the table that contains itself fails
    /// on reaching level 1001.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({[20] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode(0 / 0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('[1] x')", "Expected the end but found invalid token at character 5")]
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 1")]
    [InlineData("cjson.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    public void CjsonRaisesAndSafeReturnsNilAndMessage(string call, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local cjson = require('cjson')\n" + call, "=t"));
        // The raised error has the chunk's position in front, so only its end is compared.
        Assert.EndsWith(message, e.Message);
        // The call is placed behind "return" and so has to be an expression. The self-containing
        // table needs statements first; the first Replace strips them, and the second wraps the
        // remaining encode in a function that builds the table and is called on the spot.
        object?[] r = _lua.DoString("local cjson = require('cjson.safe')\nreturn " + call.Replace("local t = {} t.t = t ", "", StringComparison.Ordinal).Replace("cjson.encode(t)", "(function() local t = {} t.t = t return cjson.encode(t) end)()", StringComparison.Ordinal));
        Assert.Null(r[0]);
        // The safe module's message is compared whole, so it must come without a position.
        Assert.Equal(message, r[1]);
    }

    [Fact]
    public void Sparse_arrays_can_be_converted_to_objects()
    {
        // The same table is refused under the default settings; with conversion on, the index
        // becomes a string key.
        Assert.Equal("{\"20\":1}", Eval("cjson.encode_sparse_array(true) return cjson.encode({[20] = 1})"));
    }

    [Fact]
    public void Both_modules_are_preloaded_without_files()
    {
        // The package.loaded checks come before either require, so they show the modules were
        // there from the start. Both share one null value, so a null from one can be compared with
        // the other's.
        object?[] r = _lua.DoString("return package.loaded['cjson'] ~= nil, package.loaded['cjson.safe'] ~= nil, require('cjson.safe').null == require('cjson').null");
        Assert.Equal(new object?[] { true, true, true }, r);
    }
}
