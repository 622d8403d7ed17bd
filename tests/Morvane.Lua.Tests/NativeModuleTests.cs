using Morvane.Lua.Modules;

namespace Morvane.Lua.Tests;

/// <summary>The native modules opened on a binding state: every one fails by the same rule, also inside a coroutine.</summary>
public sealed class NativeModuleTests : LuaTest
{
    public NativeModuleTests()
    {
        PbModule.Open(Lua);
        ProtobufCModule.Open(Lua);
        LpegModule.Open(Lua);
        CJsonModule.Open(Lua);
    }

    [Theory]
    [InlineData("require('pb').encode('no.Such', {})", "type 'no.Such' does not exist")]
    [InlineData("require('pb').option('sideways')", "unknown option 'sideways'")]
    [InlineData("require('protobuf.c').register(42)", "bad argument #1 (string expected, got number)")]
    [InlineData("require('protobuf.c').register('not a set')", "invalid descriptor set: ")]
    [InlineData("require('lpeg').R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("require('cjson').decode('{')", "Expected object key string but found T_END at character 2")]
    public void A_failure_inside_a_coroutine_is_an_error_at_the_script_line(string call, string message)
    {
        var r = Lua.DoString($$"""
            local co = coroutine.create(function()
              {{call}}
            end)
            local ok, e = coroutine.resume(co)
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        Assert.StartsWith("chunk:2: " + message, (string)r[1]!);
    }

    [Fact]
    public void A_script_error_under_a_native_call_reaches_the_script_unchanged()
    {
        // The error value is a table: raised again as it is, with no position added.
        Assert.Equal(7L, Eval("""
            select(2, pcall(function()
              local lpeg = require 'lpeg'
              lpeg.match(lpeg.Cmt(1, function() error({ code = 7 }) end), 'x')
            end)).code
            """));
    }
}
