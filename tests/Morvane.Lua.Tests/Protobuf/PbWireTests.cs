/*
 * Pins down the bytes pb.encode writes and the tables pb.decode builds from hand-made bytes. Bytes
 * travel between C# and Lua as string globals: SetBytes puts test input into one such as WIRE, and
 * GetBytes reads an encoded result back. A tag byte in the hex is the field number times 8 plus
 * the wire type, so 0x12 is field 2 with wire type 2. Tests use a fresh state, so options and
 * globals set in one do not reach another.
 */
using Google.Protobuf;

namespace Morvane.Lua.Tests.Protobuf;

/// <summary>Wire-level behaviour: packing, oneofs, unknown fields, merging, maps and absent-field defaults.</summary>
public class PbWireTests
{
    /// <summary>
    /// An exact comparison needs a fixed field order, whatever order the Lua table yields: s32
    /// (field 5) comes before s64 (field 6). A negative int32 is sign-extended to 64 bits and so
    /// takes ten bytes, while zigzag maps -1 to 1 and 1 to 2. The tag of opt takes two bytes
    /// because 17 * 8 = 136 does not fit in seven bits.
    /// </summary>
    [Theory]
    [InlineData("vt3.Bag", "{ packed_ints = { 1, 2 } }", "12 02 01 02")]      // proto3 scalars packed
    [InlineData("vt3.Bag", "{ colors = { 'RED', 'BLUE' } }", "22 02 01 03")]  // enums too
    [InlineData("vt3.Bag", "{ unpacked_ints = { 1, 2 } }", "18 01 18 02")]    // [packed = false]
    [InlineData("vt3.Bag", "{ names = { 'a', '' } }", "2a 01 61 2a 00")]      // strings never packed
    [InlineData("vt3.Bag", "{ packed_ints = {} }", "")]                       // empty arrays write nothing
    [InlineData("vt2.Record", "{ unpacked = { 1, 2 } }", "28 01 28 02")]      // proto2 as declared
    [InlineData("vt2.Record", "{ packed = { 1, 2 } }", "32 02 01 02")]
    [InlineData("vt3.Scalars", "{ i32 = 0, s = '', b = false, color = 'COLOR_UNSPECIFIED', db = 0.0 }", "")]
    [InlineData("vt3.Scalars", "{ opt = 0 }", "88 01 00")]                    // proto3 optional keeps its zero
    [InlineData("vt3.Scalars", "{ i32 = -1 }", "08 ff ff ff ff ff ff ff ff ff 01")]
    [InlineData("vt3.Scalars", "{ s32 = -1, s64 = 1 }", "28 01 30 02")]       // zigzag
    [InlineData("vt3.Scalars", "{ f32 = 1, sf64 = -1 }", "3d 01 00 00 00 51 ff ff ff ff ff ff ff ff")]
    [InlineData("vt3.Bag", "{ main = {} }", "62 00")]                         // a present empty message
    public void EncodesExactBytes(string type, string table, string hex)
    {
        using var lua = new PbLua();
        lua.Run($"WIRE = pb.encode('{type}', {table})");
        Assert.Equal(PbLua.Hex(hex), lua.GetBytes("WIRE"));
    }

    /// <summary>
    /// The rows hold the same three numbers in different forms. In the mixed row, 1a 01 01 is a
    /// packed run holding 1, 18 02 is a single 2 and 1a 01 03 is a packed run holding 3; a decoder
    /// that started a new array per record would lose the earlier ones.
    /// </summary>
    [Theory]
    [InlineData("10 01 10 02 10 03", "packed_ints")]          // a packed field written unpacked
    [InlineData("1a 03 01 02 03", "unpacked_ints")]           // an unpacked field written packed
    [InlineData("1a 01 01 18 02 1a 01 03", "unpacked_ints")]  // both forms mixed append in order
    [InlineData("12 02 01 02 10 03", "packed_ints")]
    public void ReadsPackedAndUnpackedForms(string hex, string field)
    {
        using var lua = new PbLua();
        lua.SetBytes("WIRE", PbLua.Hex(hex));
        lua.Run($"same(pb.decode('vt3.Bag', WIRE).{field}, {{ 1, 2, 3 }})");
    }

    [Theory]
    [InlineData("4a 01 61 50 05", "{ text = 'a', number = 5, choice = 'number' }")]  // both kept, the name is the last
    [InlineData("50 05 4a 01 61", "{ text = 'a', number = 5, choice = 'text' }")]
    [InlineData("50 05 5a 02 08 07", "{ number = 5, item = { id = 7, name = '', tags = {} }, choice = 'item' }")]
    [InlineData("50 00", "{ number = 0, choice = 'number' }")]
    public void EveryOneofMemberOnTheWireIsKeptAndTheNameIsTheLast(string hex, string expected)
    {
        using var lua = new PbLua();
        lua.SetBytes("WIRE", PbLua.Hex(hex));
        // A decoded Bag also carries empty tables for its repeated and map fields, so e lists just
        // part of it. The loop adds the members e lacks: in the third row e.text is nil, so t.text
        // must be nil too.
        lua.Run($"local t = pb.decode('vt3.Bag', WIRE) local e = {expected} sub(t, e) for _, k in ipairs {{ 'text', 'number', 'item' }} do same(t[k], e[k], k) end");
    }

