using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// The <c>cjson</c> and <c>cjson.safe</c> modules implemented in C#: a JSON codec working straight between the
/// Lua stack and UTF-8 buffers, answering as lua-cjson 2.1.0 does (texts, numbers, errors and their wording) with
/// one deliberate difference: a JSON integer that fits 64 bits decodes as a Lua integer, where the original makes
/// every number a float. Values, comparisons, table keys, "%d" and re-encoding are the same either way; scripts
/// from a one-number Lua never saw "1.0" from tostring or "..". Encoding writes every number, integers too, as the
/// original does ("%.14g").
/// The C# entry points never raise (see <see cref="LuaErrors"/>): they are handed to Lua bare and fail through
/// <see cref="LuaErrors.Raise"/>, or return nil and the message (encode and decode of cjson.safe; its settings
/// functions raise). Each module table is an instance with its own settings, stored in a userdata shared by its
/// functions as their upvalue; <c>cjson.new()</c> makes another one.
/// </summary>
public static unsafe class CJsonModule
{
    public const string Name = "cjson";
    public const string SafeName = "cjson.safe";
    public const string Version = "2.1.0";

    /// <summary>
    /// Registers <c>cjson</c> and <c>cjson.safe</c> in <c>package.preload</c>, so that <c>require "cjson"</c>
    /// loads them. The package library must be open in the state.
    /// </summary>
    public static void Open(KeraLua.Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(KeraLua.Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L)
    {
        ModulePreload.Add(L, Name, &LoadModule);
        ModulePreload.Add(L, SafeName, &LoadSafeModule);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadModule(IntPtr L) => LuaErrors.Run(L, &BuildPlain, "cjson.require: ");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadSafeModule(IntPtr L) => LuaErrors.Run(L, &BuildSafe, "cjson.require: ");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewModule(IntPtr L) => LuaErrors.Run(L, &BuildPlain, "cjson.new: ");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewSafeModule(IntPtr L) => LuaErrors.Run(L, &BuildSafe, "cjson.new: ");

    static int BuildPlain(IntPtr L) => Build(L, safe: false);

    static int BuildSafe(IntPtr L) => Build(L, safe: true);

    /// <summary>Pushes a new module table with default settings.</summary>
    static int Build(IntPtr L, bool safe)
    {
        LuaErrors.Install(L);
        lua_settop(L, 0);
        lua_createtable(L, 0, 16);
        int module = lua_gettop(L);
        var cfg = (JsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(JsonConfig), 0);
        *cfg = JsonConfig.Defaults;
        cfg->Safe = safe ? 1 : 0;
        int cfgIndex = lua_gettop(L);

        AddFunction(L, module, cfgIndex, "encode", &Encode);
        AddFunction(L, module, cfgIndex, "decode", &Decode);
        AddFunction(L, module, cfgIndex, "encode_sparse_array", &EncodeSparseArray);
        AddFunction(L, module, cfgIndex, "encode_max_depth", &EncodeMaxDepth);
        AddFunction(L, module, cfgIndex, "decode_max_depth", &DecodeMaxDepth);
        AddFunction(L, module, cfgIndex, "encode_number_precision", &EncodeNumberPrecision);
        AddFunction(L, module, cfgIndex, "encode_invalid_numbers", &EncodeInvalidNumbers);
        AddFunction(L, module, cfgIndex, "decode_invalid_numbers", &DecodeInvalidNumbers);
        AddFunction(L, module, cfgIndex, "encode_keep_buffer", &EncodeKeepBuffer);
        lua_pushcclosure(L, safe ? &NewSafeModule : &NewModule, 0);
        LuaErrors.WrapRaising(L);
        RawSetField(L, module, "new");

        lua_pushlightuserdata(L, null);
        RawSetField(L, module, "null");
        // cjson.safe calls itself "cjson" too.
        PushString(L, Name);
        RawSetField(L, module, "_NAME");
        PushString(L, Version);
        RawSetField(L, module, "_VERSION");

        lua_settop(L, module);
        return 1;
    }

    /// <summary>
    /// The functions are handed to Lua bare, as C functions, and fail through <see cref="LuaErrors.Raise"/>: a
    /// Lua wrapper would be a frame of its own, which a tail call (<c>return cjson.decode(s)</c>) replaces, losing
    /// the caller's name and line that the original's messages carry.
    /// </summary>
    static void AddFunction(IntPtr L, int module, int cfgIndex, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, cfgIndex);
        lua_pushcclosure(L, fn, 1);
        RawSetField(L, module, name);
    }

    static JsonConfig* Config(IntPtr L) => (JsonConfig*)lua_touserdata(L, UpValueIndex(1));

    /// <summary>A failure of encode or decode: raised, or nil and the message from cjson.safe.</summary>
    static int Failure(IntPtr L, string message)
    {
        if (Config(L)->Safe == 0) return LuaErrors.Raise(L, message);
        lua_settop(L, 0);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// A bad argument, worded as the Lua library's argument errors are. cjson.safe returns it like any failure
    /// but for a wrong number of arguments (<paramref name="always"/>), which it raises; the call it reports on
    /// is its own inner one, which has no name.
    /// </summary>
    static int ArgumentFailure(IntPtr L, int arg, string message, bool always = false)
    {
        if (Config(L)->Safe != 0 && !always) return Failure(L, $"bad argument #{arg} to '?' ({message})");
        return LuaErrors.Raise(L, ArgumentMessage(L, arg, message));
    }

    /// <summary>
    /// "bad argument #n to 'name' (message)": the name the caller used, else where the function sits in
    /// package.loaded ("cjson.decode"), else "?"; a method call counts self out.
    /// </summary>
    static string ArgumentMessage(IntPtr L, int arg, string message)
    {
        byte* ar = stackalloc byte[LuaDebug.Size];
        new Span<byte>(ar, LuaDebug.Size).Clear();
        if (LuaDebug.lua_getstack(L, 0, ar) == 0) return $"bad argument #{arg} ({message})";
        fixed (byte* what = "n\0"u8) LuaDebug.lua_getinfo(L, what, ar);
        string? name = LuaDebug.Name(ar), namewhat = LuaDebug.NameWhat(ar);
        if (namewhat == "method" && --arg == 0) return $"calling '{name}' on bad self ({message})";
        name ??= GlobalName(L, ar) ?? "?";
        return $"bad argument #{arg} to '{name}' ({message})";
    }

    /// <summary>The running function's "module.field" name in package.loaded (two levels, as the Lua library looks).</summary>
    static string? GlobalName(IntPtr L, byte* ar)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) return null;
        fixed (byte* what = "f\0"u8) LuaDebug.lua_getinfo(L, what, ar);
        int fn = lua_gettop(L);
        PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        string? name = lua_type(L, -1) == LUA_TTABLE ? FindField(L, fn, lua_gettop(L), 2) : null;
        lua_settop(L, top);
        if (name != null && name.StartsWith("_G.", StringComparison.Ordinal)) name = name[3..];
        return name;
    }

