using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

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
public static unsafe class PbModule
{
    public const string Name = "pb";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadModule(IntPtr L) => LuaErrors.Run(L, &Build);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadEntry(IntPtr L) => LuaErrors.Run(L, &Load);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EncodeEntry(IntPtr L) => LuaErrors.Run(L, &Encode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int DecodeEntry(IntPtr L) => LuaErrors.Run(L, &Decode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ClearEntry(IntPtr L) => LuaErrors.Run(L, &Clear);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeEntry(IntPtr L) => LuaErrors.Run(L, &TypeInfo);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeListEntry(IntPtr L) => LuaErrors.Run(L, &TypeList);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldListEntry(IntPtr L) => LuaErrors.Run(L, &FieldList);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldEntry(IntPtr L) => LuaErrors.Run(L, &FieldInfo);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EnumEntry(IntPtr L) => LuaErrors.Run(L, &EnumValue);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DefaultsEntry(IntPtr L) => LuaErrors.Run(L, &Defaults);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OptionEntry(IntPtr L) => LuaErrors.Run(L, &Option);

    static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("load", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadEntry),
        ("encode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeEntry),
        ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeEntry),
        ("clear", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ClearEntry),
        ("type", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TypeEntry),
        ("typelist", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TypeListEntry),
        ("fieldlist", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FieldListEntry),
        ("field", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FieldEntry),
        ("enum", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EnumEntry),
        ("defaults", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DefaultsEntry),
        ("option", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OptionEntry),
    ];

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
    public static void Open(Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L) => ModulePreload.Add(L, Name, &LoadModule);

    /// <summary>Pushes the module table: the native functions bound to the state's engine, under the Lua wrapper.</summary>
    static int Build(IntPtr L) => PbRuntime.BuildModule(L, Name, s_functions, Wrapper);

    static int Load(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int Encode(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
        var type = rt.MessageArg(state, 1);
        rt.Encoder.EncodeAndPush(state, type, 2);
        return 1;
    }

    static int Decode(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
        var type = rt.MessageArg(state, 1);
        var data = PbRuntime.BytesArg(state, 2, "string");
        rt.Decoder.DecodeAndPush(state, type, data);
        return 1;
    }

    static int Clear(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
        if (state.IsNoneOrNil(1)) rt.Schema.Clear();
        else rt.Schema.Remove(PbRuntime.StringArg(state, 1, "type name"));
        return 0;
    }

    static int TypeInfo(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int TypeList(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int FieldList(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int FieldInfo(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int EnumValue(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int Defaults(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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

    static int Option(IntPtr L)
    {
        var (state, rt) = PbRuntime.Enter(L);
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
