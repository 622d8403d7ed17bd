namespace Morvane.Lua.Tests.Protobuf;

/// <summary>Bad input raises a Lua error at the caller's line, naming the field and what it expects.</summary>
public class PbErrorTests
{
    [Theory]
    [InlineData("vt3.Scalars", "{ i32 = 'x' }", "bad field 'i32': int32 expected, got string 'x'")]
    [InlineData("vt3.Scalars", "{ i32 = 2147483648 }", "bad field 'i32': int32 expected, got 2147483648 (out of range)")]
    [InlineData("vt3.Scalars", "{ sf32 = -2147483649 }", "bad field 'sf32': sfixed32 expected, got -2147483649 (out of range)")]
    [InlineData("vt3.Scalars", "{ u32 = -1 }", "bad field 'u32': uint32 expected, got -1 (out of range)")]
    [InlineData("vt3.Scalars", "{ i64 = 1.5 }", "bad field 'i64': int64 expected, got a number with no integer value (1.5)")]
    [InlineData("vt3.Scalars", "{ i64 = 1e300 }", "bad field 'i64': int64 expected, got a number with no integer value (1E+300)")]
    [InlineData("vt3.Scalars", "{ b = 1 }", "bad field 'b': bool expected, got number")]
    [InlineData("vt3.Scalars", "{ s = 5 }", "bad field 's': string expected, got number")]
    [InlineData("vt3.Scalars", "{ by = {} }", "bad field 'by': bytes expected, got table")]
    [InlineData("vt3.Scalars", "{ fl = 'abc' }", "bad field 'fl': float expected, got string 'abc'")]
    [InlineData("vt3.Scalars", "{ color = 'PURPLE' }", "bad field 'color': unknown value 'PURPLE' of enum '.vt3.Color'")]
    [InlineData("vt3.Scalars", "{ color = true }", "bad field 'color': enum '.vt3.Color' (name or number) expected, got boolean")]
    [InlineData("vt3.Bag", "{ items = { { id = 1 }, { id = 'two' } } }", "bad field 'items[2].id': int32 expected, got string 'two'")]
    [InlineData("vt3.Bag", "{ items = 5 }", "bad field 'items': table expected, got number")]
    [InlineData("vt3.Bag", "{ items = { 5 } }", "bad field 'items[1]': table expected for message '.vt3.Item', got number")]
    [InlineData("vt3.Bag", "{ main = 'x' }", "bad field 'main': table expected for message '.vt3.Item', got string")]
    [InlineData("vt3.Bag", "{ packed_ints = { 1, 'x' } }", "bad field 'packed_ints[2]': int32 expected, got string 'x'")]
    [InlineData("vt3.Bag", "{ counts = { a = 'x' } }", "bad field 'counts[a]': int32 expected, got string 'x'")]
    [InlineData("vt3.Bag", "{ counts = { [1] = 2 } }", "bad field 'counts[1]': string expected, got number")]
    [InlineData("vt3.Bag", "{ by_id = { [1] = { id = false } } }", "bad field 'by_id[1].id': int32 expected, got boolean")]
    [InlineData("vt3.Bag", "{ text = 'a', number = 1 }", "bad field 'number': oneof 'choice' has both 'text' and 'number' set")]
    [InlineData("vt3.Bag", "{ inner = { next = { mode = 'SIDEWAYS' } } }", "bad field 'inner.next.mode': unknown value 'SIDEWAYS' of enum '.vt3.Bag.Inner.Mode'")]
    [InlineData("vt2.Record", "{ extra = { x = {} } }", "bad field 'extra.x': int32 expected, got table")]
    public void WrongTypedFieldNamesTheFieldAndTheExpectedType(string type, string table, string message)
    {
        using var lua = new PbLua();
        string err = lua.Error($"pb.encode('{type}', {table})");
        Assert.Equal("test:1: " + message, err);
        // The failed call left nothing behind: the next encode is complete and correct.
        lua.Run("assert(pb.encode('vt3.Item', { id = 1, name = 'a' }) == '\\8\\1\\18\\1a')");
    }

    [Theory]
    [InlineData("pb.encode('vt3.Bag', 5)", "table expected for message '.vt3.Bag', got number")]
    [InlineData("pb.encode('vt3.Nope', {})", "type 'vt3.Nope' does not exist")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 (type name expected, got nil)")]
    [InlineData("pb.decode('vt3.Color', '')", "'.vt3.Color' is an enum, not a message")]
    [InlineData("pb.decode('vt3.Item', 5)", "bad argument #2 (string expected, got number)")]
    [InlineData("pb.decode('vt3.Item', '\\8')", "invalid message data for '.vt3.Item'")]
    [InlineData("pb.decode('vt3.Item', '\\18\\5ab')", "invalid message data")]
    [InlineData("pb.decode('vt3.Bag', '\\98\\5\\8\\1')", "invalid message data: length runs past the end of its message")]
    [InlineData("pb.decode('vt3.Bag', '\\98\\2\\18\\5abcde')", "invalid message data")]
    [InlineData("pb.option('fast')", "unknown option 'fast'")]
    [InlineData("pb.fields('vt3.Nope')", "type 'vt3.Nope' does not exist")]
    public void BadCallsRaiseAtTheCallersLine(string call, string fragment)
    {
        using var lua = new PbLua();
        string err = lua.Error($"local x = 1\n{call}");
        Assert.StartsWith("test:2: ", err);
        Assert.Contains(fragment, err);
    }

    [Theory]
    [InlineData("i32 = 3.0", "i32 = 3")]
    [InlineData("i32 = '-12'", "i32 = -12")]
    [InlineData("u64 = '18446744073709551615'", "u64 = -1")]
    [InlineData("db = '2.5'", "db = 2.5")]
    [InlineData("fl = 3", "fl = 3.0")]
    [InlineData("color = 2", "color = 'GREEN'")]
    [InlineData("color = 77", "color = 77")]
    public void OtherAcceptedValueForms(string given, string decoded)
    {
        using var lua = new PbLua();
        lua.Run($"local t = pb.decode('vt3.Scalars', pb.encode('vt3.Scalars', {{ {given} }})) local e = {{ {decoded} }} local k = next(e) same(t[k], e[k])");
    }

    [Fact]
    public void TableThatContainsItselfIsAnErrorNotACrash()
    {
        using var lua = new PbLua();
        Assert.Contains("nesting too deep", lua.Error("local t = { value = 1 } t.child = t pb.encode('vt3.Node', t)"));
        Assert.Contains("nesting too deep", lua.Error("local t = { } t.next = t pb.encode('vt3.Bag', { inner = t })"));
    }

    [Fact]
    public void NestingWithinTheLimitCrossesBothWays()
    {
        using var lua = new PbLua();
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
