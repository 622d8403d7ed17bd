/*
 * Turns one JSON text into one Lua value on the stack, as a recursive-descent parser over a
 * scanner with a single current token. DecodeAndPush loads the first token, ParseValue pushes the
 * value and calls itself through ParseObject and ParseArray, and a last token check refuses
 * trailing text. NextToken fills the _tok fields, which the parser must use before it asks for the
 * next token. The scanner records bad input as an Error token, and the parser turns it into a
 * JsonException when it meets it. Callers pair Rent with Return, which keeps one decoder and its
 * buffer per thread.
 */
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
    /// <summary>
    /// At most one idle decoder per thread, so no locking is needed. It is null while that decoder
    /// is rented out.
    /// </summary>
    [ThreadStatic] static JsonDecoder? t_cached;

    /// <summary>
    /// Largest scratch buffer, in bytes, that a returned decoder may hold on to; one huge escaped
    /// string thus does not pin its memory for the life of the thread.
    /// </summary>
    const int KeepLimit = 1 << 20;

    enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    /// <summary>
    /// Indexed by the numeric value of Tok, so both lists must keep the same order and length.
    /// </summary>
    static readonly string[] s_tokNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
         "T_COLON", "T_COMMA", "T_END", "T_ERROR"];

    static readonly SearchValues<byte> s_quoteOrEscape = SearchValues.Create([(byte)'"', (byte)'\\']);

    // Pinned, so a pointer into it stays valid from scanning a string until pushing it.
    byte[] _scratch = NewScratch(256);
    IntPtr _L;
    JsonConfig _cfg;
    /// <summary>
    /// Borrowed from the Lua string being decoded, which must stay on the Lua stack until
    /// DecodeAndPush ends.
    /// </summary>
    byte* _data;
    /// <summary>
    /// _pos is the next unread byte, and _len may be cut below the given length. _depth counts the
    /// objects and arrays now open.
    /// </summary>
    int _len, _pos, _depth;

    // The current token.
    Tok _tok;
    /// <summary>
    /// 0-based start of the token, or the place of the error; messages add 1.
    /// </summary>
    int _tokIndex;
    string? _tokError;
    /// <summary>
    /// Points into the input or into _scratch. Scanning another string may overwrite or replace the
    /// scratch bytes, so push the text before calling NextToken.
    /// </summary>
    byte* _str;
    int _strLen;
    bool _isInt, _bool;
    long _int;
    double _num;

    /// <summary>
    /// Empties the cache slot while the decoder is in use, so a second Rent on the same thread
    /// before Return gets a new instance instead of sharing parse state.
    /// </summary>
    public static JsonDecoder Rent()
    {
        var d = t_cached;
        t_cached = null;
        return d ?? new JsonDecoder();
    }

    /// <summary>
    /// Swaps in a fresh 256-byte buffer when the caller does not want it kept or it has grown past
    /// KeepLimit, then makes this decoder the cached one, replacing any other returned meanwhile.
    /// The decoder must not be used afterwards.
    /// </summary>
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
        // Copies the settings struct, so one decode runs under the same settings from start to
        // end.
        _cfg = cfg;
        _data = data;
        _len = length;
        _pos = 0;
        _depth = 0;

        // A zero byte among the first two means UTF-16 or UTF-32 text, which would only give confusing errors.
        if (length >= 2 && (data[0] == 0 || data[1] == 0))
            throw new JsonException("JSON parser does not support UTF-16 or UTF-32");
        // The original reads the text as a C string: it ends at the first zero byte.
        int nul = new ReadOnlySpan<byte>(data, length).IndexOf((byte)0);
        // For example, the five bytes of "[1]" followed by a zero byte and "x" give _len = 3, and
        // the "x" is never looked at.
        if (nul >= 0) _len = nul;

        NextToken();
        ParseValue();
        // Only spaces may follow the value: "1 2" fails with "Expected the end but found T_NUMBER
        // at character 3".
        NextToken();
        if (_tok != Tok.End) ParseError("the end");
    }

    /// <summary>
    /// Expects the value's first token to be loaded already. Pushes exactly one Lua value and
    /// leaves the value's last token current, so the caller calls NextToken to go on. On failure it
    /// throws and leaves half-built tables on the stack for the entry point to discard.
    /// </summary>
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
                // A null light userdata, the same value as the module's "null" field. A Lua nil
                // would remove the key from an object and leave a hole in an array.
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

    /// <summary>
    /// Runs on each opening bracket, before the table is created. With a limit of 2, "[[[" fails at
    /// its third bracket with depth 3. Each successful call is matched by a _depth-- when the
    /// container closes; after an exception the count is stale, but DecodeAndPush resets it.
    /// </summary>
    void Descend()
    {
        _depth++;
        if (_depth > _cfg.DecodeMaxDepth)
            throw new JsonException($"Found too many nested data structures ({_depth}) at character {_tokIndex + 1}");
        // Each level holds a table, and for objects a key, below the value being parsed, so Lua
        // slots are reserved per level. The second test guards the C# recursion, because a .NET
        // stack overflow ends the process and cannot be caught.
        if (lua_checkstack(_L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new JsonException($"Stack overflow at nesting ({_depth}) at character {_tokIndex + 1}");
    }

    void ParseObject()
    {
        Descend();
        lua_createtable(_L, 0, 0);
        // An absolute index, which stays right while keys and values are pushed above the table.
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
            // The key must be pushed before the next token is read, since a string value may reuse
            // the scratch buffer that _str points into.
            lua_pushlstring(_L, _str, (nuint)_strLen);
            NextToken();
            if (_tok != Tok.Colon) ParseError("colon");
            NextToken();
            ParseValue();
            // Pops key and value. A repeated key overwrites the earlier one, so {"a":1,"a":2}
            // gives a = 2; keys stay strings, even "1".
            lua_rawset(_L, table);
            NextToken();
            if (_tok == Tok.ObjEnd) break;
            if (_tok != Tok.Comma) ParseError("comma or object end");
            // After a comma the loop demands a key again, so {"a":1,} fails on T_OBJ_END.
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
        // Lua arrays start at 1. After a comma ParseValue needs a value, so "[1,]" fails with
        // "Expected value but found T_ARR_END at character 4".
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
        // An Error token brings its own wording; other tokens are named by their type.
        string found = _tok == Tok.Error ? _tokError! : s_tokNames[(int)_tok];
        throw new JsonException($"Expected {expected} but found {found} at character {_tokIndex + 1}");
    }

    /// <summary>
    /// Records the failure without throwing. No grammar rule accepts Tok.Error, so the parser's
    /// next check reports it through ParseError.
    /// </summary>
    void SetError(int index, string what)
    {
        _tok = Tok.Error;
        _tokIndex = index;
        _tokError = what;
    }

    /// <summary>
    /// Skips JSON whitespace and loads the next token, moving _pos past it unless it is an error.
    /// At the end of the text it gives Tok.End, however often it is called.
    /// </summary>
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

        if (ch == '-' || IsDigit(ch))
        {
            // The strict check must come first, because ScanNumber accepts the wider strtod forms:
            // "012" reads as 12 when invalid numbers are allowed and is an error when they are
            // not.
            if (_cfg.DecodeInvalidNumbers == 0 && IsNonJsonNumber(_pos)) SetError(_pos, "invalid number");
            else if (!ScanNumber()) SetError(_pos, "invalid number");
            return;
        }
        // Matches a prefix without looking at what follows, so "truex" gives a Boolean token and
        // the "x" fails as the token after it.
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
        if (_cfg.DecodeInvalidNumbers != 0)
        {
            // A sign starts a number (a bad one is "invalid number"); inf and nan are tokens only when they read.
            if (ch == '+')
            {
                if (!ScanNumber()) SetError(_pos, "invalid number");
                return;
            }
            // A failed ScanNumber changes no state, so a word such as "nil" falls through to
            // "invalid token".
            if ((ch == 'i' || ch == 'I' || ch == 'n' || ch == 'N') && ScanNumber()) return;
        }
        SetError(_pos, "invalid token");
    }

    bool Matches(ReadOnlySpan<byte> word) => new ReadOnlySpan<byte>(_data + _pos, _len - _pos).StartsWith(word);

    /// <summary>
    /// Setting bit 0x20 lowercases an ASCII letter, so lowerWord must consist of lowercase letters.
    /// Returns false when too few bytes are left.
    /// </summary>
    bool MatchesIgnoreCase(int at, ReadOnlySpan<byte> lowerWord)
    {
        if (_len - at < lowerWord.Length) return false;
        for (int i = 0; i < lowerWord.Length; i++)
            if ((_data[at + i] | 0x20) != lowerWord[i]) return false;
        return true;
    }

    /// <summary>
    /// Reads 0 past the end, which lets the scanners look ahead without bounds checks. The text
    /// itself holds no zero byte, because _len stops before the first one.
    /// </summary>
    byte At(int p) => p < _len ? _data[p] : (byte)0;

    /// <summary>What decode_invalid_numbers(false) refuses of a number starting with '-' or a digit: leading zeros, hex, inf, nan.</summary>
    bool IsNonJsonNumber(int p)
    {
        if (At(p) == '-') p++;
        byte c = At(p);
        // A single zero is fine, as in "0", "-0" or "0.5"; "01" and "0x1" are refused.
        if (c == '0') return IsDigit(At(p + 1)) || (At(p + 1) | 0x20) == 'x';
        return (c | 0x20) == 'i' || (c | 0x20) == 'n';
    }

    /// <summary>
    /// Reads a number at the current position the way C's strtod does (the original hands the text to it):
    /// optional sign; decimal with optional point and exponent; hex with optional point and binary exponent;
    /// inf, infinity, nan, nan(chars), in any case. It takes the longest text that reads, so "1e" is 1 and "e" is left.
    /// A decimal or hex integer without point or exponent that fits 64 bits becomes a Lua integer ("-0" stays a
    /// float, keeping its sign); all else a float. False when no number reads.
    /// </summary>
    bool ScanNumber()
    {
        int start = _pos, p = _pos;
        bool negative = false;
        if (At(p) == '-' || At(p) == '+')
        {
            negative = At(p) == '-';
            p++;
        }
        if (MatchesIgnoreCase(p, "inf"u8))
        {
            p += MatchesIgnoreCase(p, "infinity"u8) ? 8 : 3;
            SetNumber(negative ? double.NegativeInfinity : double.PositiveInfinity, p);
            return true;
        }
        if (MatchesIgnoreCase(p, "nan"u8))
        {
            p += 3;
            if (At(p) == '(')
            {
                // The bracketed part is skipped only if it is closed: "nan(12)" is consumed whole,
                // while "nan(12" reads as nan and leaves "(12". Its characters do not affect the
                // value.
                int q = p + 1;
                while (IsDigit(At(q)) || ((At(q) | 0x20) >= 'a' && (At(q) | 0x20) <= 'z') || At(q) == '_') q++;
                if (At(q) == ')') p = q + 1;
            }
            // The two patterns differ in the sign bit alone, so "-nan" keeps its sign.
            SetNumber(BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000UL) : 0x7FF8000000000000L), p);
            return true;
        }
        // Without a hex digit after the "x" this is not hex: "0x" reads as the decimal 0 and
        // leaves "x" for the next token.
        if (At(p) == '0' && (At(p + 1) | 0x20) == 'x' && (IsHex(At(p + 2)) || (At(p + 2) == '.' && IsHex(At(p + 3)))))
        {
            ScanHex(p + 2, negative);
            return true;
        }

        int digits = p;
        ulong v = 0;
        bool fits = true;
        while (IsDigit(At(p)))
        {
            uint digit = (uint)(_data[p] - '0');
            // Tests before multiplying, so v cannot wrap. After an overflow v is meaningless, but
            // fits stays false and p still passes the remaining digits, which are then parsed as a
            // double.
            if (v > (ulong.MaxValue - digit) / 10) fits = false;
            else v = v * 10 + digit;
            p++;
        }
        int intDigits = p - digits;
        bool integral = true;
        if (At(p) == '.')
        {
            int q = p + 1;
            while (IsDigit(At(q))) q++;
            // A point needs a digit on at least one side: "-.5" and "5." read, "-." does not.
            if (intDigits == 0 && q == p + 1) return false;
            integral = false;
            p = q;
        }
        else if (intDigits == 0)
        {
            return false;
        }
        if ((At(p) | 0x20) == 'e')
        {
            int q = p + 1;
            if (At(q) == '+' || At(q) == '-') q++;
            if (IsDigit(At(q)))
            {
                while (IsDigit(At(q))) q++;
                integral = false;
                p = q;
            }
        }

        // SetInteger refuses values outside the long range and negative zero, which then go to
        // double.Parse: 9223372036854775808 becomes a float.
        if (integral && fits && SetInteger(v, negative, p)) return true;
        var text = new ReadOnlySpan<byte>(_data + start, p - start);
        SetNumber(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture), p);
        return true;
    }

    /// <summary>
    /// Hex digits (at least one, before or after a point) and an optional binary exponent, rounded once. The first
    /// 16 significant digits are kept; later ones only count as a nonzero remainder, which is enough to round.
    /// </summary>
    void ScanHex(int p, bool negative)
    {
        // The value is mantissa · 2^exponent. For "0x1.8" the digits give mantissa 0x18 = 24 and
        // the one fraction digit gives exponent -4, so 24 / 16 = 1.5.
        ulong mantissa = 0;
        long exponent = 0;
        bool integral = true, sticky = false;
        int significant = 0;
        void Digit(int h, bool fraction)
        {
            if (significant < 16)
            {
                mantissa = (mantissa << 4) | (uint)h;
                // Leading zeros do not count as significant, so they cannot use up the 16 digits
                // (64 bits) that fit in the mantissa.
                if (mantissa != 0) significant++;
                if (fraction) exponent -= 4;
            }
            else
            {
                sticky |= h != 0;
                // A dropped integer digit still multiplies the value by 16; a dropped fraction
                // digit leaves the scale alone.
                if (!fraction) exponent += 4;
            }
        }
        while (IsHex(At(p))) Digit(HexValue(_data[p++]), false);
        if (At(p) == '.')
        {
            integral = false;
            p++;
            while (IsHex(At(p))) Digit(HexValue(_data[p++]), true);
        }
        if ((At(p) | 0x20) == 'p')
        {
            int q = p + 1;
            bool expNegative = At(q) == '-';
            if (At(q) == '+' || At(q) == '-') q++;
            if (IsDigit(At(q)))
            {
                long e = 0;
                while (IsDigit(At(q)))
                {
                    // The cap keeps e from overflowing on a long run of digits. It is far beyond
                    // what the digits of an int-sized text can offset (under 2^34), so the result
                    // is still infinity or zero.
                    e = Math.Min(e * 10 + (_data[q] - '0'), 1L << 40);
                    q++;
                }
                exponent += expNegative ? -e : e;
                integral = false;
                p = q;
            }
        }
        // A nonzero exponent here means that integer digits were dropped, so the mantissa is not
        // the whole number.
        if (integral && exponent == 0 && SetInteger(mantissa, negative, p)) return;
        // The remainder, if any, sits below every kept bit.
        var m = new System.Numerics.BigInteger(mantissa);
        // Appends a 1 bit below the kept ones, which makes the value slightly larger. ScaleRounded
        // then sees a dropped remainder as more than a tie, not as an exact half.
        if (sticky)
        {
            m = (m << 1) + 1;
            exponent--;
        }
        double d = ScaleRounded(m, exponent);
        SetNumber(negative ? -d : d, p);
    }

    /// <summary>mantissa · 2^exponent as the nearest double (ties to even), subnormals included.</summary>
    static double ScaleRounded(System.Numerics.BigInteger mantissa, long exponent)
    {
        if (mantissa.IsZero) return 0;
        long bits = (long)mantissa.GetBitLength();
        // The power of two of the leading bit: 24 · 2^-4 has 5 bits, so top = 0 and the value lies
        // in [1, 2). The two limits below lie outside the range of double and keep the later casts
        // to int in range.
        long top = bits - 1 + exponent;
        if (top > 1100) return double.PositiveInfinity;
        if (top < -1100) return 0;
        // Significant bits a double keeps at this magnitude: 53, fewer below the normal range.
        long keep = top >= -1022 ? 53 : 53 - (-1022 - top);
        // With keep = 0 the value is between half the smallest subnormal and the whole of it, and
        // can still round up; below that it is always 0.
        if (keep < 0) return 0;
        long shift = bits - keep;
        // The mantissa already fits in the bits kept, so scaling is exact.
        if (shift <= 0) return Math.ScaleB((double)mantissa, (int)exponent);
        var q = mantissa >> (int)shift;
        var rest = mantissa - (q << (int)shift);
        var half = System.Numerics.BigInteger.One << (int)(shift - 1);
        // Ties go to the even neighbour: 2^56 + 8 has 57 bits, so shift = 4, rest = 8 equals half,
        // q = 2^52 is even and the 8 is dropped. A carry out of the top bit gives a power of two,
        // which a double still holds exactly.
        if (rest > half || (rest == half && !q.IsEven)) q += 1;
        return Math.ScaleB((double)q, (int)(exponent + shift));
    }

    /// <summary>
    /// Stores the token only if it fits; on false nothing has changed and the caller makes a float.
    /// </summary>
    bool SetInteger(ulong v, bool negative, int end)
    {
        // The negative side reaches one further, so -9223372036854775808 is still an integer.
        // Negative zero is refused because a Lua integer has no signed zero.
        if (v > (ulong)long.MaxValue + (negative ? 1UL : 0UL) || (negative && v == 0)) return false;
        _tok = Tok.Number;
        _isInt = true;
        // Negating as unsigned wraps to the right bit pattern even for long.MinValue, whose
        // magnitude does not fit a long.
        _int = negative ? (long)(0UL - v) : (long)v;
        _pos = end;
        return true;
    }

    void SetNumber(double d, int end)
    {
        _tok = Tok.Number;
        _isInt = false;
        _num = d;
        _pos = end;
    }

    /// <summary>
    /// Starts at the opening quote. The first search decides the path: if a quote comes before any
    /// backslash, the token points straight into the input; otherwise the loop copies plain runs
    /// and decoded escapes into _scratch.
    /// </summary>
    void ScanString()
    {
        int start = _pos;
        int p = _pos + 1;
        var rest = new ReadOnlySpan<byte>(_data + p, _len - p);
        int at = rest.IndexOfAny(s_quoteOrEscape);
        if (at < 0)
        {
            // Reported just past the text, not at the opening quote: an unclosed string in a
            // 4-byte text gives character 5.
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
            // The extra 4 bytes cover the longest output of the one escape that may follow the
            // run, so the writes below need no check of their own.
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
                SetError(escapeAt, "invalid escape code");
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
            // No simple escape stands for a zero byte, so 0 can mean "not a simple escape".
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
            // Moving p before the result is checked does no harm, since errors are reported at
            // escapeAt.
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
                // Each half supplies 10 bits: D83D and DE00 give 0x10000 + 0xF400 + 0x200 =
                // 0x1F600.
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

        // Taken only after the loop, because EnsureScratch may have replaced the array while it
        // ran.
        _str = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_scratch));
        _tok = Tok.String;
        _tokIndex = start;
        _strLen = n;
        _pos = p;
    }

    /// <summary>
    /// Reads four hex digits as a number from 0 to 0xFFFF, or gives -1 if fewer than four bytes are
    /// left or one is not a hex digit.
    /// </summary>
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

    /// <summary>
    /// Writes 1 to 4 bytes and returns how many; 0x20AC becomes E2 82 AC. The caller has already
    /// refused lone surrogates and made room for 4 bytes.
    /// </summary>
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
        // At least doubles, so a long string with many escapes is not copied again for each one.
        // The long arithmetic avoids overflow before the cap at the largest array length.
        var bigger = NewScratch((int)Math.Min(Array.MaxLength, Math.Max((long)n, _scratch.Length * 2L)));
        _scratch.CopyTo(bigger, 0);
        _scratch = bigger;
    }

    /// <summary>
    /// The array is not zeroed, so only the bytes written for the current string may be read.
    /// </summary>
    static byte[] NewScratch(int n) => GC.AllocateUninitializedArray<byte>(n, pinned: true);

    static bool IsDigit(byte c) => c >= '0' && c <= '9';

    static bool IsHex(byte c) => IsDigit(c) || ((c | 0x20) >= 'a' && (c | 0x20) <= 'f');

    /// <summary>
    /// Needs a byte that IsHex accepts. Digits sort below letters in ASCII, so one comparison tells
    /// them apart; 'F' gives 15.
    /// </summary>
    static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
