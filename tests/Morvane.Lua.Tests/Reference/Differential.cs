using System.Diagnostics;
using System.Text;
using KeraLua;
using Morvane.Lua.Modules;

namespace Morvane.Lua.Tests.Reference;

/// <summary>
/// Runs one Lua text twice: in Debian's <c>lua5.4</c> with the real LPeg and lua-cjson, and in a state of ours with
/// our modules. Both get the same prelude and load the text under the chunk name "=case", so error messages carry
/// the same positions; what each prints is the result. A test compares the two line by line.
/// </summary>
public static class Differential
{
    /// <summary>
    /// Defined on both sides: <c>show(...)</c> writes values as one comparable line (strings quoted, floats marked
    /// with their subtype, tables with their array part first, then their other keys sorted), <c>try(f, ...)</c>
    /// returns the results of f or "err: message".
    /// </summary>
    public const string Prelude = """
        local integral_floats = false
        local function one(v, seen)
          local t = type(v)
          if t == "string" then return string.format("%q", v) end
          if t == "number" then
            if math.type(v) == "integer" then return tostring(v) end
            if v ~= v then return "nan" end
            if integral_floats and v == math.floor(v) and math.abs(v) <= 2^53 and (v ~= 0 or 1/v > 0) then
              return string.format("%d", v)
            end
            return string.format("%.17g", v) .. "f"
          end
          if t ~= "table" then
            if t == "userdata" or t == "function" or t == "thread" then return "<" .. t .. ">" end
            return tostring(v)
          end
          if seen[v] then return "<cycle>" end
          seen[v] = true
          local parts, n = {}, #v
          for i = 1, n do parts[#parts + 1] = one(v[i], seen) end
          local keys = {}
          for k in pairs(v) do
            if not (math.type(k) == "integer" and k >= 1 and k <= n) then keys[#keys + 1] = k end
          end
          table.sort(keys, function(a, b) return one(a, {}) < one(b, {}) end)
          for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. one(k, {}) .. "]=" .. one(v[k], seen) end
          seen[v] = nil
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function show(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = one((select(i, ...)), {}) end
          return table.concat(out, " ")
        end
        function try(f, ...)
          local r = table.pack(pcall(f, ...))
          if not r[1] then return "err: " .. tostring(r[2]) end
          return show(table.unpack(r, 2, r.n))
        end
        -- See AssertSameDecoded.
        function show_integral_floats_as_integers() integral_floats = true end
        """;

    const string Packages = "lua5.4 lua-lpeg lua-cjson";

    /// <summary>What Debian's interpreter prints for <paramref name="chunk"/> (its error, if the chunk raised one).</summary>
    public static string Reference(string chunk) => Reference(chunk, "");

    static string Reference(string chunk, string setup)
    {
        var runner = "local f = assert(load(io.read('a'), '=case')) local ok, e = pcall(f) if not ok then print('error: ' .. tostring(e)) end";
        var psi = new ProcessStartInfo("lua5.4")
        {
            ArgumentList = { "-e", Prelude, "-e", setup, "-e", runner },
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8,
        };
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"lua5.4 could not be started ({e.Message}); install {Packages} (scripts/setup.sh does).");
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardInput.Write(chunk);
            p.StandardInput.Close();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new Xunit.Sdk.XunitException("lua5.4 did not finish in 2 minutes"); }
            var err = stderr.Result;
            if (err.Contains("module 'lpeg' not found") || err.Contains("module 'cjson' not found"))
                throw new Xunit.Sdk.XunitException($"the reference modules are missing; install {Packages} (scripts/setup.sh does).\n{err}");
            return stdout.Result + (err.Length > 0 ? "stderr: " + err : "");
        }
    }

    /// <summary>What our state prints for <paramref name="chunk"/>, with lpeg, re, cjson and cjson.safe preloaded.</summary>
    public static string Ours(string chunk) => Ours(chunk, "");

    static string Ours(string chunk, string setup)
    {
        using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        LpegModule.Open(lua);
        ReModule.Open(lua);
        CJsonModule.Open(lua);
        var output = new StringBuilder();
        // print, as the interpreter's: tostring of each argument, tabs between, a newline after.
        KeraLua.LuaFunction write = l =>
        {
            output.Append(KeraLua.Lua.FromIntPtr(l).ToString(1));
            return 0;
        };
        lua.Register("__out", write);
        Do(lua, "print = function(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end __out(table.concat(t, '\\t', 1, t.n) .. '\\n') end", "=print");
        Do(lua, Prelude, "=prelude");
        Do(lua, setup, "=setup");
        if (lua.LoadString(chunk, "=case") != LuaStatus.OK) return output + "error: " + lua.ToString(-1) + "\n";
        if (lua.PCall(0, 0, 0) != LuaStatus.OK) output.Append("error: " + lua.ToString(-1) + "\n");
        GC.KeepAlive(write);
        return output.ToString();
    }

    static void Do(KeraLua.Lua lua, string code, string name)
    {
        if (lua.LoadString(code, name) != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
    }

    /// <summary>Runs the chunk on both sides and fails at the first line that differs, naming it.</summary>
    public static void AssertSame(string chunk) => Compare(Reference(chunk), Ours(chunk));

    /// <summary><see cref="AssertSame"/>, giving the lines both printed, for checks that the chunk ran through.</summary>
    public static string[] AssertSameLines(string chunk) => Compare(Reference(chunk), Ours(chunk));

    /// <summary>
    /// <see cref="AssertSame"/> for chunks that show decoded JSON. Our cjson decodes integers as Lua integers where
    /// the original makes every number a float; here <c>show</c> prints a float with an integral value within
    /// ±2^53 (but not -0) as that integer, on both sides, and nothing else changes.
    /// </summary>
    public static string[] AssertSameDecoded(string chunk)
    {
        const string setup = "show_integral_floats_as_integers()";
        return Compare(Reference(chunk, setup), Ours(chunk, setup));
    }

    static string[] Compare(string referenceText, string oursText)
    {
        var reference = Lines(referenceText);
        var ours = Lines(oursText);
        for (int i = 0; i < Math.Max(reference.Length, ours.Length); i++)
        {
            var r = i < reference.Length ? reference[i] : "<no line>";
            var o = i < ours.Length ? ours[i] : "<no line>";
            if (r != o) throw new Xunit.Sdk.XunitException($"line {i + 1} differs\n reference: {r}\n ours:      {o}");
        }
        return reference;
    }

    static string[] Lines(string s) => s.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
}
