using System.Buffers.Text;
using Google.Protobuf;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>A bad value in a table being encoded; the path to the field is built while unwinding.</summary>
sealed class PbFieldException(string detail) : LuaCallException(detail)
{
    string _path = "";

    public void Prepend(string segment)
    {
        _path = _path.Length == 0 || _path[0] == '[' ? segment + _path : segment + "." + _path;
    }

    public override string Message => $"bad field '{_path}': {base.Message}";
}

/// <summary>
/// Writes a Lua table as a message, walking the table by the type's fields (ascending numbers, raw access,
/// so no metamethod runs). Nested messages and packed arrays go to a buffer per nesting depth first,
/// because their length precedes them on the wire.
/// </summary>
sealed class PbEncoder(PbSchema schema)
{
    /// <summary>Same as the wire codec's default recursion limit; also stops a table that contains itself.</summary>
    public const int MaxDepth = 100;

    sealed class Level
    {
        public readonly MemoryStream Stream = new();
        public readonly CodedOutputStream Out;
        public Level() { Out = new CodedOutputStream(Stream, leaveOpen: true); }
    }

    readonly List<Level> _levels = new();
    byte[] _scratch = new byte[256];

    Level Rent(int depth)
    {
        if (depth > MaxDepth + 2) throw new LuaCallException("message nesting too deep (a table that contains itself?)");
        while (_levels.Count <= depth) _levels.Add(new Level());
        var l = _levels[depth];
        l.Stream.SetLength(0);
        return l;
    }

    static ByteString Finish(Level l)
    {
        l.Out.Flush();
        return UnsafeByteOperations.UnsafeWrap(l.Stream.GetBuffer().AsMemory(0, (int)l.Stream.Length));
    }

    /// <summary>Encodes the table at <paramref name="index"/> and pushes the result as a Lua string.</summary>
    public void EncodeAndPush(Lua state, PbType type, int index)
    {
        if (state.Type(index) != LuaType.Table)
            throw new LuaCallException($"table expected for message '{type.FullName}', got {state.TypeName(index)}");
        ByteString bytes;
        try
        {
            var level = Rent(0);
            EncodeMessage(state, type, state.AbsIndex(index), level.Out, 0);
            bytes = Finish(level);
        }
        catch
        {
            // An output stream may hold bytes it never flushed: start the next call from fresh ones.
            _levels.Clear();
            throw;
        }
        lua_pushbytes(state.Handle, bytes.Span);
        foreach (var l in _levels)
            if (l.Stream.Capacity > 1 << 20) l.Stream.Capacity = 4096;
    }

    void EncodeMessage(Lua state, PbType type, int tableIndex, CodedOutputStream o, int depth)
    {
        if (depth > MaxDepth) throw new LuaCallException("message nesting too deep (a table that contains itself?)");
        if (!state.CheckStack(8)) throw new LuaCallException("Lua stack overflow");
        PbField?[]? oneofSet = type.OneofNames.Length == 0 ? null : new PbField?[type.OneofNames.Length];
        foreach (var f in type.Fields)
        {
            state.PushBuffer(f.NameBytes);
            if (state.RawGet(tableIndex) == LuaType.Nil)
            {
                state.Pop(1);
                continue;
            }
            try
            {
                if (oneofSet is not null && f.OneofIndex >= 0)
                {
                    var other = oneofSet[f.OneofIndex];
                    if (other is not null)
                        throw new PbFieldException($"oneof '{f.Oneof}' has both '{other.Name}' and '{f.Name}' set");
                    oneofSet[f.OneofIndex] = f;
                }
                EncodeField(state, f, state.GetTop(), o, depth);
            }
            catch (PbFieldException e)
            {
                e.Prepend(f.Name);
                throw;
            }
            state.Pop(1);
        }
    }

    void EncodeField(Lua state, PbField f, int idx, CodedOutputStream o, int depth)
    {
        if (f.Label != PbLabel.Repeated)
        {
            WriteValue(state, idx, f, o, depth, withTag: true, skipZero: f.ImplicitPresence);
            return;
        }
        if (state.Type(idx) != LuaType.Table)
            throw new PbFieldException($"table expected, got {state.TypeName(idx)}");
        if (f.IsMap(schema))
        {
            EncodeMap(state, f, idx, o, depth);
            return;
        }
        long n = state.RawLen(idx);
        if (n == 0) return;
        if (f.Packed)
        {
            var child = Rent(depth + 1);
            for (long i = 1; i <= n; i++)
            {
                state.RawGetInteger(idx, i);
                try { WriteValue(state, state.GetTop(), f, child.Out, depth + 1, withTag: false, skipZero: false); }
                catch (PbFieldException e) { e.Prepend($"[{i}]"); throw; }
                state.Pop(1);
            }
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(Finish(child));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            state.RawGetInteger(idx, i);
            try { WriteValue(state, state.GetTop(), f, o, depth, withTag: true, skipZero: false); }
            catch (PbFieldException e) { e.Prepend($"[{i}]"); throw; }
            state.Pop(1);
        }
    }

