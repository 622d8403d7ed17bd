using System.Buffers;
using Google.Protobuf;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>Which absent fields a decoded table gets values for.</summary>
public enum PbDefaults
{
    /// <summary>proto3 singular scalars and enums without presence get their zero value; nothing else.</summary>
    Auto,
    /// <summary>Every absent singular scalar and enum gets its declared default or zero value.</summary>
    All,
    /// <summary>Only fields present on the wire appear.</summary>
    None,
}

/// <summary>
/// Reads a message straight into a Lua table. Nested messages are read from the same input stream, bounded
/// by their length: any value that runs past its enclosing message is malformed input.
/// </summary>
sealed class PbDecoder(PbSchema schema)
{
    public const int MaxDepth = 100;

    public PbDefaults Defaults { get; set; } = PbDefaults.Auto;
    public bool EnumAsValue { get; set; }

    /// <summary>Decodes <paramref name="data"/> and pushes the table.</summary>
    public void DecodeAndPush(Lua state, PbType type, ReadOnlySpan<byte> data)
    {
        if (type.Kind == PbKind.Enum) throw new LuaCallException($"'{type.FullName}' is an enum, not a message");
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        try
        {
            data.CopyTo(buffer);
            var input = new CodedInputStream(buffer, 0, data.Length);
            state.NewTable();
            DecodeFields(state, type, state.GetTop(), input, data.Length, 0, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaCallException($"invalid message data for '{type.FullName}': {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static LuaCallException Malformed(string what) => new($"invalid message data: {what}");

    void DecodeFields(Lua state, PbType type, int table, CodedInputStream input, long end, int groupNumber, int depth)
    {
        if (depth > MaxDepth) throw Malformed("message nesting too deep");
        if (!state.CheckStack(8)) throw new LuaCallException("Lua stack overflow");
        while (groupNumber != 0 || input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0)
            {
                if (groupNumber != 0) throw Malformed("group not closed");
                break;
            }
            int number = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            if (wt == WireFormat.WireType.EndGroup)
            {
                if (number == groupNumber) break;
                throw Malformed("unexpected end-group tag");
            }
            if (!type.ByNumber.TryGetValue(number, out var f))
                input.SkipLastField();
            else
                ReadField(state, type, table, f, wt, input, end, depth);
            if (input.Position > end) throw Malformed("field runs past the end of its message");
        }
        if (groupNumber == 0 && input.Position != end) throw Malformed("field runs past the end of its message");
        if (Defaults != PbDefaults.None && type.Kind == PbKind.Message) FillDefaults(state, type, table);
    }

    void ReadField(Lua state, PbType type, int table, PbField f, WireFormat.WireType wt, CodedInputStream input, long end, int depth)
    {
        var expected = PbEncoder.WireTypeOf(f.ValueType);
        if (f.Label == PbLabel.Repeated)
        {
            if (f.IsMap(schema))
            {
                if (wt != WireFormat.WireType.LengthDelimited) { input.SkipLastField(); return; }
                SubTable(state, table, f);
                ReadMapEntry(state, f, state.GetTop(), input, end, depth);
                state.Pop(1);
                return;
            }
            if (wt == WireFormat.WireType.LengthDelimited && f.Packable)
            {
                long packedEnd = LimitOf(input, end);
                if (packedEnd == input.Position) return; // no elements: no array, as if absent
                SubTable(state, table, f);
                int arr = state.GetTop();
                long n = state.RawLen(arr);
                while (input.Position < packedEnd)
                {
                    PushScalar(state, f, input);
                    state.RawSetInteger(arr, ++n);
                }
                if (input.Position != packedEnd) throw Malformed($"packed field '{f.Name}' runs past its length");
                state.Pop(1);
                return;
            }
            if (wt != expected) { input.SkipLastField(); return; }
            SubTable(state, table, f);
            int a = state.GetTop();
            long count = state.RawLen(a);
            PushValue(state, f, input, end, depth, -1);
            state.RawSetInteger(a, count + 1);
            state.Pop(1);
            return;
        }
        if (wt != expected) { input.SkipLastField(); return; }
        state.PushBuffer(f.NameBytes);
        int existing = 0;
        if (f.ValueType is PbValueType.Message or PbValueType.Group)
        {
            // A message seen again merges into the first one.
            state.PushCopy(-1);
            if (state.RawGet(table) == LuaType.Table) existing = state.GetTop();
            else state.Pop(1);
        }
        PushValue(state, f, input, end, depth, existing);
        if (existing != 0) state.Remove(existing);
        state.RawSet(table);
        if (f.OneofIndex >= 0)
        {
            // The last member read wins, as it does for generated code.
            foreach (var g in type.Fields)
            {
                if (g.OneofIndex != f.OneofIndex || ReferenceEquals(g, f)) continue;
                state.PushBuffer(g.NameBytes);
                state.PushNil();
                state.RawSet(table);
            }
        }
    }

    static long LimitOf(CodedInputStream input, long end)
    {
        int len = input.ReadLength();
        long limit = input.Position + len;
        if (len < 0 || limit > end) throw Malformed("length runs past the end of its message");
        return limit;
    }

    /// <summary>Pushes the table stored under the field's name, creating it when absent.</summary>
    static void SubTable(Lua state, int table, PbField f)
    {
        state.PushBuffer(f.NameBytes);
        if (state.RawGet(table) == LuaType.Table) return;
        state.Pop(1);
        state.NewTable();
        state.PushBuffer(f.NameBytes);
        state.PushCopy(-2);
        state.RawSet(table);
    }

    void ReadMapEntry(Lua state, PbField f, int map, CodedInputStream input, long end, int depth)
    {
        var entry = f.Resolve(schema)!;
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (keyField is null || valueField is null) throw Malformed($"map entry '{entry.FullName}' lacks its key or value field");
        long entryEnd = LimitOf(input, end);
        if (depth + 1 > MaxDepth) throw Malformed("message nesting too deep");
        PushZero(state, keyField);
        int keySlot = state.GetTop();
        PushZero(state, valueField);
        int valueSlot = state.GetTop();
        bool valueIsTable = valueField.ValueType == PbValueType.Message;
        bool valueRead = false;
        while (input.Position < entryEnd)
        {
            uint tag = input.ReadTag();
            int number = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            if (number == 1 && wt == PbEncoder.WireTypeOf(keyField.ValueType))
            {
                PushValue(state, keyField, input, entryEnd, depth + 1, -1);
                state.Replace(keySlot);
            }
            else if (number == 2 && wt == PbEncoder.WireTypeOf(valueField.ValueType))
            {
                PushValue(state, valueField, input, entryEnd, depth + 1, valueIsTable ? valueSlot : -1);
                state.Replace(valueSlot);
                valueRead = true;
            }
            else
            {
                input.SkipLastField();
            }
            if (input.Position > entryEnd) throw Malformed("map entry runs past its length");
        }
        if (input.Position != entryEnd) throw Malformed("map entry runs past its length");
        // An absent message value reads as an empty message, defaults included.
        if (valueIsTable && !valueRead && Defaults != PbDefaults.None && valueField.Resolve(schema) is { } vt)
            FillDefaults(state, vt, valueSlot);
        state.RawSet(map);
    }

    /// <summary>
    /// Pushes one value. For messages, <paramref name="into"/> names a table to merge into (0 or less: a new one);
    /// the merged table is pushed again so the caller always finds the value on top.
    /// </summary>
    void PushValue(Lua state, PbField f, CodedInputStream input, long end, int depth, int into)
    {
        switch (f.ValueType)
        {
            case PbValueType.Message:
            {
                var type = f.Resolve(schema) ?? throw new LuaCallException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                long limit = LimitOf(input, end);
                if (into > 0) state.PushCopy(into); else state.NewTable();
                DecodeFields(state, type, state.GetTop(), input, limit, 0, depth + 1);
                return;
            }
            case PbValueType.Group:
            {
                var type = f.Resolve(schema) ?? throw new LuaCallException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                if (into > 0) state.PushCopy(into); else state.NewTable();
                DecodeFields(state, type, state.GetTop(), input, end, f.Number, depth + 1);
                return;
            }
            case PbValueType.String:
            case PbValueType.Bytes:
            {
                var bytes = input.ReadBytes();
                lua_pushbytes(state.Handle, bytes.Span);
                return;
            }
            default:
                PushScalar(state, f, input);
                return;
        }
    }

    void PushScalar(Lua state, PbField f, CodedInputStream input)
    {
        switch (f.ValueType)
        {
            case PbValueType.Double: state.PushNumber(input.ReadDouble()); break;
            case PbValueType.Float: state.PushNumber(input.ReadFloat()); break;
            case PbValueType.Int64: state.PushInteger(input.ReadInt64()); break;
            case PbValueType.UInt64: state.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case PbValueType.Int32: state.PushInteger(input.ReadInt32()); break;
            case PbValueType.Fixed64: state.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case PbValueType.Fixed32: state.PushInteger(input.ReadFixed32()); break;
            case PbValueType.Bool: state.PushBoolean(input.ReadBool()); break;
            case PbValueType.UInt32: state.PushInteger(input.ReadUInt32()); break;
            case PbValueType.SFixed32: state.PushInteger(input.ReadSFixed32()); break;
            case PbValueType.SFixed64: state.PushInteger(input.ReadSFixed64()); break;
            case PbValueType.SInt32: state.PushInteger(input.ReadSInt32()); break;
            case PbValueType.SInt64: state.PushInteger(input.ReadSInt64()); break;
            case PbValueType.Enum: PushEnum(state, f, input.ReadEnum()); break;
            default: throw Malformed($"field '{f.Name}' cannot be packed");
        }
    }

    void PushEnum(Lua state, PbField f, int value)
    {
        var type = f.Resolve(schema);
        if (!EnumAsValue && type is not null && type.EnumByNumber.TryGetValue(value, out var name)) PbRuntime.PushText(state, name);
        else state.PushInteger(value);
    }

    /// <summary>The value an absent field stands for: zero, empty, the first enum value, or an empty table.</summary>
    void PushZero(Lua state, PbField f)
    {
        switch (f.ValueType)
        {
            case PbValueType.Message:
            case PbValueType.Group:
                state.NewTable();
                break;
            case PbValueType.String:
            case PbValueType.Bytes:
                lua_pushbytes(state.Handle, default);
                break;
            case PbValueType.Bool:
                state.PushBoolean(false);
                break;
            case PbValueType.Double:
            case PbValueType.Float:
                state.PushNumber(0);
                break;
            case PbValueType.Enum:
            {
                var type = f.Resolve(schema);
                if (type?.EnumFirstName is { } n && !EnumAsValue) PbRuntime.PushText(state, n);
                else state.PushInteger(type?.EnumFirstNumber ?? 0);
                break;
            }
            default:
                state.PushInteger(0);
                break;
        }
    }

    /// <summary>Pushes a declared default, or the zero value when there is none.</summary>
    internal void PushDefault(Lua state, PbField f)
    {
        object? d;
        try { d = PbSchema.ParseDefault(f); }
        catch (FormatException) { d = null; }
        switch (d)
        {
            case null: PushZero(state, f); break;
            case long l: state.PushInteger(l); break;
            case double x: state.PushNumber(x); break;
            case bool b: state.PushBoolean(b); break;
            case byte[] bytes: lua_pushbytes(state.Handle, bytes); break;
            case string s when f.ValueType == PbValueType.Enum:
            {
                var type = f.Resolve(schema);
                if (EnumAsValue && type is not null && type.EnumByName.TryGetValue(s, out int n)) state.PushInteger(n);
                else PbRuntime.PushText(state, s);
                break;
            }
            case string s: PushString(state.Handle, s); break;
            default: PushZero(state, f); break;
        }
    }

    void FillDefaults(Lua state, PbType type, int table)
    {
        foreach (var f in type.Fields)
        {
            bool fill = Defaults == PbDefaults.All
                ? f.Label != PbLabel.Repeated && f.OneofIndex < 0 && f.ValueType is not (PbValueType.Message or PbValueType.Group)
                : f.ImplicitPresence;
            if (!fill) continue;
            state.PushBuffer(f.NameBytes);
            if (state.RawGet(table) != LuaType.Nil) { state.Pop(1); continue; }
            state.Pop(1);
            state.PushBuffer(f.NameBytes);
            PushDefault(state, f);
            state.RawSet(table);
        }
    }
}
