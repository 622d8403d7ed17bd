/*
 * Uses the classes generated by protoc, with the Google.Protobuf runtime, as an independent check
 * on pb. Bytes encoded in Lua travel through the global WIRE to a generated parser, and bytes
 * serialized in C# travel back through BACK or WIRE to pb.decode. This catches mistakes that pb's
 * encoder and decoder would share and so hide from a plain round trip. The tests cover scalar
 * limits, a large proto3 message with maps and a oneof, and proto2 messages where field presence
 * matters.
 */
using System.Globalization;
using Google.Protobuf;
using Morvane.Lua.Tests.Protobuf.Gen2;
using Morvane.Lua.Tests.Protobuf.Gen3;

namespace Morvane.Lua.Tests.Protobuf;

using Record = Morvane.Lua.Tests.Protobuf.Gen2.Record;

/// <summary>Messages cross between pb and the classes protoc generates, in both directions.</summary>
public class PbGeneratedCodeTests
{
    /// <summary>
    /// Each case gives a field, a Lua expression for its value and the text of the same value in
    /// C#. Lua integers are signed, so unsigned 64-bit fields are written by bit pattern: u64 = -1
    /// has all 64 bits set and reads as 18446744073709551615 in C#.
    /// </summary>
    [Theory]
    [InlineData("i32", "-2147483648", "-2147483648")]
    [InlineData("i32", "2147483647", "2147483647")]
    [InlineData("i32", "-1", "-1")]
    [InlineData("i64", "math.mininteger", "-9223372036854775808")]
    [InlineData("i64", "math.maxinteger", "9223372036854775807")]
    [InlineData("u32", "4294967295", "4294967295")]
    [InlineData("u64", "-1", "18446744073709551615")]
    [InlineData("u64", "math.mininteger", "9223372036854775808")]
    [InlineData("s32", "-2147483648", "-2147483648")]
    [InlineData("s64", "math.mininteger", "-9223372036854775808")]
    [InlineData("s64", "math.maxinteger", "9223372036854775807")]
    [InlineData("f32", "4294967295", "4294967295")]
    [InlineData("f64", "-1", "18446744073709551615")]
    [InlineData("sf32", "-2147483648", "-2147483648")]
    [InlineData("sf64", "math.mininteger", "-9223372036854775808")]
    [InlineData("fl", "1.5", "1.5")]
    [InlineData("db", "-1e308", "-1E+308")]
    [InlineData("b", "true", "True")]
    [InlineData("s", "'h\u00e9llo \u4e16\u754c'", "h\u00e9llo \u4e16\u754c")]
    [InlineData("color", "'BLUE'", "Blue")]
    [InlineData("opt", "0", "0")]
    public void ScalarsCrossBothWays(string field, string luaValue, string csharpText)
    {
        using var lua = new PbLua();
        lua.Run($"WIRE = pb.encode('vt3.Scalars', {{ {field} = {luaValue} }})");
        var msg = Scalars.Parser.ParseFrom(lua.GetBytes("WIRE"));
        // The descriptor's accessor reads the field by its proto name, so one test body serves
        // fields of different C# types.
        var value = Scalars.Descriptor.FindFieldByName(field).Accessor.GetValue(msg);
        // The invariant culture keeps the decimal point in 1.5 whatever the machine's locale is.
        Assert.Equal(csharpText, Convert.ToString(value, CultureInfo.InvariantCulture));
        // A missing field would also read as 0, so the value alone proves nothing; HasOpt shows
        // that the zero was really on the wire.
        if (field == "opt") Assert.True(msg.HasOpt);

        // The way back uses bytes the generated class serialized itself, not the ones pb wrote.
        lua.SetBytes("BACK", msg.ToByteArray());
        lua.Run($"local t = pb.decode('vt3.Scalars', BACK) same(t.{field}, {luaValue}, '{field}')");
    }

