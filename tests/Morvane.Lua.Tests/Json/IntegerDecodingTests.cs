using Morvane.Lua.Tests.Reference;

namespace Morvane.Lua.Tests.Json;

/// <summary>
/// Where we differ from lua-cjson 2.1.0 on purpose: a JSON integer (decimal or hex digits, no point, no exponent)
/// that fits 64 bits decodes as a Lua integer, where the original makes every number a float. Scripts written for a
/// one-number Lua never saw "1.0" from <c>tostring</c> or <c>..</c>; values, comparisons, keys, "%d" and
/// re-encoding stay the same.
/// </summary>
public sealed class IntegerDecodingTests : JsonTestBase
{
    [Theory]
    [InlineData("1", "integer", "1")]
    [InlineData("-12", "integer", "-12")]
    [InlineData("0", "integer", "0")]
    [InlineData("+1", "integer", "1")]
    [InlineData("007", "integer", "7")]
    [InlineData("0x1A", "integer", "26")]
    [InlineData("-0x10", "integer", "-16")]
    [InlineData("123456789012345678", "integer", "123456789012345678")]
    [InlineData("9223372036854775807", "integer", "9223372036854775807")]
    [InlineData("-9223372036854775808", "integer", "-9223372036854775808")]
    [InlineData("9223372036854775808", "float", "9.2233720368548e+18")]
    [InlineData("0xFFFFFFFFFFFFFFFF", "float", "1.844674407371e+19")]
    [InlineData("1.0", "float", "1.0")]
    [InlineData("1.", "float", "1.0")]
    [InlineData("1e2", "float", "100.0")]
    [InlineData("0x1p4", "float", "16.0")]
    [InlineData("-0", "float", "-0.0")]
    [InlineData("-0x0", "float", "-0.0")]
    [InlineData("1e400", "float", "inf")]
    public void Integers_decode_as_integers_and_all_else_as_the_original(string json, string type, string text)
    {
        var r = RunAll($"local v = cjson.decode('{json}') return math.type(v), tostring(v), math.type(safe.decode('[{json}]')[1])");
        Assert.Equal(new object?[] { type, text, type }, r);
    }

    [Fact]
    public void What_scripts_see_beside_the_subtype_is_the_same()
    {
        var r = RunAll("""
            local v = cjson.decode('{"lv":1,"n":3,"big":4503599627370497}')
            local t = {[1.0] = "one"}
            return "Lv" .. v.lv, v.lv == 1.0, v.n / 2, v.n * 1.5, t[v.lv], string.format("%d", v.n),
                   cjson.encode(v.n), v.big == 2^52 + 1, (pcall(function() return v.n // 0 end))
            """);
        // The one thing besides: integer division by zero raises, as for any Lua integer (a float gives inf).
        Assert.Equal(new object?[] { "Lv1", true, 1.5, 4.5, "one", "3", "3", true, false }, r);
    }

    [Fact]
    public void Re_encoding_decoded_numbers_gives_the_original_text()
    {
        Differential.AssertSame("""
            local cjson = require "cjson"
            for _, s in ipairs({"1", "-12", "0", "+1", "007", "0x1A", "123456789012345678", "9223372036854775807",
                "-9223372036854775808", "9223372036854775808", "99999999999999", "100000000000000", "1.0", "-0", "1e2"}) do
              print(s, cjson.encode(cjson.decode(s)), cjson.encode(cjson.decode("[" .. s .. "]")),
                string.format("%.0f", cjson.decode(s)), cjson.decode(s) == tonumber(cjson.encode(cjson.decode(s))))
            end
            """);
    }
}
