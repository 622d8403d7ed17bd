/*
 * Runs Lua snippets against bound C# types and checks the values and error texts that come back.
 * Most tests go through Eval for a result or ErrorOf for a message, while Lua.DoString sets up
 * globals that later snippets in the same test read. Together they cover overload choice,
 * conversion in both directions, which members a script can reach, and how C# failures turn into
 * Lua errors. Some tests also check that the Lua stack is empty after failures. Static C# state
 * such as Settings.CDNURL and Probe.Stored outlives a snippet, so the tests that change it set it
 * again at the end.
 */
using Morvane.Engine;

namespace Morvane.Lua.Tests;

public class BindingTests : LuaTest
{
    /// <summary>
    /// A number with no fraction picks int even when written 2.0. 2^40 has no fraction either, but
    /// is too large for a 32-bit int and falls to double.
    /// </summary>
    [Theory]
    [InlineData("Probe.Pick(1)", "int")]
    [InlineData("Probe.Pick(2.0)", "int")]
    [InlineData("Probe.Pick(2.5)", "double")]
    [InlineData("Probe.Pick('a')", "string")]
    [InlineData("Probe.Pick(true)", "bool")]
    [InlineData("Probe.Pick(1, 2)", "int,int")]
    [InlineData("Probe.Pick(Probe.New())", "probe")]
    [InlineData("Probe.Pick(GameObject.New('g'))", "gameobject")]
    [InlineData("Probe.Pick({1, 2})", "array")]
    [InlineData("Probe.Pick(2^40)", "double")]
    public void Overload_is_chosen_by_count_and_lua_type(string call, string expected) => Assert.Equal(expected, Eval(call));

