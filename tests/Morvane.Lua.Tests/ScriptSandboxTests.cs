/*
 * Checks what a script can reach inside a Lua state: process and native calls are nil, file access
 * through io stays, and binary chunks are refused by load, loadfile, dofile, require and DoFile
 * while text still compiles. Most tests use the inherited state; the one that needs script files
 * builds a second state over an in-memory loader. Bytecode() must run before script code that
 * names the global dumped, because it sets that global. The chunk sets pwned when it runs, so a
 * nil pwned shows that it did not.
 */
namespace Morvane.Lua.Tests;

/// <summary>Scripts may arrive from a content server: they get no process or native access and no bytecode.</summary>
public class ScriptSandboxTests : LuaTest
{
    /// <summary>
    /// Hands out raw bytes, so a chunk that is not text arrives unchanged. Keys must have the form
    /// ScriptFileName gives: 'ui.evil' and 'ui/evil' both end at "ui/evil.lua".
    /// </summary>
    sealed class BytesLoader(Dictionary<string, byte[]> files) : LuaLoaderBase
    {
        public override byte[]? ReadFile(string fileName) => files.GetValueOrDefault(ScriptFileName(fileName));
    }

    /// <summary>A real precompiled chunk, as string.dump gives it.</summary>
    byte[] Bytecode()
    {
        Lua.DoString("dumped = string.dump(function() pwned = true return 'ran' end)");
        var bytes = Lua.GetGlobal<byte[]>("dumped");
        // The escape byte 0x1B opens a precompiled Lua chunk. If the dump were changed on its way
        // to .NET, the refusals below would prove nothing.
        Assert.Equal(0x1B, bytes[0]);
        return bytes;
    }

    [Theory]
    [InlineData("os.execute('id')", "field 'execute'")]
    [InlineData("os.exit(0)", "field 'exit'")]
    [InlineData("io.popen('id')", "field 'popen'")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "field 'loadlib'")]
    public void Process_and_native_functions_are_gone(string call, string named)
    {
        var error = ErrorOf(call);
        Assert.NotNull(error);
        // The field name in the message tells a removed function from one that ran and failed by
        // itself.
        Assert.Contains("attempt to call a nil value (" + named + ")", error);
    }

    [Fact]
    public void Only_the_preload_and_loader_searchers_remain_and_file_access_stays()
    {
        // No C searchers: a native library can never be reached through require.
        Assert.Equal(2L, Eval("#package.searchers"));
        Assert.Contains("no script 'nope.lua' through the loader", ErrorOf("require('nope')"));
        var file = Path.Combine(Path.GetTempPath(), $"sandbox-{Guid.NewGuid():N}.txt");
        try
        {
            Lua.SetGlobal("path", file);
            // Closing the first handle flushes the text before the second one reads it.
            Assert.Equal("kept", Eval("(function() local f = io.open(path, 'w') f:write('kept') f:close() return io.open(path):read('a') end)()"));
            Assert.Equal("kept", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The cases cover the default mode, binary only, both modes with an own environment, and a
    /// reader that gives the whole chunk once and then nil, which ends the input.
    /// </summary>
    [Theory]
    [InlineData("load(dumped)")]
    [InlineData("load(dumped, 'x', 'b')")]
    [InlineData("load(dumped, 'x', 'bt', {})")]
    [InlineData("load(function() local d = dumped dumped = nil return d end)")]
    public void Load_refuses_binary_chunks_whatever_mode_is_asked(string call)
    {
        Bytecode();
        // load reports failure as nil plus a message and does not raise, so both results are
        // fetched.
        var r = Lua.DoString("local f, e = " + call + " return f, e");
        Assert.Null(r[0]);
        Assert.Equal("attempt to load a binary chunk (scripts are loaded as text only)", r[1]);
        Assert.Null(Eval("pwned"));
    }

    /// <summary>
    /// Walks from the loading functions and the searchers through their upvalues and calls each
    /// function found with the chunk. A returned function counts as a hit, since it could be the
    /// compiled chunk. The seen table stops cycles, pcall carries the walk past functions that
    /// raise, and 255 is the most upvalues a Lua function can have.
    /// </summary>
    [Fact]
    public void No_function_reachable_from_a_script_loads_bytecode()
    {
        Bytecode();
        // Lua's own load is not kept as an upvalue of the scripts' load, where the debug library would find it.
        var found = Lua.DoString("""
            local seen, hits = {}, 0
            local function try(f)
              if type(f) ~= "function" or seen[f] then return end
              seen[f] = true
              local ok, g = pcall(f, dumped, "x", "b")
              if ok and type(g) == "function" then hits = hits + 1 end
              for i = 1, 255 do
                local name, v = debug.getupvalue(f, i)
                if name == nil then break end
                try(v)
              end
            end
            try(load) try(loadfile) try(dofile) try(require)
            for _, s in ipairs(package.searchers) do try(s) end
            return hits
            """)[0];
        Assert.Equal(0L, found);
        Assert.Null(Eval("pwned"));
    }

    [Fact]
    public void Load_still_compiles_text_as_Lua_s_own_does()
    {
        Assert.Equal(3L, Eval("load('return 1 + 2')()"));
        Assert.Equal(5L, Eval("load('return x', 'n', 't', { x = 5 })()"));
        // The source is cut inside a string literal, so it compiles only when the two pieces are
        // joined. The third call ends the coroutine without a value, which ends the input.
        Assert.Equal("ab", Eval("load(coroutine.wrap(function() coroutine.yield('return \"a') coroutine.yield('b\"') end))()"));
        // An explicit nil environment stays nil (no globals), as in plain Lua.
        Assert.Contains("attempt to index a nil value", ErrorOf("load('return print', 'n', 't', nil)()"));
        Assert.Equal("attempt to load a text chunk (mode is 'b')", Eval("select(2, load('return 1', 'n', 'b'))"));
        Assert.Matches(@"^\[string ""return \+""\]:1: unexpected symbol", (string)Eval("select(2, load('return +'))")!);
        Assert.Matches(@"^n:1: ", (string)Eval("select(2, load('return +', '=n'))")!);
        // Level 0 keeps error from adding a position, so the message can be compared whole.
        Assert.Equal("reader failed", Eval("select(2, load(function() error('reader failed', 0) end))"));
        Assert.Contains("bad argument #1 to 'load'", ErrorOf("load({})"));
    }

    [Fact]
    public void Require_dofile_loadfile_and_DoFile_refuse_a_binary_script()
    {
        var bytes = Bytecode();
        using var s = new LuaState(new BytesLoader(new() { ["ui/evil.lua"] = bytes }));
        const string refused = "ui/evil.lua: is a binary chunk; scripts are loaded as text only";
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoString("require('ui.evil')")).Message);
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoString("dofile('ui/evil.lua')")).Message);
        // loadfile returns its message, so it can be compared exactly; the other three raise, and
        // their text may carry more around it.
        Assert.Equal(refused, s.DoString("local f, e = loadfile('ui/evil') return e")[0]);
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoFile("ui/evil")).Message);
        Assert.Null(s.DoString("return pwned")[0]);
    }

    [Fact]
    public void The_packer_s_compile_check_refuses_a_binary_chunk()
    {
        // The leading @ marks a file name in a Lua chunk name and is left out of messages. A null
        // result means the text compiled.
        Assert.Equal("main.lua: is a binary chunk; scripts are loaded as text only", LuaState.CompileError(Bytecode(), "@main.lua"));
        Assert.Null(LuaState.CompileError("return 1"u8.ToArray(), "@main.lua"));
    }
}
