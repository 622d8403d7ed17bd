using KeraLua;
using Morvane.Lua.Modules;

namespace Morvane.Lua.Tests.Lpeg;

using LuaState = KeraLua.Lua;

/// <summary>
/// A fresh Lua state per test with <c>lpeg</c> required as the global <c>lpeg</c> (and its usual short names
/// P, S, R, V, C, ... as globals), plus <c>show(...)</c>, which writes values as one comparable line:
/// strings quoted, tables with their array part first and then their keys in sorted order.
/// </summary>
public abstract class LpegTestBase : IDisposable
{
    protected readonly LuaState Lua;

    protected LpegTestBase()
    {
        Lua = new LuaState { Encoding = System.Text.Encoding.UTF8 };
        Lua.OpenLibs();
        LpegModule.Open(Lua);
        Run("""
            lpeg = require "lpeg"
            for _, k in ipairs { "P", "S", "R", "V", "B", "C", "Carg", "Cb", "Cc", "Cf", "Cg", "Cmt", "Cp", "Cs", "Ct" } do
              _G[k] = lpeg[k]
            end
            local function one(v, seen)
              if type(v) == "string" then return string.format("%q", v) end
              if type(v) ~= "table" then return tostring(v) end
              if seen[v] then return "<cycle>" end
              seen[v] = true
              local parts, n = {}, #v
              for i = 1, n do parts[#parts + 1] = one(v[i], seen) end
              local keys = {}
              for k in pairs(v) do
                if not (math.type(k) == "integer" and k >= 1 and k <= n) then keys[#keys + 1] = k end
              end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. one(v[k], seen) end
              seen[v] = nil
              return "{" .. table.concat(parts, ",") .. "}"
            end
            function show(...)
              local out = {}
              for i = 1, select("#", ...) do out[i] = one((select(i, ...)), {}) end
              return table.concat(out, " ")
            end
            """);
    }

    /// <summary>Runs a chunk and returns its first result as text (tostring in Lua), or null for nil or no result.</summary>
    protected string? Run(string chunk)
    {
        int top = Lua.GetTop();
        try
        {
            if (Lua.LoadString(chunk, "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new Xunit.Sdk.XunitException("Lua error: " + Lua.ToString(-1));
            return Lua.IsNil(-1) ? null : Lua.ToString(-1);
        }
        finally
        {
            Lua.SetTop(top);
        }
    }

    /// <summary>The results of an expression, written by <c>show</c>.</summary>
    protected string Show(string expression) => Run($"return show({expression})")!;

    /// <summary>The message of the error that <paramref name="code"/> (statements) raises, caught with pcall in Lua.</summary>
    protected string ErrorOf(string code)
    {
        var r = Run($"""
            local ok, e = pcall(function() {code} end)
            if ok then return "<no error>" end
            return type(e) == "string" and e or "<" .. type(e) .. ">"
            """)!;
        Assert.NotEqual("<no error>", r);
        return r;
    }

    public void Dispose()
    {
        Lua.Dispose();
        GC.SuppressFinalize(this);
    }
}
