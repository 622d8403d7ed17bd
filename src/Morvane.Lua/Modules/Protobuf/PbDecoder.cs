/*
 * Turns wire bytes into Lua values on the Lua stack, using the loaded schema and options.
 * DecodeAndPush sets the per-call fields and starts DecodeFields, which reads tags and hands known
 * fields to ReadField; PushValue recurses into DecodeFields for messages and groups. One reader is
 * passed by reference through all levels: a length-delimited payload narrows its End, and the
 * outer bounds are put back afterwards. Each message is decoded first, then filled by Finish, then
 * offered to Hook. The helpers work on L, so an entry point that sets it has to run before them.
 */
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// Reads a message straight into a Lua table. Every fault names its offset (1-based); a known field met with
/// another wire type than its own is a fault, unknown fields are skipped. A field whose message type is not
/// loaded reads as an empty message.
/// </summary>
sealed unsafe class PbDecoder(PbState st)
{
    /// <summary>
    /// Deepest level still accepted, with the outermost message at 0. A map entry counts as a level
    /// of its own, so a message held as a map value sits two levels below the message with the map.
    /// </summary>
    public const int MaxDepth = 100;

    readonly PbSchema _schema = st.Schema;
    readonly PbOptions _opt = st.Options;
    /// <summary>Stack slots of the state's hook table and defaults-metatable table (0: not in use).</summary>
    int _hooks, _tables;
    /// <summary>
    /// True when this call attaches the defaults metatable: the option asks for it, the caller gave
    /// the table slot, and no target is being filled.
    /// </summary>
    bool _metas;
    /// <summary>
    /// Set for the whole call when the caller supplies the table, so nested messages get no
    /// defaults either.
    /// </summary>
    bool _noDefaults;
    IntPtr L;

    /// <summary>
    /// Decodes <paramref name="data"/> and pushes the table. <paramref name="target"/> (a stack slot, or 0) is a
    /// table to fill instead of a new one; a filled table gets no defaults. <paramref name="tables"/> is the slot of
    /// the state's Lua tables (hooks, metatables), 0 when neither is wanted.
    /// </summary>
    public void DecodeAndPush(IntPtr l, PbType type, ReadOnlySpan<byte> data, int target, int tables)
    {
        L = l;
        if (type.Kind == PbKind.Enum) throw new LuaCallException($"'{type.FullName}' is an enum, not a message");
        _noDefaults = target != 0;
        if (tables != 0 && _opt.DecodeHooks)
        {
            // The hook table stays on the stack below the result while decoding runs, and its
            // absolute slot is kept in _hooks. It is taken out last, which leaves the result on
            // top.
            RawGetField(L, tables, "hooks");
            _hooks = lua_gettop(L);
        }
        _tables = tables;
        _metas = tables != 0 && _opt.Defaults == PbDefaults.Metatable && !_noDefaults;
        // Pushes a second reference to the caller's table, so that the result is on top in both
        // cases and the caller's own slot is left in place.
        if (target != 0) lua_pushvalue(L, target);
        else lua_createtable(L, 0, type.Fields.Length);
        var r = new PbReader(data);
        DecodeFields(type, lua_gettop(L), ref r, 0, 0);
        Finish(type, lua_gettop(L), 0);
        Hook(type);
        if (_hooks != 0) lua_remove(L, _hooks);
    }

    void DecodeFields(PbType type, int table, ref PbReader r, int groupNumber, int depth)
    {
        if (depth > MaxDepth) throw new LuaCallException($"message nesting too deep at offset {r.Offset}");
        // Every open level keeps its tables, names and pending values on the Lua stack while
        // deeper ones run, so each level reserves room for itself before pushing.
        if (lua_checkstack(L, 10) == 0) throw new LuaCallException("Lua stack overflow");
        while (true)
        {
            // The end is the one the caller set for this payload, not necessarily that of the
            // whole input. A group has no length, so running out of bytes before its end tag is a
            // fault.
            if (r.AtEnd)
            {
                if (groupNumber != 0) throw new LuaCallException($"unfinished group (field {groupNumber}) at offset {r.Offset}");
                return;
            }
            int at = r.Offset;
            if (!r.TryVarint(out ulong tag)) throw new LuaCallException($"invalid tag at offset {at}");
            // The low three bits are the wire type and the rest is the field number: tag 18 gives
            // wire type 2 and field 2.
            int wt = (int)(tag & 7);
            // A number too large for int becomes 0, which the lookup below never accepts, so a
            // cut-down number cannot match a real field.
            int number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
            if (wt == PbWireType.GroupEnd)
            {
                // The test for 0 matters because an end tag numbered 0 would otherwise equal the 0
                // that stands for "not inside a group".
                if (groupNumber != 0 && number == groupNumber) return;
                throw new LuaCallException($"unexpected group end (field {tag >> 3}) at offset {at}");
            }
            if (number == 0 || !type.ByNumber.TryGetValue(number, out var f)) r.Skip(wt, number, depth);
            else ReadField(type, table, f, wt, ref r, depth);
        }
    }

