/*
 * Implements the Lua module pb in two layers: native functions that parse arguments and work on
 * the schema, and a Lua wrapper that builds the public API on them. Open only registers a preload
 * entry; the first require runs Build, which creates or finds the state's PbRuntime, binds the
 * native functions to its id and runs the wrapper over them. A call from a script then passes
 * through the wrapper and an unmanaged entry into a private method, which finds its runtime by
 * that id. Types, options, hooks and defaults belong to the runtime's current pb state, so
 * pb.state switches them all together. Failures inside a native body are thrown as
 * LuaCallException and raised as Lua errors only on the wrapper's side.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua module <c>pb</c>, with the interface of lua-protobuf 0.5 that game scripts are written against, and its
/// submodules <c>pb.io</c>, <c>pb.conv</c>, <c>pb.buffer</c>, <c>pb.slice</c> and <c>pb.unsafe</c> (each its own
/// <c>require</c> name).
/// <list type="bullet">
/// <item><c>load(s)</c> → true, #s+1 (or false, the offset of the broken part, why; nothing loaded); <c>loadfile(path)</c>.</item>
/// <item><c>encode(T, t[, buffer])</c>, <c>decode(T[, data[, t]])</c>, <c>pack(T, ...)</c>, <c>unpack(T, data)</c>.</item>
/// <item><c>clear</c>, <c>types</c>, <c>type</c>, <c>fields</c>, <c>field</c>, <c>enum</c>, <c>defaults</c>, <c>hook</c>,
/// <c>encode_hook</c>, <c>option</c>, <c>state</c>, <c>tohex</c>, <c>fromhex</c>, <c>result</c>, <c>typefmt</c>.</item>
/// </list>
/// Type names are taken with or without the leading dot and given back with it. A field may name a type that is
/// loaded later: until then its values are empty messages. Decoding: proto3 scalars present with their zero value,
/// repeated and map fields as (empty) tables, a oneof's name giving the member read last; enums as names.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// Serves as the require name and as the wrapper's chunk name, so Lua errors from the wrapper
    /// are reported under pb.
    /// </summary>
    public const string Name = "pb";

    /// <summary>
    /// The loader has no runtime id among its upvalues, since it may run before a runtime exists.
    /// Build therefore goes through PbRuntime.For, which creates one, and not through PbRuntime.Of.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadModule(IntPtr L) => LuaErrors.Run(L, &Build);

    /// <summary>
    /// This and the entries below share one shape: a cdecl method that Lua can call, passing a
    /// managed body to LuaErrors.Run. No exception may leave an UnmanagedCallersOnly method, as
    /// that ends the process, so bodies throw only inside Run. The wrapper sees a failure as the
    /// marker E followed by the message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadEntry(IntPtr L) => LuaErrors.Run(L, &Load);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFileEntry(IntPtr L) => LuaErrors.Run(L, &LoadFile);

    /// <summary>
    /// Internal, so other modules of the assembly can register the same entry. Wherever it is
    /// registered, the closure needs the runtime id as its first upvalue, or PbRuntime.Of throws.
    /// </summary>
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StateEntry(IntPtr L) => LuaErrors.Run(L, &State);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TablesEntry(IntPtr L) => LuaErrors.Run(L, &Tables);

    /// <summary>
    /// The names are the keys of the table the wrapper receives as raw, not the public API itself.
    /// A new function needs a row here and a use in Wrapper; typelist, fieldlist and tables stay
    /// internal because the wrapper never copies them into pb. The cast must match the Cdecl
    /// convention declared on the entries, since an IntPtr carries no signature for the compiler to
    /// check.
    /// </summary>
    static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("load", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadEntry),
        ("loadfile", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadFileEntry),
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
        ("state", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StateEntry),
        ("tables", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TablesEntry),
    ];

    /// <summary>
    /// Hooks and defaults are keyed by the full name that pb.type returns, so a name with or
    /// without its leading dot reaches the same entry. Replacing a defaults table also clears the
    /// cached metatable, whose __index still points to the old table. pack and unpack follow the
    /// order of pb.fields, and unpack counts fields itself so that nil values keep their place.
    /// fromhex drops non-hex characters and pairs the rest: "0A f" gives the bytes 10 and 15. In
    /// names, string is forced for "s" because bytes and message share that letter and pairs has no
    /// fixed order.
    /// </summary>
    const string Wrapper = """
        local pb = {}
        for _, k in ipairs { "load", "loadfile", "encode", "decode", "clear", "type", "field", "enum", "option", "state" } do
          pb[k] = protect(raw[k])
        end
        local typelist, fieldlist, tables, rawdefaults = raw.typelist, raw.fieldlist, protect(raw.tables), protect(raw.defaults)
        local select, type, error, unpack = select, type, error, table.unpack
        local function list(get, ...)
          local l, m = get(...)
          if l == E then error(m, 2) end -- pb.fields tail-calls: level 2 is its caller
          local i = 0
          return function()
            i = i + 1
            local e = l[i]
            if e then return unpack(e, 1, e.n) end
          end
        end
        function pb.types() return list(typelist) end
        function pb.fields(name) return list(fieldlist, name) end

        local function fullname(name, level)
          local full = type(name) == "string" and pb.type(name)
          if not full then error(("bad argument #1 (type '%s' does not exists)"):format(tostring(name)), level + 1) end
          return full
        end
        -- Hooks and defaults tables live with the current state (pb.state switches them too).
        -- pb.hook and pb.encode_hook tail-call sethook: level 2 of sethook is their caller.
        local function sethook(kind, name, ...)
          local full = fullname(name, 2)
          local hooks = tables()[kind]
          local old = hooks[full]
          if select("#", ...) > 0 then
            local f = ...
            if f ~= nil and type(f) ~= "function" then error("bad argument #2 (function expected, got " .. type(f) .. ")", 2) end
            hooks[full] = f
          end
          return old
        end
        function pb.hook(name, ...) return sethook("hooks", name, ...) end
        function pb.encode_hook(name, ...) return sethook("enchooks", name, ...) end
        function pb.defaults(name, ...)
          local full = fullname(name, 2)
          local old = rawdefaults(full)
          if select("#", ...) > 0 then
            local t = ...
            if t ~= nil and type(t) ~= "table" then error("bad argument #2 (table expected, got " .. type(t) .. ")", 2) end
            local st = tables()
            st.defaults[full] = t
            st.metas[full] = nil
          end
          return old
        end

        function pb.pack(name, ...)
          local t, i = {}, 0
          for fname in pb.fields(name) do
            i = i + 1
            t[fname] = (select(i, ...))
          end
          return pb.encode(name, t)
        end
        function pb.unpack(name, data)
          local t = pb.decode(name, data)
          local r, n = {}, 0
          for fname in pb.fields(name) do
            n = n + 1
            r[n] = t[fname]
          end
          return unpack(r, 1, n)
        end

        local byte, char, format, tonumber = string.byte, string.char, string.format, tonumber
        function pb.tohex(s, i, j)
          if type(s) ~= "string" then s = pb.result(s) end
          s = s:sub(i or 1, j or -1)
          return (s:gsub(".", function(c) return format("%02X ", byte(c)) end):gsub(" $", ""))
        end
        function pb.fromhex(s)
          if type(s) ~= "string" then error("bad argument #1 to 'fromhex' (string expected, got " .. type(s) .. ")", 2) end
          return (s:gsub("%X", ""):gsub("%x%x?", function(h) return char(tonumber(h, 16)) end))
        end
        function pb.result(s, i, j)
          if type(s) == "string" then return s:sub(i or 1, j or -1) end
          return s:result(i, j)
        end
        local formats = {
          double = "F", float = "f", int64 = "I", uint64 = "U", int32 = "i", fixed64 = "X", fixed32 = "x",
          bool = "b", string = "s", bytes = "s", message = "s", uint32 = "u", enum = "v", sfixed32 = "y",
          sfixed64 = "Y", sint32 = "j", sint64 = "J",
        }
        local names = {}
        for k, v in pairs(formats) do if names[v] == nil or k == "string" then names[v] = k end end
        names.v, names.d, names.q, names.c = "varint", "fixed32", "fixed64", "bytes"
        -- A type name gives its format letter, a format letter its type name.
        function pb.typefmt(x) return formats[x] or names[x] end
        return pb
        """;

    /// <summary>
    /// Makes <c>require "pb"</c> and the submodules' names available in <paramref name="state"/> (through
    /// package.preload).
    /// </summary>
    public static void Open(Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L)
    {
        // Registers the loader only; the runtime and the module table are made when a script first
        // requires the name.
        ModulePreload.Add(L, Name, &LoadModule);
        PbSubmodules.Open(L);
    }

    /// <summary>Pushes the module table: the native functions bound to the state's engine, under the Lua wrapper.</summary>
    static int Build(IntPtr L) => PbRuntime.BuildModule(L, Name, s_functions, Wrapper);

    /// <summary>
    /// Broken data is an ordinary result here (false, offset, message), while an argument of the
    /// wrong type raises an error. A missing or nil argument counts as empty data.
    /// </summary>
    static int Load(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var data = rt.DataArg(L, 1, "pb.load");
        return PushLoadResult(L, rt.Schema.TryLoad(data));
    }

    /// <summary>
    /// Pushes two values on success and three on failure, in the order scripts unpack them. The
    /// returned count must match the pushes, because Lua takes that many values from the top of the
    /// stack.
    /// </summary>
    internal static int PushLoadResult(IntPtr L, (bool Ok, int Offset, string Message) r)
    {
        lua_pushboolean(L, r.Ok ? 1 : 0);
        lua_pushinteger(L, r.Offset);
        if (r.Ok) return 2;
        PbRuntime.PushText(L, r.Message);
        return 3;
    }

    /// <summary>
    /// Has two distinct failure shapes: nil, text, errno when the file can't be read, and false,
    /// offset, message when its content doesn't parse.
    /// </summary>
    static int LoadFile(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var path = PbRuntime.StringArg(L, 1, "file name");
        byte[] data;
        try
        {
            // Only the read is inside the try, so an exception from the schema loader is not
            // reported as a file error. ArgumentException is in the filter because an empty path
            // raises it.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PushFileError(L, path, e);
        }
        return PushLoadResult(L, rt.Schema.TryLoad(data));
    }

    /// <summary>nil, "path: reason", errno: what Lua's io functions give for a file that cannot be opened.</summary>
    internal static int PushFileError(IntPtr L, string path, Exception e)
    {
        // For a missing file "a.pb" the script gets nil, "a.pb: No such file or directory", 2. The
        // two not-found exceptions derive from IOException, so they need their own arm ahead of
        // the catch-all, which keeps the exception's message and uses 5.
        var (text, errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            _ => (e.Message, 5),
        };
        lua_pushnil(L);
        PbRuntime.PushText(L, path + ": " + text);
        lua_pushinteger(L, errno);
        return 3;
    }

    /// <summary>
    /// Returns the encoded bytes as a Lua string, or appends them to the buffer given as third
    /// argument and returns that same buffer, which lets scripts chain calls on it.
    /// </summary>
    static int Encode(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var type = rt.MessageArg(L, 1, null);
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new LuaCallException($"bad argument #2 to 'pb.encode' (table expected, got {TypeName(lua_type(L, 2))})");
        // The buffer is checked before encoding, so a wrong third argument fails before any hook
        // has run.
        var buffer = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? null : rt.Object<PbBufferObject>(L, 3, PbBufferObject.Meta, "pb.encode");
        // The slot of the hook tables, or 0 when encode hooks are off. The table is pushed above
        // the arguments, so the absolute indices 2 and 3 used below remain valid.
        int tables = rt.Current.Options.EncodeHooks ? PbRuntime.PushStateTables(L) : 0;
        // An encode hook may call pb.encode again while the outer call is still running; the
        // rented encoder is then a separate one, and the outer call's output is not disturbed.
        var encoder = rt.RentEncoder();
        var bytes = encoder.Encode(L, rt.Current, type, 2, tables);
        if (buffer is not null)
        {
            buffer.Writer.Raw(bytes);
            lua_pushvalue(L, 3);
        }
        else
        {
            lua_pushbytes(L, bytes);
        }
        // Trim stays after the last use of bytes, because they came from this encoder.
        encoder.Trim();
        return 1;
    }

    /// <summary>
    /// Without data the message is decoded from zero bytes, so pb.decode(T) yields what an empty
    /// message yields under the current options.
    /// </summary>
    static int Decode(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var type = rt.MessageArg(L, 1, "pb.decode");
        var data = rt.DataArg(L, 2, "pb.decode");
        // 0 is never a valid stack index, so it can stand for "make a new table"; 3 is the slot of
        // the caller's own table.
        int target = 0;
        if (lua_type(L, 3) == LUA_TTABLE) target = 3;
        else if (lua_type(L, 3) is not (LUA_TNONE or LUA_TNIL))
            throw new LuaCallException($"bad argument #3 to 'pb.decode' (table expected, got {TypeName(lua_type(L, 3))})");
        return PushDecoded(L, rt, type, data, target);
    }

    /// <summary>Decodes into a new table (or the one at <paramref name="target"/>, when not 0) and pushes it.</summary>
    internal static int PushDecoded(IntPtr L, PbRuntime rt, PbType type, ReadOnlySpan<byte> data, int target)
    {
        var opt = rt.Current.Options;
        // The tables are needed for decode hooks and for defaults served by a metatable. In other
        // modes 0 is passed and the registry lookup is saved. When pushed, they lie below the
        // result, and returning 1 hands over the result alone.
        int tables = opt.DecodeHooks || opt.Defaults == PbDefaults.Metatable ? PbRuntime.PushStateTables(L) : 0;
        new PbDecoder(rt.Current).DecodeAndPush(L, type, data, target, tables);
        return 1;
    }

    /// <summary>
    /// Works at three levels: no name clears the whole schema of the current state, a name alone
    /// removes that type, and a name with a field removes that field. An explicit nil counts as
    /// absent, so pb.clear(nil) also clears everything.
    /// </summary>
    static int Clear(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
        {
            rt.Schema.Clear();
            return 0;
        }
        var name = PbRuntime.StringArg(L, 1, "type name");
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            rt.Schema.Remove(name);
            return 0;
        }
        // An unknown type, an enum or an unknown field is ignored without an error. FindField runs
        // only once a message type is found, so in the first two cases the second argument is not
        // even checked.
        if (rt.Schema.Find(name) is { Kind: not PbKind.Enum } t && FindField(L, t, 2) is { } f) rt.Schema.RemoveField(name, f);
        return 0;
    }

    /// <summary>
    /// Looks a field up by number or by name, depending on the Lua type of the argument. The string
    /// "1" is therefore taken as a name, not as number 1. Gives null when nothing matches and
    /// throws when the argument is neither a number nor a string.
    /// </summary>
    static PbField? FindField(IntPtr L, PbType type, int idx)
    {
        PbField? f;
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            long n = lua_tointegerx(L, idx, null);
            // Numbers outside the int range are replaced by 0 before the cast, which would
            // otherwise wrap: 4294967297 would turn into 1 and find an unrelated field. Protobuf
            // has no field number 0.
            type.ByNumber.TryGetValue(n is >= int.MinValue and <= int.MaxValue ? (int)n : 0, out f);
        }
        else
        {
            type.ByName.TryGetValue(PbRuntime.StringArg(L, idx, "field name or number"), out f);
        }
        return f;
    }

    /// <summary>
    /// An unknown type returns no values instead of raising. The wrapper's fullname relies on this
    /// to test whether a type exists and to word its own error.
    /// </summary>
    static int TypeInfo(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var t = rt.Schema.Find(PbRuntime.StringArg(L, 1, "type name"));
        if (t is null) return 0;
        PushTypeInfo(L, t);
        return 3;
    }

    /// <summary>
    /// Pushes exactly three values, full name, base name and kind; TypeInfo and TypeList both
    /// hard-code that count.
    /// </summary>
    static void PushTypeInfo(IntPtr L, PbType t)
    {
        PbRuntime.PushText(L, t.FullName);
        PbRuntime.PushText(L, t.BaseName);
        PbRuntime.PushText(L, PbRuntime.KindName(t.Kind));
    }

    /// <summary>Sets the entry list's field n (how many values its row has) and stores it at <paramref name="i"/>.</summary>
    static void EndRow(IntPtr L, int list, int row, int n, long i)
    {
        // The row must be on top of the stack when this is called: the first store pops n, and the
        // last pops the row itself, leaving the list on top for the next one. n is kept because a
        // row may hold a nil, which makes Lua's length operator unreliable; the wrapper unpacks
        // with e.n.
        lua_pushinteger(L, n);
        RawSetField(L, row, "n");
        lua_rawseti(L, list, i);
    }

    /// <summary>
    /// Builds the whole list at once, and the wrapper iterates over it. A script may therefore load
    /// or clear types inside a pb.types loop without affecting the loop.
    /// </summary>
    static int TypeList(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var types = rt.Schema.Types;
        lua_createtable(L, types.Count, 0);
        int list = lua_gettop(L);
        for (int i = 0; i < types.Count; i++)
        {
            lua_createtable(L, 3, 1);
            int row = lua_gettop(L);
            PushTypeInfo(L, types[i]);
            // Each store pops the top value, so the slots are filled from last to first: kind into
            // 3, base name into 2, full name into 1.
            for (int k = 3; k >= 1; k--) lua_rawseti(L, row, k);
            EndRow(L, list, row, 3, i + 1);
        }
        return 1;
    }

    /// <summary>
    /// Gives one row per field, or per value for an enum, again as a finished list. An unknown type
    /// throws, and because this function is not wrapped by protect, the wrapper checks for E itself
    /// and raises the error at the caller of pb.fields.
    /// </summary>
    static int FieldList(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var name = PbRuntime.StringArg(L, 1, "type name");
        var type = rt.Schema.Find(name) ?? throw new LuaCallException($"type '{name}' does not exist");
        lua_createtable(L, type.Fields.Length, 0);
        int list = lua_gettop(L);
        if (type.Kind == PbKind.Enum)
        {
            // Enum values in declaration order: name, number.
            int i = 0;
            foreach (var (n, v) in type.EnumValues)
            {
                lua_createtable(L, 2, 1);
                int row = lua_gettop(L);
                PbRuntime.PushText(L, n);
                lua_rawseti(L, row, 1);
                lua_pushinteger(L, v);
                lua_rawseti(L, row, 2);
                EndRow(L, list, row, 2, ++i);
            }
            return 1;
        }
        var dec = new PbDecoder(rt.Current);
        long k = 0;
        foreach (var f in type.Fields)
        {
            lua_createtable(L, 7, 1);
            int row = lua_gettop(L);
            // The row's width varies: 5 values for a plain field and 7 for a oneof member, so the
            // count from PushFieldInfo drives both the loop and n.
            int n = PushFieldInfo(L, dec, f);
            for (int j = n; j >= 1; j--) lua_rawseti(L, row, j);
            EndRow(L, list, row, n, ++k);
        }
        return 1;
    }

    /// <summary>
    /// An unknown field returns nothing, while an unknown type or an enum raises an error in
    /// MessageArg.
    /// </summary>
    static int FieldInfo(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var type = rt.MessageArg(L, 1, null);
        var f = FindField(L, type, 2);
        return f is null ? 0 : PushFieldInfo(L, new PbDecoder(rt.Current), f);
    }

    /// <summary>name, number, type, default, label[, oneof, index]: the count pushed.</summary>
    static int PushFieldInfo(IntPtr L, PbDecoder dec, PbField f)
    {
        PbRuntime.PushText(L, f.Name);
        lua_pushinteger(L, f.Number);
        PbRuntime.PushText(L, f.TypeDisplayName);
        // A field without a declared default still pushes nil, which keeps the label in fifth
        // place.
        if (f.DefaultText is not null) dec.PushDefault(L, f);
        else lua_pushnil(L);
        PbRuntime.PushText(L, f.LabelName);
        if (f.Oneof is null) return 5;
        PbRuntime.PushText(L, f.Oneof);
        // OneofIndex counts from zero and scripts see it from one, so index 0 is reported as 1.
        lua_pushinteger(L, f.OneofIndex + 1);
        return 7;
    }

    /// <summary>
    /// Maps both ways: a number gives the value's name, a name gives its number. An unknown type, a
    /// type that is not an enum and an unknown value return nothing; a second argument of another
    /// Lua type raises an error.
    /// </summary>
    static int EnumValue(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var t = rt.Schema.Find(PbRuntime.StringArg(L, 1, "type name"));
        if (t is null || t.Kind != PbKind.Enum) return 0;
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
            {
                long n = lua_tointegerx(L, 2, null);
                // The range test comes before the cast, which would wrap: 4294967296 would become
                // 0 and return the name of the zero value.
                if (n < int.MinValue || n > int.MaxValue || !t.EnumByNumber.TryGetValue((int)n, out var name)) return 0;
                PbRuntime.PushText(L, name);
                return 1;
            }
            case LUA_TSTRING:
            {
                if (!t.EnumByName.TryGetValue(PbRuntime.StringArg(L, 2, "name"), out int v)) return 0;
                lua_pushinteger(L, v);
                return 1;
            }
            default:
                throw new LuaCallException($"bad argument #2 (enum name or number expected, got {TypeName(lua_type(L, 2))})");
        }
    }

    /// <summary>The defaults table of a message type (the one the defaults metatable reads).</summary>
    static int Defaults(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var type = rt.MessageArg(L, 1, null);
        int tables = PbRuntime.PushStateTables(L);
        // The table is cached in the current state under the type's full name, so repeated calls
        // return the same table and a script's changes to it persist. If the script has stored its
        // own table there, that one is returned. It holds singular scalars and enums only;
        // repeated fields, oneof members and message fields are left out.
        PbRuntime.PushDefaultsTable(L, tables, type, new PbDecoder(rt.Current));
        return 1;
    }

    /// <summary>
    /// Changes the options of the current pb state only; after pb.state switches, that state's own
    /// options apply.
    /// </summary>
    static int Option(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var name = PbRuntime.StringArg(L, 1, "option name");
        if (!rt.Current.Options.Set(name)) throw new LuaCallException($"unknown option '{name}'");
        return 0;
    }

    /// <summary>
    /// Returns the state that was current before the call, so a script can keep it and pass it back
    /// later to restore it.
    /// </summary>
    static int State(IntPtr L) => PbRuntime.Of(L).SwitchState(L);

    /// <summary>
    /// Hands the wrapper the live tables hooks, enchooks, defaults and metas, so what it writes
    /// there takes effect in later encodes and decodes.
    /// </summary>
    static int Tables(IntPtr L)
    {
        // The result is not needed; the call throws when the closure's runtime is gone, before the
        // registry is read.
        PbRuntime.Of(L);
        PbRuntime.PushStateTables(L);
        return 1;
    }
}
