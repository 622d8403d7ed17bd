using Morvane.Engine;
using Morvane.Lua;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Morvane.Lua.Tests;

/// <summary>
/// A fresh headless deterministic engine and a fresh Lua state per test; script errors are collected instead of
/// going to the console.
/// </summary>
public abstract class LuaTest : IDisposable
{
    protected readonly LuaState Lua;
    protected readonly List<string> Errors = new();

    protected LuaTest()
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        Lua = new LuaState(new LuaLoaderBase());
        Lua.ErrorLogger = Errors.Add;
    }

    public virtual void Dispose()
    {
        Lua.Dispose();
        EngineHost.Shutdown();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n = 1) => EngineHost.Step(n);

    protected object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    protected T Eval<T>(string expr) => (T)Eval(expr)!;

    /// <summary>Runs code under pcall and returns the error message (null when it succeeded).</summary>
    protected string? ErrorOf(string code)
    {
        var r = Lua.DoString("local ok, e = pcall(function() " + code + " end) if ok then return nil end return tostring(e)");
        return r.Length > 0 ? r[0] as string : null;
    }
}
