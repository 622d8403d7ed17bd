using System.Diagnostics;
using KeraLua;
using Morvane.Lua.Modules;

namespace Json.Bench;

/// <summary>
/// Times cjson.encode and cjson.decode of a medium document (about 150 KB of JSON: records with strings, integers,
/// floats, booleans, nulls, nested arrays and objects) in our Lua state and in Debian's lua5.4 with lua-cjson 2.1.0,
/// in the same run, with the same Lua loop timed by os.clock on both sides (best of several rounds).
/// Run with: dotnet run -c Release --project bench/Json.Bench
/// </summary>
public static class Program
{
    const string Script = """
        local cjson = require "cjson"
        local items = {}
        for i = 1, 600 do
          items[i] = {
            id = i, name = "player " .. i, level = i % 60 + 1, score = i * 1234.5, vip = i % 7 == 0, guild = cjson.null,
            tags = {"pvp", "raid", "daily\n"}, pos = {x = i * 0.25, y = -i, z = 3},
            inventory = {{item = 1001, count = 5}, {item = 2002, count = i}, {item = 3003, count = 1, bound = true}},
            note = "quote \" slash / back \\ tab \t unicode \u{4E2D}\u{6587}",
          }
        end
        local doc = {version = 3, players = items}
        local text = cjson.encode(doc)

        local function best(n, f)
          local b = math.huge
          for _ = 1, 15 do
            local t = os.clock()
            for _ = 1, n do f() end
            b = math.min(b, (os.clock() - t) / n)
          end
          return b * 1000
        end
        local enc = best(40, function() return cjson.encode(doc) end)
        local dec = best(40, function() return cjson.decode(text) end)
        print(string.format("%d %.4f %.4f", #text, enc, dec))
        """;

    public static void Main()
    {
        // Ours first runs a round to let tiered compilation settle.
        Ours();
        var ours = Ours();
        var reference = Reference();
        Console.WriteLine($"document: {ours[0]} bytes of JSON (reference {reference[0]})");
        Console.WriteLine($"{"case",-14} {"ours ms",10} {"lua5.4 ms",10} {"ours/ref",9}");
        Row("encode", ours[1], reference[1]);
        Row("decode", ours[2], reference[2]);
    }

    static void Row(string name, double ours, double reference) =>
        Console.WriteLine($"{name,-14} {ours,10:F3} {reference,10:F3} {ours / reference,9:F2}");

    static double[] Ours()
    {
        using var lua = new Lua();
        lua.OpenLibs();
        CJsonModule.Open(lua);
        string? line = null;
        KeraLua.LuaFunction print = l =>
        {
            line = Lua.FromIntPtr(l).ToString(1);
            return 0;
        };
        lua.Register("print", print);
        if (lua.LoadString(Script, "=bench") != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        GC.KeepAlive(print);
        return Parse(line!);
    }

    static double[] Reference()
    {
        var psi = new ProcessStartInfo("lua5.4") { ArgumentList = { "-" }, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("lua5.4 did not start (apt-get install lua5.4 lua-cjson)");
        p.StandardInput.Write(Script);
        p.StandardInput.Close();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("lua5.4 failed: " + output);
        return Parse(output.Trim());
    }

    static double[] Parse(string line) =>
        line.Split(' ').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
