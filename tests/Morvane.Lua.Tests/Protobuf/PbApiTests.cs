/*
 * Exercises the pb module and its submodules through Lua scripts, mostly with byte strings worked
 * out by hand. Each test creates its own PbLua, which supplies the globals the scripts rely on,
 * such as pb, same and SET3, and disposes it at the end. Most checks run inside the script, where
 * a failed assert or same surfaces through Run; where the message matters, lua.Error returns it to
 * C# for comparison. Tests that pass loadSets: false start without the vt2 and vt3 types and load
 * or share them themselves.
 */
namespace Morvane.Lua.Tests.Protobuf;

/// <summary>The rest of pb's interface: pack/unpack, hooks, states, hex helpers, and the submodules.</summary>
public class PbApiTests
{
    /// <summary>
    /// Values are matched to fields by number, not by name: 7 goes to id (1), "seven" to name (2)
    /// and the list to tags (3). Unpacking an empty message still returns three results, one per
    /// field, and select("#") counts them even where they are nil.
    /// </summary>
    [Fact]
    public void PackAndUnpackGoInFieldNumberOrder()
    {
        using var lua = new PbLua();
        lua.Run("""
            local wire = pb.pack("vt3.Item", 7, "seven", { 1, 2 })
            same(wire, pb.encode("vt3.Item", { id = 7, name = "seven", tags = { 1, 2 } }))
            same({ pb.unpack("vt3.Item", wire) }, { 7, "seven", { 1, 2 } })
            same(select("#", pb.unpack("vt3.Item", "")), 3)
            """);
    }

    [Fact]
    public void HooksRunOnlyWhenEnabledAndTheirResultReplacesTheValue()
    {
        using var lua = new PbLua();
        // The first decode runs with hooks off, so seen counts only the two items of the second
        // decode. A hook that returns nothing keeps the value, including changes made to the table
        // in place. In "\34\2\1\2", 34 is field 4 with wire type 2, then come length 2 and the
        // enum numbers 1 and 2. pb.hook returns the hook it replaces, nil at first. The Node
        // encode hook calls pb.encode again, but the inner table has no copy field, so the nested
        // call returns nil and the recursion ends.
        lua.Run("""
            local seen = 0
            assert(pb.hook("vt3.Item", function(t) seen = seen + 1 t.seen = true end) == nil)
            local wire = pb.encode("vt3.Bag", { items = { { id = 1 }, { id = 2 } } })
            assert(pb.decode("vt3.Bag", wire).items[1].seen == nil)   -- hooks are off by default
            pb.option "enable_hooks"
            local t = pb.decode("vt3.Bag", wire)
            same(seen, 2)
            assert(t.items[1].seen and t.items[2].seen)
            -- A non-nil result replaces the value; the enum hook sees names.
            pb.hook("vt3.Item", function(t) return "item " .. t.id end)
            pb.hook("vt3.Color", function(c) return c:lower() end)
            same(pb.decode("vt3.Bag", wire).items, { "item 1", "item 2" })
            same(pb.decode("vt3.Bag", "\34\2\1\2").colors, { "red", "green" })
            local old = pb.hook("vt3.Item", nil)
            assert(type(old) == "function")
            pb.option "disable_hooks"

            assert(pb.encode_hook("vt3.Item", function(v) if type(v) == "number" then return { id = v } end end) == nil)
            assert(not pcall(pb.encode, "vt3.Bag", { items = { 5 } }))     -- encode hooks off
            pb.option "enable_enchooks"
            same(pb.encode("vt3.Bag", { items = { 5, { id = 6 } } }), pb.encode("vt3.Bag", { items = { { id = 5 }, { id = 6 } } }))
            -- A hook may encode too.
            pb.encode_hook("vt3.Node", function(n) if n.copy then return pb.decode("vt3.Node", pb.encode("vt3.Node", { value = n.copy })) end end)
            same(pb.decode("vt3.Node", pb.encode("vt3.Node", { copy = 9 })).value, 9)
            pb.option "disable_enchooks"
            """);
    }