    [Fact]
    public void BagFromLuaParsesWithGeneratedCode()
    {
        using var lua = new PbLua();
        lua.Run("""
            WIRE = pb.encode("vt3.Bag", {
              items = { { id = 1, name = "a", tags = { 1, 2, 3 } }, { id = 2, name = "b" } },
              packed_ints = { 1, -1, 300 },
              unpacked_ints = { 4, 5 },
              colors = { "RED", 3, "GREEN" },
              names = { "x", "", "z" },
              counts = { apples = 3, pears = 0 },
              by_id = { [math.maxinteger] = { id = 7 }, [-5] = { name = "neg" } },
              flags = { [true] = "RED", [false] = "BLUE" },
              number = math.mininteger,
              main = { id = 9 },
              ratios = { 0.5, -2.25 },
              inner = { mode = "ON", next = { mode = "OFF", next = { mode = 1 } } },
            })
            """);
        var bag = Bag.Parser.ParseFrom(lua.GetBytes("WIRE"));
        Assert.Equal(2, bag.Items.Count);
        Assert.Equal(new[] { 1, 2, 3 }, bag.Items[0].Tags);
        Assert.Equal("b", bag.Items[1].Name);
        Assert.Equal(new[] { 1, -1, 300 }, bag.PackedInts);
        Assert.Equal(new[] { 4, 5 }, bag.UnpackedInts);
        // The middle colour was given as the number 3, so names and numbers can be mixed within
        // one repeated enum field.
        Assert.Equal(new[] { Color.Red, Color.Blue, Color.Green }, bag.Colors);
        Assert.Equal(new[] { "x", "", "z" }, bag.Names);
        Assert.Equal(3, bag.Counts["apples"]);
        // The encoder leaves a zero value out of the map entry, and the parser must still create
        // the key with the value 0.
        Assert.Equal(0, bag.Counts["pears"]);
        Assert.Equal(7, bag.ById[long.MaxValue].Id);
        // Key -5 covers a negative int64 map key beside the largest one.
        Assert.Equal("neg", bag.ById[-5].Name);
        Assert.Equal(Color.Red, bag.Flags[true]);
        Assert.Equal(Color.Blue, bag.Flags[false]);
        // Lua named only the member, number, and no choice field; the generated class works out
        // the oneof case from the field it finds on the wire.
        Assert.Equal(Bag.ChoiceOneofCase.Number, bag.ChoiceCase);
        Assert.Equal(long.MinValue, bag.Number);
        Assert.Equal(9, bag.Main.Id);
        Assert.Equal(new[] { 0.5, -2.25 }, bag.Ratios);
        Assert.Equal(Bag.Types.Inner.Types.Mode.On, bag.Inner.Mode);
        Assert.Equal(Bag.Types.Inner.Types.Mode.On, bag.Inner.Next.Next.Mode);
        // The innermost level had no next in Lua, so it must come through as absent and not as an
        // empty message.
        Assert.Null(bag.Inner.Next.Next.Next);
    }

    [Fact]
    public void BagFromGeneratedCodeDecodesInLua()
    {
        // Covers values that have no plain counterpart in Lua: 42 is not a named Color and must
        // arrive as a number, and setting Item selects that member of the oneof.
        var bag = new Bag
        {
            Items = { new Item { Id = 1, Name = "a", Tags = { 1, 2, 3 } }, new Item { Id = 2 } },
            PackedInts = { int.MinValue, 0, int.MaxValue },
            UnpackedInts = { 7 },
            Colors = { Color.Green, (Color)42 },
            Names = { "\u4e2d\u6587", "" },
            Counts = { ["apples"] = 3 },
            ById = { [long.MinValue] = new Item { Id = 5 } },
            Flags = { [true] = Color.Blue },
            Item = new Item { Id = 11 },
            Ratios = { double.MaxValue },
            Inner = new Bag.Types.Inner { Next = new Bag.Types.Inner { Mode = Bag.Types.Inner.Types.Mode.On } },
        };
        using var lua = new PbLua();
        lua.SetBytes("WIRE", bag.ToByteArray());
        // The comparison is exact in both directions, so it also pins the defaults: the second
        // item gains name = "" and tags = {}, the outer inner gains mode = "OFF", and the unset
        // main and text must not appear. The oneof adds choice = "item", the name of the member
        // that was read.
        lua.Run("""
            local t = pb.decode("vt3.Bag", WIRE)
            same(t, {
              items = { { id = 1, name = "a", tags = { 1, 2, 3 } }, { id = 2, name = "", tags = {} } },
              packed_ints = { -2147483648, 0, 2147483647 },
              unpacked_ints = { 7 },
              colors = { "GREEN", 42 },
              names = { "中文", "" },
              counts = { apples = 3 },
              by_id = { [math.mininteger] = { id = 5, name = "", tags = {} } },
              flags = { [true] = "BLUE" },
              item = { id = 11, name = "", tags = {} },
              choice = "item",
              ratios = { 1.7976931348623157e308 },
              inner = { mode = "OFF", next = { mode = "ON" } },
            })
            """);
    }