    /// <summary>
    /// The expected values are longs, so a result returned as a Lua float would not match.
    /// Optional(1) gives 6 because the omitted argument counts as 5. Twice doubles 2^62 - 1 to 2^63
    /// - 2, a value that a double can't hold exactly.
    /// </summary>
    [Theory]
    [InlineData("Probe.Optional(1)", 6L)]
    [InlineData("Probe.Optional(1, 2)", 3L)]
    [InlineData("Probe.Add(2, 3)", 5L)]
    [InlineData("Probe.Twice(4611686018427387903)", 9223372036854775806L)]
    [InlineData("Probe.Sum({1, 2, 3})", 6L)]
    [InlineData("Probe.NextMode(Mode.First)", 5L)]
    [InlineData("Mode.Large", 1048576L)]
    [InlineData("Settings.DesignWidth", 1334L)]
    public void Integers_come_back_as_lua_integers(string expr, long expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Properties_and_fields_read_and_write()
    {
        // p is left global so that the Eval calls below can read it. Big is set to 2^53 + 1, the
        // first whole number a double can't represent, which shows that it stays an integer both
        // ways.
        Lua.DoString("""
            p = Probe.New('a')
            p.Count = 3
            p.Ratio = 0.25
            p.Big = 9007199254740993
            p.Mode = Mode.Second
            p.Where = Vector3.New(1, 2, 3)
            p:Bump()
            p:Bump(10)
            """);
        // Count goes 3, then 4 from Bump() with its default step of 1, then 14 from Bump(10).
        Assert.Equal("a:14", Eval("p:Describe()"));
        Assert.Equal(0.25, Eval("p.Ratio"));
        Assert.Equal(9007199254740993L, Eval("p.Big"));
        Assert.Equal(5L, Eval("p.Mode"));
        Assert.Equal(7L, Eval("p.Fixed"));
        Assert.Equal(10L, Eval("Probe.Max"));
        Assert.Equal(6.0, Eval("p.Where.X + p.Where.Y + p.Where.Z"));
        // A vector read from a property carries the same metatable as one made in Lua, so both
        // behave alike in scripts.
        Assert.Equal(true, Eval("getmetatable(p.Where) == getmetatable(Vector3.New(0,0,0))"));
        Assert.Contains("read-only", ErrorOf("p.Fixed = 1"));
        Assert.Contains("Probe has no member 'Nope'", ErrorOf("local x = p.Nope"));
        Assert.Contains("Probe has no member 'Nope'", ErrorOf("p.Nope = 1"));
    }

    [Fact]
    public void Statics_singletons_and_static_classes()
    {
        Assert.Equal("HELLO BOB", Eval("Service.Instance:Greet('bob', true)"));
        // Each read of Instance crosses the binding again, yet both results must compare equal in
        // Lua.
        Assert.Equal(true, Eval("Service.Instance == Service.Instance"));
        Lua.DoString("Settings.CDNURL = 'http://other'");
        Assert.Equal("http://other", Settings.CDNURL);
        Assert.Equal("http://other", Eval("Settings.CDNURL"));
        // The setting is static and would otherwise carry this test's value into others.
        Settings.CDNURL = "http://cdn";
    }

    [Fact]
    public void Only_exposed_members_are_reachable()
    {
        Assert.Equal(1L, Eval("Partial.Create().Visible"));
        Assert.Contains("Partial has no member 'Invisible'", ErrorOf("local x = Partial.Create().Invisible"));
        Assert.Contains("has no member 'MakeHidden'", ErrorOf("Partial.MakeHidden()"));
        // An unexposed type has no global at all, so its name reads as nil and raises no error.
        Assert.Equal(true, Eval("Hidden == nil"));
        // an unexposed object still travels through Lua, but nothing on it is reachable
        Assert.Contains("object has no member 'Secret'", ErrorOf("local h = Partial.GetHidden() local x = h.Secret"));
        // None of these names gives a script a way to look up .NET types for itself.
        Assert.Equal(true, Eval("System == nil and luanet == nil and import == nil"));
        Assert.Equal("HELLO", Eval("LoudGreeter.Create():Hello()"));
        Assert.Contains("has no member 'Bye'", ErrorOf("LoudGreeter.Create():Bye()"));
    }

    [Fact]
    public void Enums_are_integers_with_a_table_of_names()
    {
        Assert.Equal(1L, Eval("Mode.First"));
        // Enum values reach Lua as integers and come back as long, hence the cast before
        // comparing.
        Assert.Equal((long)KeyCode.Escape, Eval("KeyCode.Escape"));
        // A misspelt name raises an error, where a plain Lua table would quietly give nil.
        Assert.Contains("Mode has no value 'Third'", ErrorOf("local x = Mode.Third"));
        Assert.Contains("read-only", ErrorOf("Mode.First = 3"));
    }

    [Fact]
    public void Strings_are_utf8_and_bytes_are_lua_strings()
    {
        Assert.Equal("中文", Eval("Probe.New('中文').Label"));
        // Lua's # counts bytes, and each of the two characters takes three in UTF-8.
        Assert.Equal(6L, Eval("#Probe.New('中文').Label"));
        // The doubled backslashes leave decimal escapes for Lua to read: bytes 0, 255 and 10. The
        // leading zero byte shows that the length is passed along and the string is not cut at a
        // terminator.
        Assert.Equal("00FF0A", Eval("Probe.Hex('\\0\\255\\10')"));
        Assert.Equal("0:51:102:153", Eval("(function() local s = Probe.Bytes(4) return table.concat({s:byte(1, -1)}, ':') end)()"));
        Assert.Equal(0L, Eval("#Probe.Bytes(0)"));
    }

    [Fact]
    public void Arrays_and_lists_convert_both_ways()
    {
        Assert.Equal("2,4,6", Eval("table.concat(Probe.Doubled({1, 2, 3}), ',')"));
        Assert.Equal("A,BC", Eval("table.concat(Probe.Upper({'a', 'bc'}), ',')"));
        Assert.Equal(0L, Eval("#Probe.Doubled({})"));
        // Elements are numbered from 1 as in Lua, so the bad value at C# index 1 is reported as
        // element 2.
        Assert.Contains("element 2 expected integer, got string", ErrorOf("Probe.Doubled({1, 'x'})"));
    }

    /// <summary>
    /// The cases cover argument type, argument count, overload choice, property values and a
    /// missing or wrong self. A dot call such as Probe.New().Describe() passes no self, which is
    /// why that message suggests ':'. Bump(2^40) fails although the number is whole, because it
    /// doesn't fit the parameter.
    /// </summary>
    [Theory]
    [InlineData("GameObject.New('g'):SetActive('yes')", "GameObject.SetActive: argument 1 expected boolean, got string")]
    [InlineData("Probe.Add(1, 'two')", "Probe.Add: argument 2 expected integer, got string")]
    [InlineData("Probe.Add(1.5, 2)", "Probe.Add: argument 1 expected integer, got number (not an integer)")]
    [InlineData("Probe.Add(1)", "Probe.Add: expected 2 arguments, got 1")]
    [InlineData("Probe.Optional()", "Probe.Optional: expected 1 to 2 arguments, got 0")]
    [InlineData("Probe.Pick({}, {})", "Probe.Pick: no overload takes (table, table); expected")]
    [InlineData("local p = Probe.New() p.Count = 'x'", "Probe.Count: value expected integer, got string")]
    [InlineData("local p = Probe.New() p.Where = 3", "Probe.Where: value expected Vector3 table, got number")]
    [InlineData("Probe.New().Describe()", "Probe.Describe: expected a Probe as self (call with ':'), got no value")]
    [InlineData("Probe.New().Bump(GameObject.New('x'))", "Probe.Bump: expected a Probe as self (call with ':'), got GameObject")]
    [InlineData("Probe.New():Bump(2^40)", "Probe.Bump: argument 1 expected integer")]
    public void Wrong_arguments_give_errors_naming_member_and_types(string code, string expected)
    {
        var e = ErrorOf(code);
        Assert.NotNull(e);
        Assert.Contains(expected, e);
        // raised by the wrapper with level 2: the script's own line is blamed
        Assert.StartsWith("chunk:1:", e);
    }

    /// <summary>
    /// Covers the getter and the setter, and a read in the middle of an expression or argument
    /// list. In the last case p.Broken is evaluated before Bump is called, so the error names the
    /// property and not the method.
    /// </summary>
    [Theory]
    [InlineData("local p = Probe.New() local x = p.Broken", "Probe.Broken: no value yet")]
    [InlineData("local p = Probe.New() p.Broken = 4", "Probe.Broken: refused 4")]
    [InlineData("local p = Probe.New() local x = p.Count + p.Broken", "Probe.Broken: no value yet")]
    [InlineData("local p = Probe.New() p:Bump(p.Broken)", "Probe.Broken: no value yet")]
    public void A_failing_property_raises_at_the_script_line(string code, string expected)
    {
        var e = ErrorOf(code);
        Assert.StartsWith("chunk:1: " + expected, e);
    }

    [Fact]
    public void Failures_inside_coroutines_are_ordinary_errors()
    {
        // raised after the C# frame returned, also from a yieldable coroutine and after a yield
        Assert.Equal("ok|chunk:4: Probe.Add: argument 2 expected integer, got string|chunk:5: Probe has no member 'Nope'|done", Eval("""
            (function()
              local co = coroutine.wrap(function()
                coroutine.yield('ok')
                local ok1, e1 = pcall(function() return Probe.Add(1, 'x') end)
                local ok2, e2 = pcall(function() return Probe.New().Nope end)
                coroutine.yield(e1 .. '|' .. e2)
                return 'done'
              end)
              return co() .. '|' .. co() .. '|' .. co()
            end)()
            """));
        // Here nothing inside the coroutine catches the error, so it must pass through
        // coroutine.wrap to the caller.
        Assert.Contains("Probe.Broken: no value yet", ErrorOf("coroutine.wrap(function() local x = Probe.New().Broken end)()"));
        // A top of 0 means that the failures above left no values behind on the Lua stack.
        Assert.Equal(0, Native.LuaNative.lua_gettop(Lua.Handle));
    }

    [Fact]
    public void Members_with_long_names_work_like_the_others()
    {
        // Lua interns strings of up to 40 characters. This name has 46, so equal copies may be
        // different objects, and a member lookup that compared only pointers would miss it.
        Lua.DoString("p = Probe.New() p.AVeryLongPropertyNameThatLuaDoesNotInternAtAll = 12");
        Assert.Equal(12L, Eval("p.AVeryLongPropertyNameThatLuaDoesNotInternAtAll"));
        Assert.Contains("value expected integer, got string", ErrorOf("p.AVeryLongPropertyNameThatLuaDoesNotInternAtAll = 'x'"));
    }

    /// <summary>
    /// Calling __index and __newindex directly lets a script pass any self or key, including ones
    /// that normal indexing could never produce.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(p).__index(5, 'Count')", "expected a Probe as self, got number")]
    [InlineData("getmetatable(p).__index(Partial.Create(), 'Count')", "expected a Probe as self, got Partial")]
    [InlineData("getmetatable(p).__newindex({}, 'Count', 1)", "expected a Probe as self, got table")]
    [InlineData("getmetatable(p).__index(p, {})", "Probe has no member 'table: 0x")]
    public void Metamethods_called_by_hand_check_what_they_get(string code, string expected)
    {
        Lua.DoString("p = Probe.New()");
        Assert.Contains(expected, ErrorOf(code));
        // The refused calls must leave p usable and its Count unchanged.
        Assert.Equal(0L, Eval("p.Count"));
    }

    [Fact]
    public void Exceptions_become_lua_errors_that_pcall_catches()
    {
        // select(2, ...) skips pcall's false and keeps the message; match then cuts out the part
        // that doesn't depend on the position.
        Assert.Equal("Probe.Throw: boom", Eval("select(2, pcall(Probe.Throw, 'boom')):match('Probe.Throw: boom')"));
        Assert.Contains("Probe.Fail:", ErrorOf("Probe.Fail()"));
        // many failures in a row leave the state and the process healthy
        Lua.DoString("for i = 1, 2000 do pcall(Probe.Throw, 'x' .. i) pcall(Probe.Add, 'a') end");
        Assert.Equal(3L, Eval("Probe.Add(1, 2)"));
        // With no pcall around it, the error leaves DoString as a LuaException that carries the
        // Lua traceback.
        var thrown = Assert.Throws<LuaException>(() => Lua.DoString("Probe.Throw('uncaught')"));
        Assert.Contains("Probe.Throw: uncaught", thrown.Message);
        Assert.Contains("stack traceback", thrown.Message);
        Assert.Equal(0, Native.LuaNative.lua_gettop(Lua.Handle));
    }

    [Fact]
    public void Plain_lua_errors_thrown_across_a_binding_are_caught_too()
    {
        // A Lua callback that fails, called from C# inside a binding call: caught and logged at the holder.
        Lua.DoString("Probe.Store(function(x) error('inner ' .. x) end)");
        // The callback fails, yet CallStored still returns 4: the error ends up once in Errors and
        // never reaches the calling script.
        Assert.Equal(4L, Eval("Probe.CallStored(4)"));
        Assert.Single(Errors);
        Assert.Contains("inner 4", Errors[0]);
        Assert.Contains("stack traceback", Errors[0]);
        // Stored is static and holds a function from this test's Lua state, so it is cleared
        // before another test can call it.
        Probe.Stored = null;
    }
}
