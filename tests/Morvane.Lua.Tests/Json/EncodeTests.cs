/*
 * Checks cjson.encode and safe.encode: the exact text they write for each kind of Lua value, the
 * errors for values JSON cannot hold, and the settings for invalid numbers, sparse arrays,
 * precision and depth. Most tests are tables of Lua expressions that are pasted into a script and
 * compared with the expected JSON. A null in the expected column means that encoding must raise.
 * Where a table becomes an object with several keys, the text is decoded again and not compared,
 * because Lua does not fix the order of keys.
 */
namespace Morvane.Lua.Tests.Json;

public class EncodeTests : JsonTestBase
{
    /// <summary>
    /// Integers and floats share one format with 14 significant digits, so 3.0 loses its '.0' and
    /// math.maxinteger is rounded. 123456789012345 lies exactly between two 14-digit values and
    /// goes to the even one, 1.2345678901234e+14. A table whose keys are positive integers becomes
    /// an array; an empty table, or a key such as 0, -1 or 1.5, gives an object. Metamethods are
    /// not consulted, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("0", "0")]
    [InlineData("-17", "-17")]
    [InlineData("math.maxinteger", "9.2233720368548e+18")]
    [InlineData("math.mininteger", "-9.2233720368548e+18")]
    [InlineData("123456789012345", "1.2345678901234e+14")]
    [InlineData("2.5", "2.5")]
    [InlineData("3.0", "3")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e300", "1e+300")]
    [InlineData("-1.5e-300", "-1.5e-300")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("2^63", "9.2233720368548e+18")]
    [InlineData("'abc'", "\"abc\"")]
    [InlineData("''", "\"\"")]
    [InlineData("{}", "{}")]
    [InlineData("{{}}", "[{}]")]
    [InlineData("{1, 'two', true, false}", "[1,\"two\",true,false]")]
    [InlineData("{1, cjson.null, 3}", "[1,null,3]")]
    [InlineData("{a = {b = {c = {1}}}}", "{\"a\":{\"b\":{\"c\":[1]}}}")]
    [InlineData("{[1.5] = 'x'}", "{\"1.5\":\"x\"}")]
    [InlineData("{[-1] = 'x'}", "{\"-1\":\"x\"}")]
    [InlineData("{[0] = 'x'}", "{\"0\":\"x\"}")]
    [InlineData("setmetatable({}, {__index = function() return 1 end, __len = function() return 5 end})", "{}")]
    public void EncodesValues(string lua, string json)
    {
        Assert.Equal(json, Run($"return cjson.encode({lua})"));
    }

    [Theory]
    [InlineData("'a\"b'", "\"a\\\"b\"")]
    [InlineData("'a\\\\b'", "\"a\\\\b\"")]
    [InlineData("'a/b'", "\"a\\/b\"")]
    [InlineData("'\\b\\f\\n\\r\\t'", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("'\\0\\1\\31'", "\"\\u0000\\u0001\\u001f\"")]
    [InlineData("'\\127'", "\"\\u007f\"")]
    [InlineData("'中文 ü'", "\"中文 ü\"")]
    public void EscapesStrings(string lua, string json)
    {
        Assert.Equal(json, Run($"return cjson.encode({lua})"));
    }

    [Fact]
    public void LongStringsWithManyEscapesAreWhole()
    {
        // Exercises buffer growth around escapes.
        var r = RunAll("""
            local parts = {}
            for i = 1, 5000 do parts[i] = 'x"/\n' .. i end
            local s = table.concat(parts)
            local json = cjson.encode(s)
            return cjson.decode(json) == s, #json
            """);
        Assert.True((bool)r[0]!);
        // Each part gives at least eight characters: x, three two-character escapes and one or
        // more digits. The encoded text must therefore be longer than 35000.
        Assert.True((long)r[1]! > 5000 * 7);
    }

    [Fact]
    public void MixedKeysMakeAnObjectWithNumberKeysAsStrings()
    {
        var r = RunAll("""
            local t = cjson.decode(cjson.encode({10, 20, x = 'y', [4] = 40}))
            return t["1"], t["2"], t["4"], t.x, t[1]
            """);
        // One string key turns the whole table into an object, so the number keys come back as
        // text and t[1] is nil.
        Assert.Equal(new object?[] { 10L, 20L, 40L, "y", null }, r);
    }

    /// <summary>
    /// The message names the Lua type of the offending value or key and is the same whether the
    /// value stands alone or inside a table. NaN and infinity are refused under the default
    /// setting.
    /// </summary>
    [Theory]
    [InlineData("function() end", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(function() end)", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{ f = print }", "Cannot serialise function: type not supported")]
    [InlineData("{ [true] = 1 }", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{ [{}] = 1 }", "Cannot serialise table: table key must be a number or string")]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("{ math.huge }", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("-math.huge", "Cannot serialise number: must not be NaN or Inf")]
    public void UnsupportedValuesRaise(string lua, string message)
    {
        Assert.Equal(message, ErrorOf($"cjson.encode({lua})"));
        Assert.Equal(new object?[] { null, message }, RunAll($"return safe.encode({lua})"));
    }

    [Fact]
    public void EncodeNeedsExactlyOneArgument()
    {
        // The number of arguments is checked, not their value: encode(nil) writes null, while a
        // call with none is an error.
        Assert.Equal("bad argument #1 to 'encode' (expected 1 argument)", ErrorOf("cjson.encode()"));
        Assert.Equal("bad argument #1 to 'encode' (expected 1 argument)", ErrorOf("cjson.encode(1, 2)"));
    }

    [Theory]
    [InlineData("false", "0/0", null)]
    [InlineData("'off'", "math.huge", null)]
    [InlineData("true", "0/0", "nan")]
    [InlineData("'on'", "-(0/0)", "nan")]
    [InlineData("true", "math.huge", "inf")]
    [InlineData("true", "{-math.huge}", "[-inf]")]
    [InlineData("'null'", "{0/0, -math.huge, 1}", "[null,null,1]")]
    public void InvalidNumbersFollowTheSetting(string setting, string lua, string? json)
    {
        // False and 'off' refuse such numbers, true and 'on' write them as bare nan or inf, and
        // 'null' writes null in their place. 0/0 and -(0/0) differ in sign, yet both are written
        // as nan.
        Run($"cjson.encode_invalid_numbers({setting})");
        if (json == null) Assert.Equal("Cannot serialise number: must not be NaN or Inf", ErrorOf($"cjson.encode({lua})"));
        else Assert.Equal(json, Run($"return cjson.encode({lua})"));
    }

    // Sparse arrays with the default rules: convert = false, ratio = 2, safe = 10.
    [Theory]
    [InlineData("{[1]=1, [2]=2, [5]=5}", "[1,2,null,null,5]")]
    [InlineData("{[10]=1}", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("{[11]=1}", null)]
    [InlineData("{[1]=1, [2]=1, [3]=1, [4]=1, [5]=1, [6]=1, [12]=1}", "[1,1,1,1,1,1,null,null,null,null,null,1]")]
    [InlineData("{[1]=1, [2]=1, [3]=1, [4]=1, [5]=1, [13]=1}", null)]
    [InlineData("{[3]=3}", "[null,null,3]")]
    public void SparseArraysWithDefaults(string lua, string? json)
    {
        // A table is too sparse when its largest index exceeds both safe and ratio times its count
        // of entries. Index 12 with 7 entries passes, as 12 is within 14; index 13 with 6 entries
        // fails, as 13 is over both 10 and 12. Index 10 with a single entry passes because it does
        // not exceed safe.
        if (json == null) Assert.Equal("Cannot serialise table: excessively sparse array", ErrorOf($"cjson.encode({lua})"));
        else Assert.Equal(json, Run($"return cjson.encode({lua})"));
    }

    /// <summary>
    /// The arguments are convert, ratio and safe. A ratio of 0 turns the check off, so a lone index
    /// 20 is padded with 19 nulls. For keys 1 and 3 with safe at 1, ratio 3 allows up to 6 and
    /// passes, while ratio 1 allows up to 2 and fails. With convert on, the failing table becomes
    /// an object instead.
    /// </summary>
    [Theory]
    [InlineData("true, 2, 10", "{[20]=1}", "{\"20\":1}")]
    [InlineData("false, 0", "{[20]=1}", "[null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("false, 3, 1", "{[1]=1, [3]=3}", "[1,null,3]")]
    [InlineData("false, 1, 1", "{[1]=1, [3]=3}", null)]
    [InlineData("true, 1, 1", "{[1]=1, [3]=3}", "convert")]
    public void SparseArraysFollowTheSetting(string args, string lua, string? json)
    {
        Run($"cjson.encode_sparse_array({args})");
        if (json == null)
        {
            Assert.Equal("Cannot serialise table: excessively sparse array", ErrorOf($"cjson.encode({lua})"));
        }
        else if (json == "convert")
        {
            // Converted to an object with string keys; order of keys is the table's.
            var r = RunAll($"local t = cjson.decode(cjson.encode({lua})) return t['1'], t['3'], t[1]");
            // Text keys hold the values and the integer key 1 is absent, which shows that an
            // object was written and not an array.
            Assert.Equal(new object?[] { 1L, 3L, null }, r);
        }
        else
        {
            Assert.Equal(json, Run($"return cjson.encode({lua})"));
        }
    }

    /// <summary>
    /// Follows C's %g: exponent form is used when the decimal exponent is below -4 or not less than
    /// the precision. So 123456 at 3 digits becomes 1.23e+05, 0.0001 stays plain and 1e-5 becomes
    /// 1e-05. Rounding comes before that choice, which turns 99999999999999.9 into 1e+14. An exact
    /// tie goes to the even digit, so 2.5 at one digit is 2.
    /// </summary>
    [Theory]
    [InlineData(14, "0.1+0.2", "0.3")]
    [InlineData(13, "0.1+0.7", "0.8")]
    [InlineData(12, "1/3", "0.333333333333")]
    [InlineData(3, "1/3", "0.333")]
    [InlineData(3, "123456.0", "1.23e+05")]
    [InlineData(1, "2.5", "2")]
    [InlineData(3, "123456", "1.23e+05")]
    [InlineData(14, "1e15", "1e+15")]
    [InlineData(14, "1e14", "1e+14")]
    [InlineData(14, "99999999999999.9", "1e+14")]
    [InlineData(10, "1e15", "1e+15")]
    [InlineData(14, "1e-5", "1e-05")]
    [InlineData(14, "0.0001", "0.0001")]
    [InlineData(14, "5e-324", "4.9406564584125e-324")]
    [InlineData(14, "1.7976931348623157e308", "1.7976931348623e+308")]
    public void NumberPrecisionMatchesPrintfG(int precision, string lua, string json)
    {
        Assert.Equal(json, Run($"cjson.encode_number_precision({precision}) return cjson.encode({lua})"));
    }

    [Fact]
    public void DepthLimit()
    {
        Assert.Equal("[[{}]]", Run("return cjson.encode({{{}}})"));
        var r = RunAll("""
            local function nest(n) local t = {} for _ = 1, n do t = {t} end return t end
            local ok1 = pcall(cjson.encode, nest(999))          -- 1000 tables
            local ok2, e2 = pcall(cjson.encode, nest(1000))     -- 1001 tables
            cjson.encode_max_depth(3)
            local ok3 = pcall(cjson.encode, nest(2))
            local ok4, e4 = pcall(cjson.encode, nest(3))
            return ok1, ok2, e2, ok3, ok4, e4
            """);
        // Calling nest(n) builds n + 1 tables, so with a limit of 3, nest(2) just fits and nest(3)
        // fails. The number in the message is the depth that broke the limit.
        Assert.Equal(new object?[] { true, false, "Cannot serialise, excessive nesting (1001)", true, false,
            "Cannot serialise, excessive nesting (4)" }, r);
    }

    [Fact]
    public void ReferenceCycleIsAnErrorNotACrash()
    {
        // A table that contains itself looks like endless nesting, so the default depth limit of
        // 1000 is what ends the walk.
        Assert.Equal("Cannot serialise, excessive nesting (1001)", ErrorOf("cjson.encode((function() local t = {} t.self = t return t end)())"));
        // With an absurd limit the native stacks run out first, still as an error.
        var r = RunAll("cjson.encode_max_depth(2^31 - 1) local t = {} t[1] = t return safe.encode(t), pcall(cjson.encode, t)");
        // In the middle of a return list safe.encode is cut to its first result, so the two
        // results of pcall sit at indexes 1 and 2.
        Assert.False((bool)r[1]!);
        Assert.Contains("Cannot serialise", (string)r[2]!);
    }

    /// <summary>
    /// The discarded tables are collected while the outer encode allocates memory, so their
    /// finalizers can call encode in the middle of it. Any working buffer the two calls shared
    /// would then be overwritten. The reference text is made before the first finalizer exists, and
    /// 20 later encodings of the same table must equal it.
    /// </summary>
    [Fact]
    public void ReentrantEncodeFromAFinalizerDoesNotCorruptTheResult()
    {
        // A __gc that encodes runs inside an allocation of an outer encode.
        var r = RunAll("""
            local big = {}
            for i = 1, 2000 do big[i] = string.rep('v', i % 50) .. i end
            local expected = cjson.encode(big)
            collectgarbage('generational')
            for _ = 1, 200 do setmetatable({}, {__gc = function() cjson.encode({a = {1, 2, 3}}) end}) end
            local same = true
            for _ = 1, 20 do
              for _ = 1, 50 do setmetatable({}, {__gc = function() cjson.encode({string.rep('z', 300)}) end}) end
              if cjson.encode(big) ~= expected then same = false end
            end
            return same
            """);
        Assert.Equal(true, r[0]);
    }
}
