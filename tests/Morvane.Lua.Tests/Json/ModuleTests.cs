/*
 * Checks how the cjson and cjson.safe modules look and behave to a script: their fields, error
 * reporting, settings, separate instances, and use under garbage collection and in coroutines. A
 * test typically runs one Lua chunk through RunAll and compares its results, in order, with an
 * expected array, where Lua integers appear as long and nil as null. The base class opens a new
 * state for each test, so settings changed in one do not reach another.
 */
namespace Morvane.Lua.Tests.Json;

public class ModuleTests : JsonTestBase
{
    [Fact]
    public void ModulesAreRegisteredWithNamesAndNull()
    {
        // Both modules carry the name cjson, so the last comparison is what shows they are
        // separate tables. A top-level null decodes to the cjson.null userdata, not to nil.
        var r = RunAll("""
            return cjson._NAME, safe._NAME, cjson._VERSION, require('cjson') == cjson,
                   type(cjson.null), cjson.null == safe.null, cjson.decode('null') == cjson.null,
                   cjson.encode({cjson.null}), safe ~= cjson
            """);
        Assert.Equal(new object?[] { "cjson", "cjson", "2.1.0", true, "userdata", true, true, "[null]", true }, r);
    }

    [Fact]
    public void ErrorsRaiseAtTheCallerAndSafeReturnsNilAndMessage()
    {
        // The calls store their result in a local before returning it. A direct return would be a
        // tail call, which drops the calling function's frame and with it the "test:2:" position.
        // The text '[1,' has three characters, so its end is reported at character 4.
        var r = RunAll("""
            local ok, e = pcall(function()
              local v = cjson.decode('[1,')
              return v
            end)
            local v, m = safe.decode('[1,')
            local ok2, e2 = pcall(function()
              local s = cjson.encode(print)
              return s
            end)
            local s, m2 = safe.encode(print)
            return ok, e, v, m, ok2, e2, s, m2
            """);
        Assert.Equal(new object?[]
        {
            false, "test:2: Expected value but found T_END at character 4",
            null, "Expected value but found T_END at character 4",
            false, "test:7: Cannot serialise function: type not supported",
            null, "Cannot serialise function: type not supported",
        }, r);
    }

    [Fact]
    public void SafeSuccessReturnsTheValueOnly()
    {
        // RunAll gives one entry per Lua result, so a trailing nil after the string would lengthen
        // the array and fail.
        Assert.Equal(new object?[] { "[1]" }, RunAll("return safe.encode({1})"));
        Assert.Equal(new object?[] { 5L }, RunAll("return safe.decode('[5]')[1]"));
    }

    [Fact]
    public void SettingsReportAndKeepTheirValues()
    {
        // A setter returns the values in force after the call, and a nil argument leaves its
        // setting alone: after (true, 5, 20), the call (nil, nil, 3) reports true, 5, 3. Setting
        // the encode depth to 5 leaves the decode depth at 1000.
        var r = RunAll("""
            local a = {cjson.encode_sparse_array()}
            local b = {cjson.encode_sparse_array(true, 5, 20)}
            local c = {cjson.encode_sparse_array(nil, nil, 3)}
            return a[1], a[2], a[3], b[1], b[2], b[3], c[1], c[2], c[3],
                   cjson.encode_max_depth(), cjson.encode_max_depth(5), cjson.decode_max_depth(),
                   cjson.encode_number_precision(), cjson.encode_number_precision(3),
                   cjson.encode_invalid_numbers(), cjson.encode_invalid_numbers('null'), cjson.encode_invalid_numbers('on'),
                   cjson.decode_invalid_numbers(), cjson.decode_invalid_numbers('off'),
                   cjson.encode_keep_buffer(), cjson.encode_keep_buffer(false)
            """);
        Assert.Equal(new object?[] { false, 2L, 10L, true, 5L, 20L, true, 5L, 3L, 1000L, 5L, 1000L, 14L, 3L,
            false, "null", true, true, false, true, false }, r);
    }

