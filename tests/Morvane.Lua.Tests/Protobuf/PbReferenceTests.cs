/*
 * Pins down pb's behaviour at the level of returned values and exact wire bytes. Tests about
 * loading start from an empty state and choose the order in which descriptor files arrive; the
 * others use the sets that PbLua loads. Checks run mostly inside Lua: same demands equal tables
 * with no extra keys, while sub ignores keys that are not listed, which is needed where decode
 * adds defaults. Options are set with pb.option inside the chunk, before the calls they affect,
 * and a test that sets several depends on their order.
 */
namespace Morvane.Lua.Tests.Protobuf;

/// <summary>
/// The behaviour game scripts written for lua-protobuf 0.5 rely on, case by case: loading, types loaded later,
/// decode defaults, oneofs, enums, integers, encoding rules and extensions.
/// </summary>
public class PbReferenceTests
{
    [Fact]
    public void NothingIsPreloaded()
    {
        using var lua = new PbLua(loadSets: false);
        // An empty result means that pb.type returned no values at all, which is stricter than
        // returning nil.
        Assert.Empty(lua.Run("return pb.type('.google.protobuf.FileDescriptorSet')"));
        Assert.Empty(lua.Run("return pb.type('google.protobuf.FieldDescriptorProto')"));
    }

    [Fact]
    public void LoadGivesTheOffsetPastTheSetOrOfTheBrokenPart()
    {
        using var lua = new PbLua(loadSets: false);
        lua.SetBytes("SET2", PbLua.Descriptor("test2"));
        lua.SetBytes("SET3", PbLua.Descriptor("test3"));
        // In "\10\255\1", 10 is the tag of field 1 with a length, and 255, 1 is the varint 255,
        // far more than the bytes left. The position is where that broken entry begins, counted
        // from 1, so it equals #SET2 + 1. The 30-byte cut breaks the first entry, hence position
        // 1. In both cases load returns false and does not raise.
        lua.Run("""
            same({ pb.load("") }, { true, 1 })
            same({ pb.load(SET3) }, { true, #SET3 + 1 })
            -- A good file followed by a length that runs out: the offset of the broken part, nothing of the set loaded.
            local ok, pos = pb.load(SET2 .. "\10\255\1")
            same({ ok, pos }, { false, #SET2 + 1 })
            assert(pb.type("vt2.Record") == nil)
            ok, pos = pb.load(SET2:sub(1, 30))
            same({ ok, pos }, { false, 1 })
            -- Loads accumulate.
            assert(pb.load(SET2))
            assert(pb.type("vt2.Record") and pb.type("vt3.Bag"))
            """);
    }

    [Fact]
    public void LoadFileReadsASetOrGivesTheFileError()
    {
        using var lua = new PbLua(loadSets: false);
        var path = Path.Combine(AppContext.BaseDirectory, "protos", "test3.pb");
        var r = lua.Run($"return pb.loadfile('{path}')");
        // The second result is the position after the last byte, as with pb.load, so it is the
        // file length plus 1.
        Assert.Equal(new object?[] { true, new FileInfo(path).Length + 1 }, r);
        Assert.Equal(3, lua.Run("return pb.type('vt3.Bag')").Length);
        var missing = lua.Run("return pb.loadfile('/nonexistent/x.pb')");
        // A missing file gives nil, a message and the system error number, in the form io.open
        // uses; Run returns integers as long, hence 2L.
        Assert.Equal(new object?[] { null, "/nonexistent/x.pb: No such file or directory", 2L }, missing);
    }