    [Fact]
    public void AFailingHookIsTheScriptsOwnError()
    {
        using var lua = new PbLua();
        // Even an empty message calls the hook for its type, so "" is enough to trigger the error.
        // The thrown table must arrive in pcall as a table, not turned into text. Removing the
        // hook and decoding "\8\1" (field 1, value 1) then shows that the failure left nothing
        // half done.
        lua.Run("""
            pb.option "enable_hooks"
            pb.hook("vt3.Item", function() error({ code = 42 }) end)
            local ok, e = pcall(pb.decode, "vt3.Item", "")
            assert(not ok and type(e) == "table" and e.code == 42)
            -- the state is still usable
            pb.hook("vt3.Item", nil)
            same(pb.decode("vt3.Item", "\8\1").id, 1)
            """);
        // Hooking an unknown type raises an error, whereas pb.type answers nil for one.
        Assert.Contains("type 'vt3.Nope' does not exists", lua.Error("pb.hook('vt3.Nope', print)"));
    }

    [Fact]
    public void StatesKeepTypesOptionsAndHooksApart()
    {
        using var lua = new PbLua();
        // An explicit nil and a missing argument differ: pb.state(nil) installs a fresh state and
        // returns the former one, pb.state() only returns the current one. The bytes "\128\1" are
        // the varint 128, which is field 16 with wire type 0, and the value is 2. It decodes to
        // "GREEN" in the fresh state and to 2 in the first, where enum_as_value was set. Only SET3
        // is loaded into the fresh state, so vt2.Record tells which of the two is current.
        lua.Run("""
            pb.option "enum_as_value"
            local first = pb.state(nil)                 -- a fresh state becomes current
            assert(pb.type("vt3.Bag") == nil)
            assert(pb.load(SET3))
            same(pb.decode("vt3.Scalars", "\128\1\2").color, "GREEN")
            local second = pb.state(first)              -- back to the first one
            same(pb.decode("vt3.Scalars", "\128\1\2").color, 2)
            assert(pb.type("vt2.Record"))
            assert(pb.state() == first)                 -- no argument: a query
            assert(pb.state(second) == first)
            assert(pb.type("vt2.Record") == nil)
            assert(tostring(first):find("pb.State", 1, true))
            """);
        Assert.Contains("pb.State expected", lua.Error("pb.state({})"));
    }

    [Fact]
    public void ClearRemovesOneFieldOfAType()
    {
        using var lua = new PbLua();
        // A field can be named by its name or its number. After name is removed, its bytes
        // "\18\1x" are skipped as an unknown field, while the empty tags list still appears. After
        // field 1 is removed, the id key in the table is ignored and only tags is written: 26 is
        // field 3 with wire type 2, then length 1 and value 2.
        lua.Run("""
            pb.clear("vt3.Item", "name")
            same(pb.field("vt3.Item", "name"), nil)
            same(pb.decode("vt3.Item", "\8\1\18\1x"), { id = 1, tags = {} })
            pb.clear("vt3.Item", 1)
            same(pb.encode("vt3.Item", { id = 1, tags = { 2 } }), "\26\1\2")
            """);
    }

    [Fact]
    public void EnumTypesListTheirValues()
    {
        using var lua = new PbLua();
        // The list is compared in order, so this also fixes the iteration order: KIND_NEG comes
        // last although -5 is the smallest number.
        lua.Run("""
            local r = {}
            for name, number in pb.fields("vt2.Kind") do r[#r + 1] = name .. "=" .. number end
            same(r, { "KIND_A=1", "KIND_B=2", "KIND_NEG=-5" })
            """);
    }

