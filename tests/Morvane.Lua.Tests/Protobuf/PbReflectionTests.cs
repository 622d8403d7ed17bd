/*
 * Checks what Lua scripts can learn about loaded protobuf types, and how types are loaded, cleared
 * and kept apart between Lua states. A test creates a PbLua harness, runs Lua chunks in it, and
 * checks values either in C# from what Run returns or inside the chunk with same and assert. The
 * harness starts with the vt2 and vt3 types loaded unless a test passes loadSets: false and
 * supplies descriptor sets itself. Globals and types stay in the state between Run calls, so the
 * chunks of one test depend on their order.
 */
namespace Morvane.Lua.Tests.Protobuf;

/// <summary>Type queries, enum lookups, loading, clearing, and the protobuf.c module over the same types.</summary>
public class PbReflectionTests
{
    /// <summary>
    /// A query works with or without the leading dot, and the full name in the answer has the dot
    /// either way. The kind "map" marks the entry message protobuf generates for a map field, as
    /// CountsEntry is for counts.
    /// </summary>
    [Theory]
    [InlineData("vt3.Bag", ".vt3.Bag", "Bag", "message")]
    [InlineData(".vt3.Bag", ".vt3.Bag", "Bag", "message")]
    [InlineData("vt3.Bag.Inner.Mode", ".vt3.Bag.Inner.Mode", "Mode", "enum")]
    [InlineData("vt3.Bag.CountsEntry", ".vt3.Bag.CountsEntry", "CountsEntry", "map")]
    [InlineData("vt2.Record.Extra", ".vt2.Record.Extra", "Extra", "message")]
    public void TypeGivesFullNameBaseNameAndKind(string query, string name, string basename, string kind)
    {
        using var lua = new PbLua();
        Assert.Equal(new object?[] { name, basename, kind }, lua.Run($"return pb.type('{query}')"));
    }

    [Fact]
    public void UnknownTypeHasNoInformation()
    {
        using var lua = new PbLua();
        // An unknown name gives zero results rather than one nil, so the returned array itself
        // must be empty.
        Assert.Empty(lua.Run("return pb.type('vt3.Nope')"));
        Assert.Empty(lua.Run("return pb.enum('vt3.Nope', 1)"));
    }

    [Fact]
    public void TypesListsEveryLoadedTypeIncludingNestedOnes()
    {
        using var lua = new PbLua();
        // Keying by full name makes the check independent of the order in which pb.types yields.
        // The 14 expected entries are ten from vt3 and four from vt2, generated map entries
        // included.
        lua.Run("""
            local seen = {}
            for name, basename, kind in pb.types() do seen[name] = basename .. ":" .. kind end
            same(seen, {
              [".vt3.Color"] = "Color:enum", [".vt3.Scalars"] = "Scalars:message", [".vt3.Item"] = "Item:message",
              [".vt3.Bag"] = "Bag:message", [".vt3.Bag.CountsEntry"] = "CountsEntry:map",
              [".vt3.Bag.ByIdEntry"] = "ByIdEntry:map", [".vt3.Bag.FlagsEntry"] = "FlagsEntry:map",
              [".vt3.Bag.Inner"] = "Inner:message", [".vt3.Bag.Inner.Mode"] = "Mode:enum", [".vt3.Node"] = "Node:message",
              [".vt2.Kind"] = "Kind:enum", [".vt2.Record"] = "Record:message", [".vt2.Record.Extra"] = "Extra:message",
              [".vt2.Record.LabelsEntry"] = "LabelsEntry:map",
            })
            """);
    }

    [Fact]
    public void FieldsIterateInNumberOrderWithTypeDefaultLabelAndOneof()
    {
        using var lua = new PbLua();
        // Rows are stored in the order pb.fields yields them, so bag[9] holding field 9 depends on
        // number order. A nil default or oneof becomes "-" because a nil would leave a hole in the
        // row, and testing default against nil keeps a default of false intact. pb.field takes a
        // name or a number and returns the values in the same order, with a seventh value, 1, for
        // the oneof member right.
        lua.Run("""
            local function collect(t)
              local r = {}
              for name, number, type, default, label, oneof in pb.fields(t) do
                r[#r + 1] = { name, number, type, default == nil and "-" or default, label, oneof or "-" }
              end
              return r
            end
            local bag = collect("vt3.Bag")
            same(bag[1], { "items", 1, ".vt3.Item", "-", "repeated", "-" })
            same(bag[6], { "counts", 6, ".vt3.Bag.CountsEntry", "-", "repeated", "-" })
            same(bag[9], { "text", 9, "string", "-", "optional", "choice" })
            same(bag[11], { "item", 11, ".vt3.Item", "-", "optional", "choice" })
            same(#bag, 14)
            local rec = collect(".vt2.Record")
            same(rec[1], { "id", 1, "int32", "-", "optional", "-" }) -- required fields show as optional
            same(bag[2], { "packed_ints", 2, "int32", "-", "packed", "-" })
            same(bag[3], { "unpacked_ints", 3, "int32", "-", "repeated", "-" })
            same(rec[2], { "name", 2, "string", "nobody", "optional", "-" })
            same(rec[3], { "big", 3, "int64", math.mininteger, "optional", "-" })
            same(rec[4], { "kind", 4, ".vt2.Kind", "KIND_B", "optional", "-" })
            same(rec[9], { "blob", 9, "bytes", "a\1b", "optional", "-" })
            same(rec[15], { "extra", 15, ".vt2.Record.Extra", "-", "optional", "-" })
            -- proto3 'optional' is presence, not a oneof a script sees
            same(collect("vt3.Scalars")[17], { "opt", 17, "int32", "-", "optional", "-" })
            same({ pb.field("vt2.Record", "ratio") }, { "ratio", 7, "double", 1.5, "optional" })
            same({ pb.field("vt2.Record", 13) }, { "right", 13, "string", nil, "optional", "pick", 1 })
            same(select("#", pb.field("vt2.Record", "nope")), 0)
            """);
    }