    [Fact]
    public void TypesReferredToBeforeTheyAreLoadedAreEmptyUntilThen()
    {
        using var lua = new PbLua(loadSets: false);
        // One compiled set is split into two so that refs.B can be loaded while refs.A is still
        // unknown.
        lua.SetBytes("B", PbLua.Files("refs_b", "refs_b.proto"));
        lua.SetBytes("A", PbLua.Files("refs_b", "refs_a.proto"));
        // The same input is used before and after A arrives. First, field a is written as 0A 00,
        // and x = 5 is lost because no field of that name is known; afterwards it becomes 0A 02 08
        // 05. Decoding changes likewise, which shows that B's reference takes effect without
        // loading B again.
        lua.Run("""
            assert(pb.load(B))
            assert(pb.type("refs.A") == nil)
            -- The sub-message is written, empty; reading gives an empty table; the enum reads as its number.
            same(pb.tohex(pb.encode("refs.B", { a = { x = 5 }, list = { { x = 1 }, { x = 2 } }, level = 1 })), "0A 00 12 00 12 00 18 01")
            sub(pb.decode("refs.B", "\10\2\8\5\24\1"), { a = {}, level = 1 })
            local ok, err = pcall(pb.encode, "refs.B", { level = "HIGH" })
            assert(not ok and err:find("can not encode unknown enum 'HIGH' at field 'level'", 1, true), err)

            assert(pb.load(A))
            same(pb.tohex(pb.encode("refs.B", { a = { x = 5 }, level = "HIGH" })), "0A 02 08 05 18 01")
            sub(pb.decode("refs.B", "\10\2\8\5\24\1"), { a = { x = 5 }, level = "HIGH" })
            """);
    }

    [Fact]
    public void DecodeDefaultsFollowTheSyntax()
    {
        using var lua = new PbLua();
        // Empty input is a valid message with no fields, so whatever these tables hold comes from
        // defaults alone. The bytes "\8\7" are field 1 with the value 7.
        lua.Run("""
            -- proto3: scalars present with zero values, enums with value 0's name, repeated and map fields as empty
            -- tables; sub-messages and oneof members absent.
            local t = pb.decode("vt3.Bag", "")
            same(t.items, {}) same(t.counts, {}) same(t.flags, {})
            assert(t.main == nil and t.inner == nil and t.text == nil and t.choice == nil)
            same(pb.decode("vt3.Bag.Inner", ""), { mode = "OFF" })
            -- proto2: only what is present; pb.defaults holds the rest.
            same(pb.decode("vt2.Record", "\8\7"), { id = 7 })
            same(pb.defaults("vt2.Record").name, "nobody")
            """);
    }

    [Theory]
    [InlineData("decode_default_message", "vt3.Bag", "main", "{ id = 0, name = '', tags = {} }")]
    [InlineData("decode_default_array", "vt2.Record", "packed", "{}")]
    [InlineData("no_decode_default_array", "vt3.Bag", "items", "nil")]
    [InlineData("use_default_values", "vt2.Record", "name", "'nobody'")]
    [InlineData("no_default_values", "vt3.Scalars", "i32", "nil")]
    [InlineData("auto_default_values", "vt2.Record", "name", "nil")]
    public void DefaultOptionsDecideWhatAbsentFieldsRead(string option, string type, string field, string expected)
    {
        using var lua = new PbLua();
        // Decoding an empty string leaves the field absent, so the value read is decided by the
        // option and the syntax of the type. An expected nil means that no default was filled in.
        lua.Run($"pb.option '{option}' same(pb.decode('{type}', '').{field}, {expected})");
    }

    [Fact]
    public void DefaultMetatableReadsAbsentFieldsFromTheDefaultsTable()
    {
        using var lua = new PbLua();
        // The rawget shows that the decoded table does not hold the name itself; t.name finds it
        // through __index. Setting new defaults returns the previous table, and a message decoded
        // afterwards reads from the new one.
        lua.Run("""
            pb.option "use_default_metatable"
            local t = pb.decode("vt2.Record", "\8\7")
            same(rawget(t, "name"), nil)
            same(t.name, "nobody")
            same(t.kind, "KIND_B")
            assert(getmetatable(t).__index == pb.defaults("vt2.Record"))
            -- pb.defaults(T, t) puts another table in its place.
            local old = pb.defaults("vt2.Record", { name = "somebody" })
            same(old.name, "nobody")
            same(pb.decode("vt2.Record", "").name, "somebody")
            """);
    }

