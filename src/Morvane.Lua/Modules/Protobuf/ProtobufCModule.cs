using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua module <c>protobuf.c</c>: the functions of pbc's Lua binding, so that pbc's own <c>protobuf.lua</c>
/// runs on top of it unchanged — environments (<c>_env_new</c>, <c>_env_register</c>, <c>_env_type</c>,
/// <c>_env_enum_id</c>, <c>_last_error</c>), readers (<c>_rmessage_*</c>), writers (<c>_wmessage_*</c>), patterns
/// (<c>_pattern_*</c>), <c>_decode</c> and the collector (<c>_gc</c>, <c>_add_pattern</c>, <c>_add_rmessage</c>).
/// Data arguments are a string or a pointer and length that this runtime handed out (<c>_wmessage_buffer</c>,
/// <c>pb.unsafe.touserdata</c>). It also keeps the small core that works over pb's types:
/// <c>register(bytes)</c>, <c>encode(type, table)</c>, <c>decode(type, bytes)</c>, <c>clear([type])</c>.
/// </summary>
public static unsafe class ProtobufCModule
{
    public const string Name = "protobuf.c";
    const string GcMeta = "pbc.gc";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadModule(IntPtr L) => LuaErrors.Run(L, &Build);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RegisterEntry(IntPtr L) => LuaErrors.Run(L, &Register);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int EnvNewEntry(IntPtr L) => LuaErrors.Run(L, &EnvNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int EnvRegisterEntry(IntPtr L) => LuaErrors.Run(L, &EnvRegister);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LastErrorEntry(IntPtr L) => LuaErrors.Run(L, &LastError);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int EnvEnumIdEntry(IntPtr L) => LuaErrors.Run(L, &EnvEnumId);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int EnvTypeEntry(IntPtr L) => LuaErrors.Run(L, &EnvType);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RNewEntry(IntPtr L) => LuaErrors.Run(L, &RNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RDeleteEntry(IntPtr L) => LuaErrors.Run(L, &RDelete);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RSizeEntry(IntPtr L) => LuaErrors.Run(L, &RSize);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RIntEntry(IntPtr L) => LuaErrors.Run(L, &RInt);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RRealEntry(IntPtr L) => LuaErrors.Run(L, &RReal);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RStringEntry(IntPtr L) => LuaErrors.Run(L, &RString);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int RMessageEntry(IntPtr L) => LuaErrors.Run(L, &RMessage);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WNewEntry(IntPtr L) => LuaErrors.Run(L, &WNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WDeleteEntry(IntPtr L) => LuaErrors.Run(L, &WDelete);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WMessageEntry(IntPtr L) => LuaErrors.Run(L, &WMessage);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WBufferEntry(IntPtr L) => LuaErrors.Run(L, &WBuffer);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WBufferStringEntry(IntPtr L) => LuaErrors.Run(L, &WBufferString);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WIntEntry(IntPtr L) => LuaErrors.Run(L, &WInt);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WRealEntry(IntPtr L) => LuaErrors.Run(L, &WReal);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int WStringEntry(IntPtr L) => LuaErrors.Run(L, &WString);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int PNewEntry(IntPtr L) => LuaErrors.Run(L, &PNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int PDeleteEntry(IntPtr L) => LuaErrors.Run(L, &PDelete);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int PSizeEntry(IntPtr L) => LuaErrors.Run(L, &PSize);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int PPackEntry(IntPtr L) => LuaErrors.Run(L, &PPack);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int PUnpackEntry(IntPtr L) => LuaErrors.Run(L, &PUnpack);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int DecodeEntry(IntPtr L) => LuaErrors.Run(L, &DecodeCallback);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int GcEntry(IntPtr L) => LuaErrors.Run(L, &Gc);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int GcAddEntry(IntPtr L) => LuaErrors.Run(L, &GcAdd);

    static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("register", F(&RegisterEntry)),
        ("encode", F(&PbModule.EncodeEntry)),
        ("decode", F(&PbModule.DecodeEntry)),
        ("clear", F(&PbModule.ClearEntry)),
        ("_env_new", F(&EnvNewEntry)), ("_env_register", F(&EnvRegisterEntry)), ("_last_error", F(&LastErrorEntry)),
        ("_env_enum_id", F(&EnvEnumIdEntry)), ("_env_type", F(&EnvTypeEntry)),
        ("_rmessage_new", F(&RNewEntry)), ("_rmessage_delete", F(&RDeleteEntry)), ("_rmessage_size", F(&RSizeEntry)),
        ("_rmessage_int", F(&RIntEntry)), ("_rmessage_real", F(&RRealEntry)), ("_rmessage_string", F(&RStringEntry)),
        ("_rmessage_message", F(&RMessageEntry)),
        ("_wmessage_new", F(&WNewEntry)), ("_wmessage_delete", F(&WDeleteEntry)), ("_wmessage_message", F(&WMessageEntry)),
        ("_wmessage_buffer", F(&WBufferEntry)), ("_wmessage_buffer_string", F(&WBufferStringEntry)),
        ("_wmessage_int", F(&WIntEntry)), ("_wmessage_real", F(&WRealEntry)), ("_wmessage_string", F(&WStringEntry)),
        ("_pattern_new", F(&PNewEntry)), ("_pattern_delete", F(&PDeleteEntry)), ("_pattern_size", F(&PSizeEntry)),
        ("_pattern_pack", F(&PPackEntry)), ("_pattern_unpack", F(&PUnpackEntry)),
        ("_decode", F(&DecodeEntry)),
        ("_gc", F(&GcEntry)), ("_add_pattern", F(&GcAddEntry)), ("_add_rmessage", F(&GcAddEntry)),
    ];

    const string Wrapper = """
        local M = {}
        for k, f in pairs(raw) do M[k] = protect(f) end
        -- The names of the Lua 5.1 binding for the same readers and writers.
        for _, w in ipairs { "integer", "int32", "int64", "int52", "uint52" } do
          M["_rmessage_" .. w] = M._rmessage_int
          M["_wmessage_" .. w] = M._wmessage_int
        end
        return M
        """;

    /// <summary>Makes <c>require "protobuf.c"</c> available in <paramref name="state"/> (through package.preload).</summary>
    public static void Open(Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L) => ModulePreload.Add(L, Name, &LoadModule);

    static int Build(IntPtr L) => PbRuntime.BuildModule(L, Name, s_functions, Wrapper);

    static int Register(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        int t = lua_type(L, 1);
        if (t != LUA_TSTRING) throw new LuaCallException($"bad argument #1 (string expected, got {TypeName(t)})");
        var (ok, _, message) = rt.Schema.TryLoad(lua_tospan(L, 1));
        if (!ok) throw new LuaCallException("invalid descriptor set: " + message);
        return 0;
    }

    // ---- arguments ----

    static PbcEnv Env(IntPtr L, PbRuntime rt, int idx, string fn) => rt.Object<PbcEnv>(L, idx, PbcEnv.Meta, fn);

    static string Str(IntPtr L, int idx, string fn) =>
        lua_type(L, idx) == LUA_TSTRING
            ? PbRuntime.StringArg(L, idx, "string")
            : throw new LuaCallException($"bad argument #{idx} to '{fn}' (string expected, got {TypeName(lua_type(L, idx))})");

    static long Int(IntPtr L, int idx, string fn)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        if (lua_type(L, idx) == LUA_TBOOLEAN) return lua_toboolean(L, idx);
        throw new LuaCallException(lua_type(L, idx) is LUA_TNUMBER or LUA_TSTRING
            ? $"bad argument #{idx} to '{fn}' (number has no integer representation)"
            : $"bad argument #{idx} to '{fn}' (number expected, got {TypeName(lua_type(L, idx))})");
    }

    /// <summary>Data as a string (or pb.buffer) at <paramref name="idx"/>, or a pointer there and its length after it.</summary>
    static ReadOnlySpan<byte> Data(IntPtr L, PbRuntime rt, int idx, string fn) =>
        lua_type(L, idx) == LUA_TLIGHTUSERDATA ? rt.Pointers.Arg(L, idx, fn) : rt.DataArg(L, idx, fn);

    /// <summary>A message type of the environment, or null with the reason in its last error.</summary>
    static PbType? FindMessage(PbcEnv env, string name)
    {
        if (env.Schema.Find(name) is { Kind: not PbKind.Enum } type) return type;
        env.LastError = $"message {name} not found";
        return null;
    }

    /// <summary>Reads a message, or gives null with the reason in the environment's last error.</summary>
    static PbcReader? TryParse(PbcEnv env, PbType type, ReadOnlySpan<byte> data)
    {
        try
        {
            return PbcReader.Parse(env, type, data.ToArray(), 0, data.Length);
        }
        catch (LuaCallException e)
        {
            env.LastError = e.Message;
            return null;
        }
    }

    // ---- environments ----

    static int EnvNew(IntPtr L)
    {
        PbRuntime.Of(L).PushObject(L, new PbcEnv(), PbcEnv.Meta);
        return 1;
    }

    static int EnvRegister(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_env_register");
        if (!env.Register(Data(L, rt, 2, "_env_register"))) throw new LuaCallException("register fail");
        return 0;
    }

    static int LastError(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        PbRuntime.PushText(L, Env(L, rt, 1, "_last_error").LastError);
        return 1;
    }

    static int EnvEnumId(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_env_enum_id");
        var t = env.Schema.Find(Str(L, 2, "_env_enum_id"));
        if (t is not { Kind: PbKind.Enum } || !t.EnumByName.TryGetValue(Str(L, 3, "_env_enum_id"), out int v)) return 0;
        lua_pushinteger(L, v);
        return 1;
    }

    static int EnvType(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_env_type");
        var t = env.Schema.Find(Str(L, 2, "_env_type"));
        if (lua_type(L, 3) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushboolean(L, t is not null ? 1 : 0);
            return 1;
        }
        var field = Str(L, 3, "_env_type");
        if (t is null || !t.ByName.TryGetValue(field, out var f))
        {
            lua_pushinteger(L, 0);
            return 1;
        }
        lua_pushinteger(L, PbcEnv.TypeCode(f));
        if (f.TypeName is null) return 1;
        PbRuntime.PushText(L, PbcEnv.Bare(f.TypeName));
        return 2;
    }

    // ---- readers ----

    static PbcReader Reader(IntPtr L, PbRuntime rt, int idx, string fn) => rt.Object<PbcReader>(L, idx, PbcReader.Meta, fn);

    static int RNew(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_rmessage_new");
        var name = Str(L, 2, "_rmessage_new");
        var data = Data(L, rt, 3, "_rmessage_new");
        if (FindMessage(env, name) is not { } type || TryParse(env, type, data) is not { } m) return 0;
        rt.PushObject(L, m, PbcReader.Meta);
        return 1;
    }

    static int RDelete(IntPtr L)
    {
        PbRuntime.Of(L).Delete(L, 1, PbcReader.Meta);
        return 0;
    }

    static int RSize(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var m = Reader(L, rt, 1, "_rmessage_size");
        var f = m.Field(Str(L, 2, "_rmessage_size"));
        int n = f is null ? 0 : m.Values(f).Count;
        lua_pushinteger(L, f is { Label: not PbLabel.Repeated } ? Math.Min(n, 1) : n);
        return 1;
    }

    /// <summary>The reader, its field (null: unknown) and the value at the index argument (null: absent).</summary>
    static (PbcReader M, PbField? F, PbcReader.Value? V) Read(IntPtr L, PbRuntime rt, string fn)
    {
        var m = Reader(L, rt, 1, fn);
        var f = m.Field(Str(L, 2, fn));
        long index = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 0 : Int(L, 3, fn);
        return (m, f, f is null ? null : m.At(f, index));
    }

    static int RInt(IntPtr L)
    {
        var (m, f, v) = Read(L, PbRuntime.Of(L), "_rmessage_int");
        if (f is null) lua_pushinteger(L, 0);
        else if (v is { } x) lua_pushinteger(L, PbcEnv.IntegerOf(f, x.Raw));
        else PushDefault(L, m, f, integer: true);
        return 1;
    }

    static int RReal(IntPtr L)
    {
        var (m, f, v) = Read(L, PbRuntime.Of(L), "_rmessage_real");
        if (f is null) lua_pushnumber(L, 0);
        else if (v is { } x) lua_pushnumber(L, PbcEnv.RealOf(f, x.Raw));
        else PushDefault(L, m, f, integer: false);
        return 1;
    }

    static int RString(IntPtr L)
    {
        var (m, f, v) = Read(L, PbRuntime.Of(L), "_rmessage_string");
        if (f is null) lua_pushbytes(L, default);
        else if (v is { } x && f.ValueType == PbValueType.Enum)
        {
            var type = f.Resolve(m.Env.Schema);
            int n = (int)x.Raw;
            if (type is not null && type.EnumByNumber.TryGetValue(n, out var name)) PbRuntime.PushText(L, name);
            else lua_pushinteger(L, n);
        }
        else if (v is { } y) lua_pushbytes(L, m.Bytes(y));
        else PushDefault(L, m, f, integer: false);
        return 1;
    }

    /// <summary>An absent field's value: its declared default, else zero, the empty string or the first enum name.</summary>
    static void PushDefault(IntPtr L, PbcReader m, PbField f, bool integer)
    {
        object? d = null;
        try { d = PbSchema.ParseDefault(f); }
        catch (Exception e) when (e is FormatException or OverflowException) { }
        if (f.ValueType == PbValueType.Enum)
        {
            var type = f.Resolve(m.Env.Schema);
            string? name = d as string ?? type?.EnumFirstName;
            if (integer) lua_pushinteger(L, name is not null && type is not null ? type.EnumByName.GetValueOrDefault(name) : 0);
            else if (name is not null) PbRuntime.PushText(L, name);
            else lua_pushinteger(L, 0);
            return;
        }
        switch (d)
        {
            case long l when integer: lua_pushinteger(L, l); break;
            case long l: lua_pushnumber(L, l); break;
            case double x when integer: lua_pushinteger(L, (long)x); break;
            case double x: lua_pushnumber(L, x); break;
            case bool b when integer: lua_pushinteger(L, b ? 1 : 0); break;
            case bool b: lua_pushnumber(L, b ? 1 : 0); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case string s: PbRuntime.PushText(L, s); break;
            default:
                if (f.ValueType is PbValueType.String or PbValueType.Bytes) lua_pushbytes(L, default);
                else if (integer) lua_pushinteger(L, 0);
                else lua_pushnumber(L, 0);
                break;
        }
    }

    static int RMessage(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var (m, f, v) = Read(L, rt, "_rmessage_message");
        if (f is null || f.ValueType != PbValueType.Message) return 0;
        PbcReader? sub;
        try
        {
            sub = m.Message(f, v);
        }
        catch (LuaCallException e)
        {
            m.Env.LastError = e.Message;
            return 0;
        }
        if (sub is null) return 0;
        rt.PushObject(L, sub, PbcReader.Meta);
        return 1;
    }

    // ---- writers ----

    static PbcWriter Writer(IntPtr L, PbRuntime rt, int idx, string fn) => rt.Object<PbcWriter>(L, idx, PbcWriter.Meta, fn);

    static int WNew(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_wmessage_new");
        if (FindMessage(env, Str(L, 2, "_wmessage_new")) is not { } type) return 0;
        rt.PushObject(L, new PbcWriter(env, type), PbcWriter.Meta);
        return 1;
    }

    static int WDelete(IntPtr L)
    {
        PbRuntime.Of(L).Delete(L, 1, PbcWriter.Meta);
        return 0;
    }

    static int WMessage(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var w = Writer(L, rt, 1, "_wmessage_message");
        if (w.Type.ByName.GetValueOrDefault(Str(L, 2, "_wmessage_message")) is not { } f || w.Message(f) is not { } sub) return 0;
        rt.PushObject(L, sub, PbcWriter.Meta);
        return 1;
    }

    static int WBuffer(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var native = Writer(L, rt, 1, "_wmessage_buffer").Native(rt.Pointers);
        lua_pushlightuserdata(L, (void*)native.Pointer);
        lua_pushinteger(L, native.Length);
        return 2;
    }

    static int WBufferString(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        lua_pushbytes(L, Writer(L, rt, 1, "_wmessage_buffer_string").ToArray());
        return 1;
    }

    static int WInt(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var w = Writer(L, rt, 1, "_wmessage_int");
        var name = Str(L, 2, "_wmessage_int");
        long v = Int(L, 3, "_wmessage_int");
        if (w.Type.ByName.GetValueOrDefault(name) is { } f) w.Integer(f, v);
        return 0;
    }

    static int WReal(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var w = Writer(L, rt, 1, "_wmessage_real");
        var name = Str(L, 2, "_wmessage_real");
        int ok;
        double v = lua_tonumberx(L, 3, &ok);
        if (ok == 0) throw new LuaCallException($"bad argument #3 to '_wmessage_real' (number expected, got {TypeName(lua_type(L, 3))})");
        if (w.Type.ByName.GetValueOrDefault(name) is { } f) w.Real(f, v);
        return 0;
    }

    static int WString(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var w = Writer(L, rt, 1, "_wmessage_string");
        var name = Str(L, 2, "_wmessage_string");
        if (lua_type(L, 3) is not (LUA_TSTRING or LUA_TNUMBER))
            throw new LuaCallException($"bad argument #3 to '_wmessage_string' (string expected, got {TypeName(lua_type(L, 3))})");
        if (w.Type.ByName.GetValueOrDefault(name) is not { } f) return 0;
        lua_pushvalue(L, 3);
        var value = lua_tospan(L, -1); // a number becomes its text on the copy, as Lua's strings do
        if (!w.String(f, value)) throw new LuaCallException("Write string error : " + System.Text.Encoding.UTF8.GetString(value));
        return 0;
    }

    // ---- patterns ----

    static PbcPattern Pattern(IntPtr L, PbRuntime rt, int idx, string fn) => rt.Object<PbcPattern>(L, idx, PbcPattern.Meta, fn);

    static int PNew(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_pattern_new");
        var name = Str(L, 2, "_pattern_new");
        var format = Str(L, 3, "_pattern_new");
        if (env.Schema.Find(name) is not { Kind: not PbKind.Enum } type || PbcPattern.Parse(env, type, format) is not { } p)
        {
            env.LastError = $"pattern {name} '{format}' invalid";
            return 0;
        }
        rt.PushObject(L, p, PbcPattern.Meta);
        return 1;
    }

    static int PDelete(IntPtr L)
    {
        PbRuntime.Of(L).Delete(L, 1, PbcPattern.Meta);
        return 0;
    }

    static int PSize(IntPtr L)
    {
        PbRuntime.Of(L);
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaCallException($"bad argument #1 to '_pattern_size' (string expected, got {TypeName(lua_type(L, 1))})");
        lua_pushinteger(L, PbcPattern.Size(lua_tospan(L, 1)));
        return 1;
    }

    /// <summary>The letters of a pattern call, checked against the pattern's fields.</summary>
    static byte[] Letters(IntPtr L, PbcPattern p, string fn)
    {
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaCallException($"bad argument #2 to '{fn}' (string expected, got {TypeName(lua_type(L, 2))})");
        var letters = lua_tospan(L, 2).ToArray();
        PbcPattern.Size(letters);
        if (letters.Length != p.Fields.Length) throw new LuaCallException($"{fn}: {letters.Length} letters for a pattern of {p.Fields.Length} fields");
        Int(L, 3, fn);
        return letters;
    }

    static int PPack(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var p = Pattern(L, rt, 1, "_pattern_pack");
        var letters = Letters(L, p, "_pattern_pack");
        var w = new PbcWriter(p.Env, p.Type);
        for (int i = 0; i < letters.Length; i++)
        {
            int idx = 4 + i;
            char c = (char)letters[i];
            var f = p.Fields[i];
            if (lua_type(L, idx) is LUA_TNONE or LUA_TNIL) continue;
            if (char.IsUpper(c))
            {
                if (lua_type(L, idx) != LUA_TTABLE) throw new LuaCallException($"bad argument #{idx} to '_pattern_pack' (table expected, got {TypeName(lua_type(L, idx))})");
                for (long k = 1; lua_rawgeti(L, idx, k) != LUA_TNIL; k++)
                {
                    PackOne(L, rt, w, f, char.ToLowerInvariant(c), lua_gettop(L));
                    lua_pop(L, 1);
                }
                lua_pop(L, 1);
            }
            else
            {
                PackOne(L, rt, w, f, c, idx);
            }
        }
        lua_pushbytes(L, w.ToArray());
        return 1;
    }

    static void PackOne(IntPtr L, PbRuntime rt, PbcWriter w, PbField f, char c, int idx)
    {
        switch (c)
        {
            case 'i':
            case 'd':
                w.Integer(f, Int(L, idx, "_pattern_pack"));
                break;
            case 'b':
                w.Integer(f, lua_toboolean(L, idx));
                break;
            case 'r':
            {
                int ok;
                double d = lua_tonumberx(L, idx, &ok);
                if (ok == 0) throw new LuaCallException($"bad argument #{idx} to '_pattern_pack' (number expected, got {TypeName(lua_type(L, idx))})");
                w.Real(f, d);
                break;
            }
            case 's':
            {
                var s = rt.DataArg(L, idx, "_pattern_pack");
                if (!w.String(f, s)) throw new LuaCallException("Write string error : " + System.Text.Encoding.UTF8.GetString(s));
                break;
            }
            case 'm':
            {
                // A sub-message as its bytes, or as { pointer, length }.
                if (lua_type(L, idx) == LUA_TTABLE)
                {
                    lua_rawgeti(L, idx, 1);
                    lua_rawgeti(L, idx, 2);
                    var bytes = rt.Pointers.Arg(L, lua_gettop(L) - 1, "_pattern_pack");
                    w.String(f, bytes);
                    lua_pop(L, 2);
                }
                else
                {
                    w.String(f, rt.DataArg(L, idx, "_pattern_pack"));
                }
                break;
            }
        }
    }

    static int PUnpack(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var p = Pattern(L, rt, 1, "_pattern_unpack");
        var letters = Letters(L, p, "_pattern_unpack");
        if (TryParse(p.Env, p.Type, Data(L, rt, 4, "_pattern_unpack")) is not { } m) return 0;
        if (lua_checkstack(L, letters.Length + 4) == 0) throw new LuaCallException("too many fields to unpack");
        lua_settop(L, 0);
        for (int i = 0; i < letters.Length; i++)
        {
            char c = (char)letters[i];
            var f = p.Fields[i];
            if (char.IsUpper(c))
            {
                var values = m.Values(f);
                lua_createtable(L, values.Count, 0);
                for (int k = 0; k < values.Count; k++)
                {
                    UnpackOne(L, m, f, char.ToLowerInvariant(c), values[k]);
                    lua_rawseti(L, -2, k + 1);
                }
            }
            else
            {
                UnpackOne(L, m, f, c, m.At(f, 0));
            }
        }
        return letters.Length;
    }

    static void UnpackOne(IntPtr L, PbcReader m, PbField f, char c, PbcReader.Value? v)
    {
        switch (c)
        {
            case 'i':
            case 'd':
                if (v is { } x) lua_pushinteger(L, PbcEnv.IntegerOf(f, x.Raw));
                else PushDefault(L, m, f, integer: true);
                break;
            case 'b':
                lua_pushboolean(L, v is { } b ? (b.Raw != 0 ? 1 : 0) : 0);
                break;
            case 'r':
                if (v is { } r) lua_pushnumber(L, PbcEnv.RealOf(f, r.Raw));
                else PushDefault(L, m, f, integer: false);
                break;
            default:
                if (v is { } s)
                {
                    if (f.ValueType == PbValueType.Enum && f.Resolve(m.Env.Schema)?.EnumByNumber.GetValueOrDefault((int)s.Raw) is { } name) PbRuntime.PushText(L, name);
                    else if (f.ValueType == PbValueType.Enum) lua_pushinteger(L, (int)s.Raw);
                    else lua_pushbytes(L, m.Bytes(s));
                }
                else if (c == 'm') lua_pushbytes(L, default);
                else PushDefault(L, m, f, integer: false);
                break;
        }
    }

    // ---- _decode ----

    /// <summary>
    /// <c>_decode(env, cb, target, type, data)</c>: fills <c>target</c> with the message's fields — integers (32-bit
    /// types signed, uint32 and 64-bit types whole), numbers, booleans, strings, enum names (unknown numbers left
    /// out), sub-messages as <c>cb(type, bytes)</c>, repeated fields as arrays. True, or false with the reason in
    /// <c>_last_error</c>.
    /// </summary>
    static int DecodeCallback(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var env = Env(L, rt, 1, "_decode");
        if (lua_type(L, 2) != LUA_TFUNCTION) throw new LuaCallException($"bad argument #2 to '_decode' (function expected, got {TypeName(lua_type(L, 2))})");
        if (lua_type(L, 3) != LUA_TTABLE) throw new LuaCallException($"bad argument #3 to '_decode' (table expected, got {TypeName(lua_type(L, 3))})");
        var name = Str(L, 4, "_decode");
        var data = Data(L, rt, 5, "_decode");
        if (FindMessage(env, name) is not { } type || TryParse(env, type, data) is not { } m)
        {
            lua_pushboolean(L, 0);
            return 1;
        }
        foreach (var f in type.Fields)
        {
            var values = m.Values(f);
            if (values.Count == 0 || PbcReader.WireOf(f) < 0) continue;
            PbRuntime.PushText(L, f.Name);
            if (f.Label == PbLabel.Repeated)
            {
                lua_createtable(L, values.Count, 0);
                long n = 0;
                foreach (var v in values)
                    if (PushDecoded(L, env, m, f, v)) lua_rawseti(L, -2, ++n);
                lua_rawset(L, 3);
            }
            else if (PushDecoded(L, env, m, f, values[^1]))
            {
                lua_rawset(L, 3);
            }
            else
            {
                lua_pop(L, 1);
            }
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Pushes one decoded value; false (nothing pushed) for an enum number without a name.</summary>
    static bool PushDecoded(IntPtr L, PbcEnv env, PbcReader m, PbField f, PbcReader.Value v)
    {
        switch (f.ValueType)
        {
            case PbValueType.Double:
            case PbValueType.Float:
                lua_pushnumber(L, PbcEnv.RealOf(f, v.Raw));
                return true;
            case PbValueType.Bool:
                lua_pushboolean(L, v.Raw != 0 ? 1 : 0);
                return true;
            case PbValueType.String:
            case PbValueType.Bytes:
                lua_pushbytes(L, m.Bytes(v));
                return true;
            case PbValueType.Enum:
            {
                var type = f.Resolve(env.Schema);
                if (type is null || !type.EnumByNumber.TryGetValue((int)v.Raw, out var name)) return false;
                PbRuntime.PushText(L, name);
                return true;
            }
            case PbValueType.Message:
            {
                lua_pushvalue(L, 2);
                PbRuntime.PushText(L, PbcEnv.Bare(f.TypeName ?? ""));
                lua_pushbytes(L, m.Bytes(v));
                if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaScriptError();
                return true;
            }
            default:
                lua_pushinteger(L, PbcEnv.IntegerOf(f, v.Raw));
                return true;
        }
    }

    // ---- collector ----

    /// <summary><c>_gc([env])</c>: an object that keeps what is added to it (and the environment) for as long as it lives.</summary>
    static int Gc(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        if (lua_type(L, 1) is not (LUA_TNONE or LUA_TNIL)) Env(L, rt, 1, "_gc");
        rt.PushObject(L, new object(), GcMeta);
        lua_createtable(L, 4, 0);
        if (lua_type(L, 1) is not (LUA_TNONE or LUA_TNIL))
        {
            lua_pushvalue(L, 1);
            lua_rawseti(L, -2, 1);
        }
        lua_setiuservalue(L, -2, 1);
        return 1;
    }

    static int GcAdd(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        rt.Object<object>(L, 1, GcMeta, "_add_pattern");
        if (rt.TryObject<PbcPattern>(L, 2, PbcPattern.Meta) is null && rt.TryObject<PbcReader>(L, 2, PbcReader.Meta) is null)
            throw new LuaCallException($"bad argument #2 to '_add_pattern' (pattern or message expected, got {TypeName(lua_type(L, 2))})");
        lua_getiuservalue(L, 1, 1);
        lua_pushvalue(L, 2);
        lua_rawseti(L, -2, (long)lua_rawlen(L, -2) + 1);
        return 0;
    }
}