    void EncodeMap(Lua state, PbField f, int idx, CodedOutputStream o, int depth)
    {
        var entry = f.Resolve(schema)!;
        var keyField = entry.MapKey ?? throw new PbFieldException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.MapValue ?? throw new PbFieldException($"map entry '{entry.FullName}' has no value field");
        state.PushNil();
        while (state.Next(idx))
        {
            int k = state.GetTop() - 1, v = state.GetTop();
            var child = Rent(depth + 1);
            try
            {
                WriteValue(state, k, keyField, child.Out, depth + 1, withTag: true, skipZero: false);
                WriteValue(state, v, valueField, child.Out, depth + 1, withTag: true, skipZero: false);
            }
            catch (PbFieldException e)
            {
                e.Prepend("[" + KeyText(state, k) + "]");
                throw;
            }
            o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(Finish(child));
            state.Pop(1); // keep the key for Next
        }
    }

    static string KeyText(Lua state, int k) => state.Type(k) switch
    {
        LuaType.String => System.Text.Encoding.UTF8.GetString(lua_tospan(state.Handle, k)),
        LuaType.Number => state.IsInteger(k) ? state.ToInteger(k).ToString() : state.ToNumber(k).ToString(System.Globalization.CultureInfo.InvariantCulture),
        var t => state.TypeName(t),
    };

    internal static WireFormat.WireType WireTypeOf(PbValueType t) => t switch
    {
        PbValueType.Double or PbValueType.Fixed64 or PbValueType.SFixed64 => WireFormat.WireType.Fixed64,
        PbValueType.Float or PbValueType.Fixed32 or PbValueType.SFixed32 => WireFormat.WireType.Fixed32,
        PbValueType.String or PbValueType.Bytes or PbValueType.Message => WireFormat.WireType.LengthDelimited,
        PbValueType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    void WriteValue(Lua state, int idx, PbField f, CodedOutputStream o, int depth, bool withTag, bool skipZero)
    {
        var vt = f.ValueType;
        switch (vt)
        {
            case PbValueType.Message:
            {
                var type = MessageType(state, idx, f);
                var child = Rent(depth + 1);
                EncodeMessage(state, type, idx, child.Out, depth + 1);
                if (withTag) o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(Finish(child));
                return;
            }
            case PbValueType.Group:
            {
                var type = MessageType(state, idx, f);
                o.WriteTag(f.Number, WireFormat.WireType.StartGroup);
                EncodeMessage(state, type, idx, o, depth + 1);
                o.WriteTag(f.Number, WireFormat.WireType.EndGroup);
                return;
            }
            case PbValueType.String:
            case PbValueType.Bytes:
            {
                if (state.Type(idx) != LuaType.String)
                    throw new PbFieldException($"{PbField.ScalarName(vt)} expected, got {state.TypeName(idx)}");
                var s = lua_tospan(state.Handle, idx);
                if (skipZero && s.Length == 0) return;
                if (withTag) o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                if (_scratch.Length < s.Length) _scratch = new byte[Math.Max(s.Length, _scratch.Length * 2)];
                s.CopyTo(_scratch);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(_scratch.AsMemory(0, s.Length)));
                return;
            }
            case PbValueType.Bool:
            {
                if (state.Type(idx) != LuaType.Boolean)
                    throw new PbFieldException($"bool expected, got {state.TypeName(idx)}");
                bool b = state.ToBoolean(idx);
                if (skipZero && !b) return;
                if (withTag) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                o.WriteBool(b);
                return;
            }
            case PbValueType.Double:
            case PbValueType.Float:
            {
                double d = Number(state, idx, vt);
                if (skipZero && BitConverter.DoubleToInt64Bits(d) == 0) return;
                if (vt == PbValueType.Float && skipZero && BitConverter.SingleToInt32Bits((float)d) == 0) return;
                if (withTag) o.WriteTag(f.Number, WireTypeOf(vt));
                if (vt == PbValueType.Double) o.WriteDouble(d);
                else o.WriteFloat((float)d);
                return;
            }
            case PbValueType.Enum:
            {
                int e = EnumNumber(state, idx, f);
                if (skipZero && e == 0) return;
                if (withTag) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                o.WriteEnum(e);
                return;
            }
        }
        long v = Integer(state, idx, vt);
        if (skipZero && v == 0) return;
        if (withTag) o.WriteTag(f.Number, WireTypeOf(vt));
        switch (vt)
        {
            case PbValueType.Int32: o.WriteInt32((int)v); break;
            case PbValueType.SInt32: o.WriteSInt32((int)v); break;
            case PbValueType.SFixed32: o.WriteSFixed32((int)v); break;
            case PbValueType.UInt32: o.WriteUInt32((uint)v); break;
            case PbValueType.Fixed32: o.WriteFixed32((uint)v); break;
            case PbValueType.Int64: o.WriteInt64(v); break;
            case PbValueType.SInt64: o.WriteSInt64(v); break;
            case PbValueType.SFixed64: o.WriteSFixed64(v); break;
            case PbValueType.UInt64: o.WriteUInt64(unchecked((ulong)v)); break;
            case PbValueType.Fixed64: o.WriteFixed64(unchecked((ulong)v)); break;
            default: throw new PbFieldException($"unsupported field type {vt}");
        }
    }