    /// <summary>
    /// Strings are used only outside the range that plain numbers cover: -2147483648 stays a number
    /// and -2147483649 becomes text. The leading '#' marks such text as an integer, which encode
    /// accepts again.
    /// </summary>
    [Theory]
    [InlineData("int64_as_string", "i64", "1099511627776", "'#1099511627776'")]
    [InlineData("int64_as_string", "i64", "-1099511627776", "'#-1099511627776'")]
    [InlineData("int64_as_string", "i64", "4294967295", "4294967295")]   // inside -2^31..2^32-1: a number
    [InlineData("int64_as_string", "i64", "-2147483648", "-2147483648")]
    [InlineData("int64_as_string", "i64", "-2147483649", "'#-2147483649'")]
    [InlineData("int64_as_string", "u64", "-1", "'#18446744073709551615'")]
    [InlineData("int64_as_hexstring", "f64", "1099511627776", "'#0x10000000000'")]
    [InlineData("int64_as_number", "u64", "-1", "-1")]                  // uint64 max reads as -1
    [InlineData("int64_as_number", "i32", "4294967297", "1")]
    public void SixtyFourBitForms(string option, string field, string value, string expected)
    {
        using var lua = new PbLua();
        // Braces open interpolation holes in this raw string, so the literal Lua braces are
        // inserted as {"{"} and {"}"}. The second round trip feeds the decoded form back in, so a
        // '#...' string must encode to the same value.
        lua.Run($"""
            pb.option '{option}'
            local t = pb.decode('vt3.Scalars', pb.encode('vt3.Scalars', {"{"} {field} = {value} {"}"}))
            same(t.{field}, {expected})
            -- what decodes encodes again
            same(pb.decode('vt3.Scalars', pb.encode('vt3.Scalars', t)).{field}, {expected})
            """);
    }

    /// <summary>
    /// The expected bytes can be read by hand: a tag is the field number times 8 plus the wire
    /// type. In "28 01 30 02", 28 is field 5 and 30 is field 6; both use zigzag, so -1 is written
    /// as 1 and 1 as 2. In "32 03 0A 01 61" the map entry holds only its key, "a".
    /// </summary>
    [Theory]
    [InlineData("vt3.Bag", "{ counts = { [''] = 0 } }", "32 00")]                    // map entries leave zero keys and values out
    [InlineData("vt3.Bag", "{ counts = { a = 0 } }", "32 03 0A 01 61")]
    [InlineData("vt3.Bag", "{ packed_ints = { 1, nil, 3 } }", "12 01 01")]           // a hole ends the array
    [InlineData("vt3.Bag", "{ main = {} }", "62 00")]                                 // {} is a message of 0 bytes
    [InlineData("vt3.Bag", "{ names = {} }", "")]                                      // empty repeated fields are left out
    [InlineData("vt3.Item", "{ 1, 2, id = 3, [true] = 1 }", "08 03")]                 // keys that are no field names are ignored
    [InlineData("vt3.Scalars", "{ i32 = 0, b = false, s = '' }", "")]                 // proto3 zero values are left out
    [InlineData("vt2.Record", "{ id = 0, flag = false }", "08 00 40 00")]             // proto2 writes them, no required check
    [InlineData("vt3.Scalars", "{ s32 = -1, s64 = 1 }", "28 01 30 02")]               // field-number order
    public void EncodeRules(string type, string table, string hex)
    {
        using var lua = new PbLua();
        lua.Run($"WIRE = pb.encode('{type}', {table})");
        Assert.Equal(PbLua.Hex(hex), lua.GetBytes("WIRE"));
    }

    [Fact]
    public void EncodeOptions()
    {
        using var lua = new PbLua();
        // In "08 00 68 00", fields 1 and 13 are written with the value 0, which the default
        // settings leave out. Without a fixed order the bytes cannot be compared, so that part
        // checks the decoded message, using sub because decode adds zero values for the other
        // fields. At the end s is listed first, yet field 1 is written before field 14.
        lua.Run("""
            pb.option "encode_default_values"
            same(pb.tohex(pb.encode("vt3.Scalars", { i32 = 0, b = false })), "08 00 68 00")
            pb.option "no_encode_default_values"
            same(pb.encode("vt3.Scalars", { i32 = 0 }), "")
            -- In the table's own order the bytes may differ, the message does not.
            pb.option "no_encode_order"
            local t = { i32 = 1, s = "x", color = "RED", by = "y", db = 2.5, u64 = -1 }
            sub(pb.decode("vt3.Scalars", pb.encode("vt3.Scalars", t)), t)
            pb.option "encode_order"
            same(pb.tohex(pb.encode("vt3.Scalars", { s = "x", i32 = 1 })), "08 01 72 01 78")
            """);
    }

