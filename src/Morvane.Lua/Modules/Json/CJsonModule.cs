using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// The <c>cjson</c> and <c>cjson.safe</c> modules implemented in C#: a JSON codec working straight between the
/// Lua stack and UTF-8 buffers. Every C# entry point follows <see cref="LuaErrors"/>: it never raises, a failure
/// returns the failure marker and a message; the functions scripts see are Lua wrappers that raise (cjson) or return nil, message
/// (cjson.safe, for encode and decode; its settings functions still raise on bad arguments).
/// Each module table is an instance with its own settings, stored in a userdata shared by its functions as
/// their upvalue; <c>cjson.new()</c> makes another one.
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
        lua_settop(L, 0);
        lua_createtable(L, 0, 16);
        int module = lua_gettop(L);
        var cfg = (JsonConfig*)lua_newuserdatauv(L, (nuint)sizeof(JsonConfig), 0);
        *cfg = JsonConfig.Defaults;
        int cfgIndex = lua_gettop(L);

        AddFunction(L, module, cfgIndex, "encode", &Encode, safe);
        AddFunction(L, module, cfgIndex, "decode", &Decode, safe);
        AddFunction(L, module, cfgIndex, "encode_sparse_array", &EncodeSparseArray, false);
        AddFunction(L, module, cfgIndex, "encode_max_depth", &EncodeMaxDepth, false);
        AddFunction(L, module, cfgIndex, "decode_max_depth", &DecodeMaxDepth, false);
        AddFunction(L, module, cfgIndex, "encode_number_precision", &EncodeNumberPrecision, false);
        AddFunction(L, module, cfgIndex, "encode_invalid_numbers", &EncodeInvalidNumbers, false);
        AddFunction(L, module, cfgIndex, "decode_invalid_numbers", &DecodeInvalidNumbers, false);
        AddFunction(L, module, cfgIndex, "encode_keep_buffer", &EncodeKeepBuffer, false);
        lua_pushcclosure(L, safe ? &NewSafeModule : &NewModule, 0);
        LuaErrors.WrapRaising(L);
        RawSetField(L, module, "new");

        lua_pushlightuserdata(L, null);
        RawSetField(L, module, "null");
        PushString(L, safe ? SafeName : Name);
        RawSetField(L, module, "_NAME");
        PushString(L, Version);
        RawSetField(L, module, "_VERSION");

        lua_settop(L, module);
        return 1;
    }

    static void AddFunction(IntPtr L, int module, int cfgIndex, string name,
        delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool safe)
    {
        lua_pushvalue(L, cfgIndex);
        lua_pushcclosure(L, fn, 1);
        if (safe) LuaErrors.WrapNilOnError(L);
        else LuaErrors.WrapRaising(L);
        RawSetField(L, module, name);
    }

    static JsonConfig* Config(IntPtr L) => (JsonConfig*)lua_touserdata(L, UpValueIndex(1));

    // ---- encode / decode ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        JsonEncoder? encoder = null;
        bool keep = true;
        try
        {
            if (lua_gettop(L) != 1) return LuaErrors.Fail(L, "bad argument #1 to 'encode' (expected 1 argument)");
            JsonConfig* cfg = Config(L);
            keep = cfg->EncodeKeepBuffer != 0;
            encoder = JsonEncoder.Rent();
            encoder.EncodeAndPush(L, 1, *cfg);
            return 1;
        }
        catch (JsonException e)
        {
            return LuaErrors.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "Cannot serialise: " + e.Message);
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
            if (lua_gettop(L) != 1) return LuaErrors.Fail(L, "bad argument #1 to 'decode' (expected 1 argument)");
            int type = lua_type(L, 1);
            if (type != LUA_TSTRING && type != LUA_TNUMBER)
                return LuaErrors.Fail(L, $"bad argument #1 to 'decode' (string expected, got {TypeName(type)})");
            nuint len;
            byte* text = lua_tolstring(L, 1, &len);
            if (len > int.MaxValue) return LuaErrors.Fail(L, "JSON text too large");
            JsonConfig* cfg = Config(L);
            keep = cfg->EncodeKeepBuffer != 0;
            decoder = JsonDecoder.Rent();
            decoder.DecodeAndPush(L, text, (int)len, *cfg);
            return 1;
        }
        catch (JsonException e)
        {
            return LuaErrors.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "Cannot decode: " + e.Message);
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
        EnumOption(L, 1, name, ref cfg->EncodeSparseConvert, s_onOff);
        IntegerOption(L, 2, name, ref cfg->EncodeSparseRatio, 0, int.MaxValue);
        IntegerOption(L, 3, name, ref cfg->EncodeSparseSafe, 0, int.MaxValue);
        PushEnum(L, cfg->EncodeSparseConvert, s_onOff);
        lua_pushinteger(L, cfg->EncodeSparseRatio);
        lua_pushinteger(L, cfg->EncodeSparseSafe);
        return 3;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeMaxDepth(IntPtr L) => Setting(L, "encode_max_depth", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, name, ref cfg->EncodeMaxDepth, 1, int.MaxValue);
        lua_pushinteger(L, cfg->EncodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DecodeMaxDepth(IntPtr L) => Setting(L, "decode_max_depth", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, name, ref cfg->DecodeMaxDepth, 1, int.MaxValue);
        lua_pushinteger(L, cfg->DecodeMaxDepth);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeNumberPrecision(IntPtr L) => Setting(L, "encode_number_precision", 1, static (L, cfg, name) =>
    {
        IntegerOption(L, 1, name, ref cfg->EncodeNumberPrecision, 1, JsonConfig.MaxPrecision);
        lua_pushinteger(L, cfg->EncodeNumberPrecision);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeInvalidNumbers(IntPtr L) => Setting(L, "encode_invalid_numbers", 1, static (L, cfg, name) =>
    {
        int mode = (int)cfg->EncodeInvalidNumbers;
        EnumOption(L, 1, name, ref mode, s_onOffNull);
        cfg->EncodeInvalidNumbers = (InvalidNumberMode)mode;
        PushEnum(L, mode, s_onOffNull);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DecodeInvalidNumbers(IntPtr L) => Setting(L, "decode_invalid_numbers", 1, static (L, cfg, name) =>
    {
        EnumOption(L, 1, name, ref cfg->DecodeInvalidNumbers, s_onOff);
        PushEnum(L, cfg->DecodeInvalidNumbers, s_onOff);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeKeepBuffer(IntPtr L) => Setting(L, "encode_keep_buffer", 1, static (L, cfg, name) =>
    {
        EnumOption(L, 1, name, ref cfg->EncodeKeepBuffer, s_onOff);
        PushEnum(L, cfg->EncodeKeepBuffer, s_onOff);
        return 1;
    });

    static readonly string[] s_onOff = ["off", "on"];
    static readonly string[] s_onOffNull = ["off", "on", "null"];

    delegate int SettingBody(IntPtr L, JsonConfig* cfg, string name);

    /// <summary>
    /// Runs a settings function: a nil or missing argument keeps the current value; every call returns the
    /// current values. The settings are only changed once all arguments have been checked.
    /// </summary>
    static int Setting(IntPtr L, string name, int maxArgs, SettingBody body)
    {
        try
        {
            if (lua_gettop(L) > maxArgs)
                return LuaErrors.Fail(L, $"bad argument #{maxArgs + 1} to '{name}' (found too many arguments)");
            JsonConfig* live = Config(L);
            JsonConfig copy = *live;
            lua_settop(L, maxArgs);
            int n = body(L, &copy, name);
            *live = copy;
            lua_rotate(L, 1, -maxArgs);
            lua_settop(L, n);
            return n;
        }
        catch (JsonException e)
        {
            return LuaErrors.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, $"{name}: {e.Message}");
        }
    }

    static void IntegerOption(IntPtr L, int arg, string name, ref int value, int min, int max)
    {
        int type = lua_type(L, arg);
        if (type == LUA_TNIL || type == LUA_TNONE) return;
        if (type != LUA_TNUMBER)
            throw new JsonException($"bad argument #{arg} to '{name}' (number expected, got {TypeName(type)})");
        int isInt;
        long v = lua_tointegerx(L, arg, &isInt);
        if (isInt == 0)
            throw new JsonException($"bad argument #{arg} to '{name}' (number has no integer representation)");
        if (v < min || v > max)
            throw new JsonException($"bad argument #{arg} to '{name}' (expected integer between {min} and {max})");
        value = (int)v;
    }

    static void EnumOption(IntPtr L, int arg, string name, ref int value, string[] options)
    {
        int type = lua_type(L, arg);
        if (type == LUA_TNIL || type == LUA_TNONE) return;
        if (type == LUA_TBOOLEAN)
        {
            value = lua_toboolean(L, arg) != 0 ? 1 : 0;
            return;
        }
        if (type != LUA_TSTRING)
            throw new JsonException($"bad argument #{arg} to '{name}' (string expected, got {TypeName(type)})");
        string s = ToManagedString(L, arg) ?? "";
        int i = Array.IndexOf(options, s);
        if (i < 0) throw new JsonException($"bad argument #{arg} to '{name}' (invalid option '{s}')");
        value = i;
    }

    static void PushEnum(IntPtr L, int value, string[] options)
    {
        if (value <= 1) lua_pushboolean(L, value);
        else PushString(L, options[value]);
    }
}
