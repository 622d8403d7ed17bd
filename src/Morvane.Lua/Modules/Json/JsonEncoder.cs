using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// Writes a Lua value as JSON straight from the Lua stack into a reusable UTF-8 buffer. Only raw table access
/// is used, so no metamethod runs while encoding. One instance per thread is reused; a nested use (a finalizer
/// that encodes while another encode allocates) simply gets a fresh one.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    [ThreadStatic] static JsonEncoder? t_cached;

    const int KeepLimit = 1 << 20;

    static readonly SearchValues<byte> s_needsEscape = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28,
         29, 30, 31, (byte)'"', (byte)'\\', (byte)'/', 0x7F]);

    static readonly string[] s_formats = Enumerable.Range(0, JsonConfig.MaxPrecision + 1).Select(i => "G" + i).ToArray();
    static readonly long[] s_pow10 = Enumerable.Range(0, JsonConfig.MaxPrecision + 1).Select(i => (long)Math.Pow(10, i)).ToArray();

    byte[] _buf = new byte[256];
    int _len;
    IntPtr _L;
    JsonConfig _cfg;

    public static JsonEncoder Rent()
    {
        var e = t_cached;
        t_cached = null;
        return e ?? new JsonEncoder();
    }

    public static void Return(JsonEncoder e, bool keep)
    {
        if (!keep || e._buf.Length > KeepLimit) e._buf = new byte[256];
        e._L = 0;
        t_cached = e;
    }

    /// <summary>Encodes the value at absolute index <paramref name="idx"/> and pushes the JSON text.</summary>
    public void EncodeAndPush(IntPtr L, int idx, in JsonConfig cfg)
    {
        _L = L;
        _cfg = cfg;
        _len = 0;
        EncodeValue(idx, 0);
        fixed (byte* p = _buf) lua_pushlstring(L, p, (nuint)_len);
    }

    void EncodeValue(int idx, int depth)
    {
        int type = lua_type(_L, idx);
        switch (type)
        {
            case LUA_TSTRING:
            {
                nuint n;
                byte* s = lua_tolstring(_L, idx, &n);
                AppendString(new ReadOnlySpan<byte>(s, checked((int)n)));
                break;
            }
            case LUA_TNUMBER:
                AppendNumber(idx);
                break;
            case LUA_TBOOLEAN:
                Append(lua_toboolean(_L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LUA_TNIL:
                Append("null"u8);
                break;
            case LUA_TLIGHTUSERDATA when lua_touserdata(_L, idx) == null:
                Append("null"u8);
                break;
            case LUA_TTABLE:
                EncodeTable(idx, depth + 1);
                break;
            default:
                throw new JsonException($"Cannot serialise {TypeName(type)}: type not supported");
        }
    }

    void EncodeTable(int idx, int depth)
    {
        if (depth > _cfg.EncodeMaxDepth)
            throw new JsonException($"Cannot serialise, excessive nesting ({depth})");
        if (lua_checkstack(_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new JsonException($"Cannot serialise, stack overflow at nesting ({depth})");

        long length = ArrayLength(idx);
        if (length >= 0)
        {
            Append((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1) Append((byte)',');
                lua_rawgeti(_L, idx, i);
                EncodeValue(lua_gettop(_L), depth);
                lua_pop(_L, 1);
            }
            Append((byte)']');
            return;
        }

        Append((byte)'{');
        bool first = true;
        lua_pushnil(_L);
        while (lua_next(_L, idx) != 0)
        {
            if (!first) Append((byte)',');
            first = false;
            int top = lua_gettop(_L);
            int keyType = lua_type(_L, top - 1);
            if (keyType == LUA_TSTRING)
            {
                nuint n;
                byte* s = lua_tolstring(_L, top - 1, &n);
                AppendString(new ReadOnlySpan<byte>(s, checked((int)n)));
            }
            else if (keyType == LUA_TNUMBER)
            {
                Append((byte)'"');
                AppendNumber(top - 1);
                Append((byte)'"');
            }
            else
            {
                throw new JsonException($"Cannot serialise {TypeName(keyType)}: table key must be a number or string");
            }
            Append((byte)':');
            EncodeValue(top, depth);
            lua_pop(_L, 1);
        }
        Append((byte)'}');
    }

    /// <summary>
    /// The length of the table as an array (keys 1..n, holes allowed within the sparse-array rules), or -1 when
    /// it has to be written as an object (an empty table is one).
    /// <para>
    /// This follows the original exactly, including how it keeps the largest key in a C int: a key above
    /// 2^31-1 stores int.MinValue there (x86's result of the conversion), so the keys seen after it start over.
    /// Such a key seen last makes an object; seen earlier, it is counted as an item but not written. The sparse
    /// check multiplies in 32 bits as well.
    /// </para>
    /// </summary>
    long ArrayLength(int idx)
    {
        int max = 0, items = 0;
        lua_pushnil(_L);
        while (lua_next(_L, idx) != 0)
        {
            double k = lua_type(_L, -2) == LUA_TNUMBER ? lua_tonumberx(_L, -2, null) : 0;
            if (!(k >= 1 && Math.Floor(k) == k))
            {
                lua_pop(_L, 2);
                return -1;
            }
            if (k > max) max = k <= int.MaxValue ? (int)k : int.MinValue;
            items++;
            lua_pop(_L, 1);
        }

        if (_cfg.EncodeSparseRatio > 0 && max > unchecked(items * _cfg.EncodeSparseRatio) && max > _cfg.EncodeSparseSafe)
        {
            if (_cfg.EncodeSparseConvert == 0)
                throw new JsonException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max > 0 ? max : -1;
    }

    /// <summary>Every number, integers too, as C's "%.&lt;precision&gt;g" writes the double.</summary>
    void AppendNumber(int idx)
    {
        Span<byte> tmp = stackalloc byte[40];
        int written;
        long limit = s_pow10[_cfg.EncodeNumberPrecision];
        if (lua_isinteger(_L, idx) != 0)
        {
            // With no more digits than the precision, "%g" writes an integer as it is: the fast way.
            long n = lua_tointegerx(_L, idx, null);
            if (n > -limit && n < limit)
            {
                n.TryFormat(tmp, out written, default, CultureInfo.InvariantCulture);
                Append(tmp[..written]);
                return;
            }
        }
        double d = lua_isinteger(_L, idx) != 0 ? lua_tointegerx(_L, idx, null) : lua_tonumberx(_L, idx, null);
        if (d > -limit && d < limit && d == Math.Floor(d) && !(d == 0 && double.IsNegative(d)))
        {
            ((long)d).TryFormat(tmp, out written, default, CultureInfo.InvariantCulture);
            Append(tmp[..written]);
            return;
        }
        if (!double.IsFinite(d))
        {
            switch (_cfg.EncodeInvalidNumbers)
            {
                case InvalidNumberMode.Off:
                    throw new JsonException("Cannot serialise number: must not be NaN or Inf");
                case InvalidNumberMode.Null:
                    Append("null"u8);
                    return;
                default:
                    Append(double.IsNaN(d) ? "nan"u8 : d > 0 ? "inf"u8 : "-inf"u8);
                    return;
            }
        }

        d.TryFormat(tmp, out written, s_formats[_cfg.EncodeNumberPrecision], CultureInfo.InvariantCulture);
        // .NET writes the exponent marker in upper case.
        for (int i = 0; i < written; i++)
            if (tmp[i] == (byte)'E') tmp[i] = (byte)'e';
        Append(tmp[..written]);
    }

    void AppendString(ReadOnlySpan<byte> s)
    {
        Reserve(s.Length + 2);
        _buf[_len++] = (byte)'"';
        while (true)
        {
            int at = s.IndexOfAny(s_needsEscape);
            if (at < 0)
            {
                Append(s);
                break;
            }
            Append(s[..at]);
            AppendEscape(s[at]);
            s = s[(at + 1)..];
        }
        Append((byte)'"');
    }

    void AppendEscape(byte c)
    {
        Reserve(6);
        _buf[_len++] = (byte)'\\';
        switch (c)
        {
            case (byte)'"': _buf[_len++] = (byte)'"'; return;
            case (byte)'\\': _buf[_len++] = (byte)'\\'; return;
            case (byte)'/': _buf[_len++] = (byte)'/'; return;
            case (byte)'\b': _buf[_len++] = (byte)'b'; return;
            case (byte)'\f': _buf[_len++] = (byte)'f'; return;
            case (byte)'\n': _buf[_len++] = (byte)'n'; return;
            case (byte)'\r': _buf[_len++] = (byte)'r'; return;
            case (byte)'\t': _buf[_len++] = (byte)'t'; return;
        }
        _buf[_len++] = (byte)'u';
        _buf[_len++] = (byte)'0';
        _buf[_len++] = (byte)'0';
        _buf[_len++] = (byte)"0123456789abcdef"[c >> 4];
        _buf[_len++] = (byte)"0123456789abcdef"[c & 15];
    }

    void Append(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    void Append(ReadOnlySpan<byte> s)
    {
        Reserve(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Reserve(int n)
    {
        if (_buf.Length - _len < n) Grow(n);
    }

    void Grow(int n)
    {
        long want = Math.Max((long)_buf.Length * 2, (long)_len + n);
        if (want > Array.MaxLength)
        {
            if ((long)_len + n > Array.MaxLength) throw new JsonException("Cannot serialise, output too large");
            want = Array.MaxLength;
        }
        Array.Resize(ref _buf, (int)want);
    }
}