    [Fact]
    public void EnumsByNameNumberOrNumericString()
    {
        using var lua = new PbLua();
        // The bytes 128, 1 form the varint 128, the tag of field 16 as a varint, so the third byte
        // is the enum number. The three accepted spellings must give identical bytes.
        lua.Run("""
            same(pb.decode("vt3.Scalars", "\128\1\2").color, "GREEN")
            same(pb.decode("vt3.Scalars", "\128\1\9").color, 9)          -- no name: the number
            for _, v in ipairs { "GREEN", 2, "2" } do
              same(pb.encode("vt3.Scalars", { color = v }), "\128\1\2")
            end
            pb.option "enum_as_value"
            same(pb.decode("vt3.Scalars", "\128\1\2").color, 2)
            pb.option "enum_as_name"
            same(pb.decode("vt3.Scalars", "").color, "COLOR_UNSPECIFIED")
            """);
    }

    [Fact]
    public void BooleansDecodeFromAnyVarint()
    {
        using var lua = new PbLua();
        // Tag 104 is field 13 as a varint. The five-byte value is 16 * 2^28, which is 2^32: its
        // low 32 bits are all zero, so a decoder that narrowed the value before testing it would
        // wrongly read false.
        lua.Run("""
            same(pb.decode("vt3.Scalars", "\104\2").b, true)
            same(pb.decode("vt3.Scalars", "\104\128\128\128\128\16").b, true)
            same(pb.decode("vt3.Scalars", "\104\0").b, false)
            """);
    }

    [Fact]
    public void ExtensionsArePlainFieldsAlsoWhenDeclaredBeforeTheirType()
    {
        using var lua = new PbLua(loadSets: false);
        lua.SetBytes("EXT", PbLua.Descriptor("ext"));
        lua.SetBytes("MORE", PbLua.Files("ext_more", "ext_more.proto"));
        lua.SetBytes("BASE", PbLua.Files("ext_more", "ext.proto"));
        // Tags are two bytes here: A2 06 is 802, or field 100 with a length, and B0 09 is 1200,
        // field 150 as a varint. Fields come out by number, whichever file declared them, and
        // marks repeats its tag A8 06 for each element. In the pb.field result the nil is the
        // missing default value.
        lua.Run("""
            assert(pb.load(MORE))                      -- extends ext.Base, not loaded yet
            assert(pb.load(BASE))
            local wire = pb.encode("ext.Base", { id = 1, nick = "n", marks = { 1, 2 }, late = 3, holder = { v = 4 } })
            same(pb.tohex(wire), "08 01 A2 06 01 6E A8 06 01 A8 06 02 B2 06 02 08 04 B0 09 03")
            same(pb.decode("ext.Base", wire), { id = 1, nick = "n", marks = { 1, 2 }, late = 3, holder = { v = 4 } })
            same({ pb.field("ext.Base", "late") }, { "late", 150, "int32", nil, "optional" })
            -- Loading the base type again keeps the fields other files extend it with.
            assert(pb.load(EXT))
            same(pb.decode("ext.Base", wire).late, 3)
            """);
    }

    [Fact]
    public void DecodeIntoAGivenTableAddsNoDefaults()
    {
        using var lua = new PbLua();
        // The comparison with == checks identity, so decode must return the very table it was
        // given. The key keep stays, and name and tags are not filled in as they would be in a new
        // table.
        lua.Run("""
            local t = { keep = 1 }
            assert(pb.decode("vt3.Item", "\8\5", t) == t)
            same(t, { keep = 1, id = 5 })
            same(pb.decode("vt3.Item"), { id = 0, name = "", tags = {} })   -- no data: an empty message
            """);
    }
}