    /// <summary>
    /// Gives the wire type of a single value. A packed run also arrives as Bytes, so ReadField has
    /// to recognise it before comparing with this.
    /// </summary>
    static int WireOf(PbField f) => f.ValueType switch
    {
        PbValueType.Double or PbValueType.Fixed64 or PbValueType.SFixed64 => PbWireType.Fixed64,
        PbValueType.Float or PbValueType.Fixed32 or PbValueType.SFixed32 => PbWireType.Fixed32,
        PbValueType.String or PbValueType.Bytes or PbValueType.Message => PbWireType.Bytes,
        PbValueType.Group => PbWireType.GroupStart,
        _ => PbWireType.Varint,
    };

    static LuaCallException Mismatch(PbField f, int wt, in PbReader r) =>
        new($"type mismatch for field '{f.Name}' at offset {r.Offset}, {PbWireType.Name(WireOf(f))} expected for type {PbField.ScalarName(f.ValueType)}, got {PbWireType.Name(wt)}");

    void ReadField(PbType type, int table, PbField f, int wt, ref PbReader r, int depth)
    {
        if (f.Label == PbLabel.Repeated)
        {
            if (f.IsMap(_schema))
            {
                if (wt != PbWireType.Bytes) throw Mismatch(f, wt, r);
                SubTable(table, f);
                ReadMapEntry(f, lua_gettop(L), ref r, depth);
                lua_pop(L, 1);
                return;
            }
            // The wire decides here, not the field's declaration: a packable field is taken as a
            // packed run when it arrives as Bytes, and as a single value further down otherwise.
            // Both append to the same array, so the two forms may be mixed.
            if (wt == PbWireType.Bytes && f.Packable)
            {
                int start = r.LengthDelimited(out int len);
                // LengthDelimited has already moved the reader past the payload, so this position
                // is where reading resumes once the elements are done.
                int after = r.Pos, end = r.End;
                // Done before the loop, so that an empty run still leaves an empty table under the
                // field's name.
                SubTable(table, f);
                int arr = lua_gettop(L);
                // Appending starts after what is already there: with three elements present, a run
                // of two goes to indexes 4 and 5. The elements may come from an earlier run or
                // from the caller's target table.
                long n = (long)lua_rawlen(L, arr);
                r.Pos = start;
                r.End = start + len;
                while (!r.AtEnd)
                {
                    PushScalar(f, ref r);
                    lua_rawseti(L, arr, ++n);
                }
                r.End = end;
                r.Pos = after;
                lua_pop(L, 1);
                return;
            }
            if (wt != WireOf(f)) throw Mismatch(f, wt, r);
            SubTable(table, f);
            int a = lua_gettop(L);
            long count = (long)lua_rawlen(L, a);
            // Passing 0 makes every repeated message a table of its own; only singular messages
            // merge.
            PushValue(f, ref r, depth, 0);
            lua_rawseti(L, a, count + 1);
            lua_pop(L, 1);
            return;
        }
        if (wt != WireOf(f)) throw Mismatch(f, wt, r);
        // The name stays below the value until lua_rawset takes both. Anything pushed between
        // them, such as the existing table, has to be removed first.
        PushName(f);
        int existing = 0;
        if (f.IsMessageLike)
        {
            // A message seen again merges into the first one.
            lua_pushvalue(L, -1);
            // Only a table can be merged into. Any other value under the name, for instance one
            // left by a hook, is dropped and later overwritten.
            if (lua_rawget(L, table) == LUA_TTABLE) existing = lua_gettop(L);
            else lua_pop(L, 1);
        }
        PushValue(f, ref r, depth, existing);
        if (existing != 0) lua_remove(L, existing);
        lua_rawset(L, table);
        if (f.Oneof is not null)
        {
            // The oneof's name holds the member read last; other members read before stay.
            PbRuntime.PushText(L, f.Oneof);
            PushName(f);
            lua_rawset(L, table);
        }
    }