    [Fact]
    public void Proto2RecordCrossesBothWays()
    {
        using var lua = new PbLua();
        // The blob holds a zero byte and 255, which is not valid UTF-8, so a text conversion or a
        // stop at the first zero would damage it.
        lua.Run("""
            WIRE = pb.encode("vt2.Record", {
              id = 1, name = "rec", big = math.maxinteger, kind = "KIND_NEG",
              unpacked = { 1, 2 }, packed = { 3, -4 }, ratio = 0.25, flag = false, blob = "\0\1\255",
              child = { id = 2, children = { { id = 3 } } },
              children = { { id = 4 }, { id = 5, right = "r" } },
              left = -7, u64 = -1, extra = { x = 16 },
              labels = { [1] = "one", [-1] = "minus one" },
              kinds = { "KIND_A", -5 },
            })
            """);
        var rec = Record.Parser.ParseFrom(lua.GetBytes("WIRE"));
        Assert.Equal(1, rec.Id);
        Assert.Equal(long.MaxValue, rec.Big);
        Assert.Equal(Kind.Neg, rec.Kind);
        Assert.Equal(new[] { 1, 2 }, rec.Unpacked);
        Assert.Equal(new[] { 3, -4 }, rec.Packed);
        // The pair of checks tells a flag that was sent as false from one that was never sent.
        Assert.True(rec.HasFlag);
        Assert.False(rec.Flag);
        Assert.Equal(new byte[] { 0, 1, 255 }, rec.Blob.ToByteArray());
        Assert.Equal(3, rec.Child.Children[0].Id);
        Assert.Equal("r", rec.Children[1].Right);
        Assert.Equal(-7, rec.Left);
        Assert.Equal(ulong.MaxValue, rec.U64);
        Assert.Equal(16, rec.Extra.X);
        Assert.Equal("minus one", rec.Labels[-1]);
        // The second kind was given as -5 and equals Kind.Neg, so negative enum numbers survive
        // the encoding.
        Assert.Equal(new[] { Kind.A, Kind.Neg }, rec.Kinds);

        lua.SetBytes("BACK", rec.ToByteArray());
        // Two things differ from the table that was encoded: pick now names the oneof member that
        // was read, also in the second child, and the kind given as -5 comes back by its name.
        lua.Run("""
            same(pb.decode("vt2.Record", BACK), {
              id = 1, name = "rec", big = math.maxinteger, kind = "KIND_NEG",
              unpacked = { 1, 2 }, packed = { 3, -4 }, ratio = 0.25, flag = false, blob = "\0\1\255",
              child = { id = 2, children = { { id = 3 } } },
              children = { { id = 4 }, { id = 5, right = "r", pick = "right" } },
              left = -7, pick = "left", u64 = -1, extra = { x = 16 },
              labels = { [1] = "one", [-1] = "minus one" },
              kinds = { "KIND_A", "KIND_NEG" },
            })
            """);
    }

    [Fact]
    public void Proto2FieldsAreWrittenEvenAtTheirZeroValue()
    {
        using var lua = new PbLua();
        lua.Run("WIRE = pb.encode('vt2.Record', { id = 0, name = '', flag = false, ratio = 0 })");
        var rec = Record.Parser.ParseFrom(lua.GetBytes("WIRE"));
        // A proto2 parser keeps presence for scalars, so the Has properties prove that the zero
        // values were written. HasBig is the control: a field that was not given stays absent.
        Assert.True(rec.HasId && rec.HasName && rec.HasFlag && rec.HasRatio);
        Assert.False(rec.HasBig);
    }
}
