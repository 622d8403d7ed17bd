/*
 * Encodes Lua values with cjson, decodes the JSON again and checks what survives. The comparing is
 * done inside the Lua chunk, and `RunAll` hands its return values to C# as an array for the
 * assertions.
 */
namespace Morvane.Lua.Tests.Json;

public class RoundTripTests : JsonTestBase
{
    /// <summary>
    /// The doubled backslashes belong to C#: `'\\195'` reaches Lua as `'\195'`, which Lua then
    /// reads as a single byte.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, {3, {4, {5}}}, {a = {b = {c = 'd'}}}}")]
    [InlineData("{name = '中文名字', emoji = '😀', mixed = 'a\\0b\\1c\\31\\127', quote = '\"\\\\/'}")]
    [InlineData("{s = '\\195\\169\\226\\130\\172'}")]
    [InlineData("{99999999999999, -99999999999999, 0, -1, 42}")]
    [InlineData("{1.5, -2.25, 1e300, -1e-300, 1e-5, 123.456, 0.1}")]
    [InlineData("{-0.0}")]
    [InlineData("{cjson.null, 1, cjson.null}")]
    [InlineData("{t = true, f = false, n = cjson.null, e = {}}")]
    [InlineData("{['1'] = 'string key one', ['k\\n'] = 2}")]
    public void ValuesSurviveARoundTrip(string lua)
    {
        var r = RunAll($"""
            local v = {lua}
            local json = cjson.encode(v)
            return same(cjson.decode(json), v), json
            """);
        Assert.True((bool)r[0]!, $"round trip changed the value; JSON was {r[1]}");
    }

    [Fact]
    public void IntegersStayIntegersAndFractionsStayFloats()
    {
        // In Lua `2^53` is a float, and 14 digits write it as 9.007199254741e+15; the exponent
        // form decodes as a float.
        var r = RunAll("""
            local v = cjson.decode(cjson.encode({7, 7.5, 2^53, 3.0}))
            return math.type(v[1]), math.type(v[2]), math.type(v[3]), v[4], math.type(v[4])
            """);
        // A float with an integral value is written without a fraction, so it comes back as an integer of equal value.
        Assert.Equal(new object?[] { "integer", "float", "float", 3L, "integer" }, r);
    }

    [Fact]
    public void HighestPrecisionRoundTripsEveryDoubleToFourteenDigits()
    {
        // The fixed seed makes runs repeatable, and the scale spans 10^-300 to 10^299. The
        // relative error is worst for a leading digit of 1, where half a unit in the 14th digit is
        // 5e-14.
        var r = RunAll("""
            cjson.encode_number_precision(14)
            local seed, bad = 12345, 0
            for i = 1, 2000 do
              seed = (seed * 1103515245 + 12345) % 2147483648
              local x = (seed / 2147483648 - 0.5) * 10 ^ ((seed % 600) - 300)
              local back = cjson.decode(cjson.encode(x))
              -- 14 significant digits keep the value within half a unit in the 14th digit.
              if math.abs(back - x) > math.abs(x) * 5e-14 then bad = bad + 1 end
            end
            return bad
            """);
        Assert.Equal(0L, r[0]);
    }

    [Fact]
    public void InvalidNumbersRoundTripWhenBothSidesAllowThem()
    {
        // NaN is the only value that differs from itself, hence `v[1] ~= v[1]`.
        var r = RunAll("""
            cjson.encode_invalid_numbers(true)
            local v = cjson.decode(cjson.encode({0/0, math.huge, -math.huge}))
            return v[1] ~= v[1], v[2] == math.huge, v[3] == -math.huge
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
    }
}
