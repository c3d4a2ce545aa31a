using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quorlen.Scripting;

/// <summary>
/// The "cjson" module, written in the host with the behaviour scripts rely on from lua-cjson:
/// <c>cjson.null</c> for JSON null, empty tables encoded as objects, a table with only positive
/// integer keys encoded as an array (holes as null, too sparse an array is an error), numbers
/// with 14 significant digits, "/" escaped, and the same error texts. "cjson" raises errors;
/// "cjson.safe" returns nil and the message instead.
/// </summary>
internal static unsafe class CJson
{
    private const int MaxDepthDefault = 1000;

    /// <summary>Stores both modules in package.loaded.</summary>
    public static void Preload(ScriptState s)
    {
        nint l = s.MainPointer;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, 2);
        s.PushString("package");
        LuaNative.lua_rawget(l, -2);
        s.PushString("loaded");
        LuaNative.lua_rawget(l, -2);
        s.PushString("cjson");
        PushModule(s, l, safe: false);
        LuaNative.lua_rawset(l, -3);
        s.PushString("cjson.safe");
        PushModule(s, l, safe: true);
        LuaNative.lua_rawset(l, -3);
        LuaNative.lua_settop(l, -4);
    }

    private static void PushModule(ScriptState s, nint l, bool safe)
    {
        var cfg = new Config();
        LuaNative.lua_createtable(l, 0, 16);
        Set(s, l, "encode", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) != 1)
            {
                throw new ScriptArgumentException(1, "one argument", "none or more");
            }
            var buf = new ArrayBufferWriter<byte>(256);
            Encode(s, l, 1, buf, 1, cfg);
            ScriptMarshal.PushBytes(l, buf.WrittenSpan);
            return 1;
        });
        Set(s, l, "decode", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) != 1)
            {
                throw new ScriptArgumentException(1, "one argument", "none or more");
            }
            int t = LuaNative.lua_type(l, 1);
            if (t is not (LuaNative.TString or LuaNative.TNumber))
            {
                throw new ScriptArgumentException(1, "string", ScriptMarshal.TypeName(s, l, 1));
            }
            byte[] json = ScriptMarshal.StringBytes(l, 1).ToArray();
            new Decoder(l, json, cfg).Run();
            return 1;
        });
        s.PushString("null");
        LuaNative.lua_pushlightuserdata(l, 0);
        LuaNative.lua_rawset(l, -3);
        SetText(s, l, "_NAME", safe ? "cjson.safe" : "cjson");
        SetText(s, l, "_VERSION", "2.1.0");
        Set(s, l, "encode_sparse_array", safe, (s, l) =>
        {
            if (LuaNative.lua_gettop(l) >= 1 && LuaNative.lua_type(l, 1) != LuaNative.TNil)
            {
                cfg.SparseConvert = LuaNative.lua_toboolean(l, 1) != 0;
            }
            if (LuaNative.lua_gettop(l) >= 2 && LuaNative.lua_type(l, 2) != LuaNative.TNil)
            {
                cfg.SparseRatio = (int)ScriptMarshal.ReadLong(s, l, 2);
            }
            if (LuaNative.lua_gettop(l) >= 3 && LuaNative.lua_type(l, 3) != LuaNative.TNil)
            {
                cfg.SparseSafe = (int)ScriptMarshal.ReadLong(s, l, 3);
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
            PushModule(s, l, safe);
            return 1;
        });
    }

    private static int IntSetting(ScriptState s, nint l, ref int setting)
    {
        if (LuaNative.lua_gettop(l) >= 1 && LuaNative.lua_type(l, 1) != LuaNative.TNil)
        {
            int v = (int)ScriptMarshal.ReadLong(s, l, 1);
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

    private sealed class Config
    {
        public bool SparseConvert;
        public int SparseRatio = 2;
        public int SparseSafe = 10;
        public int EncodeMaxDepth = MaxDepthDefault;
        public int DecodeMaxDepth = MaxDepthDefault;
        public int Precision = 14;
        public int InvalidNumbers;
    }

    // ----- encoding -----

    private static readonly byte[][] s_escapes = BuildEscapes();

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

    private static ScriptArgumentException Fail(ScriptState s, nint l, int idx, string reason) =>
        new($"Cannot serialise {LuaTypeName(l, idx)}: {reason}");

    private static string LuaTypeName(nint l, int idx) => LuaNative.lua_type(l, idx) switch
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

    private static void Write(ArrayBufferWriter<byte> buf, ReadOnlySpan<byte> bytes) => buf.Write(bytes);

    private static void Encode(ScriptState s, nint l, int idx, ArrayBufferWriter<byte> buf, int depth, Config cfg)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TString:
                EncodeString(ScriptMarshal.StringBytes(l, idx), buf);
                return;
            case LuaNative.TNumber:
                EncodeNumber(s, l, idx, buf, cfg);
                return;
            case LuaNative.TBoolean:
                Write(buf, LuaNative.lua_toboolean(l, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LuaNative.TNil:
                Write(buf, "null"u8);
                return;
            case LuaNative.TLightUserData:
                unsafe
                {
                    if (LuaNative.lua_touserdata(l, idx) is null)
                    {
                        Write(buf, "null"u8);
                        return;
                    }
                }
                break;
            case LuaNative.TTable:
                EncodeTable(s, l, idx, buf, depth, cfg);
                return;
        }
        throw Fail(s, l, idx, "type not supported");
    }

    private static void EncodeNumber(ScriptState s, nint l, int idx, ArrayBufferWriter<byte> buf, Config cfg)
    {
        double d = LuaNative.lua_tonumberx(l, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            if (cfg.InvalidNumbers == 0)
            {
                throw Fail(s, l, idx, "must not be NaN or Inf");
            }
            if (cfg.InvalidNumbers == 2)
            {
                Write(buf, "null"u8);
                return;
            }
        }
        string text = cfg.Precision == 14 ? ScriptMarshal.NumberText(d) : FormatG(d, cfg.Precision);
        Write(buf, Encoding.ASCII.GetBytes(text));
    }

    private static string FormatG(double d, int precision)
    {
        string t = d.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return t.Replace("E", "e", StringComparison.Ordinal);
    }

    private static void EncodeString(ReadOnlySpan<byte> text, ArrayBufferWriter<byte> buf)
    {
        Write(buf, "\""u8);
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte[]? esc = s_escapes[text[i]];
            if (esc is null)
            {
                continue;
            }
            Write(buf, text[start..i]);
            Write(buf, esc);
            start = i + 1;
        }
        Write(buf, text[start..]);
        Write(buf, "\""u8);
    }

    private static void EncodeTable(ScriptState s, nint l, int idx, ArrayBufferWriter<byte> buf, int depth, Config cfg)
    {
        if (depth > cfg.EncodeMaxDepth)
        {
            throw new ScriptArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }
        if (LuaNative.lua_checkstack(l, 4) == 0)
        {
            throw new ScriptArgumentException("Cannot serialise, excessive nesting");
        }
        int t = LuaNative.lua_absindex(l, idx);
        long length = ArrayLength(s, l, t, cfg);
        if (length > 0)
        {
            Write(buf, "["u8);
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Write(buf, ","u8);
                }
                LuaNative.lua_rawgeti(l, t, i);
                Encode(s, l, -1, buf, depth + 1, cfg);
                LuaNative.lua_settop(l, -2);
            }
            Write(buf, "]"u8);
            return;
        }
        Write(buf, "{"u8);
        bool comma = false;
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, t) != 0)
        {
            if (comma)
            {
                Write(buf, ","u8);
            }
            comma = true;
            switch (LuaNative.lua_type(l, -2))
            {
                case LuaNative.TString:
                    EncodeString(ScriptMarshal.StringBytes(l, -2), buf);
                    break;
                case LuaNative.TNumber:
                    Write(buf, "\""u8);
                    Write(buf, Encoding.ASCII.GetBytes(ScriptMarshal.NumberText(LuaNative.lua_tonumberx(l, -2, null))));
                    Write(buf, "\""u8);
                    break;
                default:
                    LuaNative.lua_settop(l, -3);
                    throw Fail(s, l, t, "table key must be a number or string");
            }
            Write(buf, ":"u8);
            Encode(s, l, -1, buf, depth + 1, cfg);
            LuaNative.lua_settop(l, -2);
        }
        Write(buf, "}"u8);
    }

    // As lua-cjson: the largest key when every key is a positive integer, -1 for an object.
    private static long ArrayLength(ScriptState s, nint l, int t, Config cfg)
    {
        double max = 0;
        long items = 0;
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, t) != 0)
        {
            if (LuaNative.lua_type(l, -2) == LuaNative.TNumber)
            {
                double k = LuaNative.lua_tonumberx(l, -2, null);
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
        if (cfg.SparseRatio > 0 && max > items * cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.SparseConvert)
            {
                throw Fail(s, l, t, "excessively sparse array");
            }
            return -1;
        }
        return (long)max;
    }

    // ----- decoding -----

    private sealed class Decoder(nint l, byte[] json, Config cfg)
    {
        private int _pos;

        public void Run()
        {
            if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            {
                throw new ScriptArgumentException("JSON parser does not support UTF-16 or UTF-32");
            }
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

        private bool Matches(int at, ReadOnlySpan<byte> word) =>
            json.AsSpan(at).StartsWith(word);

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
                    LuaNative.lua_pushlightuserdata(l, 0);
                    return;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                    Number();
                    return;
                default:
                    throw Expected("value", at);
            }
        }

        private void Enter(int depth)
        {
            if (depth > cfg.DecodeMaxDepth || LuaNative.lua_checkstack(l, 4) == 0)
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
                    integral = false;
                    _pos++;
                }
                else
                {
                    break;
                }
            }
            ReadOnlySpan<byte> token = json.AsSpan(start, _pos - start);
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

        private byte[] String()
        {
            int start = _pos;
            _pos++;
            var sb = new ArrayBufferWriter<byte>();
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

        private int Hex4(int start)
        {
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
}
