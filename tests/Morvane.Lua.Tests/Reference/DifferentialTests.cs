namespace Morvane.Lua.Tests.Reference;

/// <summary>The comparison itself: both sides load the same modules, print alike and report errors alike.</summary>
public sealed class DifferentialTests
{
    [Fact]
    public void Both_sides_print_the_same_for_what_already_agrees()
    {
        Differential.AssertSame("""
            local lpeg, cjson = require "lpeg", require "cjson"
            print(show(lpeg.match(lpeg.C(lpeg.P"a"^1), "aaab")), lpeg.version())
            print(cjson.encode({ 1, "x", true }), show(try(cjson.decode, "[1,")))
            print(show(1, 1.5, "s", { 1, 2, a = { b = false } }))
            error("stop here")
            """);
    }

    [Fact]
    public void A_difference_names_its_line()
    {
        // Only our side has the print hook, so the second line differs.
        var e = Assert.ThrowsAny<Exception>(() => Differential.AssertSame("print(1) print(__out ~= nil)"));
        Assert.Contains("line 2 differs", e.Message);
    }
}