    static string? FindField(IntPtr L, int fn, int table, int level)
    {
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                if (lua_rawequal(L, fn, -1) != 0) return Found(L, ToManagedString(L, -2));
                if (level > 1 && lua_type(L, -1) == LUA_TTABLE)
                {
                    string? inner = FindField(L, fn, lua_gettop(L), level - 1);
                    if (inner != null) return Found(L, ToManagedString(L, -2) + "." + inner);
                }
            }
            lua_pop(L, 1);
        }
        return null;

        static string? Found(IntPtr L, string? name)
        {
            lua_pop(L, 2);
            return name;
        }
    }

    /// <summary>"X expected, got Y", Y as the Lua library names it: a metatable's __name, "light userdata", or the type.</summary>
    static string TypeError(IntPtr L, int arg, string expected)
    {
        string? got = null;
        if (lua_getmetatable(L, arg) != 0)
        {
            PushString(L, "__name");
            if (lua_rawget(L, -2) == LUA_TSTRING) got = ToManagedString(L, -1);
            lua_pop(L, 2);
        }
        int type = lua_type(L, arg);
        got ??= type == LUA_TLIGHTUSERDATA ? "light userdata" : TypeName(type);
        return $"{expected} expected, got {got}";
    }

    // ---- encode / decode ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        JsonEncoder? encoder = null;
        bool keep = true;
        try
        {
            if (lua_gettop(L) != 1) return ArgumentFailure(L, 1, "expected 1 argument", always: true);
            JsonConfig* cfg = Config(L);
            keep = cfg->EncodeKeepBuffer != 0;
            encoder = JsonEncoder.Rent();
            encoder.EncodeAndPush(L, 1, *cfg);
            return 1;
        }
        catch (JsonException e)
        {
            return Failure(L, e.Message);
        }
        catch (Exception e)
        {
            return Failure(L, "Cannot serialise: " + e.Message);
        }
        finally
        {
            if (encoder != null) JsonEncoder.Return(encoder, keep);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        JsonDecoder? decoder = null;
        bool keep = true;
        try
        {
            if (lua_gettop(L) != 1) return ArgumentFailure(L, 1, "expected 1 argument", always: true);
            int type = lua_type(L, 1);
            if (type != LUA_TSTRING && type != LUA_TNUMBER) return ArgumentFailure(L, 1, TypeError(L, 1, "string"));
            nuint len;
            byte* text = lua_tolstring(L, 1, &len);
            if (len > int.MaxValue) return Failure(L, "JSON text too large");
            JsonConfig* cfg = Config(L);
            keep = cfg->EncodeKeepBuffer != 0;
            decoder = JsonDecoder.Rent();
            decoder.DecodeAndPush(L, text, (int)len, *cfg);
            return 1;
        }
        catch (JsonException e)
        {
            return Failure(L, e.Message);
        }
        catch (Exception e)
        {
            return Failure(L, "Cannot decode: " + e.Message);
        }
        finally
        {
            if (decoder != null) JsonDecoder.Return(decoder, keep);
        }
    }

    // ---- settings ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeSparseArray(IntPtr L) => Setting(L, "encode_sparse_array", 3, static (L, cfg, name) =>
    {
        EnumOption(L, 1, ref cfg->EncodeSparseConvert, s_onOff);
        IntegerOption(L, 2, ref cfg->EncodeSparseRatio, 0, int.MaxValue);
        IntegerOption(L, 3, ref cfg->EncodeSparseSafe, 0, int.MaxValue);
        PushEnum(L, cfg->EncodeSparseConvert, s_onOff);
        lua_pushinteger(L, cfg->EncodeSparseRatio);
        lua_pushinteger(L, cfg->EncodeSparseSafe);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeMaxDepth(IntPtr L) => Setting(L, "encode_max_depth", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, ref cfg->EncodeMaxDepth, 1, int.MaxValue);
        lua_pushinteger(L, cfg->EncodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DecodeMaxDepth(IntPtr L) => Setting(L, "decode_max_depth", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, ref cfg->DecodeMaxDepth, 1, int.MaxValue);
        lua_pushinteger(L, cfg->DecodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeNumberPrecision(IntPtr L) => Setting(L, "encode_number_precision", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, ref cfg->EncodeNumberPrecision, 1, JsonConfig.MaxPrecision);
        lua_pushinteger(L, cfg->EncodeNumberPrecision);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeInvalidNumbers(IntPtr L) => Setting(L, "encode_invalid_numbers", 1, static (L, cfg, name) =>
    {
        int mode = (int)cfg->EncodeInvalidNumbers;
        EnumOption(L, 1, ref mode, s_onOffNull);
        cfg->EncodeInvalidNumbers = (InvalidNumberMode)mode;
        PushEnum(L, mode, s_onOffNull);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DecodeInvalidNumbers(IntPtr L) => Setting(L, "decode_invalid_numbers", 1, static (L, cfg, name) =>
    {
        EnumOption(L, 1, ref cfg->DecodeInvalidNumbers, s_onOff);
        PushEnum(L, cfg->DecodeInvalidNumbers, s_onOff);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeKeepBuffer(IntPtr L) => Setting(L, "encode_keep_buffer", 1, static (L, cfg, name) =>
    {
        EnumOption(L, 1, ref cfg->EncodeKeepBuffer, s_onOff);
        PushEnum(L, cfg->EncodeKeepBuffer, s_onOff);
        return 1;
    });

    static readonly string[] s_onOff = ["off", "on"];
    static readonly string[] s_onOffNull = ["off", "on", "null"];

    delegate int SettingBody(IntPtr L, JsonConfig* cfg, string name);

    /// <summary>
    /// Runs a settings function: a nil or missing argument keeps the current value; every call returns the
    /// current values. Arguments are taken in order and each is applied once checked, so a bad later argument
    /// leaves the earlier ones set, as in the original.
    /// </summary>
    static int Setting(IntPtr L, string name, int maxArgs, SettingBody body)
    {
        try
        {
            if (lua_gettop(L) > maxArgs) return LuaErrors.Raise(L, ArgumentMessage(L, maxArgs + 1, "found too many arguments"));
            lua_settop(L, maxArgs);
            int n = body(L, Config(L), name);
            lua_rotate(L, 1, -maxArgs);
            lua_settop(L, n);
            return n;
        }
        catch (JsonArgumentException e)
        {
            return LuaErrors.Raise(L, ArgumentMessage(L, e.Argument, e.Message));
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, $"{name}: {e.Message}");
        }
    }

    /// <summary>An integer argument as the Lua library reads one: numbers and numeric strings with an integer value.</summary>
    static void IntegerOption(IntPtr L, int arg, ref int value, int min, int max)
    {
        int type = lua_type(L, arg);
        if (type == LUA_TNIL || type == LUA_TNONE) return;
        int isInt = 0, isNum = 0;
        long v = type == LUA_TNUMBER || type == LUA_TSTRING ? lua_tointegerx(L, arg, &isInt) : 0;
        if (isInt == 0)
        {
            if (type == LUA_TNUMBER || type == LUA_TSTRING) lua_tonumberx(L, arg, &isNum);
            throw new JsonArgumentException(arg, isNum != 0 ? "number has no integer representation" : TypeError(L, arg, "number"));
        }
        // The original names argument #1 in every range error.
        if (v < min || v > max) throw new JsonArgumentException(1, $"expected integer between {min} and {max}");
        value = (int)v;
    }

    /// <summary>A switch: true/false, or one of the option words (a number is read as its text).</summary>
    static void EnumOption(IntPtr L, int arg, ref int value, string[] options)
    {
        int type = lua_type(L, arg);
        if (type == LUA_TNIL || type == LUA_TNONE) return;
        if (type == LUA_TBOOLEAN)
        {
            value = lua_toboolean(L, arg) != 0 ? 1 : 0;
            return;
        }
        if (type != LUA_TSTRING && type != LUA_TNUMBER) throw new JsonArgumentException(arg, TypeError(L, arg, "string"));
        string s = ToManagedString(L, arg) ?? "";
        int i = Array.IndexOf(options, s);
        if (i < 0) throw new JsonArgumentException(arg, $"invalid option '{s}'");
        value = i;
    }

    static void PushEnum(IntPtr L, int value, string[] options)
    {
        if (value <= 1) lua_pushboolean(L, value);
        else PushString(L, options[value]);
    }

    sealed class JsonArgumentException(int argument, string message) : Exception(message)
    {
        public int Argument { get; } = argument;
    }
}
