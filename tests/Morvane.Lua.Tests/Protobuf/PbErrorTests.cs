/*
 * Checks what pb does with Lua values and wire bytes that do not fit the schema, and where the
 * limits of acceptance lie. Each test opens its own PbLua, which loads the vt2 and vt3 types and
 * names its chunks "test", so the expected messages can include the line that made the call.
 * Failing calls go through PbLua.Error, which demands a failure and returns its text. Accepted odd
 * values go through Run and the Lua helper same, which raises if the decoded value differs.
 */
namespace Morvane.Lua.Tests.Protobuf;

/// <summary>Bad input raises a Lua error at the caller's line, naming the field and what it expects.</summary>
public class PbErrorTests
{
    /// <summary>
    /// Each case gives a message type, a Lua table literal and the text expected after the
    /// position. For nested data the message names the innermost field, not the path: a bad second
    /// item in Bag.items is reported as 'id'. Map entries report as 'key' or 'value'.
    /// </summary>
    [Theory]
    [InlineData("vt3.Scalars", "{ i32 = 'x' }", "number/'#number' expected for field 'i32', got string")]
    [InlineData("vt3.Scalars", "{ i64 = 1.5 }", "number/'#number' expected for field 'i64', got string")]
    [InlineData("vt3.Scalars", "{ i64 = 1e300 }", "number/'#number' expected for field 'i64', got string")]
    [InlineData("vt3.Scalars", "{ s = 5 }", "string expected for field 's', got number")]
    [InlineData("vt3.Scalars", "{ by = {} }", "string expected for field 'by', got table")]
    [InlineData("vt3.Scalars", "{ fl = 'abc' }", "number expected for field 'fl', got string")]
    [InlineData("vt3.Scalars", "{ color = 'PURPLE' }", "can not encode unknown enum 'PURPLE' at field 'color'")]
    [InlineData("vt3.Scalars", "{ color = true }", "number/'#number' expected for field 'color', got boolean")]
    [InlineData("vt3.Bag", "{ items = { { id = 1 }, { id = 'two' } } }", "number/'#number' expected for field 'id', got string")]
    [InlineData("vt3.Bag", "{ items = 5 }", "table expected at field 'items', got number")]
    [InlineData("vt3.Bag", "{ items = { 5 } }", "table expected at field 'items', got number")]
    [InlineData("vt3.Bag", "{ main = 'x' }", "table expected at field 'main', got string")]
    [InlineData("vt3.Bag", "{ packed_ints = { 1, 'x' } }", "number/'#number' expected for field 'packed_ints', got string")]
    [InlineData("vt3.Bag", "{ counts = { a = 'x' } }", "number/'#number' expected for field 'value', got string")]
    [InlineData("vt3.Bag", "{ counts = { [1] = 2 } }", "string expected for field 'key', got number")]
    [InlineData("vt3.Bag", "{ by_id = { [1] = { id = false } } }", "number/'#number' expected for field 'id', got boolean")]
    [InlineData("vt3.Bag", "{ inner = { next = { mode = 'SIDEWAYS' } } }", "can not encode unknown enum 'SIDEWAYS' at field 'mode'")]
    [InlineData("vt2.Record", "{ extra = { x = {} } }", "number/'#number' expected for field 'x', got table")]
    public void WrongTypedFieldNamesTheFieldAndTheExpectedType(string type, string table, string message)
    {
        using var lua = new PbLua();
        string err = lua.Error($"pb.encode('{type}', {table})");
        // Whole-string equality pins the position too: the chunk has one line, so the error must
        // be attributed to "test:1:", the Lua caller.
        Assert.Equal("test:1: " + message, err);
        // The failed call left nothing behind: the next encode is complete and correct.
        lua.Run("assert(pb.encode('vt3.Item', { id = 1, name = 'a' }) == '\\8\\1\\18\\1a')");
    }

