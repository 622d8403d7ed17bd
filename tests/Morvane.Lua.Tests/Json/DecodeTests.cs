/*
 * Checks cjson.decode and its non-raising twin safe.decode against JSON text: the values they
 * build, the exact error messages with their character positions, and the limits on numbers and
 * depth. Each test runs a Lua snippet through helpers of JsonTestBase and compares the results as
 * C# objects. Settings such as decode_max_depth stay in force in the Lua state after the call that
 * sets them, so tests check default behaviour before they change one.
 */
namespace Morvane.Lua.Tests.Json;

public class DecodeTests : JsonTestBase
{
    /// <summary>Decodes <paramref name="json"/> (a C# string passed as a Lua long string) and runs <paramref name="check"/> on v.</summary>
    object?[] Decode(string json, string check) =>
        RunAll($"local v = cjson.decode([==[{json}]==]) {check}");

    /// <summary>
    /// A whole number becomes a Lua integer while it fits in 64 bits. 9223372036854775808 is one
    /// past the largest, so it becomes a float, as does a literal with a fraction or an exponent,
    /// and 1e400 overflows to infinity. The surrogate pair in the emoji row must join into one
    /// character.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" false ", false)]
    [InlineData("\t\r\n 7 \n", 7L)]
    [InlineData("-12", -12L)]
    [InlineData("0", 0L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    [InlineData("123456789012345678901234567890", 1.2345678901234568e29)]
    [InlineData("1.0", 1.0)]
    [InlineData("1e2", 100.0)]
    [InlineData("-2.5E-3", -0.0025)]
    [InlineData("1e400", double.PositiveInfinity)]
    [InlineData("\"\"", "")]
    [InlineData("\"plain\"", "plain")]
    [InlineData(@"""\""\\\/\b\f\n\r\t""", "\"\\/\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u4E2D""", "é中")]
    [InlineData(@"""\ud83d\ude00!""", "😀!")]
    [InlineData(@"""a\u0000b""", "a\0b")]
    [InlineData("\"中文\"", "中文")]
    public void DecodesScalars(string json, object expected)
    {
        Assert.Equal(expected, Decode(json, "return v")[0]);
    }

    /// <summary>
    /// A Lua integer has no negative zero, so '-0' has to become a float. Since -0 equals 0 in a
    /// comparison, the sign is shown by dividing: 1/v is negative infinity.
    /// </summary>
    [Fact]
    public void NegativeZeroKeepsItsSign()
    {
        Assert.Equal(new object?[] { "float", double.NegativeInfinity }, Decode("-0", "return math.type(v), 1/v"));
    }

    [Fact]
    public void ObjectsArraysAndNull()
    {
        // An empty object and an empty array both become an empty table, so next gives nil for one
        // and the length is 0 for the other. The sentinel cjson.null reaches C# as the text
        // '<null>', while a plain nil arrives as null.
        var r = Decode("""{"a":[1,{"b":null}],"c":{},"d":[],"e":"x","a\nb":2}""",
            "return #v.a, v.a[2].b == cjson.null, next(v.c), #v.d, v.e, v['a\\nb'], v.a[2].b");
        Assert.Equal(new object?[] { 2L, true, null, 0L, "x", 2L, "<null>" }, r);

        // Null is stored as a real value and not as nil, so arrays that begin or end with null
        // keep their length.
        r = Decode("[null,1,null]", "return #v, v[1] == cjson.null, v[3] == cjson.null, v[2]");
        Assert.Equal(new object?[] { 3L, true, true, 1L }, r);

        // When a key is repeated, the last value wins.
        Assert.Equal(2L, Decode("""{"k":1,"k":2}""", "return v.k")[0]);
        Assert.Equal(true, Decode(" null ", "return v == cjson.null")[0]);
    }

    [Fact]
    public void NumberArgumentIsReadAsText()
    {
        // Lua turns the number into the text '123', which is then parsed as JSON. Nil and tables
        // have no such conversion and are refused, and a missing argument gets a message of its
        // own.
        Assert.Equal(123L, Run("return cjson.decode(123)"));
        Assert.Equal("bad argument #1 to 'decode' (string expected, got nil)", ErrorOf("cjson.decode(nil)"));
        Assert.Equal("bad argument #1 to 'decode' (string expected, got table)", ErrorOf("cjson.decode({})"));
        Assert.Equal("bad argument #1 to 'decode' (expected 1 argument)", ErrorOf("cjson.decode()"));
    }

    /// <summary>
    /// Positions count from 1 and give the start of the offending token. T_END lies one past the
    /// text, so '[1,2' with four characters reports 5. A bad escape is reported at its backslash:
    /// in "a\qb" with its quotes that is character 3. A number ends where it stops being valid, so
    /// '1e' reads as 1 followed by an invalid token at 2.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("x", "Expected value but found invalid token at character 1")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("nul", "Expected value but found invalid token at character 1")]
    [InlineData("[1,2", "Expected comma or array end but found T_END at character 5")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("{\"a\":1 \"b\":2}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("{\"a\":}", "Expected value but found T_OBJ_END at character 6")]
    [InlineData(":", "Expected value but found T_COLON at character 1")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("[1] [2]", "Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("1,", "Expected the end but found T_COMMA at character 2")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"abc\\", "Expected value but found invalid escape code at character 5")]
    [InlineData(@"""a\qb""", "Expected value but found invalid escape code at character 3")]
    [InlineData(@"""\u12G4""", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData(@"""\u12""", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData(@"""x\ud800""", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData(@"""\udc00""", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData(@"""\ud800\u0041""", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData(@"{""\ud800"":1}", "Expected object key string but found invalid unicode escape code at character 3")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("[-]", "Expected value but found invalid number at character 2")]
    [InlineData("[1.e]", "Expected comma or array end but found invalid token at character 4")]
    [InlineData("1e", "Expected the end but found invalid token at character 2")]
    [InlineData("1e+", "Expected the end but found invalid token at character 2")]
    [InlineData("-a", "Expected value but found invalid number at character 1")]
    [InlineData(".5", "Expected value but found invalid token at character 1")]
    [InlineData("\0[]", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("[\0]", "JSON parser does not support UTF-16 or UTF-32")]
    public void MalformedTextRaises(string json, string message)
    {
        // A zero byte is carried through the script source as a backslash and a 0, and text puts
        // the real byte back. The extra parentheses drop the match count that gsub also returns;
        // without them decode would receive two arguments and complain about that instead.
        Run("function text(s) return (s:gsub('\\\\0', '\\0')) end");
        string lua = json.Replace("\0", "\\0");
        Assert.Equal(message, ErrorOf($"cjson.decode(text([==[{lua}]==]))"));
        // The safe variant returns nil and the same message where the plain one raises.
        Assert.Equal(new object?[] { null, message }, RunAll($"return safe.decode(text([==[{lua}]==]))"));
    }

    [Theory]
    [InlineData("NaN", "nan")]
    [InlineData("-nan", "nan")]
    [InlineData("inf", "inf")]
    [InlineData("-Infinity", "-inf")]
    [InlineData("[Infinity]", "table")]
    [InlineData("0x1F", "31")]
    [InlineData("-0x10", "-16")]
    [InlineData("007", "7")]
    public void InvalidNumbersAreAcceptedUnlessTurnedOff(string json, string shown)
    {
        // NaN is the one value that differs from itself, so v ~= v detects it. The text for NaN
        // and infinity is chosen here, not left to tostring.
        Assert.Equal(shown, Run($"local v = cjson.decode('{json}') if type(v) == 'table' then return 'table' end return v ~= v and 'nan' or (v == math.huge and 'inf') or (v == -math.huge and '-inf') or tostring(v)"));
        // This comes second because the switch persists and would make the first decode fail.
        var r = RunAll($"cjson.decode_invalid_numbers(false) return pcall(cjson.decode, '{json}')");
        Assert.False((bool)r[0]!);
        // The position is 1 for a bare literal and 2 for '[Infinity]', where the bracket comes
        // first.
        Assert.Matches("^Expected value but found invalid (token|number) at character [12]$", (string)r[1]!);
    }

    [Fact]
    public void DepthLimit()
    {
        var r = RunAll("""
            local ok1 = pcall(cjson.decode, string.rep('[', 1000) .. string.rep(']', 1000))
            local ok2, e2 = pcall(cjson.decode, string.rep('[', 1001) .. string.rep(']', 1001))
            cjson.decode_max_depth(2)
            local ok3 = pcall(cjson.decode, '{"a":[1]}')
            local ok4, e4 = pcall(cjson.decode, '[{"a":[1]}]')
            return ok1, ok2, e2, ok3, ok4, e4
            """);
        // The default limit admits 1000 levels, and the bracket at character 1001 opens the level
        // that breaks it. With a limit of 2, '[{"a":[1]}]' fails at its third opening, which is
        // character 7.
        Assert.Equal(new object?[] { true, false, "Found too many nested data structures (1001) at character 1001",
            true, false, "Found too many nested data structures (3) at character 7" }, r);
    }

    /// <summary>
    /// The configured limit is far above the three million brackets, so another bound has to stop
    /// the parser, and it must do so with an ordinary error. Just the word 'nest' is checked, which
    /// leaves the rest of the message free.
    /// </summary>
    [Fact]
    public void HugeDepthLimitStillEndsInAnError()
    {
        var r = RunAll("cjson.decode_max_depth(2^31 - 1) return safe.decode(string.rep('[', 3000000))");
        Assert.Null(r[0]);
        Assert.Matches("nest", (string)r[1]!);
    }

    /// <summary>
    /// Sends 20000 records through encode and decode, and checks the count, a name, an id and a
    /// nested array. The field w is not compared: encode writes 14 significant digits by default,
    /// so a value such as 3 / 7 does not come back exactly.
    /// </summary>
    [Fact]
    public void LargeDocument()
    {
        var r = RunAll("""
            local t = {}
            for i = 1, 20000 do t[i] = { id = i, name = 'item' .. i, tags = {'a', 'b'}, w = i / 7 } end
            local back = cjson.decode(cjson.encode(t))
            return #back, back[20000].name, back[777].id, same(back[3].tags, {'a','b'})
            """);
        Assert.Equal(new object?[] { 20000L, "item20000", 777L, true }, r);
    }
}
