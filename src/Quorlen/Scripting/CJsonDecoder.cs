/*
 * Parses JSON by recursive descent straight from bytes, building the result on the Lua stack as it
 * reads. Run starts the descent, Value picks a parser by the first byte, and Object and Array call
 * Value again for their contents. They all advance the shared cursor _pos, which never moves back,
 * so an instance serves one text. Each successful Value call leaves exactly one new value on the
 * stack. A failure throws ScriptArgumentException and leaves partly built values there for the
 * caller to discard.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorlen.Scripting;

/// <summary>
/// cjson.decode of one JSON text onto the Lua stack: null as cjson.null, integers as Lua
/// integers, other numbers as floats, with lua-cjson's error texts. Nesting deeper than the
/// module's limit, or deeper than the host's stack allows, is an error.
/// </summary>
internal sealed unsafe class CJsonDecoder(nint l, byte[] json, CJsonConfig cfg)
{
    /// <summary>
    /// Zero-based index of the next unread byte. Error texts show a byte index plus one, so a
    /// multi-byte character earlier in the text counts as several.
    /// </summary>
    private int _pos;

    /// <summary>
    /// Accepts one value with only white space around it: "1 2" fails with "Expected the end but
    /// found T_NUMBER at character 3".
    /// </summary>
    public void Run()
    {
        // JSON opens with an ASCII character, which in UTF-16 or UTF-32 puts a zero among the
        // first two bytes.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
        {
            throw new ScriptArgumentException("JSON parser does not support UTF-16 or UTF-32");
        }
        // The outermost container has depth 1, so a limit of 1000 admits 1000 nested levels and
        // refuses the next.
        Value(1);
        SkipSpace();
        if (_pos < json.Length)
        {
            throw Expected("the end", _pos);
        }
    }

    private void SkipSpace()
    {
        while (_pos < json.Length && json[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            _pos++;
        }
    }

    private ScriptArgumentException Expected(string what, int at) =>
        new($"Expected {what} but found {Describe(at)} at character {at + 1}");

    /// <summary>
    /// Names the token at a position for error texts, judging by its first byte; the literals must
    /// match whole, so "tru" is an "invalid token".
    /// </summary>
    private string Describe(int at)
    {
        if (at >= json.Length)
        {
            return "T_END";
        }
        return json[at] switch
        {
            (byte)'{' => "T_OBJ_BEGIN",
            (byte)'}' => "T_OBJ_END",
            (byte)'[' => "T_ARR_BEGIN",
            (byte)']' => "T_ARR_END",
            (byte)'"' => "T_STRING",
            (byte)':' => "T_COLON",
            (byte)',' => "T_COMMA",
            (byte)'t' when Matches(at, "true"u8) => "T_BOOLEAN",
            (byte)'f' when Matches(at, "false"u8) => "T_BOOLEAN",
            (byte)'n' when Matches(at, "null"u8) => "T_NULL",
            (byte)'-' or (>= (byte)'0' and <= (byte)'9') => "T_NUMBER",
            _ => "invalid token",
        };
    }

    /// <summary>
    /// Needs no length check, as StartsWith is false when fewer bytes remain. It tests a prefix
    /// only: in "nullx" the null is taken and the x is reported by whoever reads on.
    /// </summary>
    private bool Matches(int at, ReadOnlySpan<byte> word) =>
        json.AsSpan(at).StartsWith(word);

    /// <summary>
    /// The depth is the one a container starting here would have; scalars ignore it.
    /// </summary>
    private void Value(int depth)
    {
        SkipSpace();
        int at = _pos;
        if (at >= json.Length)
        {
            throw Expected("value", at);
        }
        byte c = json[at];
        switch (c)
        {
            case (byte)'{':
                Object(depth);
                return;
            case (byte)'[':
                Array(depth);
                return;
            case (byte)'"':
                ScriptMarshal.PushBytes(l, String());
                return;
            case (byte)'t' when Matches(at, "true"u8):
                _pos += 4;
                LuaNative.lua_pushboolean(l, 1);
                return;
            case (byte)'f' when Matches(at, "false"u8):
                _pos += 5;
                LuaNative.lua_pushboolean(l, 0);
                return;
            case (byte)'n' when Matches(at, "null"u8):
                _pos += 4;
                // Pushing nil instead would drop the key from an object or leave a hole in an
                // array.
                LuaNative.lua_pushlightuserdata(l, 0);
                return;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                Number();
                return;
            default:
                throw Expected("value", at);
        }
    }

    /// <summary>
    /// Runs before the opening bracket is consumed, so the reported character is that bracket. Lua
    /// slots are reserved per level because an object keeps its table and a pending key on the
    /// stack while its value is read.
    /// </summary>
    private void Enter(int depth)
    {
        // Each level is a host frame: however high the limit was set, the stack decides.
        if (depth > cfg.DecodeMaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack() || LuaNative.lua_checkstack(l, 4) == 0)
        {
            throw new ScriptArgumentException($"Found too many nested data structures ({depth}) at character {_pos + 1}");
        }
    }

    private void Object(int depth)
    {
        Enter(depth);
        _pos++;
        LuaNative.lua_createtable(l, 0, 0);
        SkipSpace();
        // A closing brace is accepted here or after a value, not after a comma: {"a":1,} fails at
        // character 8, where a key string is expected.
        if (_pos < json.Length && json[_pos] == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            SkipSpace();
            if (_pos >= json.Length || json[_pos] != '"')
            {
                throw Expected("object key string", _pos);
            }
            ScriptMarshal.PushBytes(l, String());
            SkipSpace();
            if (_pos >= json.Length || json[_pos] != ':')
            {
                throw Expected("colon", _pos);
            }
            _pos++;
            Value(depth + 1);
            // Pops key and value into the table at -3. A repeated key overwrites the earlier
            // value, and keys stay strings, so "1" does not become an array index.
            LuaNative.lua_rawset(l, -3);
            SkipSpace();
            if (_pos < json.Length && json[_pos] == '}')
            {
                _pos++;
                return;
            }
            if (_pos >= json.Length || json[_pos] != ',')
            {
                throw Expected("comma or object end", _pos);
            }
            _pos++;
        }
    }

    private void Array(int depth)
    {
        Enter(depth);
        _pos++;
        LuaNative.lua_createtable(l, 0, 0);
        SkipSpace();
        if (_pos < json.Length && json[_pos] == ']')
        {
            _pos++;
            return;
        }
        // Lua arrays count from 1. After a comma Value must find an element, so "[1,]" fails at
        // character 4.
        for (long i = 1; ; i++)
        {
            Value(depth + 1);
            LuaNative.lua_rawseti(l, -2, i);
            SkipSpace();
            if (_pos < json.Length && json[_pos] == ']')
            {
                _pos++;
                return;
            }
            if (_pos >= json.Length || json[_pos] != ',')
            {
                throw Expected("comma or array end", _pos);
            }
            _pos++;
        }
    }

    /// <summary>
    /// Collects every byte that can occur in a number and leaves the grammar to the parsers below:
    /// "1-2" is taken as one token and then refused as an invalid number.
    /// </summary>
    private void Number()
    {
        int start = _pos;
        bool integral = true;
        if (json[_pos] == '-')
        {
            _pos++;
        }
        while (_pos < json.Length)
        {
            byte c = json[_pos];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                _pos++;
            }
            else if (c is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-')
            {
                // A point, an exponent or an inner sign makes the result a float even when it is
                // whole: 1e2 becomes 100.0.
                integral = false;
                _pos++;
            }
            else
            {
                break;
            }
        }
        ReadOnlySpan<byte> token = json.AsSpan(start, _pos - start);
        // Whole numbers beyond 64 bits fail here and fall through to the float parse, so
        // 9223372036854775808 arrives as a rounded float.
        if (integral && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            LuaNative.lua_pushinteger(l, n);
            return;
        }
        if (!double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            throw new ScriptArgumentException($"Expected value but found invalid number at character {start + 1}");
        }
        LuaNative.lua_pushnumber(l, d);
    }

    /// <summary>
    /// Expects _pos on the opening quote and leaves it after the closing one, for keys and values
    /// alike. Bytes other than quote and backslash are copied unchanged; no byte inside a UTF-8
    /// sequence equals either, so scanning by byte cannot split a character.
    /// </summary>
    private byte[] String()
    {
        int start = _pos;
        _pos++;
        var sb = new ArrayBufferWriter<byte>();
        // Four bytes hold the longest UTF-8 form. Allocated outside the loop, since stackalloc
        // memory is released only when the method returns.
        Span<byte> utf8 = stackalloc byte[4];
        while (true)
        {
            if (_pos >= json.Length)
            {
                throw new ScriptArgumentException($"Expected value but found unexpected end of string at character {start + 1}");
            }
            byte c = json[_pos];
            if (c == '"')
            {
                _pos++;
                return sb.WrittenSpan.ToArray();
            }
            if (c != '\\')
            {
                sb.Write([c]);
                _pos++;
                continue;
            }
            if (_pos + 1 >= json.Length)
            {
                throw new ScriptArgumentException($"Expected value but found unexpected end of string at character {start + 1}");
            }
            byte e = json[_pos + 1];
            // Steps over the backslash and the letter together, so Hex4 starts on the first digit.
            _pos += 2;
            switch (e)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/':
                    sb.Write([e]);
                    break;
                case (byte)'b':
                    sb.Write("\b"u8);
                    break;
                case (byte)'f':
                    sb.Write("\f"u8);
                    break;
                case (byte)'n':
                    sb.Write("\n"u8);
                    break;
                case (byte)'r':
                    sb.Write("\r"u8);
                    break;
                case (byte)'t':
                    sb.Write("\t"u8);
                    break;
                case (byte)'u':
                    int cp = Hex4(start);
                    if (cp is >= 0xD800 and <= 0xDBFF)
                    {
                        if (_pos + 1 < json.Length && json[_pos] == '\\' && json[_pos + 1] == 'u')
                        {
                            _pos += 2;
                            int low = Hex4(start);
                            if (low is < 0xDC00 or > 0xDFFF)
                            {
                                throw InvalidUnicode(start);
                            }
                            // Each half carries ten bits: D83D and DE00 give 0x10000 + 0xF400 +
                            // 0x200 = 0x1F600.
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                        }
                        else
                        {
                            throw InvalidUnicode(start);
                        }
                    }
                    else if (cp is >= 0xDC00 and <= 0xDFFF)
                    {
                        throw InvalidUnicode(start);
                    }
                    // The Rune constructor throws on surrogates, which the branches above have
                    // already joined or refused.
                    int n = new Rune(cp).EncodeToUtf8(utf8);
                    sb.Write(utf8[..n]);
                    break;
                default:
                    throw new ScriptArgumentException($"Expected value but found invalid escape code at character {start + 1}");
            }
        }
    }

    private ScriptArgumentException InvalidUnicode(int start) =>
        new($"Expected value but found invalid unicode escape code at character {start + 1}");

    /// <summary>
    /// Reads four hex digits at _pos, giving 0 to 0xFFFF, and moves on only when they are valid.
    /// The start argument serves just the error text, which points at the string's opening quote.
    /// </summary>
    private int Hex4(int start)
    {
        // Without this check AsSpan would throw a range exception, which the "cjson.safe" wrapper
        // does not catch.
        if (_pos + 4 > json.Length)
        {
            throw InvalidUnicode(start);
        }
        if (!int.TryParse(json.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
        {
            throw InvalidUnicode(start);
        }
        _pos += 4;
        return v;
    }
}