    PbType MessageType(Lua state, int idx, PbField f)
    {
        var type = f.Resolve(schema) ?? throw new PbFieldException($"type '{f.TypeName}' is not loaded");
        if (state.Type(idx) != LuaType.Table)
            throw new PbFieldException($"table expected for message '{type.FullName}', got {state.TypeName(idx)}");
        return type;
    }

    int EnumNumber(Lua state, int idx, PbField f)
    {
        var type = f.Resolve(schema) ?? throw new PbFieldException($"type '{f.TypeName}' is not loaded");
        switch (state.Type(idx))
        {
            case LuaType.String:
            {
                var name = System.Text.Encoding.UTF8.GetString(lua_tospan(state.Handle, idx));
                if (type.EnumByName.TryGetValue(name, out int n)) return n;
                throw new PbFieldException($"unknown value '{name}' of enum '{type.FullName}'");
            }
            case LuaType.Number:
                return (int)Integer(state, idx, PbValueType.Int32, $"enum '{type.FullName}' (name or number)");
            default:
                throw new PbFieldException($"enum '{type.FullName}' (name or number) expected, got {state.TypeName(idx)}");
        }
    }

    static double Number(Lua state, int idx, PbValueType vt)
    {
        switch (state.Type(idx))
        {
            case LuaType.Number:
                return state.ToNumber(idx);
            case LuaType.String when Utf8Parser.TryParse(lua_tospan(state.Handle, idx), out double d, out int used) && used == lua_tospan(state.Handle, idx).Length:
                return d;
            default:
                throw new PbFieldException($"{PbField.ScalarName(vt)} expected, got {Describe(state, idx)}");
        }
    }

    /// <summary>
    /// An integer for a field of type <paramref name="vt"/>: Lua integers, floats with an exact integer value and
    /// decimal strings. 32-bit fields reject values out of their range rather than cutting them;
    /// 64-bit unsigned fields take negative integers as their two's complement (that is how they decode).
    /// </summary>
    static long Integer(Lua state, int idx, PbValueType vt, string? expected = null)
    {
        expected ??= PbField.ScalarName(vt);
        long v;
        switch (state.Type(idx))
        {
            case LuaType.Number when state.IsInteger(idx):
                v = state.ToInteger(idx);
                break;
            case LuaType.Number:
            {
                double d = state.ToNumber(idx);
                if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                    throw new PbFieldException($"{expected} expected, got a number with no integer value ({d.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
                v = (long)d;
                break;
            }
            case LuaType.String:
            {
                var s = lua_tospan(state.Handle, idx);
                if (Utf8Parser.TryParse(s, out long l, out int used) && used == s.Length) v = l;
                else if (vt is PbValueType.UInt64 or PbValueType.Fixed64 && Utf8Parser.TryParse(s, out ulong u, out used) && used == s.Length) v = unchecked((long)u);
                else throw new PbFieldException($"{expected} expected, got {Describe(state, idx)}");
                break;
            }
            default:
                throw new PbFieldException($"{expected} expected, got {state.TypeName(idx)}");
        }
        bool ok = vt switch
        {
            PbValueType.Int32 or PbValueType.SInt32 or PbValueType.SFixed32 => v is >= int.MinValue and <= int.MaxValue,
            PbValueType.UInt32 or PbValueType.Fixed32 => v is >= 0 and <= uint.MaxValue,
            _ => true,
        };
        if (!ok) throw new PbFieldException($"{expected} expected, got {v} (out of range)");
        return v;
    }

    static string Describe(Lua state, int idx) =>
        state.Type(idx) == LuaType.String ? $"string '{System.Text.Encoding.UTF8.GetString(lua_tospan(state.Handle, idx))}'" : state.TypeName(idx);
}