    /// <summary>
    /// Lookups go both ways, and a miss in either direction gives nil. The low 32 bits of 1
    /// &lt;&lt; 40 are zero, so a lookup that cut the number to 32 bits would find the zero value a
    /// proto3 enum must declare instead of nil.
    /// </summary>
    [Theory]
    [InlineData("vt3.Color", "'BLUE'", "3")]
    [InlineData(".vt3.Color", "2", "'GREEN'")]
    [InlineData("vt2.Kind", "-5", "'KIND_NEG'")]
    [InlineData("vt2.Kind", "'KIND_NEG'", "-5")]
    [InlineData("vt3.Bag.Inner.Mode", "'ON'", "1")]
    [InlineData("vt3.Color", "'PURPLE'", "nil")]
    [InlineData("vt3.Color", "99", "nil")]
    [InlineData("vt3.Color", "1 << 40", "nil")]
    public void EnumMapsNamesAndNumbers(string type, string value, string expected)
    {
        using var lua = new PbLua();
        // Lua cuts a call that is followed by another argument to exactly one value, so a lookup
        // without a result arrives here as nil.
        lua.Run($"same(pb.enum('{type}', {value}), {expected})");
    }

    [Fact]
    public void DefaultsTableHoldsDeclaredDefaults()
    {
        using var lua = new PbLua();
        // The field id has no declared default, and pb.fields reports nil for it, yet it appears
        // here as 0. The oneof member right has no entry in the expected table.
        lua.Run("""
            same(pb.defaults("vt2.Record"), {
              id = 0, name = "nobody", big = math.mininteger, kind = "KIND_B", ratio = 1.5, flag = true,
              blob = "a\1b", u64 = 0,
            })
            """);
    }

    [Fact]
    public void ClearDropsOneTypeOrAll()
    {
        using var lua = new PbLua();
        // Bag has a field of type Item, and dropping Item must not take Bag with it.
        lua.Run("pb.clear('vt3.Item') assert(pb.type('vt3.Item') == nil) assert(pb.type('vt3.Bag'))");
        // Fields of a type no longer loaded read and write empty messages.
        lua.Run("assert(pb.encode('vt3.Bag', { items = { { id = 5 } } }) == '\\10\\0')");
        // Byte 98 is field 12 (main) with wire type 2, as 12 * 8 + 2 = 98; then come a length of 2
        // and the bytes of id = 1. With Item unloaded the id has no field to land in, so main is
        // an empty table.
        lua.Run("same(pb.decode('vt3.Bag', '\\98\\2\\8\\1').main, {})");
        // Naming the missing type directly raises an error, unlike reaching it through a field as
        // above.
        Assert.Contains("type 'vt3.Item' does not exist", lua.Error("pb.encode('vt3.Item', {})"));
        // Clearing without a name empties the state, so the iterator ends on its first call. After
        // the reload, items come back with name and tags filled in, which needs Bag's field to be
        // tied to the new Item.
        lua.Run("""
            pb.clear()
            assert(pb.types()() == nil)
            assert(pb.load(SET3))
            same(pb.decode("vt3.Bag", pb.encode("vt3.Bag", { items = { { id = 1 } } })).items, { { id = 1, name = "", tags = {} } })
            """);
    }

