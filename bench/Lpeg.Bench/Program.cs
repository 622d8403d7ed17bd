/*
 * Runs one Lua script twice, in a KeraLua state with this project's modules and in a lua5.4
 * process, and compares the two. The script does its own timing and prints a tab-separated line
 * per case: name, best milliseconds, result. Ours collects those lines through a replaced print
 * function and Reference through the process's standard output, so Parse can read both alike. Main
 * joins them by case name and prints the ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KeraLua;
using Morvane.Lua.Modules;

namespace Lpeg.Bench;

/// <summary>
/// Times lpeg (and re) patterns on generated subjects in our state and in Debian's lua5.4 with the real LPeg,
/// in the same run: one Lua text defines the cases and times each one itself with os.clock (best of several
/// runs after a warm-up), so both sides measure the same loop the same way. Prints ours / reference per case.
/// Run with: dotnet run -c Release --project bench/Lpeg.Bench
/// </summary>
public static class Program
{
    /// <summary>
    /// A raw string, so the backslashes reach Lua as written. The text repeats "word" two, three
    /// and one times in turn with one separator each, 27 bytes per three entries, so 150,000
    /// entries make 1,350,000 bytes with 15,000 newlines. Each case runs ten times and the first
    /// run is not counted. Each case function returns a value, which is printed so that the two
    /// sides can be checked against each other. Case names must be unique and free of tabs, because
    /// Parse splits on tabs and uses the name as key.
    /// </summary>
    const string Cases = """
        local lpeg = require "lpeg"
        local re = require "re"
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
        local nested = P{ "s", s = "(" * V"s"^0 * ")" }
        local parens = ("("):rep(300) .. (")"):rep(300)
        local tail = P{ "a" * V(1) + "" }
        local as = ("a"):rep(10000)
        local findword = P{ C(P"wordwordword\n") + 1 * V(1) }
        local rewords = re.compile("{| ({%a+} / .)* |}")

        local cases = {
          { "P(1)^0, 1 MB", function() return anyall:match(text) end },
          { "split words (Ct, C)", function() return #splitter:match(text) end },
          { "Cs replace", function() return #replacer:match(text) end },
          { "count lines (Cf)", function() return lines:match(text) end },
          { "JSON grammar, 180 KB", function() return #value:match(json) end },
          { "100k small matches", function() local n = 0 for i = 1, 100000 do local a, b = small:match("123-456") n = n + #b end return n end },
          { "build 10k patterns", function() local p for i = 1, 10000 do p = (C(R"az"^1) * "=" * C(R"09"^1)) / function() end end return 1 end },
          { "nested grammar, 1k x 600 B", function() local n = 0 for i = 1, 1000 do n = n + nested:match(parens) end return n end },
          { "tail recursion, 100 x 10 KB", function() local n = 0 for i = 1, 100 do n = n + tail:match(as) end return n end },
          { "search by recursion, 1 MB", function() return #findword:match(text) end },
          { "re split words", function() return #rewords:match(text) end },
          { "re.compile 2k texts", function() for i = 1, 2000 do re.compile("{%d+} '-' {%a+} / [xyz]+ -> 'q'") end return 1 end },
          { "re.gsub 1 MB", function() return #re.gsub(text, "'word'", "W") end },
        }
        for _, c in ipairs(cases) do
          local best, result = math.huge, nil
          for run = 1, 10 do
            local t0 = os.clock()
            result = c[2]()
            local t = os.clock() - t0
            if run > 1 and t < best then best = t end
          end
          print(c[1] .. "\t" .. string.format("%.3f", best * 1000) .. "\t" .. tostring(result))
        end
        """;

    public static int Main()
    {
        // The two sides run one after the other, never at once, so they do not compete for the
        // processor.
        var ours = Parse(Ours());
        var reference = Parse(Reference());
        Console.WriteLine($"{"case",-32} {"ours ms",9} {"ref ms",9} {"ours/ref",9}  result");
        bool slow = false;
        foreach (var (name, (ms, result)) in ours)
        {
            // A case the reference did not report is shown with a dash and left out of the goal.
            if (!reference.TryGetValue(name, out var r)) { Console.WriteLine($"{name,-32} {ms,9:F2} {"-",9}"); continue; }
            // The script prints three decimals, so a very fast case can arrive as 0.000; the floor
            // avoids dividing by zero. Ours at 0.004 ms then counts as 4.00x.
            double ratio = ms / Math.Max(r.Ms, 0.001);
            // Once set it stays set, so a single case above 1.5 decides the closing line.
            slow |= ratio > 1.5;
            // A differing result is printed next to ours but does not change the goal line, which
            // is about time only.
            string same = r.Result == result ? "" : $"  (reference: {r.Result})";
            Console.WriteLine($"{name,-32} {ms,9:F2} {r.Ms,9:F2} {ratio,8:F2}x  {result}{same}");
        }
        Console.WriteLine(slow ? "goal: ours/ref <= 1.5 -- not met by every case" : "goal: ours/ref <= 1.5 -- met");
        // The exit code is 0 whether or not the goal is met; only an exception makes the run fail.
        return 0;
    }

    static Dictionary<string, (double Ms, string Result)> Parse(string output)
    {
        var cases = new Dictionary<string, (double, string)>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            // Anything without exactly three fields is passed on to the error output and not taken
            // as a case. Lua writes a decimal point here, hence the invariant culture. A repeated
            // name would replace the earlier entry.
            if (parts.Length == 3) cases[parts[0]] = (double.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
            else Console.Error.WriteLine(line);
        }
        return cases;
    }

    static string Ours()
    {
        using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        // Both modules have to be opened before the script runs, since its first two lines require
        // them.
        LpegModule.Open(lua);
        ReModule.Open(lua);
        var output = new StringBuilder();
        // Stands in for Lua's print and keeps just the first argument, which is enough because the
        // script joins its fields into one string. Returning 0 tells Lua that there are no
        // results.
        LuaFunction print = l =>
        {
            output.Append(KeraLua.Lua.FromIntPtr(l).ToString(1)).Append('\n');
            return 0;
        };
        lua.Register("print", print);
        // PCall runs only if the text compiled. Either failure leaves its message on top of the
        // stack, where index -1 reads it.
        if (lua.LoadString(Cases, "=bench") != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        // Native code holds only a function pointer, which the garbage collector does not see;
        // without this the delegate could be collected while the script still calls it.
        GC.KeepAlive(print);
        return output.ToString();
    }

    /// <summary>The same text in Debian's lua5.4 with LPeg 1.0.2 (apt-get install lua5.4 lua-lpeg).</summary>
    static string Reference()
    {
        // The argument "-" makes lua5.4 read its program from standard input, so no script file is
        // needed.
        var psi = new ProcessStartInfo("lua5.4", "-")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("lua5.4 did not start");
        // Both reads start before the script is written, so the child cannot block on a full
        // output pipe while this side waits for it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(Cases);
        // Closing the input marks the end of the script; until then lua5.4 keeps waiting for more
        // text.
        p.StandardInput.Close();
        p.WaitForExit();
        // Shows messages such as a missing lpeg module. Whatever was printed before an error is
        // still returned, and the cases that are absent get a dash in Main.
        if (stderr.Result.Length > 0) Console.Error.WriteLine("lua5.4: " + stderr.Result);
        return stdout.Result;
    }
}