    void PushName(PbField f)
    {
        fixed (byte* p = f.NameBytes) lua_pushlstring(L, p, (nuint)f.NameBytes.Length);
    }

    /// <summary>Pushes the table stored under the field's name, creating it when absent.</summary>
    void SubTable(int table, PbField f)
    {
        // The table is left on top for the caller to pop. A value that is not a table is replaced,
        // and the second reference pushed below is what lua_rawset consumes.
        PushName(f);
        if (lua_rawget(L, table) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        PushName(f);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Reads an entry as a small message with the key as field 1 and the value as field 2. With a
    /// string key and an int32 value, the payload 0A 01 61 10 05 stores 5 under "a".
    /// </summary>
    void ReadMapEntry(PbField f, int map, ref PbReader r, int depth)
    {
        var entry = f.Resolve(_schema)!;
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (keyField is null || valueField is null) throw new LuaCallException($"map entry '{entry.FullName}' lacks its key or value field");
        // Entries are read here and not by DecodeFields, so the depth limit needs its own check.
        if (depth + 1 > MaxDepth) throw new LuaCallException($"message nesting too deep at offset {r.Offset}");
        int start = r.LengthDelimited(out int len);
        int after = r.Pos, end = r.End;
        r.Pos = start;
        r.End = start + len;
        // Both slots start with zero values, so an entry that lacks its key or value still stores
        // a pair. The fields may come in either order, because each is copied into its fixed slot.
        PushZero(keyField);
        int keySlot = lua_gettop(L);
        PushZero(valueField);
        int valueSlot = lua_gettop(L);
        bool valueIsTable = valueField.IsMessageLike;
        bool valueRead = false;
        while (!r.AtEnd)
        {
            int at = r.Offset;
            if (!r.TryVarint(out ulong tag)) throw new LuaCallException($"invalid tag at offset {at}");
            int wt = (int)(tag & 7);
            ulong number = tag >> 3;
            var which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which is null)
            {
                r.Skip(wt, (int)Math.Min(number, int.MaxValue), depth + 1);
                continue;
            }
            if (wt != WireOf(which)) throw Mismatch(which, wt, r);
            if (which == keyField)
            {
                PushValue(keyField, ref r, depth + 1, 0);
                // Overwrites the slot, so the last key in the entry wins, and the stack returns to
                // the same height for the next field.
                lua_copy(L, -1, keySlot);
                lua_pop(L, 1);
            }
            else
            {
                // A message value merges into the table already in the slot, so a value field
                // repeated within one entry adds to the first.
                PushValue(valueField, ref r, depth + 1, valueIsTable ? valueSlot : 0);
                lua_copy(L, -1, valueSlot);
                lua_pop(L, 1);
                valueRead = true;
            }
        }
        r.End = end;
        r.Pos = after;
        // An absent message value reads as an empty message, defaults included.
        if (valueIsTable && !valueRead && valueField.Resolve(_schema) is { } vt)
            Finish(vt, valueSlot, depth + 1);
        // Takes key and value off the stack. A later entry with the same key replaces the earlier
        // value; messages are not merged across entries.
        lua_rawset(L, map);
    }

    /// <summary>
    /// Pushes one value. For messages, <paramref name="into"/> names a table to merge into (0: a new one).
    /// </summary>
    void PushValue(PbField f, ref PbReader r, int depth, int into)
    {
        switch (f.ValueType)
        {
            case PbValueType.Message:
            {
                int start = r.LengthDelimited(out int len);
                var type = f.Resolve(_schema);
                if (into != 0) lua_pushvalue(L, into); else lua_createtable(L, 0, type?.Fields.Length ?? 0);
                // The reader already stands behind the payload, so returning here skips its
                // content.
                if (type is null) return; // not loaded: an empty message
                int after = r.Pos, end = r.End;
                r.Pos = start;
                r.End = start + len;
                DecodeFields(type, lua_gettop(L), ref r, 0, depth + 1);
                r.End = end;
                r.Pos = after;
                // Runs again each time a message is merged. That is harmless to decoded data,
                // since only names still nil are filled, and later bytes overwrite defaults set
                // earlier.
                Finish(type, lua_gettop(L), depth + 1);
                Hook(type);
                return;
            }
            case PbValueType.Group:
            {
                var type = f.Resolve(_schema);
                if (into != 0) lua_pushvalue(L, into); else lua_createtable(L, 0, 0);
                if (type is null)
                {
                    // The start tag has been consumed but a group carries no length, so its body
                    // must be walked to find where it ends.
                    r.Skip(PbWireType.GroupStart, f.Number, depth + 1);
                    return;
                }
                DecodeFields(type, lua_gettop(L), ref r, f.Number, depth + 1);
                Finish(type, lua_gettop(L), depth + 1);
                Hook(type);
                return;
            }
            case PbValueType.String:
            case PbValueType.Bytes:
            {
                int start = r.LengthDelimited(out int len);
                lua_pushbytes(L, r.Slice(start, len));
                return;
            }
            default:
                PushScalar(f, ref r);
                return;
        }
    }

    void PushScalar(PbField f, ref PbReader r)
    {
        switch (f.ValueType)
        {
            case PbValueType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case PbValueType.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
            case PbValueType.Int64: Push64((long)r.Varint(), false); break;
            case PbValueType.UInt64: Push64((long)r.Varint(), true); break;
            // A negative int32 travels as a 64-bit varint; the cast keeps the low 32 bits, so all
            // ones reads as -1.
            case PbValueType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbValueType.Fixed64: Push64((long)r.Fixed64(), true); break;
            // The unsigned value widens, so FFFFFFFF reads as 4294967295 here and as -1 for
            // SFixed32.
            case PbValueType.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case PbValueType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbValueType.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbValueType.SFixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case PbValueType.SFixed64: Push64((long)r.Fixed64(), false); break;
            case PbValueType.SInt32: lua_pushinteger(L, PbConvert.UnZigZag32((uint)r.Varint())); break;
            case PbValueType.SInt64: Push64(PbConvert.UnZigZag64(r.Varint()), false); break;
            case PbValueType.Enum: PushEnum(f, (int)r.Varint()); break;
            // PushValue handles strings, bytes, messages and groups itself, so they could only get
            // here from the packed loop.
            default: throw new LuaCallException($"field '{f.Name}' cannot be packed");
        }
    }

    /// <summary>A 64-bit value: an integer, or with the int64 string options a "#" string when it leaves -2^31..2^32-1.</summary>
    void Push64(long v, bool unsigned)
    {
        // The same bits may differ in outcome: all ones is -1 and small when signed, but becomes
        // "#18446744073709551615" when unsigned. Hex text shows the two's complement bits, so a
        // negative value has no minus sign.
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (_opt.Int64 == PbInt64Form.Number || small)
        {
            lua_pushinteger(L, v);
            return;
        }
        string text = _opt.Int64 == PbInt64Form.HexString
            ? "#0x" + ((ulong)v).ToString("x")
            : "#" + (unsigned ? ((ulong)v).ToString() : v.ToString());
        PbRuntime.PushText(L, text);
    }

    void PushEnum(PbField f, int value)
    {
        var type = f.Resolve(_schema);
        // A number without a name in the schema stays an integer, so unknown enum values are not
        // lost.
        if (!_opt.EnumAsValue && type is not null && type.EnumByNumber.TryGetValue(value, out var name)) PbRuntime.PushText(L, name);
        else lua_pushinteger(L, value);
        if (type is not null) Hook(type);
    }

    /// <summary>The value an absent field stands for: zero, empty, the first enum value, or an empty table.</summary>
    void PushZero(PbField f)
    {
        switch (f.ValueType)
        {
            case PbValueType.Message:
            case PbValueType.Group:
                lua_createtable(L, 0, 0);
                break;
            case PbValueType.String:
            case PbValueType.Bytes:
                lua_pushbytes(L, default);
                break;
            case PbValueType.Bool:
                lua_pushboolean(L, 0);
                break;
            case PbValueType.Double:
            case PbValueType.Float:
                lua_pushnumber(L, 0);
                break;
            case PbValueType.Enum:
            {
                var type = f.Resolve(_schema);
                // The first declared value stands for zero, by name or by number as the option
                // says; an unresolved type gives 0.
                if (type?.EnumFirstName is { } n && !_opt.EnumAsValue) PbRuntime.PushText(L, n);
                else lua_pushinteger(L, type?.EnumFirstNumber ?? 0);
                break;
            }
            default:
                lua_pushinteger(L, 0);
                break;
        }
    }

    /// <summary>Pushes a declared default, or the zero value when there is none.</summary>
    internal void PushDefault(IntPtr l, PbField f)
    {
        L = l;
        object? d;
        // A default text that cannot be parsed falls back to the zero value and does not make the
        // decode fail.
        try { d = PbSchema.ParseDefault(f); }
        catch (Exception e) when (e is FormatException or OverflowException) { d = null; }
        switch (d)
        {
            case null: PushZero(f); break;
            case long n: lua_pushinteger(L, n); break;
            case double x: lua_pushnumber(L, x); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            // Must come before the plain string case, which would otherwise take enum names and
            // ignore the EnumAsValue option.
            case string s when f.ValueType == PbValueType.Enum:
            {
                var type = f.Resolve(_schema);
                if (_opt.EnumAsValue && type is not null && type.EnumByName.TryGetValue(s, out int n)) lua_pushinteger(L, n);
                else PbRuntime.PushText(L, s);
                break;
            }
            case string s: PbRuntime.PushText(L, s); break;
            default: PushZero(f); break;
        }
    }

    /// <summary>
    /// What a decoded message gets for its absent fields, as the options say: scalars' defaults, empty tables for
    /// repeated and map fields, default sub-messages (one level: a type may contain itself), or the defaults metatable.
    /// </summary>
    void Finish(PbType type, int table, int depth, bool messages = true)
    {
        if (_noDefaults || type.Kind != PbKind.Message) return;
        var mode = _opt.Defaults;
        bool arrays = _opt.WantsArrays(type);
        // A default sub-message is finished with messages set to false, which ends the recursion
        // for a type that contains itself. It still gets its own scalars and arrays.
        bool subMessages = messages && _opt.DefaultMessage && depth < MaxDepth;
        foreach (var f in type.Fields)
        {
            bool fill;
            if (f.Label == PbLabel.Repeated) fill = arrays;
            else if (f.IsMessageLike) fill = subMessages && f.Oneof is null;
            else fill = mode == PbDefaults.Auto ? f.ImplicitPresence : mode == PbDefaults.All && f.Oneof is null;
            if (!fill) continue;
            PushName(f);
            // Compares with nil and not with truth, so a decoded false counts as present.
            if (lua_rawget(L, table) != LUA_TNIL) { lua_pop(L, 1); continue; }
            lua_pop(L, 1);
            PushName(f);
            if (f.Label == PbLabel.Repeated) lua_createtable(L, 0, 0);
            else if (f.IsMessageLike)
            {
                lua_createtable(L, 0, 0);
                if (f.Resolve(_schema) is { } sub) Finish(sub, lua_gettop(L), depth + 1, messages: false);
            }
            else PushDefault(L, f);
            lua_rawset(L, table);
        }
        if (_metas)
        {
            PbRuntime.PushDefaultsMeta(L, _tables, type, this);
            lua_setmetatable(L, table);
        }
    }

    /// <summary>Runs the type's decode hook on the value on top, which its result (when not nil) replaces.</summary>
    void Hook(PbType type)
    {
        if (_hooks == 0) return;
        PbRuntime.PushText(L, type.FullName);
        if (lua_rawget(L, _hooks) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            return;
        }
        // The hook gets a second reference, which keeps the original below the result. On nil the
        // original stays, with any changes the hook made to the table; any other result, false
        // included, takes its place.
        lua_pushvalue(L, -2);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaScriptError();
        if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1);
        else lua_remove(L, -2);
    }
}
