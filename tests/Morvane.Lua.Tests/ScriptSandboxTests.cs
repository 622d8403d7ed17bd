namespace Morvane.Lua.Tests;

/// <summary>Scripts may arrive from a content server: they get no process or native access and no bytecode.</summary>
public class ScriptSandboxTests : LuaTest
{
    sealed class BytesLoader(Dictionary<string, byte[]> files) : LuaLoaderBase
    {
        public override byte[]? ReadFile(string fileName) => files.GetValueOrDefault(ScriptFileName(fileName));
    }

    /// <summary>A real precompiled chunk, as string.dump gives it.</summary>
    byte[] Bytecode()
    {
        Lua.DoString("dumped = string.dump(function() pwned = true return 'ran' end)");
        var bytes = Lua.GetGlobal<byte[]>("dumped");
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
            Assert.Equal("kept", Eval("(function() local f = io.open(path, 'w') f:write('kept') f:close() return io.open(path):read('a') end)()"));
            Assert.Equal("kept", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("load(dumped)")]
    [InlineData("load(dumped, 'x', 'b')")]
    [InlineData("load(dumped, 'x', 'bt', {})")]
    [InlineData("load(function() local d = dumped dumped = nil return d end)")]
    public void Load_refuses_binary_chunks_whatever_mode_is_asked(string call)
    {
        Bytecode();
        var r = Lua.DoString("local f, e = " + call + " return f, e");
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        Assert.Null(Eval("pwned"));
    }

    [Fact]
    public void Load_still_compiles_text_with_and_without_an_environment()
    {
        Assert.Equal(3L, Eval("load('return 1 + 2')()"));
        Assert.Equal(5L, Eval("load('return x', 'n', 'b', { x = 5 })()"));
        // An explicit nil environment stays nil (no globals), as in plain Lua.
        Assert.Contains("attempt to index a nil value", ErrorOf("load('return print', 'n', 't', nil)()"));
    }

    [Fact]
    public void Require_dofile_loadfile_and_DoFile_refuse_a_binary_script()
    {
        var bytes = Bytecode();
        using var s = new LuaState(new BytesLoader(new() { ["ui/evil.lua"] = bytes }));
        const string refused = "ui/evil.lua: is a binary chunk; scripts are loaded as text only";
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoString("require('ui.evil')")).Message);
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoString("dofile('ui/evil.lua')")).Message);
        Assert.Equal(refused, s.DoString("local f, e = loadfile('ui/evil') return e")[0]);
        Assert.Contains(refused, Assert.Throws<LuaException>(() => s.DoFile("ui/evil")).Message);
        Assert.Null(s.DoString("return pwned")[0]);
    }

    [Fact]
    public void The_packer_s_compile_check_refuses_a_binary_chunk()
    {
        Assert.Equal("main.lua: is a binary chunk; scripts are loaded as text only", LuaState.CompileError(Bytecode(), "@main.lua"));
        Assert.Null(LuaState.CompileError("return 1"u8.ToArray(), "@main.lua"));
    }
}
