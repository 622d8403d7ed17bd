/*
 * Builds the pb submodules from two halves: C# functions that work on the Lua stack, and Lua
 * wrapper sources that shape them into modules. Open registers a loader for the five modules; when
 * a loader runs, its Build method gives PbRuntime.BuildModule the table of native functions and
 * the wrapper text. A script's call then goes through the wrapper to an Entry method, through
 * LuaErrors.Run, and into the body of the same name. Bodies fetch the shared PbRuntime for the Lua
 * state, take their buffer or slice from argument 1 where they need one, and leave format strings
 * to PbFormats.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// The submodules of <c>pb</c>, each <c>require</c>-able by its own name:
/// <list type="bullet">
/// <item><c>pb.io</c>: <c>read([path])</c> (standard input without a path), <c>write(...)</c>, <c>dump(path, data)</c>.</item>
/// <item><c>pb.conv</c>: <c>encode_</c>/<c>decode_</c> <c>int32</c>, <c>uint32</c>, <c>sint32</c>, <c>sint64</c>, <c>float</c>, <c>double</c>.</item>
/// <item><c>pb.buffer</c>: <c>new</c>, <c>reset</c>, <c>pack(fmt, ...)</c>, <c>result</c>, <c>tohex</c>, <c>fromhex</c>, <c>delete</c>, <c>#b</c>.</item>
/// <item><c>pb.slice</c>: <c>new(data[, i, j])</c>, <c>unpack(fmt, ...)</c>, <c>enter</c>, <c>leave</c>, <c>level</c>, <c>reset</c>, <c>delete</c>, <c>#s</c>.</item>
/// <item><c>pb.unsafe</c>: <c>load(p, n)</c>, <c>decode(T, p, n[, t])</c>, <c>slice(p, n)</c>, <c>touserdata(s)</c>, <c>use("global" | "local")</c>;
/// a pointer is only read when it names memory this runtime handed out.</item>
/// </list>
/// Formats: v varint, d/q fixed 32/64-bit, s length-prefixed bytes, c raw bytes, i u j int32/uint32/sint32 varints,
/// I U J their 64-bit forms, x y X Y fixed and signed fixed, f F float and double, b bool, t a tag (number, wire type),
/// ( ) a length-prefixed part, # a length prefix for what follows an offset; unpack also @ (offset), * and + (seek).
/// </summary>
static unsafe class PbSubmodules
{
    /// <summary>
    /// Registry key of the table that maps a string's address to the string itself.
    /// UnsafeToUserdata creates it on first use and also passes the key along when it records the
    /// pointer.
    /// </summary>
    const string AnchorsKey = "Morvane.Lua.Modules.PbRuntime.anchors";

    /// <summary>
    /// Lua calls these as C functions, and a managed exception must not leave an
    /// UnmanagedCallersOnly method. The bodies throw LuaCallException freely, so they are only ever
    /// started through LuaErrors.Run.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadIo(IntPtr L) => LuaErrors.Run(L, &BuildIo);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadConv(IntPtr L) => LuaErrors.Run(L, &BuildConv);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadBuffer(IntPtr L) => LuaErrors.Run(L, &BuildBuffer);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadSlice(IntPtr L) => LuaErrors.Run(L, &BuildSlice);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int LoadUnsafe(IntPtr L) => LuaErrors.Run(L, &BuildUnsafe);

    /// <summary>
    /// A new native function needs an entry here, a row in s_buffer, s_slice or s_unsafe, and its
    /// name in the wrapper's list before scripts can see it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferNewEntry(IntPtr L) => LuaErrors.Run(L, &BufferNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferResetEntry(IntPtr L) => LuaErrors.Run(L, &BufferReset);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferPackEntry(IntPtr L) => LuaErrors.Run(L, &BufferPack);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferResultEntry(IntPtr L) => LuaErrors.Run(L, &BufferResult);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferLenEntry(IntPtr L) => LuaErrors.Run(L, &BufferLen);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int BufferDeleteEntry(IntPtr L) => LuaErrors.Run(L, &BufferDelete);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceNewEntry(IntPtr L) => LuaErrors.Run(L, &SliceNew);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceResetEntry(IntPtr L) => LuaErrors.Run(L, &SliceReset);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceUnpackEntry(IntPtr L) => LuaErrors.Run(L, &SliceUnpack);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceEnterEntry(IntPtr L) => LuaErrors.Run(L, &SliceEnter);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceLeaveEntry(IntPtr L) => LuaErrors.Run(L, &SliceLeave);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceLevelEntry(IntPtr L) => LuaErrors.Run(L, &SliceLevel);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceLenEntry(IntPtr L) => LuaErrors.Run(L, &SliceLen);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int SliceDeleteEntry(IntPtr L) => LuaErrors.Run(L, &SliceDelete);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int MetaEntry(IntPtr L) => LuaErrors.Run(L, &Meta);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int UnsafeLoadEntry(IntPtr L) => LuaErrors.Run(L, &UnsafeLoad);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int UnsafeDecodeEntry(IntPtr L) => LuaErrors.Run(L, &UnsafeDecode);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int UnsafeSliceEntry(IntPtr L) => LuaErrors.Run(L, &UnsafeSlice);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int UnsafeToUserdataEntry(IntPtr L) => LuaErrors.Run(L, &UnsafeToUserdata);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int UnsafeUseEntry(IntPtr L) => LuaErrors.Run(L, &UnsafeUse);

    /// <summary>
    /// Turns a function pointer into an IntPtr because pointer types can't be generic type
    /// arguments, which the tuples in the tables below would require.
    /// </summary>
    static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    /// <summary>
    /// Registers loaders only; no wrapper is run and no metatable is filled until a script requires
    /// the module.
    /// </summary>
    internal static void Open(IntPtr L)
    {
        ModulePreload.Add(L, "pb.io", &LoadIo);
        ModulePreload.Add(L, "pb.conv", &LoadConv);
        ModulePreload.Add(L, "pb.buffer", &LoadBuffer);
        ModulePreload.Add(L, "pb.slice", &LoadSlice);
        ModulePreload.Add(L, "pb.unsafe", &LoadUnsafe);
    }

    /// <summary>
    /// The io library is looked up when the module loads but checked only when a function is
    /// called, so require succeeds without it. Level 3 in lib blames the script: 1 is lib, 2 the M
    /// function, 3 its caller. A failed open gives nil, message and code instead of an error.
    /// Standard input is left open after read, while a file opened by path is closed. In write, the
    /// inner parentheses cut select down to one value. dump passes anything but a string through
    /// pb.result before opening the file.
    /// </summary>
    const string IoWrapper = """
        local io, type, error, select, tostring = io, type, error, select, tostring
        local M = {}
        local function lib()
          if type(io) ~= "table" then error("pb.io needs the io library", 3) end
          return io
        end
        function M.read(path)
          local f, msg, code
          if path == nil then f = lib().stdin else f, msg, code = lib().open(path, "rb") end
          if not f then return nil, msg, code end
          local s = f:read("a")
          if path ~= nil then f:close() end
          return s
        end
        function M.write(...)
          local out = lib().stdout
          for i = 1, select("#", ...) do out:write(tostring((select(i, ...)))) end
          return true
        end
        function M.dump(path, data)
          if type(path) ~= "string" then error("bad argument #1 to 'dump' (string expected, got " .. type(path) .. ")", 2) end
          if type(data) ~= "string" then data = require("pb").result(data) end
          local f, msg, code = lib().open(path, "wb")
          if not f then return nil, msg, code end
          f:write(data)
          f:close()
          return true
        end
        return M
        """;

    /// <summary>
    /// s32 keeps the low 32 bits and reads them as signed: 0xFFFFFFFF becomes -1. Zigzag puts the
    /// sign in bit 0: encode_sint32(-1) is (-2 ~ -1) = 1, and decode_sint32(1) is (0 ~ -1) = -1.
    /// Lua's &gt;&gt; shifts in zeros, which decoding relies on. Floats are reinterpreted bit for
    /// bit, so encode_float(1.0) gives 0x3F800000; encode_double gives a signed integer, negative
    /// when the sign bit is set. The outer parentheses around sunpack drop its second result, the
    /// next position.
    /// </summary>
    const string ConvWrapper = """
        local spack, sunpack = string.pack, string.unpack
        local M = {}
        local function s32(n) n = n & 0xFFFFFFFF return n >= 0x80000000 and n - 0x100000000 or n end
        function M.encode_int32(n) return s32(n) end
        function M.decode_int32(n) return s32(n) end
        function M.encode_uint32(n) return n & 0xFFFFFFFF end
        function M.decode_uint32(n) return n & 0xFFFFFFFF end
        function M.encode_sint32(n) n = s32(n) return ((n << 1) ~ (n < 0 and -1 or 0)) & 0xFFFFFFFF end
        function M.decode_sint32(n) n = n & 0xFFFFFFFF return s32((n >> 1) ~ -(n & 1)) end
        function M.encode_sint64(n) return (n << 1) ~ (n < 0 and -1 or 0) end
        function M.decode_sint64(n) return (n >> 1) ~ -(n & 1) end
        function M.encode_float(x) return (sunpack("<I4", spack("<f", x))) end
        function M.decode_float(n) return (sunpack("<f", spack("<I4", n & 0xFFFFFFFF))) end
        function M.encode_double(x) return (sunpack("<i8", spack("<d", x))) end
        function M.decode_double(n) return (sunpack("<d", spack("<i8", n))) end
        return M
        """;

    /// <summary>
    /// raw holds the functions of s_buffer, and protect wraps those that scripts may call. tohex
    /// writes two digits and a space per byte, then cuts the last space: "\1\255" gives "01 FF".
    /// fromhex first drops everything that isn't a hex digit and then takes pairs, so "0A 1"
    /// becomes bytes 0x0A and 0x01, an odd last digit standing for a byte of its own. Outer
    /// parentheses discard gsub's match count. Setting meta.__index to M is what makes b:pack(...)
    /// work.
    /// </summary>
    const string BufferWrapper = """
        local M = {}
        for _, k in ipairs { "new", "reset", "pack", "result", "delete" } do M[k] = protect(raw[k]) end
        local len = protect(raw.len)
        local format, byte, char, tonumber = string.format, string.byte, string.char, tonumber
        function M.tohex(b, i, j)
          local s = M.result(b, i, j)
          return (s:gsub(".", function(c) return format("%02X ", byte(c)) end):gsub(" $", ""))
        end
        function M.fromhex(b, s)
          if type(s) ~= "string" then error("bad argument #2 to 'fromhex' (string expected, got " .. type(s) .. ")", 2) end
          return M.pack(b, "c", (s:gsub("%X", ""):gsub("%x%x?", function(h) return char(tonumber(h, 16)) end)))
        end
        local meta = raw.meta("pb.Buffer")
        meta.__index = M
        meta.__len = len
        meta.__tostring = function(b) return format("pb.Buffer: %p", b) end
        setmetatable(M, { __call = function(_, ...) return M.new(...) end })
        return M
        """;

    /// <summary>
    /// Loading this module is what gives slices their methods, since the wrapper fills the
    /// metatable that slice objects carry. __call drops the module table, so slice(data) reaches
    /// new with data at index 1.
    /// </summary>
    const string SliceWrapper = """
        local M = {}
        for _, k in ipairs { "new", "reset", "unpack", "enter", "leave", "level", "delete" } do M[k] = protect(raw[k]) end
        local meta = raw.meta("pb.Slice")
        meta.__index = M
        meta.__len = protect(raw.len)
        meta.__tostring = function(s) return string.format("pb.Slice: %p", s) end
        setmetatable(M, { __call = function(_, ...) return M.new(...) end })
        return M
        """;

    /// <summary>
    /// Without the require, a slice made by pb.unsafe.slice would have no methods in a script that
    /// never loaded pb.slice itself.
    /// </summary>
    const string UnsafeWrapper = """
        require "pb.slice" -- the methods of the slices it makes
        local M = {}
        for _, k in ipairs { "load", "decode", "slice", "touserdata", "use" } do M[k] = protect(raw[k]) end
        return M
        """;

    /// <summary>
    /// The names are the keys the wrapper reads from raw, so both sides must change together. len
    /// and meta aren't exported: the first becomes __len, the second only fetches the metatable.
    /// </summary>
    static readonly (string, IntPtr)[] s_buffer =
    [
        ("new", F(&BufferNewEntry)), ("reset", F(&BufferResetEntry)), ("pack", F(&BufferPackEntry)),
        ("result", F(&BufferResultEntry)), ("len", F(&BufferLenEntry)), ("delete", F(&BufferDeleteEntry)), ("meta", F(&MetaEntry)),
    ];

    static readonly (string, IntPtr)[] s_slice =
    [
        ("new", F(&SliceNewEntry)), ("reset", F(&SliceResetEntry)), ("unpack", F(&SliceUnpackEntry)), ("enter", F(&SliceEnterEntry)),
        ("leave", F(&SliceLeaveEntry)), ("level", F(&SliceLevelEntry)), ("len", F(&SliceLenEntry)), ("delete", F(&SliceDeleteEntry)),
        ("meta", F(&MetaEntry)),
    ];

    static readonly (string, IntPtr)[] s_unsafe =
    [
        ("load", F(&UnsafeLoadEntry)), ("decode", F(&UnsafeDecodeEntry)), ("slice", F(&UnsafeSliceEntry)),
        ("touserdata", F(&UnsafeToUserdataEntry)), ("use", F(&UnsafeUseEntry)),
    ];

    /// <summary>
    /// pb.io and pb.conv are written wholly in Lua, hence the empty function lists.
    /// </summary>
    static int BuildIo(IntPtr L) => PbRuntime.BuildModule(L, "pb.io", [], IoWrapper);
    static int BuildConv(IntPtr L) => PbRuntime.BuildModule(L, "pb.conv", [], ConvWrapper);
    static int BuildBuffer(IntPtr L) => PbRuntime.BuildModule(L, "pb.buffer", s_buffer, BufferWrapper);
    static int BuildSlice(IntPtr L) => PbRuntime.BuildModule(L, "pb.slice", s_slice, SliceWrapper);
    static int BuildUnsafe(IntPtr L) => PbRuntime.BuildModule(L, "pb.unsafe", s_unsafe, UnsafeWrapper);

    /// <summary>
    /// Gives a wrapper the metatable to fill. The name it passes must be the one the objects are
    /// pushed with, or the methods never reach them.
    /// </summary>
    static int Meta(IntPtr L)
    {
        PbRuntime.PushMeta(L, PbRuntime.StringArg(L, 1, "name"));
        return 1;
    }

    /// <summary>Lua's string.sub rule for (i, j) over <paramref name="length"/> bytes: the start and count.</summary>
    static (int Start, int Count) Range(IntPtr L, int iIdx, int length)
    {
        long i = lua_type(L, iIdx) is LUA_TNONE or LUA_TNIL ? 1 : PbEncoder.Integer(L, iIdx, "i");
        long j = lua_type(L, iIdx + 1) is LUA_TNONE or LUA_TNIL ? -1 : PbEncoder.Integer(L, iIdx + 1, "j");
        // Over 5 bytes, (-3, -1) becomes 3..5 and (0, 99) becomes 1..5. A negative i that reaches
        // before the first byte is clamped to 1; a negative j may end at 0 or below, which the
        // next test treats as empty.
        if (i < 0) i = Math.Max(length + i + 1, 1); else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1; else if (j > length) j = length;
        // An empty range is (0, 0) rather than a start beyond the data, so callers can slice with
        // it directly. Otherwise 1 <= i <= j <= length holds and the casts to int lose nothing:
        // 3..5 becomes start 2, count 3.
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }

    // ---- pb.buffer ----

    static void Append(IntPtr L, PbRuntime rt, PbWriter w, int from)
    {
        // Appends the arguments from index from up to the top in order; with none there, the
        // buffer is left unchanged.
        for (int i = from, top = lua_gettop(L); i <= top; i++) w.Raw(rt.DataArg(L, i, "pb.buffer"));
    }

    static int BufferNew(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var b = new PbBufferObject();
        Append(L, rt, b.Writer, 1);
        rt.PushObject(L, b, PbBufferObject.Meta);
        return 1;
    }

    static int BufferReset(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var b = rt.Object<PbBufferObject>(L, 1, PbBufferObject.Meta, "reset");
        b.Writer.Reset();
        Append(L, rt, b.Writer, 2);
        // Leaves only the buffer on the stack, so it is the result and calls can be chained.
        lua_settop(L, 1);
        return 1;
    }

    /// <summary><c>b:pack(fmt, ...)</c> → b; <c>buffer.pack(fmt, ...)</c> (no buffer) → the bytes.</summary>
    static int BufferPack(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var b = rt.TryObject<PbBufferObject>(L, 1, PbBufferObject.Meta);
        // Without a buffer the arguments sit one place lower: the format is at 1 and the values
        // start at 2, against 2 and 3 for the method form.
        if (b is null)
        {
            var w = new PbWriter();
            PbFormats.Pack(L, rt, w, PbRuntime.BytesArg(L, 1, "format"), 2);
            lua_pushbytes(L, w.Span);
            return 1;
        }
        // Tests the actual type because Lua's string conversion would also accept a number as a
        // format.
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaCallException($"bad argument #2 to 'pack' (string expected, got {TypeName(lua_type(L, 2))})");
        PbFormats.Pack(L, rt, b.Writer, lua_tospan(L, 2), 3);
        lua_settop(L, 1);
        return 1;
    }

    static int BufferResult(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var b = rt.Object<PbBufferObject>(L, 1, PbBufferObject.Meta, "result");
        // With no range this is the whole buffer; b:result(2, 3) on "abcd" gives start 1, count 2,
        // so "bc".
        var (start, count) = Range(L, 2, b.Writer.Length);
        lua_pushbytes(L, b.Writer.Span.Slice(start, count));
        return 1;
    }

    static int BufferLen(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        lua_pushinteger(L, rt.Object<PbBufferObject>(L, 1, PbBufferObject.Meta, "len").Writer.Length);
        return 1;
    }

    static int BufferDelete(IntPtr L)
    {
        PbRuntime.Of(L).Delete(L, 1, PbBufferObject.Meta);
        return 0;
    }

    // ---- pb.slice ----

    /// <summary>Points <paramref name="s"/> at the part (i, j) of <paramref name="data"/>, the range given from <paramref name="rangeIdx"/>.</summary>
    static PbSliceObject Fill(IntPtr L, PbSliceObject s, ReadOnlySpan<byte> data, int rangeIdx)
    {
        // The range is worked out before Reset, so a range argument that throws leaves the slice
        // as it was.
        var (start, count) = Range(L, rangeIdx, data.Length);
        s.Reset(data.Slice(start, count));
        return s;
    }

    static PbSliceObject NewSlice(IntPtr L, PbRuntime rt, ReadOnlySpan<byte> data, int rangeIdx) => Fill(L, new PbSliceObject(), data, rangeIdx);

    static int SliceNew(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        rt.PushObject(L, NewSlice(L, rt, rt.DataArg(L, 1, "pb.slice.new"), 2), PbSliceObject.Meta);
        return 1;
    }

    static int SliceReset(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        // The new data is argument 2, so its optional range starts at 3, one further than in
        // SliceNew.
        Fill(L, rt.Object<PbSliceObject>(L, 1, PbSliceObject.Meta, "reset"), rt.DataArg(L, 2, "reset"), 3);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary><c>s:unpack(fmt, ...)</c>; <c>slice.unpack(data, fmt, ...)</c> reads a string from its start.</summary>
    static int SliceUnpack(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var s = rt.TryObject<PbSliceObject>(L, 1, PbSliceObject.Meta);
        if (s is null)
        {
            // A temporary slice over the whole data; its read position is gone after the call,
            // whereas a slice object is the same one at the next unpack.
            s = new PbSliceObject();
            s.Reset(rt.DataArg(L, 1, "unpack"));
        }
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaCallException($"bad argument #2 to 'unpack' (string expected, got {TypeName(lua_type(L, 2))})");
        // Copied into a managed array, so the format no longer depends on Lua's string while
        // values are unpacked.
        var fmt = lua_tospan(L, 2).ToArray();
        return PbFormats.Unpack(L, s, fmt, 3);
    }

    /// <summary><c>s:enter()</c> enters the length-delimited value at the read position; <c>s:enter(i, j)</c> a range of the current level.</summary>
    static int SliceEnter(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var s = rt.Object<PbSliceObject>(L, 1, PbSliceObject.Meta, "enter");
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            // The offset in the message is 1-based and counted from the start of the current
            // level, not of the whole data.
            if (!PbFormats.Enter(s)) throw new LuaCallException($"no length-delimited value at offset {s.Pos - s.Start + 1}");
        }
        else
        {
            // The range counts from the start of the level, not from the read position, and can't
            // reach outside the level.
            var (start, count) = Range(L, 2, s.End - s.Start);
            // Must come before the fields are overwritten, as this is the only record of the outer
            // level. An empty range pushes a level too and needs its own leave.
            s.Outer.Push((s.Start, s.Pos, s.End));
            // The right side still reads the old Start, while the next line uses the new one. In a
            // level from 10 to 20, enter(3, 5) gives start 2, count 3, so Start and Pos become 12
            // and End 15.
            s.Start = s.Pos = s.Start + start;
            s.End = s.Start + count;
        }
        lua_settop(L, 1);
        return 1;
    }

    static int SliceLeave(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var s = rt.Object<PbSliceObject>(L, 1, PbSliceObject.Meta, "leave");
        long n = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? 1 : PbEncoder.Integer(L, 2, "n");
        PbFormats.Leave(s, n);
        lua_settop(L, 1);
        // Returns the slice and, after it, the level now current; the top level is 1 because Outer
        // is empty there.
        lua_pushinteger(L, s.Outer.Count + 1);
        return 2;
    }

    /// <summary><c>s:level()</c> → the current level (1 at the top); <c>s:level(n)</c> → read offset, first and last offset of level n.</summary>
    static int SliceLevel(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var s = rt.Object<PbSliceObject>(L, 1, PbSliceObject.Meta, "level");
        int depth = s.Outer.Count + 1;
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushinteger(L, depth);
            return 1;
        }
        long n = PbEncoder.Integer(L, 2, "n");
        // Negative levels count back from the current one: at depth 3, -1 is level 3 and -3 is
        // level 1. Zero, -4 or 4 names no level and gives no results.
        if (n < 0) n += depth + 1;
        if (n < 1 || n > depth) return 0;
        // Outer lists the most recently pushed level first, so it is reversed to put the outermost
        // at index 0; the current level isn't stored in Outer and is added last.
        var levels = s.Outer.Reverse().Append((s.Start, s.Pos, s.End)).ToArray();
        var (start, pos, end) = levels[n - 1];
        // These offsets count from the start of the slice's whole data. End is exclusive and
        // 0-based, which equals the 1-based last offset, so it gets no + 1: Start 10, Pos 12, End
        // 15 come out as 13, 11, 15.
        lua_pushinteger(L, pos + 1);
        lua_pushinteger(L, start + 1);
        lua_pushinteger(L, end);
        return 3;
    }

    static int SliceLen(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var s = rt.Object<PbSliceObject>(L, 1, PbSliceObject.Meta, "len");
        // Counts the unread bytes of the current level, so #s shrinks as values are read.
        lua_pushinteger(L, s.End - s.Pos);
        return 1;
    }

    static int SliceDelete(IntPtr L)
    {
        PbRuntime.Of(L).Delete(L, 1, PbSliceObject.Meta);
        return 0;
    }

    // ---- pb.unsafe ----

    static int UnsafeLoad(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        return PbModule.PushLoadResult(L, rt.Schema.TryLoad(rt.Pointers.Arg(L, 1, "pb.unsafe.load")));
    }

    static int UnsafeDecode(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var type = rt.MessageArg(L, 1, "pb.unsafe.decode");
        var data = rt.Pointers.Arg(L, 2, "pb.unsafe.decode");
        // Argument 4 is a table to decode into; 0 tells PushDecoded there is none, and a value of
        // another type there is ignored.
        return PbModule.PushDecoded(L, rt, type, data, lua_type(L, 4) == LUA_TTABLE ? 4 : 0);
    }

    static int UnsafeSlice(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        // Pointer and length take arguments 1 and 2, so an optional range within those bytes
        // starts at 3.
        rt.PushObject(L, NewSlice(L, rt, rt.Pointers.Arg(L, 1, "pb.unsafe.slice"), 3), PbSliceObject.Meta);
        return 1;
    }

    /// <summary>The address of a string's bytes; the string is kept alive from then on, so the address stays good.</summary>
    static int UnsafeToUserdata(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        // A number is refused because lua_tolstring would convert it in place, giving the address
        // of a new string instead of the caller's.
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaCallException($"bad argument #1 to 'touserdata' (string expected, got {TypeName(lua_type(L, 1))})");
        nuint len;
        byte* p = lua_tolstring(L, 1, &len);
        // Both paths leave the anchors table on top: when it is missing, the value found is
        // popped, and the new table is duplicated so that one copy stays after the registry store.
        if (RawGetField(L, LUA_REGISTRYINDEX, AnchorsKey) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            RawSetField(L, LUA_REGISTRYINDEX, AnchorsKey);
        }
        // Stores anchors[address] = string. The reference from the registry keeps the string from
        // being collected, and Lua doesn't move string bytes. The same string again just rewrites
        // its own entry.
        lua_pushlightuserdata(L, p);
        lua_pushvalue(L, 1);
        lua_rawset(L, -3);
        // Records address and length so that load, decode and slice accept the pointer; by now the
        // string is already anchored.
        rt.Pointers.Add((nint)p, (int)len, AnchorsKey);
        lua_pushlightuserdata(L, p);
        return 1;
    }

    /// <summary><c>use("global")</c>: this Lua state works in the one pb state shared by all that asked so; <c>use("local")</c>: a state of its own again.</summary>
    static int UnsafeUse(IntPtr L)
    {
        var rt = PbRuntime.Of(L);
        var how = PbRuntime.StringArg(L, 1, "'global' or 'local'");
        switch (how)
        {
            case "global": rt.SetState(L, PbState.Global); break;
            // Starts with an empty schema and default options at every call; it doesn't bring back
            // the state in use before "global", and a second "local" drops the types loaded since
            // the first.
            case "local": rt.SetState(L, new PbState()); break;
            default: throw new LuaCallException($"bad argument #1 to 'use' (invalid option '{how}')");
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