    /// <summary>
    /// Messages are compared whole, including the argument number: a -1 passed second to
    /// encode_sparse_array is reported as #1.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("cjson.encode_number_precision(1.5)", "bad argument #1 to 'encode_number_precision' (number has no integer representation)")]
    [InlineData("cjson.decode_max_depth('x')", "bad argument #1 to 'decode_max_depth' (number expected, got string)")]
    [InlineData("cjson.encode_sparse_array(nil, -1)", "bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("cjson.encode_sparse_array({})", "bad argument #1 to 'encode_sparse_array' (string expected, got table)")]
    [InlineData("cjson.encode_sparse_array(1)", "bad argument #1 to 'encode_sparse_array' (invalid option '1')")]
    [InlineData("cjson.encode_invalid_numbers('maybe')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("cjson.decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("cjson.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("safe.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    public void BadSettingsRaiseAndChangeNothing(string call, string message)
    {
        Assert.Equal(message, ErrorOf(call));
        // Reads the defaults back in the same state after the failed call. The sparse array call
        // stands last so that all three of its results are kept, which makes five values.
        var r = RunAll("return cjson.encode_max_depth(), cjson.encode_number_precision(), cjson.encode_sparse_array()");
        Assert.Equal(new object?[] { 1000L, 14L, false, 2L, 10L }, r);
    }

    [Fact]
    public void NewInstancesHaveTheirOwnSettings()
    {
        // The table {[20] = 1} counts as too sparse by default: index 20 is above the safe limit
        // of 10 and above 2 times its 1 item. So safe.encode gives nil, while safe2, set to
        // convert, writes an object. The last two results show that cjson and safe do not share
        // their precision either.
        var r = RunAll("""
            local other = cjson.new()
            other.encode_number_precision(3)
            local safe2 = safe.new()
            safe2.encode_sparse_array(true)
            return cjson.encode(1/3), other.encode(1/3), safe.encode({[20] = 1}), safe2.encode({[20] = 1}),
                   other._NAME, safe2._NAME, other.null == cjson.null, cjson.encode_number_precision(),
                   safe.encode_number_precision(3), cjson.encode(1/3)
            """);
        Assert.Equal(new object?[] { "0.33333333333333", "0.333", null, "{\"20\":1}", "cjson", "cjson", true, 14L,
            3L, "0.33333333333333" }, r);
    }

    [Fact]
    public void InstancesAreCollected()
    {
        // Instances hold their settings in a userdata; creating many must not leak or break the ones still held.
        var r = RunAll("""
            local keep = cjson.new()
            keep.encode_number_precision(2)
            for _ = 1, 2000 do cjson.new().encode({1}) end
            collectgarbage() collectgarbage()
            return keep.encode(1/3), collectgarbage('count') < 20000
            """);
        // The 0.33 shows that the held instance kept precision 2 through the collections. Lua
        // counts memory in kilobytes, so the limit is about 20 MB.
        Assert.Equal(new object?[] { "0.33", true }, r);
    }

    [Fact]
    public void KeepBufferOffStillEncodesAndDecodes()
    {
        var r = RunAll("""
            cjson.encode_keep_buffer(false)
            local s = string.rep('x', 100000)
            return #cjson.encode({s, s}), #cjson.decode('["a\\n' .. s .. '"]')[1]
            """);
        // Encoding gives 2 * (100000 + 2 quotes) + 1 comma + 2 brackets = 200007. In decoding, the
        // JSON escape \n becomes one character, so a, the newline and 100000 x make 100002.
        Assert.Equal(new object?[] { 200007L, 100002L }, r);
    }

    [Fact]
    public void WorksInsideCoroutines()
    {
        // The module is called on the coroutine's own Lua thread, before and after a yield. Here
        // pcall calls decode directly, with no Lua function between them, so the message has no
        // line position.
        var r = RunAll("""
            local co = coroutine.wrap(function(x)
              local y = coroutine.yield(cjson.encode(x))
              local ok, e = pcall(cjson.decode, y)
              return e
            end)
            return co({1, {2}}), co('{')
            """);
        Assert.Equal(new object?[] { "[1,[2]]", "Expected object key string but found T_END at character 2" }, r);
    }
}