    [Fact]
    public void EncodingWritesEveryOneofMemberGiven()
    {
        using var lua = new PbLua();
        // The key choice names the oneof and is no field, so it is passed over. Both members are
        // written, text as 4a 01 61 and number as 50 05.
        lua.Run("WIRE = pb.encode('vt3.Bag', { text = 'a', number = 5, choice = 'ignored' })");
        Assert.Equal(PbLua.Hex("4a 01 61 50 05"), lua.GetBytes("WIRE"));
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // As a varint, -1 takes ten bytes, the longest form a skip has to cross.
        o.WriteTag(99, WireFormat.WireType.Varint); o.WriteInt64(-1);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(5);
        o.WriteTag(98, WireFormat.WireType.Fixed64); o.WriteFixed64(1);
        o.WriteTag(97, WireFormat.WireType.LengthDelimited); o.WriteString("hi");
        o.WriteTag(96, WireFormat.WireType.StartGroup);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(77); // inside the group: not Item.id
        o.WriteTag(96, WireFormat.WireType.EndGroup);
        o.WriteTag(95, WireFormat.WireType.Fixed32); o.WriteFixed32(1);
        // Raw bytes are written because the WireType enum has no members for 6 and 7. As 94 * 8 +
        // 6 = 758, the varint is f6 05.
        o.WriteRawTag(0xf6, 0x05); // field 94, wire type 6: no value to skip
        o.WriteRawTag(0xef, 0x05); // field 93, wire type 7
        // The known field name comes last on purpose: a skip that consumed one byte too many or
        // too few earlier would misread this tag or its string.
        o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString("n");
        // CodedOutputStream buffers its output, so without the flush ms.ToArray could miss bytes.
        o.Flush();
        using var lua = new PbLua();
        lua.SetBytes("WIRE", ms.ToArray());
        lua.Run("same(pb.decode('vt3.Item', WIRE), { id = 5, name = 'n', tags = {} })");
    }

    [Fact]
    public void RepeatedMessageFieldMergesAndScalarsTakeTheLastValue()
    {
        using var lua = new PbLua();
        // main = { id = 1 }, main = { name = "x" }, main = { id = 2 } as three separate records.
        lua.SetBytes("WIRE", PbLua.Hex("62 02 08 01 62 03 12 01 78 62 02 08 02"));
        // The id from the third record replaces the first one, while the name from the second
        // survives because the third does not mention it.
        lua.Run("same(pb.decode('vt3.Bag', WIRE).main, { id = 2, name = 'x', tags = {} })");
    }

    [Fact]
    public void MapEntriesWithAbsentKeyOrValueTakeZeroValues()
    {
        using var lua = new PbLua();
        // counts: an entry with only a value, one with only a key; by_id: an entry with only a key.
        lua.SetBytes("WIRE", PbLua.Hex("32 02 10 05  32 03 0a 01 61  3a 02 08 07"));
        // Entry 32 02 10 05 holds field 2 (the value 5) and no key, so it lands under the empty
        // string. Entry 3a 02 08 07 holds the key 7 alone, and its missing message value becomes
        // an Item with its own defaults.
        lua.Run("""
            local t = pb.decode('vt3.Bag', WIRE)
            same(t.counts, { [""] = 5, a = 0 })
            same(t.by_id, { [7] = { id = 0, name = "", tags = {} } })
            """);
    }

    [Fact]
    public void AbsentFieldsFollowTheDefaultValueOption()
    {
        using var lua = new PbLua();
        lua.SetBytes("ONLY_ID", PbLua.Hex("08 01"));
        // Options stay in force for the rest of the state, so the order of the blocks matters: the
        // enum checks run with use_default_values still on, which is why the absent kind reads as
        // 2. In "\34\2\1\42", 34 is field 4 (colors) with wire type 2, followed by a length of 2
        // and the values 1 and 42.
        lua.Run("""
            -- proto3 scalars without presence read as zero; everything else stays absent.
            same(pb.decode("vt3.Scalars", ""), {
              i32 = 0, i64 = 0, u32 = 0, u64 = 0, s32 = 0, s64 = 0, f32 = 0, f64 = 0, sf32 = 0, sf64 = 0,
              fl = 0.0, db = 0.0, b = false, s = "", by = "", color = "COLOR_UNSPECIFIED",
            })
            -- repeated and map fields of proto3 types read as empty tables; proto2 types give only what is there.
            same(pb.decode("vt3.Bag", ""), {
              items = {}, packed_ints = {}, unpacked_ints = {}, colors = {}, names = {}, counts = {}, by_id = {},
              flags = {}, ratios = {},
            })
            same(pb.decode("vt2.Record", ONLY_ID), { id = 1 })

            pb.option "use_default_values"
            same(pb.decode("vt2.Record", ONLY_ID), {
              id = 1, name = "nobody", big = math.mininteger, kind = "KIND_B", ratio = 1.5, flag = true,
              blob = "a\1b", u64 = 0,
            })

            pb.option "enum_as_value"
            same(pb.decode("vt2.Record", ONLY_ID).kind, 2)
            same(pb.decode("vt3.Bag", "\34\2\1\42").colors, { 1, 42 })

            pb.option "no_default_values"
            same(pb.decode("vt3.Scalars", ""), {})
            same(pb.decode("vt3.Bag", ""), {})
            """);
    }

    [Fact]
    public void DecodedTableEncodesBackToTheSameBytes()
    {
        using var lua = new PbLua();
        // The re-encoded bytes can match only if decoding adds nothing that would be written, such
        // as defaults for absent proto2 fields. The value -5 also sends a negative enum number
        // through both directions.
        lua.Run("""
            local wire = pb.encode("vt2.Record", {
              id = 3, kind = "KIND_A", packed = { 1, 2 }, unpacked = { 3 }, child = { id = 4, extra = { x = 1 } },
              right = "r", kinds = { -5, 1 },
            })
            assert(pb.encode("vt2.Record", pb.decode("vt2.Record", wire)) == wire)
            """);
    }
}
