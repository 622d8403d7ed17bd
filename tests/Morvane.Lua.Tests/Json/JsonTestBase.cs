using KeraLua;
using Morvane.Lua.Modules;

namespace Morvane.Lua.Tests.Json;

using LuaState = KeraLua.Lua;

/// <summary>A fresh Lua state per test with <c>cjson</c> and <c>cjson.safe</c> required as globals.</summary>
public abstract class JsonTestBase : IDisposable
{
    protected readonly LuaState Lua;

    protected JsonTestBase()
    {
        Lua = new LuaState { Encoding = System.Text.Encoding.UTF8 };
        Lua.OpenLibs();
        CJsonModule.Open(Lua);
        Run("""
            cjson = require "cjson"
            safe = require "cjson.safe"
            -- Deep comparison that treats NaN as equal to NaN and checks integer/float subtypes.
            function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) == "number" then
                if a ~= a then return b ~= b end
                return a == b and math.type(a) == math.type(b) and (a ~= 0 or 1/a == 1/b)
              end
              if type(a) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            """);
    }

    /// <summary>Runs a chunk and returns its results: strings, long, double, bool, null (nil), "<null>" for cjson.null.</summary>
    protected object?[] RunAll(string chunk)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(chunk, "=test") != LuaStatus.OK || Lua.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string msg = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua error: " + msg);
        }
        int n = Lua.GetTop() - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToValue(top + 1 + i);
        Lua.SetTop(top);
        return results;
    }

    protected object? Run(string chunk)
    {
        var r = RunAll(chunk);
        return r.Length > 0 ? r[0] : null;
    }

    object? ToValue(int idx) => Lua.Type(idx) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => Lua.ToBoolean(idx),
        LuaType.Number => Lua.IsInteger(idx) ? (object)Lua.ToInteger(idx) : Lua.ToNumber(idx),
        LuaType.String => Lua.ToString(idx, false),
        LuaType.LightUserData when Lua.ToUserData(idx) == IntPtr.Zero => "<null>",
        var t => "<" + t.ToString().ToLowerInvariant() + ">",
    };

    /// <summary>
    /// The message of a raised error, caught with pcall in Lua, without the "test:1: " position of the call
    /// (the position is the original's; the differential tests compare it).
    /// </summary>
    protected string ErrorOf(string call)
    {
        var r = RunAll($"local ok, e = pcall(function() return {call} end) return ok, type(e) == 'string' and e:gsub('^test:%d+: ', '') or e");
        Assert.False((bool)r[0]!, $"expected {call} to raise, got {r.ElementAtOrDefault(1)}");
        return (string)r[1]!;
    }

    public void Dispose()
    {
        Lua.Dispose();
        GC.SuppressFinalize(this);
    }
}
