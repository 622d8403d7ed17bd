/*
 * Exercises the low-level protobuf.c functions a Lua-side protobuf library calls: environments
 * holding registered types, writers that build a message, readers that pick values out of one,
 * patterns that pack and unpack argument lists, and a callback-driven decode. A test gets a state
 * from Lua(), creates an environment P, registers descriptor bytes in it, and passes P to the
 * functions that create writers, readers and patterns. Some tests also load the same descriptors
 * into pb, whose types are separate from P, to build or check wire data independently. Writers,
 * readers and patterns can be deleted explicitly, and the tests check that later use raises an
 * error.
 */
namespace Morvane.Lua.Tests.Protobuf;

/// <summary>
/// protobuf.c as pbc's binding: environments and registration, the reader, writer, pattern and decode functions,
/// and the call sequences pbc's protobuf.lua makes on top of them.
/// </summary>
public class PbcBindingTests
{
    /// <summary>
    /// Builds the shared starting point: a state without pb types, descriptor bytes in Lua globals,
    /// and the module in c. The caller owns the result and must dispose it. Nothing is registered
    /// yet, so a test has to create an environment and register the sets it needs.
    /// </summary>
    static PbLua Lua()
    {
        // Leaving pb empty matters to the check that registering in an environment does not make a
        // type visible to pb.
        var lua = new PbLua(loadSets: false);
        lua.SetBytes("PBC", PbLua.Descriptor("pbc"));
        lua.SetBytes("PBC3", PbLua.Descriptor("pbc3"));
        lua.SetBytes("DESC_FULL", PbLua.Descriptor("pbc_desc"));
        // This set holds just the named file, without the descriptor.proto it imports, so
        // registering it alone must fail on the dependency. DESC_FULL is its counterpart that
        // registers.
        lua.SetBytes("DESC_ONLY", PbLua.Files("pbc_desc", "pbc_desc.proto"));
        // Assigned as a global, not a local, so that chunks run later in the same state can still
        // use c.
        lua.Run("c = require 'protobuf.c'");
        return lua;
    }

    /// <summary>
    /// Registration reports trouble in two steps: the call raises, and _last_error on the same
    /// environment then gives the reason. A failed call must leave the environment usable.
    /// </summary>
    [Fact]
    public void EnvironmentsRegisterFileByFile()
    {
        using var lua = Lua();
        // The order carries the test. DESC_ONLY is tried while P has the built-in messages but not
        // the file descriptor.proto, which separates knowing a type from knowing its file. The
        // same P then accepts DESC_FULL, so the failure left nothing that blocks it. Garbage bytes
        // and an empty string are tried last and give different reasons. The final checks use a
        // fresh environment and pb, neither of which may see the Person registered in P.
        lua.Run("""
            local P = c._env_new()
            -- descriptor.proto's messages are built in ...
            same(c._env_type(P, "google.protobuf.FileDescriptorSet"), true)
            same(c._env_type(P, "pbct.Person"), false)
            -- ... but not its file: a file importing it needs it in the set.
            local ok, err = pcall(c._env_register, P, DESC_ONLY)
            assert(not ok and err:find("register fail", 1, true), err)
            same(c._last_error(P), "register dependency error")
            c._env_register(P, DESC_FULL)
            same(c._env_type(P, "pbct.Carrier"), true)
            -- Files already known are skipped: registering again changes nothing and does not fail.
            c._env_register(P, DESC_FULL)
            c._env_register(P, PBC)
            same(c._env_type(P, "pbct.Person"), true)
            assert(not pcall(c._env_register, P, "\255\255"))
            same(c._last_error(P), "register open google.protobuf.FileDescriptorSet fail")
            assert(not pcall(c._env_register, P, ""))
            same(c._last_error(P), "register empty")
            -- Environments are separate, and separate from pb's types.
            same(c._env_type(c._env_new(), "pbct.Person"), false)
            assert(pb.type("pbct.Person") == nil)
            """);
    }