    [Fact]
    public void LoadReportsBadDataAndAccumulatesSets()
    {
        // Starting without types lets the test decide which set arrives first.
        using var lua = new PbLua(loadSets: false);
        lua.SetBytes("SET2", PbLua.Descriptor("test2"));
        lua.SetBytes("SET3", PbLua.Descriptor("test3"));
        // Unparsable bytes make pb.load return false, an offset and a message, while an argument
        // of the wrong Lua type raises an error.
        var bad = lua.Run("return pb.load('\\255\\255\\255')");
        Assert.Equal(false, bad[0]);
        Assert.Equal(1L, bad[1]); // the offset of the broken part
        Assert.IsType<string>(bad[2]);
        Assert.Contains("string expected, got table", lua.Error("pb.load({})"));
        // Parses as a set, but its one message names oneof #5 of none.
        var broken = new Google.Protobuf.Reflection.FileDescriptorSet
        {
            File =
            {
                new Google.Protobuf.Reflection.FileDescriptorProto
                {
                    Name = "broken.proto", Package = "broken",
                    MessageType = { new Google.Protobuf.Reflection.DescriptorProto { Name = "M", Field = { new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "f", Number = 1, OneofIndex = 5, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32 } } } },
                },
            },
        };
        // Serializing does not check that the oneof index refers to anything, so the bad index
        // reaches pb.load intact. ToByteArray is called through its class because the
        // Google.Protobuf namespace is not imported here.
        lua.SetBytes("BROKEN", Google.Protobuf.MessageExtensions.ToByteArray(broken));
        Assert.Equal(false, lua.Run("return pb.load(BROKEN)")[0]);
        // A rejected set must leave none of its types behind.
        Assert.Empty(lua.Run("return pb.type('broken.M')"));
        // SET3 goes first so that vt2 can be seen missing until its own set is loaded. Ten vt3
        // types plus four vt2 types make 14, and a duplicate from the repeated load would raise
        // the count.
        lua.Run("""
            assert(pb.load(SET3) == true)
            assert(pb.type("vt2.Record") == nil)
            assert(pb.load(SET2))
            assert(pb.load(SET2)) -- loading again replaces, it does not duplicate
            local n = 0
            for name in pb.types() do n = n + 1 end
            same(n, 14)
            assert(pb.type("vt3.Bag") and pb.type("vt2.Record"))
            """);
    }

    [Fact]
    public void StatesDoNotShareTypes()
    {
        using var a = new PbLua();
        using var b = new PbLua(loadSets: false);
        Assert.Empty(b.Run("return pb.type('vt3.Bag')"));
        Assert.Equal(3, a.Run("return pb.type('vt3.Bag')").Length);
    }

    [Fact]
    public void ClosingTheStateReleasesItsEngine()
    {
        // There is no using here because disposal is the step under test.
        var lua = new PbLua();
        // The id is taken while the state is open; being a plain number, it can still be looked up
        // after Dispose.
        long id = Morvane.Lua.Modules.PbRuntime.For(lua.State).Id;
        Assert.True(Morvane.Lua.Modules.PbRuntime.IsLive(id));
        lua.Dispose();
        Assert.False(Morvane.Lua.Modules.PbRuntime.IsLive(id));
    }

    [Fact]
    public void ProtobufCSharesTheEngineWithPb()
    {
        using var lua = new PbLua(loadSets: false);
        lua.SetBytes("SET3", PbLua.Descriptor("test3"));
        // No pb.load call is made, so pb.encode works here only because c.register fills the same
        // type store. The byte 255 has its continuation bit set and nothing after it, so no tag
        // can be read. Where pb.load returns false for bad data, c.register raises, hence the
        // pcall.
        lua.Run("""
            local c = require "protobuf.c"
            c.register(SET3)
            local wire = c.encode("vt3.Item", { id = 4, name = "four", tags = { 1 } })
            assert(wire == pb.encode(".vt3.Item", { id = 4, name = "four", tags = { 1 } }))
            same(c.decode("vt3.Item", wire), pb.decode("vt3.Item", wire))
            local ok, err = pcall(c.decode, "vt3.Item", "\255")
            assert(not ok and err:find("invalid tag at offset 1", 1, true), err)
            ok, err = pcall(c.register, "\255\255")
            assert(not ok and err:find("invalid descriptor set", 1, true), err)
            """);
    }

    [Fact]
    public void WorksFromCoroutines()
    {
        using var lua = new PbLua();
        // The second resume makes pb.encode fail inside the coroutine, and the pcall there must
        // catch the error on that thread and still be able to yield afterwards.
        lua.Run("""
            local co = coroutine.wrap(function()
              local wire = pb.encode("vt3.Item", { id = 3 })
              coroutine.yield(pb.decode("vt3.Item", wire).id)
              local ok, err = pcall(pb.encode, "vt3.Item", { id = "x" })
              coroutine.yield(ok, err)
            end)
            same(co(), 3)
            local ok, err = co()
            assert(ok == false and err:find("expected for field 'id'", 1, true), err)
            """);

        // Calls from a coroutine see its own thread; collecting those wrappers must leave the thread alive.
        lua.Run("""
            CO = coroutine.wrap(function()
              local n = 0
              while true do
                for i = 1, 200 do n = n + pb.decode("vt3.Item", pb.encode("vt3.Item", { id = i })).id end
                coroutine.yield(n)
              end
            end)
            """);
        long expected = 0;
        // The local n lives on in the coroutine, so totals accumulate: 20100 after the first
        // round, 40200 after the second, 100500 after the fifth. Collecting between rounds lets
        // finalizers run before the same thread is resumed.
        for (int round = 1; round <= 5; round++)
        {
            expected += 200 * 201 / 2;
            Assert.Equal(expected, lua.Run("return CO()")[0]);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
