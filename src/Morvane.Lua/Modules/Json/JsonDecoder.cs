using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// Reads JSON text (UTF-8 bytes owned by a Lua string on the stack) and pushes the Lua value it describes.
/// A token is scanned first and then checked by the parser, so messages say what was expected and what was
/// found, with the 1-based byte position ("Expected value but found T_END at character 1").
/// Strings without escapes are pushed straight from the input; the others are unescaped into a reusable buffer.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    [ThreadStatic] static JsonDecoder? t_cached;

    const int KeepLimit = 1 << 20;

    enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    static readonly string[] s_tokNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
         "T_COLON", "T_COMMA", "T_END", "T_ERROR"];

    static readonly SearchValues<byte> s_quoteOrEscape = SearchValues.Create([(byte)'"', (byte)'\\']);

    // Pinned, so a pointer into it stays valid from scanning a string until pushing it.
    byte[] _scratch = NewScratch(256);
    IntPtr _L;
    JsonConfig _cfg;
    byte* _data;
    int _len, _pos, _depth;

    // The current token.
    Tok _tok;
    int _tokIndex;
    string? _tokError;
    byte* _str;
    int _strLen;
    bool _isInt, _bool;
    long _int;
    double _num;

    public static JsonDecoder Rent()
    {
        var d = t_cached;
        t_cached = null;
        return d ?? new JsonDecoder();
    }

    public static void Return(JsonDecoder d, bool keep)
    {
        if (!keep || d._scratch.Length > KeepLimit) d._scratch = NewScratch(256);
        d._L = 0;
        d._data = null;
        t_cached = d;
    }

    /// <summary>Decodes <paramref name="length"/> bytes at <paramref name="data"/> and pushes the value.</summary>
    public void DecodeAndPush(IntPtr L, byte* data, int length, in JsonConfig cfg)
    {
        _L = L;
        _cfg = cfg;
        _data = data;
        _len = length;
        _pos = 0;
        _depth = 0;

        // A zero byte among the first two means UTF-16 or UTF-32 text, which would only give confusing errors.
        if (length >= 2 && (data[0] == 0 || data[1] == 0))
            throw new JsonException("JSON parser does not support UTF-16 or UTF-32");

        NextToken();
        ParseValue();
        NextToken();
        if (_tok != Tok.End) ParseError("the end");
    }

    void ParseValue()
    {
        switch (_tok)
        {
            case Tok.String:
                lua_pushlstring(_L, _str, (nuint)_strLen);
                break;
            case Tok.Number:
                if (_isInt) lua_pushinteger(_L, _int);
                else lua_pushnumber(_L, _num);
                break;
            case Tok.Boolean:
                lua_pushboolean(_L, _bool ? 1 : 0);
                break;
            case Tok.Null:
                lua_pushlightuserdata(_L, null);
                break;
            case Tok.ObjBegin:
                ParseObject();
                break;
            case Tok.ArrBegin:
                ParseArray();
                break;
            default:
                ParseError("value");
                break;
        }
    }

    void Descend()
    {
        _depth++;
        if (_depth > _cfg.DecodeMaxDepth)
            throw new JsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
        if (lua_checkstack(_L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new JsonException($"Stack overflow at nesting ({_depth}) at character {_tokIndex + 1}");
    }

    void ParseObject()
    {
        Descend();
        lua_createtable(_L, 0, 0);
        int table = lua_gettop(_L);
        NextToken();
        if (_tok == Tok.ObjEnd)
        {
            _depth--;
            return;
        }
        while (true)
        {
            if (_tok != Tok.String) ParseError("object key string");
            lua_pushlstring(_L, _str, (nuint)_strLen);
            NextToken();
            if (_tok != Tok.Colon) ParseError("colon");
            NextToken();
            ParseValue();
            lua_rawset(_L, table);
            NextToken();
            if (_tok == Tok.ObjEnd) break;
            if (_tok != Tok.Comma) ParseError("comma or object end");
            NextToken();
        }
        _depth--;
    }

    void ParseArray()
    {
        Descend();
        lua_createtable(_L, 0, 0);
        int table = lua_gettop(_L);
        NextToken();
        if (_tok == Tok.ArrEnd)
        {
            _depth--;
            return;
        }
        for (long i = 1; ; i++)
        {
            ParseValue();
            lua_rawseti(_L, table, i);
            NextToken();
            if (_tok == Tok.ArrEnd) break;
            if (_tok != Tok.Comma) ParseError("comma or array end");
            NextToken();
        }
        _depth--;
    }

    [DoesNotReturn]
    void ParseError(string expected)
    {
        string found = _tok == Tok.Error ? _tokError! : s_tokNames[(int)_tok];
        throw new JsonException($"Expected {expected} but found {found} at character {_tokIndex + 1}");
    }

    void SetError(int index, string what)
    {
        _tok = Tok.Error;
        _tokIndex = index;
        _tokError = what;
    }

    void NextToken()
    {
        while (_pos < _len)
        {
            byte c = _data[_pos];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') break;
            _pos++;
        }
        _tokIndex = _pos;
        if (_pos >= _len)
        {
            _tok = Tok.End;
            return;
        }

        byte ch = _data[_pos];
        switch (ch)
        {
            case (byte)'{': _tok = Tok.ObjBegin; _pos++; return;
            case (byte)'}': _tok = Tok.ObjEnd; _pos++; return;
            case (byte)'[': _tok = Tok.ArrBegin; _pos++; return;
            case (byte)']': _tok = Tok.ArrEnd; _pos++; return;
            case (byte)',': _tok = Tok.Comma; _pos++; return;
            case (byte)':': _tok = Tok.Colon; _pos++; return;
            case (byte)'"': ScanString(); return;
        }

        if (ch == '-' || (ch >= '0' && ch <= '9'))
        {
            ScanNumber();
            return;
        }
        if (Matches("true"u8))
        {
            _tok = Tok.Boolean;
            _bool = true;
            _pos += 4;
            return;
        }
        if (Matches("false"u8))
        {
            _tok = Tok.Boolean;
            _bool = false;
            _pos += 5;
            return;
        }
        if (Matches("null"u8))
        {
            _tok = Tok.Null;
            _pos += 4;
            return;
        }
        if (_cfg.DecodeInvalidNumbers != 0 && (ch == '+' || ch == 'i' || ch == 'I' || ch == 'n' || ch == 'N')
            && ScanSpecialNumber())
            return;
        SetError(_pos, "invalid token");
    }

    bool Matches(ReadOnlySpan<byte> word) => new ReadOnlySpan<byte>(_data + _pos, _len - _pos).StartsWith(word);

    bool MatchesIgnoreCase(int at, ReadOnlySpan<byte> lowerWord)
    {
        if (_len - at < lowerWord.Length) return false;
        for (int i = 0; i < lowerWord.Length; i++)
            if ((_data[at + i] | 0x20) != lowerWord[i]) return false;
        return true;
    }

    /// <summary>The forms allowed only with decode_invalid_numbers: inf, infinity, nan (any case, signed) and hex.</summary>
    bool ScanSpecialNumber()
    {
        int p = _pos;
        bool negative = false;
        if (_data[p] == '-' || _data[p] == '+')
        {
            negative = _data[p] == '-';
            p++;
        }
        if (MatchesIgnoreCase(p, "infinity"u8) || MatchesIgnoreCase(p, "inf"u8))
        {
            p += MatchesIgnoreCase(p, "infinity"u8) ? 8 : 3;
            SetNumber(negative ? double.NegativeInfinity : double.PositiveInfinity, p);
            return true;
        }
        if (MatchesIgnoreCase(p, "nan"u8))
        {
            SetNumber(double.NaN, p + 3);
            return true;
        }
        if (p + 2 < _len && _data[p] == '0' && (_data[p + 1] | 0x20) == 'x' && IsHex(_data[p + 2]))
        {
            p += 2;
            ulong v = 0;
            double dv = 0;
            bool overflow = false;
            while (p < _len && IsHex(_data[p]))
            {
                int h = HexValue(_data[p++]);
                if (v > (ulong.MaxValue >> 4)) overflow = true;
                v = (v << 4) | (uint)h;
                dv = dv * 16 + h;
            }
            if (!overflow && v <= (ulong)long.MaxValue + (negative ? 1UL : 0UL))
            {
                _tok = Tok.Number;
                _isInt = true;
                _int = negative ? (long)(0UL - v) : (long)v;
                _pos = p;
            }
            else
            {
                SetNumber(negative ? -dv : dv, p);
            }
            return true;
        }
        return false;
    }

    void SetNumber(double d, int end)
    {
        _tok = Tok.Number;
        _isInt = false;
        _num = d;
        _pos = end;
    }

    void ScanNumber()
    {
        int start = _pos, p = _pos;
        bool negative = false;
        if (_data[p] == '-')
        {
            negative = true;
            p++;
        }
        if (_cfg.DecodeInvalidNumbers != 0 && ScanSpecialNumber()) return;

        if (p >= _len || !IsDigit(_data[p]))
        {
            SetError(start, "invalid number");
            return;
        }
        int digitsStart = p;
        if (_data[p] == '0' && p + 1 < _len && (IsDigit(_data[p + 1]) || (_data[p + 1] | 0x20) == 'x')
            && _cfg.DecodeInvalidNumbers == 0)
        {
            // Leading zeros and hex are not JSON; allowed only in the permissive mode.
            SetError(start, "invalid number");
            return;
        }
        while (p < _len && IsDigit(_data[p])) p++;
        int digitsEnd = p;

        bool isInt = true;
        if (p < _len && _data[p] == '.')
        {
            p++;
            if (p >= _len || !IsDigit(_data[p]))
            {
                SetError(start, "invalid number");
                return;
            }
            while (p < _len && IsDigit(_data[p])) p++;
            isInt = false;
        }
        if (p < _len && (_data[p] | 0x20) == 'e')
        {
            p++;
            if (p < _len && (_data[p] == '+' || _data[p] == '-')) p++;
            if (p >= _len || !IsDigit(_data[p]))
            {
                SetError(start, "invalid number");
                return;
            }
            while (p < _len && IsDigit(_data[p])) p++;
            isInt = false;
        }

        if (isInt)
        {
            ulong v = 0;
            bool fits = true;
            for (int i = digitsStart; i < digitsEnd; i++)
            {
                uint digit = (uint)(_data[i] - '0');
                if (v > (ulong.MaxValue - digit) / 10)
                {
                    fits = false;
                    break;
                }
                v = v * 10 + digit;
            }
            if (fits && v <= (ulong)long.MaxValue + (negative ? 1UL : 0UL))
            {
                if (negative && v == 0)
                {
                    // "-0" has no integer form; a float keeps its sign.
                    SetNumber(-0.0, p);
                    return;
                }
                _tok = Tok.Number;
                _isInt = true;
                _int = negative ? (long)(0UL - v) : (long)v;
                _pos = p;
                return;
            }
        }

        var text = new ReadOnlySpan<byte>(_data + start, p - start);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            SetError(start, "invalid number");
            return;
        }
        SetNumber(d, p);
    }

    void ScanString()
    {
        int start = _pos;
        int p = _pos + 1;
        var rest = new ReadOnlySpan<byte>(_data + p, _len - p);
        int at = rest.IndexOfAny(s_quoteOrEscape);
        if (at < 0)
        {
            SetError(_len, "unexpected end of string");
            return;
        }
        if (rest[at] == '"')
        {
            _tok = Tok.String;
            _tokIndex = start;
            _str = _data + p;
            _strLen = at;
            _pos = p + at + 1;
            return;
        }

        int n = 0;
        while (true)
        {
            rest = new ReadOnlySpan<byte>(_data + p, _len - p);
            at = rest.IndexOfAny(s_quoteOrEscape);
            if (at < 0)
            {
                SetError(_len, "unexpected end of string");
                return;
            }
            EnsureScratch(n + at + 4);
            rest[..at].CopyTo(_scratch.AsSpan(n));
            n += at;
            p += at;
            if (_data[p] == '"')
            {
                p++;
                break;
            }

            // Escape at p.
            int escapeAt = p;
            if (p + 1 >= _len)
            {
                SetError(_len, "unexpected end of string");
                return;
            }
            byte e = _data[p + 1];
            byte simple = e switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => (byte)'\b',
                (byte)'f' => (byte)'\f',
                (byte)'n' => (byte)'\n',
                (byte)'r' => (byte)'\r',
                (byte)'t' => (byte)'\t',
                _ => 0,
            };
            if (simple != 0)
            {
                _scratch[n++] = simple;
                p += 2;
                continue;
            }
            if (e != 'u')
            {
                SetError(escapeAt, "invalid escape code");
                return;
            }
            int cp = ReadHex4(p + 2);
            p += 6;
            if (cp < 0)
            {
                SetError(escapeAt, "invalid unicode escape code");
                return;
            }
            if (cp >= 0xD800 && cp <= 0xDBFF)
            {
                // A high surrogate must be followed by an escaped low surrogate.
                int low = p + 1 < _len && _data[p] == '\\' && _data[p + 1] == 'u' ? ReadHex4(p + 2) : -1;
                if (low < 0xDC00 || low > 0xDFFF)
                {
                    SetError(escapeAt, "invalid unicode escape code");
                    return;
                }
                cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                p += 6;
            }
            else if (cp >= 0xDC00 && cp <= 0xDFFF)
            {
                SetError(escapeAt, "invalid unicode escape code");
                return;
            }
            n += WriteUtf8(cp, _scratch.AsSpan(n));
        }

        _str = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_scratch));
        _tok = Tok.String;
        _tokIndex = start;
        _strLen = n;
        _pos = p;
    }

    int ReadHex4(int p)
    {
        if (_len - p < 4) return -1;
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            byte c = _data[p + i];
            if (!IsHex(c)) return -1;
            v = (v << 4) | HexValue(c);
        }
        return v;
    }

    static int WriteUtf8(int cp, Span<byte> dst)
    {
        if (cp < 0x80)
        {
            dst[0] = (byte)cp;
            return 1;
        }
        if (cp < 0x800)
        {
            dst[0] = (byte)(0xC0 | (cp >> 6));
            dst[1] = (byte)(0x80 | (cp & 0x3F));
            return 2;
        }
        if (cp < 0x10000)
        {
            dst[0] = (byte)(0xE0 | (cp >> 12));
            dst[1] = (byte)(0x80 | ((cp >> 6) & 0x3F));
            dst[2] = (byte)(0x80 | (cp & 0x3F));
            return 3;
        }
        dst[0] = (byte)(0xF0 | (cp >> 18));
        dst[1] = (byte)(0x80 | ((cp >> 12) & 0x3F));
        dst[2] = (byte)(0x80 | ((cp >> 6) & 0x3F));
        dst[3] = (byte)(0x80 | (cp & 0x3F));
        return 4;
    }

    void EnsureScratch(int n)
    {
        if (_scratch.Length >= n) return;
        var bigger = NewScratch((int)Math.Min(Array.MaxLength, Math.Max((long)n, _scratch.Length * 2L)));
        _scratch.CopyTo(bigger, 0);
        _scratch = bigger;
    }

    static byte[] NewScratch(int n) => GC.AllocateUninitializedArray<byte>(n, pinned: true);

    static bool IsDigit(byte c) => c >= '0' && c <= '9';

    static bool IsHex(byte c) => IsDigit(c) || ((c | 0x20) >= 'a' && (c | 0x20) <= 'f');

    static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