    /// <summary>
    /// The code is a base type, plus 128 when the field is repeated: phones gives 128 + 6 = 134,
    /// scores 128 + 1 = 129 and kinds 128 + 4 = 132. Enum and message fields return their type's
    /// name as a second value, without a leading dot. Fields of different wire types can share a
    /// code, as id and s32 both give 1. An unknown field gives 0 rather than an error, so callers
    /// can test for it.
    /// </summary>
    [Theory]
    [InlineData("id", "1")]
    [InlineData("s32", "1")]
    [InlineData("ratio", "2")]
    [InlineData("ok", "3")]
    [InlineData("kind", "4, 'pbct.Kind'")]
    [InlineData("name", "5")]
    [InlineData("main", "6, 'pbct.Phone'")]
    [InlineData("f32", "8")]
    [InlineData("blob", "9")]
    [InlineData("big", "10")]
    [InlineData("u32", "11")]
    [InlineData("phones", "134, 'pbct.Phone'")]
    [InlineData("scores", "129")]
    [InlineData("kinds", "132, 'pbct.Kind'")]
    [InlineData("nope", "0")]
    public void EnvTypeGivesTheFieldsCode(string field, string expected)
    {
        using var lua = Lua();
        // Wrapping the call in a table keeps its full result list, so a missing type name, or an
        // extra one on a scalar field, shows up in the comparison. The doubled braces are C#
        // interpolation escapes for single ones.
        lua.Run($"local P = c._env_new() c._env_register(P, PBC) same({{ c._env_type(P, 'pbct.Person', '{field}') }}, {{ {expected} }})");
    }

