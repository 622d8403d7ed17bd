using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The Lua module <c>pb</c>: load compiled descriptor sets, encode tables to messages and decode messages to
/// tables.
/// <list type="bullet">
/// <item><c>pb.load(bytes)</c>: a serialized FileDescriptorSet; true, or false and a message. Sets accumulate.</item>
/// <item><c>pb.encode(type, table)</c> → string; <c>pb.decode(type, bytes)</c> → table.</item>
/// <item><c>pb.clear([type])</c>, <c>pb.type(name)</c> → name, basename, kind; <c>pb.types()</c>;
/// <c>pb.fields(type)</c> and <c>pb.field(type, name)</c> → name, number, type, default, label, oneof;
/// <c>pb.enum(type, nameOrNumber)</c>; <c>pb.defaults(type)</c>; <c>pb.option(name)</c>.</item>
/// </list>
/// Type names are taken with or without the leading dot and given back with it.
/// <para>
/// Decoding: enums as names (numbers when the value has no name, or after <c>pb.option "enum_as_value"</c>);
/// 64-bit integers as Lua integers (uint64 above 2^63-1 as negative integers); absent fields are nil, except
/// proto3 singular scalars and enums without presence, which get their zero value
/// (<c>"auto_default_values"</c>; <c>"use_default_values"</c> also fills proto2 defaults,
/// <c>"no_default_values"</c> fills nothing). Absent repeated fields and maps are nil.
/// </para>
/// <para>
/// Encoding: enums by name or number; integers from Lua integers, integral floats or decimal strings, range
/// checked for 32-bit fields; a oneof with more than one member set is an error.
/// </para>
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    static readonly LuaFunction s_load = L => PbRuntime.Call(L, Load);
    static readonly LuaFunction s_encode = L => PbRuntime.Call(L, Encode);
    static readonly LuaFunction s_decode = L => PbRuntime.Call(L, Decode);
    static readonly LuaFunction s_clear = L => PbRuntime.Call(L, Clear);
    static readonly LuaFunction s_type = L => PbRuntime.Call(L, TypeInfo);
    static readonly LuaFunction s_typeList = L => PbRuntime.Call(L, TypeList);
    static readonly LuaFunction s_fieldList = L => PbRuntime.Call(L, FieldList);
    static readonly LuaFunction s_field = L => PbRuntime.Call(L, FieldInfo);
    static readonly LuaFunction s_enum = L => PbRuntime.Call(L, EnumValue);
    static readonly LuaFunction s_defaults = L => PbRuntime.Call(L, Defaults);
    static readonly LuaFunction s_option = L => PbRuntime.Call(L, Option);

    const string Wrapper = """
        local pb = {}
        for _, k in ipairs { "load", "encode", "decode", "clear", "type", "field", "enum", "defaults", "option" } do
          pb[k] = protect(raw[k])
        end
        local typelist, fieldlist = raw.typelist, raw.fieldlist
        function pb.types()
          local list, m = typelist()
          if list == E then error(m, 2) end
          local i = 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return e[1], e[2], e[3] end
          end
        end
        function pb.fields(name)
          local list, m = fieldlist(name)
          if list == E then error(m, 2) end
          local i = 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return e[1], e[2], e[3], e[4], e[5], e[6] end
          end
        end
        return pb
        """;

    /// <summary>Makes <c>require "pb"</c> available in <paramref name="state"/> (through package.preload).</summary>
    public static void Open(Lua state)
    {
        var rt = PbRuntime.For(state);
        rt.PushFunctions(state, [
            ("load", s_load), ("encode", s_encode), ("decode", s_decode), ("clear", s_clear),
            ("type", s_type), ("typelist", s_typeList), ("fieldlist", s_fieldList), ("field", s_field),
            ("enum", s_enum), ("defaults", s_defaults), ("option", s_option),
        ]);
        PbRuntime.LoadWrapper(state, Name, Wrapper);
        Preload(state, Name);
    }

    /// <summary>Sets package.preload[name] to a loader that returns the module table on top of the stack (popped).</summary>
    internal static void Preload(Lua state, string name)
    {
        if (state.GetGlobal("package") != LuaType.Table)
        {
            state.Pop(2);
            throw new InvalidOperationException($"cannot register '{name}': the package library is not open");
        }
        state.GetField(-1, "preload");
        state.Remove(-2);
        // Stack: module, preload. The loader is a closure over the module table.
        state.LoadString("local m = ... return function() return m end", "=" + name + " loader");
        state.PushCopy(-3);
        state.Call(1, 1);
        state.SetField(-2, name);
        state.Pop(2);
    }

    static int Load(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var data = PbRuntime.BytesArg(state, 1, "string");
        if (state.Type(1) != LuaType.String) throw new LuaCallException($"bad argument #1 (string expected, got {state.TypeName(1)})");
        try
        {
            rt.Schema.Load(data.ToArray());
        }
        catch (Exception e)
        {
            // Any fault in the set (bad bytes, or a descriptor that points nowhere) leaves the loaded types as they were.
            state.PushBoolean(false);
            PbRuntime.PushText(state, "invalid descriptor set: " + e.Message);
            return 2;
        }
        state.PushBoolean(true);
        return 1;
    }

    internal static int Encode(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var type = rt.MessageArg(state, 1);
        rt.Encoder.EncodeAndPush(state, type, 2);
        return 1;
    }

    internal static int Decode(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var type = rt.MessageArg(state, 1);
        var data = PbRuntime.BytesArg(state, 2, "string");
        rt.Decoder.DecodeAndPush(state, type, data);
        return 1;
    }

    internal static int Clear(Lua state)
    {
        var rt = PbRuntime.Of(state);
        if (state.IsNoneOrNil(1)) rt.Schema.Clear();
        else rt.Schema.Remove(PbRuntime.StringArg(state, 1, "type name"));
        return 0;
    }

    static int TypeInfo(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var t = rt.Schema.Find(PbRuntime.StringArg(state, 1, "type name"));
        if (t is null) return 0;
        PushTypeInfo(state, t);
        return 3;
    }

    static void PushTypeInfo(Lua state, PbType t)
    {
        PbRuntime.PushText(state, t.FullName);
        PbRuntime.PushText(state, t.BaseName);
        state.PushString(PbRuntime.KindName(t.Kind));
    }

    static int TypeList(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var types = rt.Schema.Types;
        state.CreateTable(types.Count, 0);
        for (int i = 0; i < types.Count; i++)
        {
            state.CreateTable(3, 0);
            PushTypeInfo(state, types[i]);
            state.RawSetInteger(-4, 3);
            state.RawSetInteger(-3, 2);
            state.RawSetInteger(-2, 1);
            state.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    static int FieldList(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var type = rt.MessageArg(state, 1);
        state.CreateTable(type.Fields.Length, 0);
        int list = state.GetTop();
        int i = 0;
        foreach (var f in type.Fields)
        {
            state.CreateTable(6, 0);
            int e = state.GetTop();
            PushFieldInfo(state, rt, f);
            for (int k = 6; k >= 1; k--) state.RawSetInteger(e, k);
            state.RawSetInteger(list, ++i);
        }
        return 1;
    }

    static int FieldInfo(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var type = rt.MessageArg(state, 1);
        PbField? f;
        if (state.Type(2) == LuaType.Number) type.ByNumber.TryGetValue((int)state.ToInteger(2), out f);
        else type.ByName.TryGetValue(PbRuntime.StringArg(state, 2, "field name or number"), out f);
        if (f is null) return 0;
        PushFieldInfo(state, rt, f);
        return 6;
    }

    /// <summary>name, number, type, default, label, oneof.</summary>
    static void PushFieldInfo(Lua state, PbRuntime rt, PbField f)
    {
        PbRuntime.PushText(state, f.Name);
        state.PushInteger(f.Number);
        PbRuntime.PushText(state, f.TypeDisplayName);
        if (f.DefaultText is not null) rt.Decoder.PushDefault(state, f);
        else state.PushNil();
        state.PushString(f.LabelName);
        if (f.Oneof is not null) PbRuntime.PushText(state, f.Oneof);
        else state.PushNil();
    }

    static int EnumValue(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var t = rt.Schema.Find(PbRuntime.StringArg(state, 1, "type name"));
        if (t is null || t.Kind != PbKind.Enum) return 0;
        switch (state.Type(2))
        {
            case LuaType.Number:
            {
                long n = state.ToInteger(2);
                if (n < int.MinValue || n > int.MaxValue || !t.EnumByNumber.TryGetValue((int)n, out var name)) return 0;
                PbRuntime.PushText(state, name);
                return 1;
            }
            case LuaType.String:
            {
                if (!t.EnumByName.TryGetValue(PbRuntime.StringArg(state, 2, "name"), out int v)) return 0;
                state.PushInteger(v);
                return 1;
            }
            default:
                throw new LuaCallException($"bad argument #2 (enum name or number expected, got {state.TypeName(2)})");
        }
    }

    static int Defaults(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var type = rt.MessageArg(state, 1);
        state.NewTable();
        int table = state.GetTop();
        foreach (var f in type.Fields)
        {
            if (f.Label == PbLabel.Repeated || f.OneofIndex >= 0 || f.ValueType is PbValueType.Message or PbValueType.Group) continue;
            state.PushBuffer(f.NameBytes);
            rt.Decoder.PushDefault(state, f);
            state.RawSet(table);
        }
        return 1;
    }

    static int Option(Lua state)
    {
        var rt = PbRuntime.Of(state);
        var name = PbRuntime.StringArg(state, 1, "option name");
        switch (name)
        {
            case "enum_as_name": rt.Decoder.EnumAsValue = false; break;
            case "enum_as_value": rt.Decoder.EnumAsValue = true; break;
            case "auto_default_values": rt.Decoder.Defaults = PbDefaults.Auto; break;
            case "use_default_values": rt.Decoder.Defaults = PbDefaults.All; break;
            case "no_default_values": rt.Decoder.Defaults = PbDefaults.None; break;
            default: throw new LuaCallException($"unknown option '{name}'");
        }
        return 0;
    }
}
