using System.Text;
using Morvane.Lua.Native;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// Writes a Lua table as a message, with raw access (no metamethod runs): in field-number order, or in the
/// table's own order after <c>pb.option "no_encode_order"</c>. A nested message is written after its tag and
/// gets its length put in front once it is complete. Values convert as scripts written for pb expect: 32-bit
/// integers keep their low bits, booleans are the value's truth, "#" strings are 64-bit integers.
/// </summary>
sealed unsafe class PbEncoder
{
    /// <summary>Same as the wire codec's usual recursion limit; also stops a table that contains itself.</summary>
    public const int MaxDepth = 100;

    readonly PbWriter _w = new();
    PbSchema _schema = null!;
    PbOptions _opt = null!;
    int _hooks;
    IntPtr L;

    /// <summary>True while an encode runs (a hook that encodes again gets an encoder of its own).</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// Encodes the table at <paramref name="index"/>; the bytes stay valid until the next call. <paramref name="tables"/>
    /// is the slot of the state's Lua tables (for the encode hooks), or 0.
    /// </summary>
    public ReadOnlySpan<byte> Encode(IntPtr l, PbState st, PbType type, int index, int tables)
    {
        L = l;
        _schema = st.Schema;
        _opt = st.Options;
        _hooks = 0;
        Busy = true;
        try
        {
            _w.Reset();
            if (tables != 0 && _opt.EncodeHooks)
            {
                RawGetField(L, tables, "enchooks");
                _hooks = lua_gettop(L);
            }
            EncodeMessage(type, lua_absindex(L, index), 0);
            if (_hooks != 0) lua_remove(L, _hooks);
            return _w.Span;
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>Gives back memory after a very large message.</summary>
    public void Trim()
    {
        if (_w.Length > 1 << 20) _w.Reset();
    }

    static string TypeName(IntPtr L, int idx) => LuaNative.TypeName(lua_type(L, idx));

    void EncodeMessage(PbType type, int idx, int depth, bool runHook = true)
    {
        if (depth > MaxDepth) throw new LuaCallException("message nesting too deep (a table that contains itself?)");
        if (lua_checkstack(L, 10) == 0) throw new LuaCallException("Lua stack overflow");
        bool hooked = runHook && Hook(type, ref idx);
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaCallException($"table expected for message '{type.FullName}', got {TypeName(L, idx)}");
        if (_opt.EncodeOrder)
        {
            foreach (var f in type.Fields)
            {
                PushName(f);
                if (lua_rawget(L, idx) != LUA_TNIL) EncodeField(f, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
        }
        else
        {
            var byName = type.ByName.GetAlternateLookup<ReadOnlySpan<char>>();
            Span<char> name = stackalloc char[256];
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // Only string keys name fields; the key is read, never converted, so the traversal goes on.
                if (lua_type(L, -2) == LUA_TSTRING)
                {
                    var key = lua_tospan(L, -2);
                    if (key.Length <= name.Length)
                    {
                        int n = Encoding.UTF8.GetChars(key, name);
                        if (byName.TryGetValue(name[..n], out var f)) EncodeField(f, lua_gettop(L), depth);
                    }
                }
                lua_pop(L, 1);
            }
        }
        if (hooked) lua_pop(L, 1);
    }

    void PushName(PbField f)
    {
        fixed (byte* p = f.NameBytes) lua_pushlstring(L, p, (nuint)f.NameBytes.Length);
    }

    void EncodeField(PbField f, int idx, int depth)
    {
        if (f.Label != PbLabel.Repeated)
        {
            WriteValue(f, idx, depth, withTag: true, skipZero: f.ImplicitPresence && !_opt.EncodeDefaults);
            return;
        }
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaCallException($"table expected at field '{f.Name}', got {TypeName(L, idx)}");
        if (f.IsMap(_schema))
        {
            EncodeMap(f, idx, depth);
            return;
        }
        // An array ends at its first hole.
        if (f.Packed)
        {
            int before = _w.Length;
            _w.Tag(f.Number, PbWireType.Bytes);
            int start = _w.Length;
            long i = 1;
            for (; lua_rawgeti(L, idx, i) != LUA_TNIL; i++)
            {
                WriteValue(f, lua_gettop(L), depth, withTag: false, skipZero: false);
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
            if (i == 1) _w.Truncate(before);
            else _w.PrefixLength(start);
            return;
        }
        for (long i = 1; lua_rawgeti(L, idx, i) != LUA_TNIL; i++)
        {
            WriteValue(f, lua_gettop(L), depth, withTag: true, skipZero: false);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
    }

    void EncodeMap(PbField f, int idx, int depth)
    {
        var entry = f.Resolve(_schema)!;
        var keyField = entry.MapKey ?? throw new LuaCallException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.MapValue ?? throw new LuaCallException($"map entry '{entry.FullName}' has no value field");
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            int k = lua_gettop(L) - 1, v = lua_gettop(L);
            _w.Tag(f.Number, PbWireType.Bytes);
            int start = _w.Length;
            // Zero keys and values are left out of the entry, as proto3 does.
            WriteValue(keyField, k, depth + 1, withTag: true, skipZero: true);
            WriteValue(valueField, v, depth + 1, withTag: true, skipZero: !valueField.IsMessageLike);
            _w.PrefixLength(start);
            lua_pop(L, 1); // keep the key for lua_next
        }
    }

    void WriteValue(PbField f, int idx, int depth, bool withTag, bool skipZero)
    {
        var vt = f.ValueType;
        switch (vt)
        {
            case PbValueType.Message:
            case PbValueType.Group:
            {
                var type = f.Resolve(_schema);
                bool hooked = type is not null && Hook(type, ref idx);
                if (lua_type(L, idx) != LUA_TTABLE)
                    throw new LuaCallException($"table expected at field '{f.Name}', got {TypeName(L, idx)}");
                // A type not loaded yet writes an empty message.
                if (vt == PbValueType.Message)
                {
                    if (withTag) _w.Tag(f.Number, PbWireType.Bytes);
                    int start = _w.Length;
                    if (type is not null) EncodeMessage(type, idx, depth + 1, runHook: false);
                    _w.PrefixLength(start);
                }
                else
                {
                    _w.Tag(f.Number, PbWireType.GroupStart);
                    if (type is not null) EncodeMessage(type, idx, depth + 1, runHook: false);
                    _w.Tag(f.Number, PbWireType.GroupEnd);
                }
                if (hooked) lua_pop(L, 1);
                return;
            }
            case PbValueType.String:
            case PbValueType.Bytes:
            {
                if (lua_type(L, idx) != LUA_TSTRING)
                    throw new LuaCallException($"string expected for field '{f.Name}', got {TypeName(L, idx)}");
                var s = lua_tospan(L, idx);
                if (skipZero && s.Length == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Bytes);
                _w.Bytes(s);
                return;
            }
            case PbValueType.Bool:
            {
                bool b = lua_toboolean(L, idx) != 0;
                if (skipZero && !b) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint(b ? 1UL : 0UL);
                return;
            }
            case PbValueType.Double:
            case PbValueType.Float:
            {
                int ok;
                double d = lua_tonumberx(L, idx, &ok);
                if (ok == 0) throw new LuaCallException($"number expected for field '{f.Name}', got {TypeName(L, idx)}");
                if (vt == PbValueType.Double)
                {
                    if (skipZero && BitConverter.DoubleToInt64Bits(d) == 0) return;
                    if (withTag) _w.Tag(f.Number, PbWireType.Fixed64);
                    _w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                }
                else
                {
                    int bits = BitConverter.SingleToInt32Bits((float)d);
                    if (skipZero && bits == 0) return;
                    if (withTag) _w.Tag(f.Number, PbWireType.Fixed32);
                    _w.Fixed32((uint)bits);
                }
                return;
            }
            case PbValueType.Enum:
            {
                int e = EnumNumber(f, idx);
                if (skipZero && e == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint((ulong)(long)e);
                return;
            }
        }
        long v = Integer(L, idx, f.Name);
        switch (vt)
        {
            case PbValueType.Int32:
                if (skipZero && (int)v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint((ulong)(long)(int)v);
                break;
            case PbValueType.UInt32:
                if (skipZero && (uint)v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint((uint)v);
                break;
            case PbValueType.SInt32:
                if (skipZero && (int)v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint(PbConvert.ZigZag32((int)v));
                break;
            case PbValueType.Fixed32:
            case PbValueType.SFixed32:
                if (skipZero && (uint)v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Fixed32);
                _w.Fixed32((uint)v);
                break;
            case PbValueType.Int64:
            case PbValueType.UInt64:
                if (skipZero && v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint((ulong)v);
                break;
            case PbValueType.SInt64:
                if (skipZero && v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Varint);
                _w.Varint(PbConvert.ZigZag64(v));
                break;
            case PbValueType.Fixed64:
            case PbValueType.SFixed64:
                if (skipZero && v == 0) return;
                if (withTag) _w.Tag(f.Number, PbWireType.Fixed64);
                _w.Fixed64((ulong)v);
                break;
            default:
                throw new LuaCallException($"unsupported type of field '{f.Name}'");
        }
    }

    int EnumNumber(PbField f, int idx)
    {
        var type = f.Resolve(_schema);
        bool hooked = type is not null && Hook(type, ref idx);
        int n;
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var span = lua_tospan(L, idx);
            var name = Encoding.UTF8.GetString(span);
            if (type is not null && type.EnumByName.TryGetValue(name, out int known)) n = known;
            else if (TryInteger(L, idx, out long parsed)) n = (int)parsed;
            else throw new LuaCallException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        else
        {
            n = (int)Integer(L, idx, f.Name);
        }
        if (hooked) lua_pop(L, 1);
        return n;
    }

    /// <summary>
    /// Runs the type's encode hook on the value at <paramref name="idx"/>; a non-nil result is pushed and used
    /// instead (<paramref name="idx"/> then names it, and the caller pops it).
    /// </summary>
    bool Hook(PbType type, ref int idx)
    {
        if (_hooks == 0) return false;
        PbRuntime.PushText(L, type.FullName);
        if (lua_rawget(L, _hooks) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            return false;
        }
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaScriptError();
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            return false;
        }
        idx = lua_gettop(L);
        return true;
    }

    /// <summary>
    /// An integer as scripts give it: a Lua integer, a float with an integral value, a numeric string, or a string
    /// of the 64-bit forms ("#1", "-#5", "#0x10", "0x10"). Other numbers fail as strings would: that is what the
    /// protocol's script libraries report for them.
    /// </summary>
    internal static long Integer(IntPtr L, int idx, string field)
    {
        if (TryInteger(L, idx, out long v)) return v;
        int t = lua_type(L, idx);
        string got = t == LUA_TNUMBER ? "string" : LuaNative.TypeName(t);
        throw new LuaCallException($"number/'#number' expected for field '{field}', got {got}");
    }

    internal static bool TryInteger(IntPtr L, int idx, out long v)
    {
        int ok;
        v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return true;
        if (lua_type(L, idx) != LUA_TSTRING) return false;
        return TryParseInteger(lua_tospan(L, idx), out v);
    }

    /// <summary>[-][#][-](0x hex | decimal), wrapping to 64 bits (so "18446744073709551615" is -1).</summary>
    internal static bool TryParseInteger(ReadOnlySpan<byte> s, out long v)
    {
        v = 0;
        s = s.Trim(" \t\r\n"u8);
        bool neg = false;
        if (s.Length > 0 && s[0] == '-') { neg = true; s = s[1..]; }
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length > 0 && s[0] == '-' && !neg) { neg = true; s = s[1..]; }
        if (s.Length == 0) return false;
        ulong u = 0;
        if (s.Length > 2 && s[0] == '0' && (s[1] | 0x20) == 'x')
        {
            foreach (byte c in s[2..])
            {
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0) return false;
                u = unchecked(u * 16 + (uint)d);
            }
        }
        else
        {
            foreach (byte c in s)
            {
                if (c is < (byte)'0' or > (byte)'9') return false;
                u = unchecked(u * 10 + (uint)(c - '0'));
            }
        }
        v = neg ? unchecked(-(long)u) : (long)u;
        return true;
    }
}