    /// <summary>
    /// Both strings are Lua source pasted into the script, so the doubled backslashes reach Lua as
    /// decimal escapes: \171 is the byte AB. Ranges are 1-based and inclusive, and a negative end
    /// counts from the back, so 2 to -2 of "abcdef" is "bcde". typefmt maps in both directions,
    /// from type name to format letter and back.
    /// </summary>
    [Theory]
    [InlineData("pb.tohex('\\1\\171\\255')", "'01 AB FF'")]
    [InlineData("pb.tohex('abcd', 2, 3)", "'62 63'")]
    [InlineData("pb.fromhex('01 ab ff')", "'\\1\\171\\255'")]
    [InlineData("pb.fromhex('0A0b')", "'\\10\\11'")]
    [InlineData("pb.result('abcdef', 2, -2)", "'bcde'")]
    [InlineData("pb.typefmt('int32')", "'i'")]
    [InlineData("pb.typefmt('sint64')", "'J'")]
    [InlineData("pb.typefmt('i')", "'int32'")]
    [InlineData("pb.typefmt('nope')", "nil")]
    public void HexAndFormatHelpers(string call, string expected)
    {
        using var lua = new PbLua();
        lua.Run($"same({call}, {expected})");
    }

    [Fact]
    public void EncodeAppendsToABufferAndDecodeReadsBuffersAndSlices()
    {
        using var lua = new PbLua();
        // The buffer starts with a zero byte to show that encode appends: the message "\8\3" lands
        // behind it and the same buffer is returned. The slice therefore starts at position 2,
        // past that byte.
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new("\0")
            assert(pb.encode("vt3.Item", { id = 3 }, b) == b)
            same(b:result(), "\0\8\3")
            same(#b, 3)
            local s = slice.new(b:result(), 2)
            same(pb.decode("vt3.Item", s).id, 3)
            same(pb.decode("vt3.Item", buffer.new("\8\4")).id, 4)
            same(pb.result(b, 2), "\8\3")
            """);
    }

    /// <summary>
    /// Columns are the format, the Lua arguments, the packed bytes and the values read back. For
    /// 300 the low seven bits are 2C, plus the continuation bit gives AC, and the rest is 02. A
    /// negative i is sign-extended to 64 bits and takes ten bytes, while u keeps 32 bits and
    /// returns 4294967295. j and J are zigzag, so -1 becomes 1 and -2 becomes 3. t joins a field
    /// number and a wire type: 1 * 8 + 2 is 0A. For b, 0 packs as true, as Lua counts it true.
    /// </summary>
    [Theory]
    [InlineData("v", "300", "AC 02", "300")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01", "-1")]
    [InlineData("u", "-1", "FF FF FF FF 0F", "4294967295")]
    [InlineData("j", "-1", "01", "-1")]
    [InlineData("J", "-2", "03", "-2")]
    [InlineData("d", "1", "01 00 00 00", "1")]
    [InlineData("q", "-1", "FF FF FF FF FF FF FF FF", "-1")]
    [InlineData("x", "4294967295", "FF FF FF FF", "4294967295")]
    [InlineData("y", "-2", "FE FF FF FF", "-2")]
    [InlineData("X", "1", "01 00 00 00 00 00 00 00", "1")]
    [InlineData("f", "1.5", "00 00 C0 3F", "1.5")]
    [InlineData("F", "-2", "00 00 00 00 00 00 00 C0", "-2.0")]
    [InlineData("b", "0", "01", "true")]
    [InlineData("b", "false", "00", "false")]
    [InlineData("s", "'ab'", "02 61 62", "'ab'")]
    [InlineData("t", "1, 2", "0A", "1, 2")]
    [InlineData("I", "'#0x10'", "10", "16")]
    [InlineData("c", "'ab'", "61 62", "'ab'")]
    public void BufferPackFormats(string format, string args, string hex, string unpacked)
    {
        using var lua = new PbLua();
        // The holes holding a quoted brace write literal braces for the Lua tables, since a bare
        // brace would open an interpolation. The length passed to unpack is the byte count that c
        // needs; the other formats leave it unused.
        lua.Run($"""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b = buffer.new():pack('{format}', {args})
            same(b:tohex(), '{hex}')
            same(buffer.pack('{format}', {args}), b:result())
            same({"{"} slice.new(b:result()):unpack('{format}', #b:result()) {"}"}, {"{"} {unpacked} {"}"})
            """);
    }

    [Fact]
    public void BufferNestingAndSliceLevels()
    {
        using var lua = new PbLua();
        // In the first buffer the enclosed 02 02 78 79 is four bytes long, hence the 04 before it.
        // For "vv#" the last argument, 2, is the 1-based position where the length goes, so 07 08
        // gets 02 in front. Entering a level limits the slice to those four bytes, and @ reports
        // positions counted within it: 1 before and 5 after. In "*c+c" the arguments 3, 2, 1, 1
        // jump to position 3, read two bytes, skip one and read one, giving "cd" and "f".
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            -- ( ) puts a length in front of what they enclose; # in front of what follows an offset.
            local b = buffer.new():pack("v(vs)v", 1, 2, "xy", 3)
            same(b:tohex(), "01 04 02 02 78 79 03")
            same(buffer.new("\1"):pack("vv#", 7, 8, 2):tohex(), "01 02 07 08")
            same(buffer.new("ab"):reset("c"):result(), "c")
            same(buffer.new():fromhex("0a ff"):result(), "\10\255")

            local s = slice.new(b:result())
            same(s:level(), 1)
            same(s:unpack("v"), 1)
            s:enter()
            same(s:level(), 2)
            same({ s:unpack("@vs@") }, { 1, 2, "xy", 5 })
            same(#s, 0)
            same({ s:unpack("v") }, { nil })      -- nothing left at this level
            s:leave()
            same({ s:unpack("v") }, { 3 })
            same({ slice.new(b:result()):unpack("v(vs)v") }, { 1, 2, "xy", 3 })
            same({ slice.new("abcdef"):unpack("*c+c", 3, 2, 1, 1) }, { "cd", "f" })
            same({ slice.unpack("\5\6", "vv") }, { 5, 6 })
            local e = slice.new("\1\2\3"):enter(2, 3)
            same({ e:unpack("vv") }, { 2, 3 })
            same({ e:level(1) }, { 1, 1, 3 })
            """);
        Assert.Contains("invalid formater: 'z'", lua.Error("require('pb.buffer').new():pack('z', 1)"));
        Assert.Contains("invalid formater: 'z'", lua.Error("require('pb.slice').new(''):unpack('z')"));
        Assert.Contains("unmatched ')'", lua.Error("require('pb.buffer').new():pack(')')"));
        // The byte 5 announces five bytes, but none follow, so there is nothing to enter.
        Assert.Contains("no length-delimited value", lua.Error("require('pb.slice').new('\\5'):enter()"));
        Assert.Contains("pb.Buffer expected, got pb.Slice", lua.Error("local s = require('pb.slice').new('') require('pb.buffer').result(s)"));
    }

    [Fact]
    public void DeletedBuffersAndSlicesAreErrorsNotCrashes()
    {
        using var lua = new PbLua();
        // Using a deleted object must raise an error that pcall can catch. The last line shows
        // that deleting a buffer twice is allowed.
        lua.Run("""
            local buffer, slice = require "pb.buffer", require "pb.slice"
            local b, s = buffer.new("x"), slice.new("x")
            b:delete() s:delete()
            assert(not pcall(b.result, b))
            assert(not pcall(s.unpack, s, "v"))
            b:delete()
            """);
    }

    /// <summary>
    /// The 32-bit decoders keep the low 32 bits: 4294967297 is 2^32 + 1 and gives 1. Zigzag maps n
    /// to 2n, or to -2n - 1 when negative, so 2147483647 becomes 4294967294, and a sint64 with all
    /// bits set decodes to the smallest integer. The float and double rows exchange a number for
    /// its bit pattern as an integer; -2.0 has the top bit set, so its pattern reads as negative.
    /// </summary>
    [Theory]
    [InlineData("encode_int32(-1)", "-1")]
    [InlineData("decode_int32(4294967295)", "-1")]
    [InlineData("encode_uint32(-1)", "4294967295")]
    [InlineData("decode_uint32(4294967297)", "1")]
    [InlineData("encode_sint32(-1)", "1")]
    [InlineData("encode_sint32(2147483647)", "4294967294")]
    [InlineData("decode_sint32(3)", "-2")]
    [InlineData("encode_sint64(-2)", "3")]
    [InlineData("decode_sint64(3)", "-2")]
    [InlineData("decode_sint64(-1)", "math.mininteger")]
    [InlineData("encode_float(1.5)", "0x3FC00000")]
    [InlineData("decode_float(0x3FC00000)", "1.5")]
    [InlineData("encode_double(-2.0)", "-0x4000000000000000")]
    [InlineData("decode_double(0x3FF0000000000000)", "1.0")]
    public void Conversions(string call, string expected)
    {
        using var lua = new PbLua();
        lua.Run($"same(require('pb.conv').{call}, {expected})");
    }

    [Fact]
    public void IoReadsAndDumpsFiles()
    {
        using var lua = new PbLua();
        var path = Path.Combine(Path.GetTempPath(), $"pbio-{Guid.NewGuid():N}.bin");
        try
        {
            // The leading zero byte shows that content is handled by length and not cut at a
            // terminator. A missing file is reported as nil and a message, not raised.
            lua.Run($"""
                local io = require "pb.io"
                assert(io.dump('{path}', "\0\1\2"))
                same(io.read('{path}'), "\0\1\2")
                local r, msg = io.read('{path}.missing')
                assert(r == nil and msg:find("No such file", 1, true))
                """);
            // Reading the file from C# keeps a mistake shared by io.dump and io.read from
            // cancelling itself out.
            Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so this also works when the dump
            // never wrote one.
            File.Delete(path);
        }
    }

    [Fact]
    public void UnsafeTakesOnlyPointersItHandedOut()
    {
        using var lua = new PbLua(loadSets: false);
        lua.SetBytes("SET3", PbLua.Descriptor("test3"));
        // The sets are left out above so that the load through a pointer is what defines vt3.Item.
        // load returns true and the position after the last byte read, hence #SET3 + 1. Unpacking
        // "vv" gives the raw tag 8 (field 1, varint) and its value 9. One byte more than the
        // string holds is already refused.
        lua.Run("""
            local unsafe = require "pb.unsafe"
            local p = unsafe.touserdata(SET3)
            same({ unsafe.load(p, #SET3) }, { true, #SET3 + 1 })
            local wire = pb.encode("vt3.Item", { id = 9, name = "n" })
            local q = unsafe.touserdata(wire)
            same(unsafe.decode("vt3.Item", q, #wire).name, "n")
            same({ unsafe.slice(q, #wire):unpack("vv") }, { 8, 9 })
            -- the whole block, or a part of it; never past its end
            assert(not pcall(unsafe.decode, "vt3.Item", q, #wire + 1))
            local ok, err = pcall(unsafe.load, unsafe.touserdata("x"), 100)
            assert(not ok and err:find("invalid pointer", 1, true), err)
            """);
    }

    [Fact]
    public void UnsafeUseSharesOneStateBetweenLuaStates()
    {
        using var a = new PbLua();
        using var b = new PbLua(loadSets: false);
        try
        {
            // The shared state is emptied before the load, so types left there by earlier code
            // cannot influence the result.
            a.Run("require('pb.unsafe').use('global') pb.clear() assert(pb.load(SET3))");
            // b loaded no sets of its own, so the three results of pb.type can only come from what
            // a loaded into the shared state.
            Assert.Equal(3, b.Run("require('pb.unsafe').use('global') return pb.type('vt3.Bag')").Length);
            b.Run("require('pb.unsafe').use('local') assert(pb.type('vt3.Bag') == nil)");
        }
        finally
        {
            // Order matters: clear acts on the current state, so it has to run while a is still on
            // the shared one. After switching to local it would empty a's own state and leave the
            // types behind for later users.
            a.Run("pb.clear() require('pb.unsafe').use('local')");
        }
    }

    [Theory]
    [InlineData("pb.io")]
    [InlineData("pb.conv")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    [InlineData("pb.unsafe")]
    public void SubmodulesAreRequireableByName(string name)
    {
        using var lua = new PbLua(loadSets: false);
        // The second require must return the very same table, not merely an equal one.
        lua.Run($"local m = require '{name}' assert(type(m) == 'table' and m == require '{name}')");
    }
}
