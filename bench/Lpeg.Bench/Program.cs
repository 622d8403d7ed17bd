using System.Diagnostics;
using KeraLua;
using Morvane.Lua.Modules;

namespace Lpeg.Bench;

/// <summary>
/// Times lpeg patterns on generated subjects against the Lua string library (and cjson for the JSON grammar),
/// in one state: each case runs its Lua function a few times after a warm-up and prints the best time.
/// Run with: dotnet run -c Release --project bench/Lpeg.Bench
/// </summary>
public static class Program
{
    const string Setup = """
        local lpeg = require "lpeg"
        local cjson = require "cjson"
        local P, S, R, V, C, Ct, Cs, Cf, Cg, Cc = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cf, lpeg.Cg, lpeg.Cc

        local words = {}
        for i = 1, 150000 do words[i] = ("word"):rep(i % 3 + 1) .. ((i % 10 == 0) and "\n" or " ") end
        local text = table.concat(words)

        local items = {}
        for i = 1, 2000 do
          items[i] = string.format('{"id":%d,"name":"item %d","tags":["a","b\\n"],"price":%d.5,"ok":true,"none":null}', i, i, i)
        end
        local json = "[" .. table.concat(items, ",") .. "]"

        local ws = S" \t\r\n"^0
        local str = P'"' * Cs(((P"\\" * C(1)) / { n = "\n", t = "\t", ['"'] = '"', ["\\"] = "\\" } + (1 - S'"\\'))^0) * '"'
        local num = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber
        local value = P{ "v",
          v = ws * (V"obj" + V"arr" + str + num + P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil)) * ws,
          arr = "[" * Ct((V"v" * ("," * V"v")^0)^-1) * "]",
          obj = "{" * Cf(Ct"" * (V"pair" * ("," * V"pair")^0)^-1, rawset) * "}",
          pair = Cg(ws * str * ws * ":" * V"v"),
        } * -1

        local word = R"az"^1
        local splitter = Ct((C(word) + 1)^0)
        local replacer = Cs((P"word" / "W" + 1)^0)
        local lines = Cf(Cc(0) * ((1 - P"\n")^0 * P"\n" / function() return 1 end)^0, function(a, b) return a + b end)
        local anyall = P(1)^0
        local small = C(R"09"^1) * "-" * C(R"09"^1)

        return {
          { "lpeg P(1)^0, 1 MB", function() return anyall:match(text) end },
          { "lpeg split words (Ct, C)", function() return #splitter:match(text) end },
          { "string.gmatch words", function() local n = 0 for w in text:gmatch("%a+") do n = n + 1 end return n end },
          { "lpeg Cs replace", function() return #replacer:match(text) end },
          { "string.gsub replace", function() return #(text:gsub("word", "W")) end },
          { "lpeg count lines (Cf)", function() return lines:match(text) end },
          { "lpeg JSON grammar, 180 KB", function() return #value:match(json) end },
          { "cjson.decode, same text", function() return #cjson.decode(json) end },
          { "lpeg 100k small matches", function() local n = 0 for i = 1, 100000 do local a, b = small:match("123-456") n = n + #b end return n end },
          { "string.match 100k small", function() local n = 0 for i = 1, 100000 do local a, b = ("123-456"):match("^(%d+)%-(%d+)") n = n + #b end return n end },
          { "lpeg build 10k patterns", function() local p for i = 1, 10000 do p = (C(R"az"^1) * "=" * C(R"09"^1)) / function() end end return 1 end },
          { "text size", function() return #text end },
        }
        """;

    public static void Main()
    {
        using var lua = new Lua();
        lua.OpenLibs();
        LpegModule.Open(lua);
        CJsonModule.Open(lua);
        if (lua.LoadString(Setup, "=bench") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        int cases = (int)lua.RawLen(-1);
        Console.WriteLine($"{"case",-34} {"best ms",9} {"result",10}");
        for (int i = 1; i <= cases; i++)
        {
            lua.RawGetInteger(-1, i);
            lua.RawGetInteger(-1, 1);
            string name = lua.ToString(-1);
            lua.Pop(1);
            double best = double.MaxValue;
            string result = "";
            for (int run = 0; run < 6; run++)
            {
                lua.RawGetInteger(-1, 2);
                var sw = Stopwatch.StartNew();
                if (lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(name + ": " + lua.ToString(-1));
                sw.Stop();
                result = lua.ToString(-1);
                lua.Pop(1);
                if (run > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            lua.Pop(1);
            Console.WriteLine($"{name,-34} {best,9:F2} {result,10}");
        }
    }
}
