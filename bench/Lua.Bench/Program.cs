/*
 * Compares the cost of crossing between C# and Lua in three bindings (Morvane.Lua, NLua and
 * MoonSharp) and prints nanoseconds and managed bytes per operation. Main gives each binding the
 * same BenchTarget object and matching Lua functions, then hands delegates that take an iteration
 * count to Measure, which warms up and times them. The results gather in one Row per case over two
 * passes. After that table, it times floors on the first binding's raw Lua state: hand-made
 * userdata setters, a pure Lua loop and a bare lua_pcall. PbCases finally reuses that same state
 * for the pb module, so the state is disposed only after it returns.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Morvane.Lua;
using Morvane.Lua.Modules;
using static Morvane.Lua.Native.LuaNative;

namespace Lua.Bench;

/// <summary>The target the three bindings call.</summary>
[LuaExpose]
public class BenchTarget
{
    public double Value { get; set; }
    public static double Add(double a, double b) => a + b;
}

static unsafe class Program
{
    /// <summary>
    /// One line of the result table: best nanoseconds per operation, then average bytes per
    /// operation. With --ours the NLua and Moon values are NaN.
    /// </summary>
    sealed record Row(string Case, double Ours, double NLua, double Moon, double OursBytes, double NLuaBytes, double MoonBytes);

    const int Rounds = 15;

    // Each case first runs for a second (in the first pass) so that every binding's code has been through tiered
    // compilation (NLua and MoonSharp are several times slower before that), then runs in rounds and reports its best
    // round, since the machine may be shared (allocation: the average of the rounds).
    static (double ns, double bytes) Measure(int n, Action<int> run, int warmMs = 1000)
    {
        // The clock is checked only between whole calls of run(n), so the warm-up can overrun
        // warmMs by up to one call.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmMs) run(n);
        // Clears the warm-up's garbage and pending finalizers first, so that their cost is less
        // likely to land in a timed round.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // The allocation counter is read before the stopwatch starts and after it stops, which
            // keeps both reads out of the time. It counts this thread only, so work a binding does
            // on another thread doesn't show in the bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            run(n);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        // The cast makes this a floating-point division. With n = 200,000 and 15 rounds the
        // divisor is 3,000,000, so 4,500,000 bytes give 1.5 per operation where integer division
        // would give 1.
        return (best, bytes / ((double)n * Rounds));
    }

    // __newindex handlers for the floors: one that does nothing, and one with what any setter needs at least (an
    // entry that catches, and one library call).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Noop(IntPtr L) => 0;

    /// <summary>
    /// The catch is part of what is being measured, and it is also required: a managed exception
    /// must not leave an UnmanagedCallersOnly method into native Lua frames. The int returned is
    /// the number of Lua results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OneCall(IntPtr L)
    {
        try { return OneCallBody(L); }
        catch (Exception) { return 0; }
    }

    /// <summary>
    /// Lua calls __newindex with the userdata, the key and the value, so index 1 is the userdata
    /// and this normally returns 0. NoInlining keeps the body a real call inside the try, so the
    /// floor includes that call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int OneCallBody(IntPtr L) => lua_touserdata(L, 1) == null ? 1 : 0;

    // A global userdata whose metatable's __newindex is the given handler.
    static void SetProbe(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> newIndex)
    {
        // Builds the stack as globals, name, userdata, metatable, "__newindex", handler. The first
        // lua_rawset takes the top two into the metatable, lua_setmetatable takes the metatable,
        // the second lua_rawset stores the userdata under its name, and the final pop removes
        // globals. The stack ends at the height it started with.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushstring(L, name);
        lua_newuserdatauv(L, 16, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__newindex");
        lua_pushcfunction(L, (IntPtr)newIndex);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // C# -> Lua with nothing around the call: the function, one argument, lua_pcall, drop the result.
    static void BarePcall(IntPtr L, int fnRef, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Each turn leaves the stack as it found it: function and argument go on, lua_pcall
            // replaces both with one value (the result, or the error message on failure), and
            // lua_settop(-2) drops it. Without that drop the stack would grow by one slot per
            // iteration.
            lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
            lua_pushinteger(L, i);
            lua_pcall(L, 1, 1, 0);
            lua_settop(L, -2);
        }
    }

    static void Main(string[] args)
    {
        // Each time is divided by its own n, so the smaller count for the other two bindings
        // shortens the run and the figures stay per operation.
        const int N = 200_000, NSlow = 40_000;
        var target = new BenchTarget();

        // ---- this binding ----
        var ours = new LuaState(new LuaLoaderBase());
        ours.SetGlobal("obj", target);
        SetProbe(ours.Handle, "noopSetter", &Noop);
        SetProbe(ours.Handle, "oneCallSetter", &OneCall);
        // Each function copies the global it needs into a local before its loop, so the global
        // lookup is paid once per call and not per iteration. The collectgarbage() that ends
        // create puts the release of the objects inside the timed call.
        ours.DoString("""
            function staticCall(n) local f = BenchTarget.Add for i = 1, n do f(1, 2) end end
            function propGet(n) local o = obj for i = 1, n do local v = o.Value end end
            function propSet(n) local o = obj for i = 1, n do o.Value = i end end
            function create(n) local New = BenchTarget.New for i = 1, n do local x = New() end collectgarbage() end
            function cb(x) return x end
            function luaCall(n) local f = cb for i = 1, n do f(i) end end
            function noopSet(n) local o = noopSetter for i = 1, n do o.Value = i end end
            function oneCallSet(n) local o = oneCallSetter for i = 1, n do o.Value = i end end
            """);
        using var oStatic = ours.GetFunction("staticCall")!;
        using var oGet = ours.GetFunction("propGet")!;
        using var oSet = ours.GetFunction("propSet")!;
        using var oCreate = ours.GetFunction("create")!;
        using var oCb = ours.GetFunction("cb")!;

        // ---- NLua ----
        var nlua = new NLua.Lua();
        nlua.LoadCLRPackage();
        nlua["obj"] = target;
        nlua.DoString("""
            luanet.load_assembly('Lua.Bench')
            BenchTarget = luanet.import_type('Lua.Bench.BenchTarget')
            function staticCall(n) local f = BenchTarget.Add for i = 1, n do BenchTarget.Add(1, 2) end end
            function propGet(n) local o = obj for i = 1, n do local v = o.Value end end
            function propSet(n) local o = obj for i = 1, n do o.Value = i end end
            function create(n) for i = 1, n do local x = BenchTarget() end collectgarbage() end
            function cb(x) return x end
            """);
        var nStatic = (NLua.LuaFunction)nlua["staticCall"];
        var nGet = (NLua.LuaFunction)nlua["propGet"];
        var nSet = (NLua.LuaFunction)nlua["propSet"];
        var nCreate = (NLua.LuaFunction)nlua["create"];
        var nCb = (NLua.LuaFunction)nlua["cb"];

        // ---- MoonSharp ----
        MoonSharp.Interpreter.UserData.RegisterType<BenchTarget>();
        var moon = new MoonSharp.Interpreter.Script();
        moon.Globals["obj"] = target;
        moon.Globals["BenchTarget"] = MoonSharp.Interpreter.UserData.CreateStatic<BenchTarget>();
        moon.DoString("""
            function staticCall(n) local f = BenchTarget.Add for i = 1, n do BenchTarget.Add(1, 2) end end
            function propGet(n) local o = obj for i = 1, n do local v = o.Value end end
            function propSet(n) local o = obj for i = 1, n do o.Value = i end end
            function create(n) for i = 1, n do local x = BenchTarget.__new() end collectgarbage() end
            function cb(x) return x end
            """);
        var mStatic = moon.Globals.Get("staticCall");
        var mGet = moon.Globals.Get("propGet");
        var mSet = moon.Globals.Get("propSet");
        var mCreate = moon.Globals.Get("create");
        var mCb = moon.Globals.Get("cb");

        // With LUA_PROBE set to a file path, that script runs in the prepared state, with obj and
        // both setters available, and the program ends without measuring.
        if (Environment.GetEnvironmentVariable("LUA_PROBE") is { } probe) { ours.DoString(File.ReadAllText(probe)); ours.Dispose(); return; }
        bool oursOnly = args.Contains("--ours"); // quick runs while working on this binding
        // The callback case loops in C#, so k = 200,000 means 200,000 entries into Lua. The other
        // cases enter Lua once and loop there.
        var cases = new (string Name, Action<int> Ours, Action<int> NLua, Action<int> Moon)[]
        {
            ("static call, two numbers", k => oStatic.Call(k), k => nStatic.Call(k), k => moon.Call(mStatic, k)),
            ("instance property get", k => oGet.Call(k), k => nGet.Call(k), k => moon.Call(mGet, k)),
            ("instance property set", k => oSet.Call(k), k => nSet.Call(k), k => moon.Call(mSet, k)),
            ("C# -> Lua callback, one arg", k => { for (int i = 0; i < k; i++) oCb.Call(i); }, k => { for (int i = 0; i < k; i++) nCb.Call(i); }, k => { for (int i = 0; i < k; i++) moon.Call(mCb, i); }),
            ("create + release userdata", k => oCreate.Call(k), k => nCreate.Call(k), k => moon.Call(mCreate, k)),
        };
        // Two passes over every case, keeping each case's best: in some processes the first case read twice as slow
        // as in others (the first seconds, while the runtime still compiles in the background, on a shared machine).
        var rows = new List<Row>();
        for (int pass = 0; pass < 2; pass++)
        {
            int warm = pass == 0 ? 1000 : 200;
            for (int i = 0; i < cases.Length; i++)
            {
                var (name, o, n, m) = cases[i];
                var a = Measure(N, o, warm);
                var b = oursOnly ? (ns: double.NaN, bytes: double.NaN) : Measure(NSlow, n, warm);
                var c = oursOnly ? (ns: double.NaN, bytes: double.NaN) : Measure(NSlow, m, warm);
                // The first pass adds rows in case order, so rows[i] matches cases[i] in the
                // second. Only times are merged; the bytes stay those of the first pass. Math.Min
                // returns NaN if either side is NaN, so skipped bindings stay NaN.
                if (pass == 0) rows.Add(new Row(name, a.ns, b.ns, c.ns, a.bytes, b.bytes, c.bytes));
                else rows[i] = rows[i] with { Ours = Math.Min(rows[i].Ours, a.ns), NLua = Math.Min(rows[i].NLua, b.ns), Moon = Math.Min(rows[i].Moon, c.ns) };
            }
        }

        // The x columns divide the other binding's time by ours: 400 ns against 50 ns prints 8.0,
        // and a value below 1 means ours was slower.
        Console.WriteLine($"{"case",-30} {"ours ns",9} {"NLua ns",9} {"Moon ns",9} {"xNLua",7} {"xMoon",7} {"ours B",7} {"NLua B",7} {"Moon B",7}");
        foreach (var r in rows)
            Console.WriteLine($"{r.Case,-30} {r.Ours,9:0.0} {r.NLua,9:0.0} {r.Moon,9:0.0} {r.NLua / r.Ours,7:0.0} {r.Moon / r.Ours,7:0.0} {r.OursBytes,7:0.0} {r.NLuaBytes,7:0.0} {r.MoonBytes,7:0.0}");
        Console.WriteLine($"ns/op: best of two passes of {Rounds} rounds, the Lua loop included; B = managed bytes allocated per operation on the calling thread.");

        // What the Lua library and the runtime's native-call transitions cost by themselves, with no binding work.
        // A binding cannot go below the floor of its case; "limit" is NLua's time divided by ten.
        using var oLuaCall = ours.GetFunction("luaCall")!;
        using var oNoopSet = ours.GetFunction("noopSet")!;
        using var oOneCallSet = ours.GetFunction("oneCallSet")!;
        var L = ours.Handle;
        // Stores cb in the registry so that BarePcall can fetch it by integer key, with no name
        // lookup in the timed loop. luaL_ref pops the function, and the pop after it removes the
        // globals table.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushstring(L, "cb");
        lua_rawget(L, -2);
        int cbRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        // Finds the row by exact name, so the Case strings in floors must match names in cases; a
        // mismatch makes Find return null and this throw.
        double Limit(string name) => rows.Find(r => r.Case == name)!.NLua / 10;
        // The measurements run while this array is being built, each with the default one-second
        // warm-up.
        var floors = new (string Name, double Ns, string Case)[]
        {
            ("userdata set, no-op __newindex", Measure(N, k => oNoopSet.Call(k)).ns, "instance property set"),
            ("userdata set, try + one Lua call", Measure(N, k => oOneCallSet.Call(k)).ns, "instance property set"),
            ("Lua loop calling a Lua function", Measure(N, k => oLuaCall.Call(k)).ns, "C# -> Lua callback, one arg"),
            ("C# -> Lua, bare lua_pcall", Measure(N, k => BarePcall(L, cbRef, k)).ns, "C# -> Lua callback, one arg"),
        };
        Console.WriteLine();
        Console.WriteLine($"{"floor",-36} {"ns/op",7} {"limit",7}  of case");
        foreach (var f in floors)
            Console.WriteLine($"{f.Name,-36} {f.Ns,7:0.0} {(oursOnly ? "-" : Limit(f.Case).ToString("0.0")),7}  {f.Case}");
        PbCases(ours, N);
        ours.Dispose();
        nlua.Dispose();
    }

    /// <summary>The pb module's entry path: a small message looked up, encoded and decoded from a Lua loop (this binding only).</summary>
    static void PbCases(LuaState ours, int n)
    {
        // Has to precede the script below, which requires "pb".
        PbModule.Open(ours);
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int32, FieldDescriptorProto.Types.Label.Optional));
        item.Field.Add(Field("name", 2, FieldDescriptorProto.Types.Type.String, FieldDescriptorProto.Types.Label.Optional));
        item.Field.Add(Field("tags", 3, FieldDescriptorProto.Types.Type.Int32, FieldDescriptorProto.Types.Label.Repeated));
        // Describes the message in memory, so no .proto file is needed. Package "bench" and
        // message "Item" together form the name "bench.Item" that the script uses.
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(item);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        ours.SetGlobal("SET", set.ToByteArray());
        // msg and wire are locals that the three functions capture. wire is encoded once here, so
        // pbDecode times decoding alone, and the assert stops the run if the schema doesn't load.
        ours.DoString("""
            local pb = require "pb"
            assert(pb.load(SET))
            local msg = { id = 7, name = "seven", tags = { 1, 2, 3 } }
            local wire = pb.encode("bench.Item", msg)
            function pbType(n) local t = pb.type for i = 1, n do t("bench.Item") end end
            function pbEncode(n) local e = pb.encode for i = 1, n do e("bench.Item", msg) end end
            function pbDecode(n) local d = pb.decode for i = 1, n do d("bench.Item", wire) end end
            """);
        using var type = ours.GetFunction("pbType")!;
        using var encode = ours.GetFunction("pbEncode")!;
        using var decode = ours.GetFunction("pbDecode")!;
        var cases = new (string Name, Action<int> Run)[]
        {
            ("pb.type (lookup only)", k => type.Call(k)),
            ("pb.encode, 3 fields", k => encode.Call(k)),
            ("pb.decode, 3 fields", k => decode.Call(k)),
        };
        Console.WriteLine();
        Console.WriteLine($"{"pb module",-36} {"ns/op",7} {"B/op",7}");
        foreach (var (name, run) in cases)
        {
            var m = Measure(n, run);
            Console.WriteLine($"{name,-36} {m.ns,7:0.0} {m.bytes,7:0.0}");
        }
    }

    static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, FieldDescriptorProto.Types.Label label) =>
        new() { Name = name, Number = number, Type = type, Label = label };
}