    [Fact]
    public void EnumIds()
    {
        using var lua = Lua();
        // select("#", ...) counts results, which tells an unknown name that returns nothing from
        // one that returns nil. Comparing the value with nil could not tell them apart.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC)
            same(c._env_enum_id(P, "pbct.Kind", "K_TWO"), 2)
            same(select("#", c._env_enum_id(P, "pbct.Kind", "K_NINE")), 0)
            """);
    }

    /// <summary>
    /// The writer's rules differ from pb.encode in places: defaults are dropped at the call, int32
    /// values keep bits above 32, and proto3 repeated numbers are packed only when the descriptor
    /// says so. Copying pb's behaviour here would break these expectations.
    /// </summary>
    [Fact]
    public void WritingFollowsPbc()
    {
        using var lua = Lua();
        // The buffer can be read while writing goes on, so the hex grows step by step. After tag
        // 10, the bytes 81 80 80 80 10 are 4294967297 in groups of seven bits: 1 in the lowest
        // group and 16 shifted left by 28, which is 2^32. In 2A 02 01 02 scores is one packed run,
        // while 30 03 30 04 repeats the tag of plain. The phone is filled after _wmessage_message
        // returns it, yet the parent's bytes contain it with its length of 7, so a child stays
        // tied to its parent.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC) c._env_register(P, PBC3)
            local function hex(w) return pb.tohex(c._wmessage_buffer_string(w)) end
            local w = c._wmessage_new(P, "pbct.Person")
            c._wmessage_string(w, "name", "a")
            c._wmessage_int(w, "id", 0)              -- the default: left out
            c._wmessage_string(w, "email", "none")   -- the declared default: left out
            c._wmessage_int(w, "nope", 5)            -- unknown fields are ignored
            same(hex(w), "0A 01 61")
            c._wmessage_int(w, "id", 4294967297)     -- int32 is not cut to 32 bits
            same(hex(w), "0A 01 61 10 81 80 80 80 10")
            c._wmessage_int(w, "scores", 1) c._wmessage_int(w, "scores", 2)   -- repeated appends; packed as declared
            c._wmessage_int(w, "plain", 3) c._wmessage_int(w, "plain", 4)
            same(hex(w), "0A 01 61 10 81 80 80 80 10 2A 02 01 02 30 03 30 04")
            local ok, err = pcall(c._wmessage_string, w, "kind", "K_NINE")
            assert(not ok and err:find("Write string error : K_NINE", 1, true), err)
            c._wmessage_delete(w)

            -- proto3 repeated fields are packed only when declared so.
            local n = c._wmessage_new(P, "pbct3.Nums")
            for _, f in ipairs { "implicit", "declared" } do c._wmessage_int(n, f, 1) c._wmessage_int(n, f, 2) end
            same(hex(n), "08 01 08 02 12 02 01 02")

            -- sub-messages, enums by name, reals, strings
            local m = c._wmessage_new(P, "pbct.Person")
            c._wmessage_string(m, "name", "b")
            local phone = c._wmessage_message(m, "phones")
            c._wmessage_string(phone, "number", "123")
            c._wmessage_string(phone, "kind", "K_TWO")
            c._wmessage_real(m, "ratio", 0.5)
            c._wmessage_string(m, "kind", "K_ONE")
            same(hex(m), "0A 01 62 22 07 0A 03 31 32 33 10 02 51 00 00 00 00 00 00 E0 3F 68 01")
            assert(c._wmessage_message(m, "nope") == nil)
            """);
    }

    /// <summary>
    /// Decoding writes into the table passed in, and a sub-message is handed to the callback as its
    /// type name and bytes; whatever the callback returns is stored in the field. Data problems
    /// come back as false with a reason in _last_error, while a dead pointer raises.
    /// </summary>
    [Fact]
    public void DecodeFillsTheTargetAsPbcDoes()
    {
        using var lua = Lua();
        // The bits of 4294967295 are all ones in 32 bits, so f32 reads as -1 while u32 keeps the
        // whole number. Of the kinds 1, 7 and 2, the unknown 7 is dropped and the rest close up
        // without a hole. The callback runs once per sub-message, twice for phones and once for
        // main, which is what seen records. In "\10\5" the tag of field 1 promises five bytes and
        // none follow. ptr belongs to w, so w must stay undeleted until the decode that uses the
        // pointer is done.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC)
            -- built with pb over the same types, to read back through protobuf.c
            assert(pb.load(PBC))
            local wire = pb.encode("pbct.Person", {
              name = "n", id = -1, f32 = 4294967295, u32 = 4294967295, big = math.mininteger, ok = true,
              ratio = 1.5, blob = "\0\1", kind = "K_TWO", kinds = { 1, 7, 2 }, s32 = -3, scores = { 5, 6 },
              phones = { { number = "1" }, { number = "2", kind = "K_ZERO" } }, main = { number = "m" },
            })
            local seen = {}
            local t = {}
            local function cb(typename, bytes) seen[#seen + 1] = typename return { typename = typename, bytes = bytes } end
            same(c._decode(P, cb, t, "pbct.Person", wire), true)
            same(t.id, -1)
            same(t.f32, -1)                      -- 32-bit types signed
            same(t.u32, 4294967295)              -- uint32 and 64-bit: whole integers
            same(t.big, math.mininteger)
            same(t.ok, true) same(t.ratio, 1.5) same(t.blob, "\0\1") same(t.s32, -3)
            same(t.kind, "K_TWO")
            same(t.kinds, { "K_ONE", "K_TWO" })   -- unknown enum numbers are dropped
            same(t.scores, { 5, 6 })
            same(#t.phones, 2)
            same(t.phones[1], { typename = "pbct.Phone", bytes = pb.encode("pbct.Phone", { number = "1" }) })
            same(t.main.typename, "pbct.Phone")
            same(seen, { "pbct.Phone", "pbct.Phone", "pbct.Phone" })
            assert(t.email == nil and t.plain == nil)   -- absent fields stay absent
            -- data as a pointer and a length
            local w = c._wmessage_new(P, "pbct.Phone")
            c._wmessage_string(w, "number", "9")
            local ptr, len = c._wmessage_buffer(w)
            local t2 = {}
            assert(c._decode(P, cb, t2, "pbct.Phone", ptr, len))
            same(t2, { number = "9" })
            -- a failure is false and a reason
            same(c._decode(P, cb, {}, "pbct.Person", "\10\5"), false)
            assert(c._last_error(P):find("unfinished bytes", 1, true))
            same(c._decode(P, cb, {}, "pbct.Nope", ""), false)
            -- the pointer goes with its writer
            c._wmessage_delete(w)
            local ok, err = pcall(c._decode, P, cb, {}, "pbct.Phone", ptr, len)
            assert(not ok and err:find("invalid pointer", 1, true), err)
            """);
    }

    /// <summary>
    /// Readers take zero-based indexes, unlike Lua tables. An absent field reads as its declared
    /// default or a zero value, so _rmessage_size is the way to tell absent from present.
    /// </summary>
    [Fact]
    public void ReadersGiveValuesByIndexAndDefaultsForAbsentFields()
    {
        using var lua = Lua();
        // Index 1 of scores is the second element, 6, and index 1 of phones is the phone "2". The
        // wire lacks main, so its size is 0, yet asking for it still gives a reader whose kind is
        // the declared default K_ONE. An enum can be read by name or by number, and the boolean ok
        // reads as 1 through the integer function. Creating a reader from broken bytes or for an
        // unknown type gives nil instead of raising, so callers must check the result; using a
        // deleted reader raises.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC)
            assert(pb.load(PBC))
            local wire = pb.encode("pbct.Person", {
              name = "n", f32 = 4294967295, scores = { 5, 6 }, kind = "K_TWO", ok = true,
              phones = { { number = "1" }, { number = "2" } },
            })
            local m = c._rmessage_new(P, "pbct.Person", wire)
            same(c._rmessage_string(m, "name", 0), "n")
            same(c._rmessage_int(m, "f32", 0), -1)
            same(c._rmessage_size(m, "scores"), 2)
            same(c._rmessage_int(m, "scores", 1), 6)
            same(c._rmessage_string(m, "kind", 0), "K_TWO")
            same(c._rmessage_int(m, "kind", 0), 2)
            same(c._rmessage_int(m, "ok", 0), 1)
            same(c._rmessage_size(m, "phones"), 2)
            local p2 = c._rmessage_message(m, "phones", 1)
            same(c._rmessage_string(p2, "number", 0), "2")
            same(c._rmessage_string(p2, "kind", 0), "K_ONE")     -- declared default
            -- absent: defaults
            same(c._rmessage_string(m, "email", 0), "none")
            same(c._rmessage_int(m, "id", 0), 0)
            same(c._rmessage_real(m, "ratio", 0), 0.0)
            same(c._rmessage_size(m, "main"), 0)
            same(c._rmessage_size(m, "name"), 1)
            same(c._rmessage_string(c._rmessage_message(m, "main", 0), "kind", 0), "K_ONE")
            same(c._rmessage_new(P, "pbct.Person", "\10\5"), nil)
            same(c._rmessage_new(P, "pbct.Nope", ""), nil)
            c._rmessage_delete(m)
            assert(not pcall(c._rmessage_int, m, "id", 0))       -- deleted: an error, not a crash
            """);
    }

    /// <summary>
    /// A pattern fixes the order of fields, and the letters string gives one type letter per field
    /// in that order. Values go into pack and come out of unpack in the same order.
    /// </summary>
    [Fact]
    public void PatternsPackAndUnpackInTheirFieldOrder()
    {
        using var lua = Lua();
        // The size adds up per letter: 16 for s, m and I, 4 for i and b, 8 for d and r, so
        // "sidrbmIi" needs 76 and "sm" needs 32. Unpacking "\10\1y", which holds the name alone,
        // still yields eight values, with zeros, false, an empty string or an empty table for the
        // rest. In the { ptr, len } form the memory belongs to w, so w has to be alive when the
        // pack runs. An unknown field in a pattern gives nil, and packing with a deleted pattern
        // raises.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC)
            assert(pb.load(PBC))
            local p = c._pattern_new(P, "pbct.Person", "@name %s id %d big %D ratio %F ok %b main %s scores %a kind %d")
            local letters = "sidrbmIi"
            local size = c._pattern_size(letters)
            same(size, 16 + 4 + 8 + 8 + 4 + 16 + 16 + 4)
            local wire = c._pattern_pack(p, letters, size, "x", 7, math.maxinteger, 2.5, true,
              pb.encode("pbct.Phone", { number = "5" }), { 1, 2 }, 2)
            same(pb.decode("pbct.Person", wire), {
              name = "x", id = 7, big = math.maxinteger, ratio = 2.5, ok = true, main = { number = "5" },
              scores = { 1, 2 }, kind = "K_TWO",
            })
            same({ c._pattern_unpack(p, letters, size, wire) },
              { "x", 7, math.maxinteger, 2.5, true, pb.encode("pbct.Phone", { number = "5" }), { 1, 2 }, 2 })
            -- absent fields unpack as defaults
            same({ c._pattern_unpack(p, letters, size, "\10\1y") }, { "y", 0, 0, 0.0, false, "", {}, 0 })
            -- a sub-message given as { pointer, length }
            local w = c._wmessage_new(P, "pbct.Phone")
            c._wmessage_string(w, "number", "6")
            local q = c._pattern_new(P, "pbct.Person", "name %s main %s")
            local ptr, len = c._wmessage_buffer(w)
            same(pb.decode("pbct.Person", c._pattern_pack(q, "sm", 32, "z", { ptr, len })).main, { number = "6" })
            same(c._pattern_new(P, "pbct.Person", "nope %d"), nil)
            c._pattern_delete(p)
            assert(not pcall(c._pattern_pack, p, letters, size))
            """);
        // The pattern has one field but "ss" describes two values; the mismatch must raise instead
        // of packing part of the arguments.
        Assert.Contains("letters for a pattern of", lua.Error("local P = c._env_new() c._env_register(P, PBC) c._pattern_pack(c._pattern_new(P, 'pbct.Person', 'name %s'), 'ss', 32, 'a', 'b')"));
    }

    [Fact]
    public void CollectorKeepsWhatIsAddedToIt()
    {
        using var lua = Lua();
        // The weak table watches p and m without keeping them alive, and the do block ends their
        // locals, so during the first collections the reference from gc is what holds them.
        // Setting gc to nil removes it, and both entries must vanish. Collections run in pairs
        // because a Lua object with a finalizer is freed in a cycle after the one that finalizes
        // it. The last line checks that a plain table is refused as a pattern.
        lua.Run("""
            local P = c._env_new() c._env_register(P, PBC)
            local gc = c._gc(P)
            local weak = setmetatable({}, { __mode = "v" })
            do
              local p = c._pattern_new(P, "pbct.Person", "name %s")
              local m = c._rmessage_new(P, "pbct.Person", "")
              c._add_pattern(gc, p)
              c._add_rmessage(gc, m)
              weak[1], weak[2] = p, m
            end
            collectgarbage() collectgarbage()
            assert(weak[1] and weak[2])
            gc = nil
            collectgarbage() collectgarbage()
            assert(weak[1] == nil and weak[2] == nil)
            assert(not pcall(c._add_pattern, c._gc(), {}))
            """);
    }

    /// <summary>
    /// The sequences pbc's protobuf.lua makes: the environment from the registry's PROTOBUF_ENV (else a new one),
    /// registration, encoding by walking a table with _env_type's codes, lazy decoding through _decode's callback and
    /// readers, the default table from _env_type and _env_enum_id, and patterns for pack and unpack.
    /// </summary>
    [Fact]
    public void ProtobufLuaCallSequences()
    {
        using var lua = Lua();
        // Writers are picked by the code's low seven bits, so phones (134) gives base 6, a
        // sub-message, and loops over its elements. pairs has no fixed order, so results are
        // compared after decoding and not as bytes. decode_cb calls decode while the outer _decode
        // is still running, so _decode must allow nested calls. With a function argument, M.encode
        // deletes the writer after the function returns, since the pointer dies with it. For "name
        // id scores" the codes 5, 1 and 129 give the letters "siI", of size 16 + 4 + 16 = 36.
        lua.Run("""
            local reg = debug.getregistry()
            reg.PROTOBUF_ENV = c._env_new()
            local P = reg.PROTOBUF_ENV or c._env_new()
            local GC = c._gc()
            local M = {}
            function M.register(buffer) c._env_register(P, buffer) end

            -- encode: the writers, dispatched on the field's type code
            local encode_message
            local writers = {
              [1] = c._wmessage_int, [10] = c._wmessage_int, [11] = c._wmessage_int, [7] = c._wmessage_int,
              [8] = c._wmessage_int, [2] = c._wmessage_real, [5] = c._wmessage_string, [9] = c._wmessage_string,
              [3] = function(w, k, v) c._wmessage_int(w, k, v and 1 or 0) end,
              [4] = function(w, k, v) if type(v) == "number" then c._wmessage_int(w, k, v) else c._wmessage_string(w, k, v) end end,
            }
            function encode_message(w, typename, t)
              for k, v in pairs(t) do
                local code, sub = c._env_type(P, typename, k)
                local base, repeated = code & 127, code >= 128
                local values = repeated and v or { v }
                for _, x in ipairs(values) do
                  if base == 6 then encode_message(c._wmessage_message(w, k), sub, x)
                  elseif writers[base] then writers[base](w, k, x) end
                end
              end
            end
            function M.encode(typename, t, func, ...)
              local w = c._wmessage_new(P, typename)
              assert(w, typename)
              encode_message(w, typename, t)
              if func then
                local buffer, len = c._wmessage_buffer(w)
                local r = func(buffer, len, ...)
                c._wmessage_delete(w)
                return r
              end
              local s = c._wmessage_buffer_string(w)
              c._wmessage_delete(w)
              return s
            end

            -- decode: _decode fills the table; sub-messages decode lazily from their bytes
            local default_cache = {}
            local function default_table(typename)
              local d = default_cache[typename]
              if d then return d end
              d = { __index = function(t, k)
                local code = c._env_type(P, typename, k)
                if code >= 128 then return {} end
                if code == 5 or code == 9 then return "" end
                if code == 3 then return false end
                if code == 6 then return nil end
                return 0
              end }
              default_cache[typename] = d
              return d
            end
            local decode
            local function decode_cb(typename, buffer) return decode(typename, buffer) end
            function decode(typename, buffer, length)
              local ret = {}
              local ok = c._decode(P, decode_cb, ret, typename, buffer, length)
              if ok then return setmetatable(ret, default_table(typename)) end
              return false, c._last_error(P)
            end
            M.decode = decode

            -- lazy reading through a reader kept alive by the collector
            function M.read(typename, buffer)
              local m = c._rmessage_new(P, typename, buffer)
              c._add_rmessage(GC, m)
              return m
            end

            -- pack/unpack through patterns built from the type codes
            local pattern_type = {
              [1] = { "%d", "i" }, [2] = { "%F", "r" }, [3] = { "%d", "b" }, [4] = { "%d", "i" }, [5] = { "%s", "s" },
              [6] = { "%s", "m" }, [7] = { "%D", "d" }, [8] = { "%d", "i" }, [9] = { "%s", "s" }, [10] = { "%D", "d" },
              [11] = { "%D", "d" }, [129] = { "%a", "I" }, [133] = { "%a", "S" },
            }
            local patterns = {}
            local function pattern(message, fields)
              local key = message .. " " .. fields
              local pat = patterns[key]
              if pat then return pat end
              local cpat, letters = {}, {}
              for f in fields:gmatch("[^ ]+") do
                local t = assert(pattern_type[c._env_type(P, message, f)], f)
                cpat[#cpat + 1] = f .. " " .. t[1]
                letters[#letters + 1] = t[2]
              end
              local cobj = c._pattern_new(P, message, "@" .. table.concat(cpat, " "))
              c._add_pattern(GC, cobj)
              pat = { CObj = cobj, format = table.concat(letters) }
              pat.size = c._pattern_size(pat.format)
              patterns[key] = pat
              return pat
            end
            function M.pack(fields, ...)
              local message, rest = fields:match("^(%S+)%s+(.*)$")
              local pat = pattern(message, rest)
              return c._pattern_pack(pat.CObj, pat.format, pat.size, ...)
            end
            function M.unpack(fields, buffer, length)
              local message, rest = fields:match("^(%S+)%s+(.*)$")
              local pat = pattern(message, rest)
              return c._pattern_unpack(pat.CObj, pat.format, pat.size, buffer, length)
            end
            function M.enum_id(enum, name) return c._env_enum_id(P, enum, name) end

            -- the game's side
            M.register(PBC)
            local person = {
              name = "Alice", id = 12, email = "a@b", big = 1 << 40, ok = true, ratio = 0.25, kind = "K_TWO",
              phones = { { number = "111", kind = "K_ZERO" }, { number = "222" } }, scores = { 3, 4 },
              main = { number = "9" },
            }
            local wire = M.encode("pbct.Person", person)
            local back = M.decode("pbct.Person", wire)
            same(back.name, "Alice") same(back.id, 12) same(back.big, 1 << 40) same(back.ok, true)
            same(back.kind, "K_TWO") same(back.scores, { 3, 4 })
            same(back.phones[1].number, "111") same(back.phones[1].kind, "K_ZERO")
            same(back.phones[2].number, "222")
            same(back.main.number, "9")
            same(back.plain, {}) same(back.u32, 0) same(back.blob, "")   -- from the default table
            -- the same message through a function that is handed the pointer and length
            local viaPointer = M.encode("pbct.Person", person, function(buffer, len) return M.decode("pbct.Person", buffer, len) end)
            same(viaPointer.phones[2].number, "222")
            -- and read lazily
            local r = M.read("pbct.Person", wire)
            same(c._rmessage_string(r, "email", 0), "a@b")
            same(c._rmessage_string(c._rmessage_message(r, "phones", 0), "number", 0), "111")
            -- pack and unpack
            local packed = M.pack("pbct.Person name id scores", "Bob", 5, { 7, 8 })
            same({ M.unpack("pbct.Person name id scores", packed) }, { "Bob", 5, { 7, 8 } })
            same(M.decode("pbct.Person", packed).scores, { 7, 8 })
            same(M.enum_id("pbct.Kind", "K_ONE"), 1)
            same({ M.decode("pbct.Person", "\255") }, { false, c._last_error(P) })
            """);
    }
}