    /// <summary>
    /// Offsets in decode errors count from 1. In '\18\5ab', byte 1 is the tag of field 2, byte 2
    /// the length 5, and the content starts at offset 3 with only two bytes left. In
    /// '\98\2\18\5abcde' five bytes do follow the inner length, but the sub-message was declared 2
    /// bytes long, so the read must stop at that inner end.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('vt3.Bag', 5)", "bad argument #2 to 'pb.encode' (table expected, got number)")]
    [InlineData("pb.encode('vt3.Nope', {})", "type 'vt3.Nope' does not exist")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 (type name expected, got nil)")]
    [InlineData("pb.decode('vt3.Color', '')", "'.vt3.Color' is an enum, not a message")]
    [InlineData("pb.decode('vt3.Nope')", "bad argument #1 to 'pb.decode' (type 'vt3.Nope' does not exists)")]
    [InlineData("pb.decode('vt3.Item', 5)", "bad argument #2 to 'pb.decode' (string expected, got number)")]
    [InlineData("pb.decode('vt3.Item', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.decode('vt3.Item', '\\18\\5ab')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.decode('vt3.Bag', '\\98\\5\\8\\1')", "unfinished bytes (len 5 at offset 3)")]
    [InlineData("pb.decode('vt3.Bag', '\\98\\2\\18\\5abcde')", "unfinished bytes (len 5 at offset 5)")]
    [InlineData("pb.decode('vt3.Item', '\\11')", "type mismatch for field 'id' at offset 2, varint expected for type int32, got gstart")]
    [InlineData("pb.option('fast')", "unknown option 'fast'")]
    [InlineData("pb.fields('vt3.Nope')", "type 'vt3.Nope' does not exist")]
    public void BadCallsRaiseAtTheCallersLine(string call, string fragment)
    {
        using var lua = new PbLua();
        string err = lua.Error($"local x = 1\n{call}");
        Assert.StartsWith("test:2: ", err);
        Assert.Contains(fragment, err);
    }

    /// <summary>
    /// Pairs of a field as given to encode and as decode returns it. Narrowing keeps the low bits:
    /// 4294967297 is 2^32 + 1, so i32 reads 1, and -2147483649 has the low bits 0x7FFFFFFF, so sf32
    /// reads 2147483647.
    /// </summary>
    [Theory]
    [InlineData("i32 = 3.0", "i32 = 3")]
    [InlineData("i32 = '-12'", "i32 = -12")]
    [InlineData("u64 = '18446744073709551615'", "u64 = -1")]
    [InlineData("db = '2.5'", "db = 2.5")]
    [InlineData("fl = 3", "fl = 3.0")]
    [InlineData("color = 2", "color = 'GREEN'")]
    [InlineData("color = 77", "color = 77")]
    [InlineData("color = '3'", "color = 'BLUE'")]
    [InlineData("i32 = 2147483648", "i32 = -2147483648")]  // 32-bit fields keep the low 32 bits
    [InlineData("i32 = 4294967297", "i32 = 1")]
    [InlineData("sf32 = -2147483649", "sf32 = 2147483647")]
    [InlineData("u32 = -1", "u32 = 4294967295")]
    [InlineData("i64 = '#1'", "i64 = 1")]
    [InlineData("i64 = '-5'", "i64 = -5")]
    [InlineData("i64 = '0x10'", "i64 = 16")]
    [InlineData("i64 = '#0x10'", "i64 = 16")]
    [InlineData("b = 0", "b = true")]                          // booleans are the value's truth
    [InlineData("b = 1", "b = true")]
    [InlineData("b = false", "b = false")]
    public void OtherAcceptedValueForms(string given, string decoded)
    {
        using var lua = new PbLua();
        // The expected table holds one key, so next(e) finds the field to compare without passing
        // its name separately. The helper same also compares math.type, which is what tells 3 from
        // 3.0.
        lua.Run($"local t = pb.decode('vt3.Scalars', pb.encode('vt3.Scalars', {{ {given} }})) local e = {{ {decoded} }} local k = next(e) same(t[k], e[k])");
    }

    [Fact]
    public void TableThatContainsItselfIsAnErrorNotACrash()
    {
        using var lua = new PbLua();
        // The cycle is reached in two ways: straight from the top message through Node.child, and
        // one level down through Bag.inner and then next.
        Assert.Contains("nesting too deep", lua.Error("local t = { value = 1 } t.child = t pb.encode('vt3.Node', t)"));
        Assert.Contains("nesting too deep", lua.Error("local t = { } t.next = t pb.encode('vt3.Bag', { inner = t })"));
    }

    [Fact]
    public void NestingWithinTheLimitCrossesBothWays()
    {
        using var lua = new PbLua();
        // Builds 60 nodes below the root, then walks down the decoded copy by the same 60 steps.
        // The last comparison also proves that the chain ends there, because same rejects a child
        // key that is not expected.
        lua.Run("""
            local root = { value = 0 }
            local t = root
            for i = 1, 60 do t.child = { value = i } t = t.child end
            local back = pb.decode("vt3.Node", pb.encode("vt3.Node", root))
            for i = 1, 60 do back = back.child end
            same(back, { value = 60 })
            """);
    }
}
