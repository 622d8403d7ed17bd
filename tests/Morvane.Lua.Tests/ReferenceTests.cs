/*
 * Checks what crosses the border between C# and Lua: userdata identity and lifetime, function and
 * table references, delegates in both directions, arrays, thread checks and several states at
 * once. A test usually sets something up from one side through Lua.SetGlobal, Lua.DoString or a
 * static member of Probe, then looks at it from the other with Eval or a direct C# read. Lifetime
 * tests make the object in a helper method or a Lua chunk, drop it, run the collectors and then
 * read a weak reference or LiveReferences. Probe and Announcer keep static members that outlive a
 * test, so tests that set their delegates put them back to null.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Lua.Tests;

public class ReferenceTests : LuaTest
{
    [Fact]
    public void Engine_objects_keep_their_identity_and_compare_equal()
    {
        var go = new GameObject("hero");
        Lua.SetGlobal("a", go);
        Lua.SetGlobal("b", go);
        // rawequal bypasses __eq, so this passes only if both globals hold the very same userdata;
        // two wrappers round one GameObject would fail here even if == called them equal.
        Assert.Equal(true, Eval("rawequal(a, b)"));
        Assert.Equal(true, Eval("a.Transform == b.Transform and a.Transform.GameObject == a"));
        Assert.Same(go, Lua.GetGlobal<GameObject>("a"));
        Assert.Equal(true, Eval("GameObject.Find('hero') == a"));
        Assert.Equal("hero", Eval("a.Name"));
    }

    [Fact]
    public void Destroyed_objects_come_back_as_nil_and_IsNull_sees_kept_ones()
    {
        var go = new GameObject("doomed");
        Lua.SetGlobal("kept", go);
        Assert.Equal(false, Eval("IsNull(kept)"));
        EngineObject.Destroy(go);
        Frames(1);
        // A userdata is never == nil in Lua 5.4, even for a destroyed object: IsNull is the test.
        Assert.Equal(false, Eval("kept == nil"));
        Assert.Equal(true, Eval("IsNull(kept)"));
        Assert.Equal(true, Eval("IsNull(nil)"));
        // Pushing the destroyed object anew gives a real nil, unlike kept, whose userdata was made
        // while the object was still alive.
        Lua.SetGlobal("again", go);
        Assert.Equal(true, Eval("again == nil"));
        Assert.Contains("GameObject.SetActive: the GameObject is destroyed", ErrorOf("kept:SetActive(true)"));
    }

    [Fact]
    public void Userdata_release_lets_go_of_the_object()
    {
        // The object is made in a method of its own, because a local or temporary in this frame
        // could keep it reachable until the test returns.
        var weak = MakeAndDrop();
        CollectBothSides();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Lua goes first, since a userdata that still exists can hold its C# object. Lua needs two
    /// cycles for a userdata with a finalizer: the first runs __gc, the next frees the memory. C#
    /// likewise collects again after the finalizers, for objects that were kept only until those
    /// had run.
    /// </summary>
    void CollectBothSides()
    {
        Lua.Collect();
        Lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// The Lua local goes out of scope when its chunk ends, and Probe.Last is a strong static
    /// reference that has to be cleared; after that, the weak reference returned here holds nothing
    /// alive.
    /// </summary>
    WeakReference<Probe> MakeAndDrop()
    {
        Lua.DoString("local p = Probe.Make('temp')");
        var w = new WeakReference<Probe>(Probe.Last!);
        Probe.Last = null;
        return w;
    }

    [Fact]
    public void Objects_made_by_lua_constructors_keep_their_identity_when_they_come_back()
    {
        // constructors' results enter the identity map late: around sweeps and collections they must still be found
        Lua.DoString("""
            p = Probe.New('kept')
            for i = 1, 5000 do local _ = Probe.New('garbage') end
            """);
        Lua.Collect();
        // Probe.Identity sends the object through C# and back, so a lost entry in the identity map
        // would show up as a second userdata and rawequal would give false.
        Assert.Equal(true, Eval("rawequal(Probe.Identity(p), p)"));
        Lua.DoString("for i = 1, 5000 do local _ = Probe.New('more') end q = Probe.New('second')");
        Lua.Collect();
        // p is checked again after the second batch of garbage and a further collection, to show
        // that a later sweep does not drop an entry that survived an earlier one.
        Assert.Equal(true, Eval("rawequal(Probe.Identity(q), q) and rawequal(Probe.Identity(p), p) and Probe.Identity(p).Label == 'kept'"));
        // a constructor that hands itself to Lua before it returns
        Lua.DoString("Announcer.Announce = function(a) announced = a end");
        try { Assert.Equal(true, Eval("rawequal(Announcer.New(), announced)")); }
        finally { Announcer.Announce = null; }
    }

    [Fact]
    public void A_constructor_whose_upvalues_a_script_replaced_still_gives_objects_with_identity()
    {
        // the constructor keeps the userdata cache and the metatable as upvalues; swapped ones must not be used
        Lua.DoString("""
            debug.setupvalue(Probe.New, 1, {})
            debug.setupvalue(Probe.New, 2, 42)
            p = Probe.New('swapped')
            for i = 1, 200 do local _ = Probe.New('garbage') end
            """);
        Lua.Collect();
        // The two halves test the two swapped upvalues: the same userdata coming back depends on
        // the cache, and reading Label depends on the metatable.
        Assert.Equal(true, Eval("rawequal(Probe.Identity(p), p) and p.Label == 'swapped'"));
    }

    [Fact]
    public void A_dropped_object_made_by_a_lua_constructor_is_let_go()
    {
        Lua.DoString("local a = Announcer.New()");
        // LastMade is itself a weak reference, so unlike Probe.Last it needs no clearing, and the
        // object is never held by a local of this method.
        var weak = Announcer.LastMade!;
        CollectBothSides();
        Assert.False(weak.TryGetTarget(out _));
    }

    [Fact]
    public void Function_references_are_released_exactly_once()
    {
        // Counts are compared with a starting value because the state may already hold references
        // of its own.
        int before = Lua.LiveReferences;
        var f = Lua.DoString("return function(x) return x * 2 end")[0] as LuaFunction;
        Assert.NotNull(f);
        Assert.Equal(before + 1, Lua.LiveReferences);
        Assert.Equal(42L, f!.Invoke<int, long>(21));
        f.Dispose();
        // The second Dispose must do nothing: the count has to end at before, not before - 1.
        f.Dispose();
        Assert.Equal(before, Lua.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void A_dropped_reference_is_released_on_the_main_thread_by_its_finalizer()
    {
        int before = Lua.LiveReferences;
        // Drop is a separate method so that no stack slot here keeps the table's wrapper alive
        // through the collection.
        Drop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(before + 1, Lua.LiveReferences); // queued, not yet released
        // Finalizers run on a thread of their own, where the Lua state must not be touched, so the
        // release waits in a queue until this call empties it on the test's thread.
        Lua.ReleasePending();
        Assert.Equal(before, Lua.LiveReferences);
    }

    void Drop() { _ = Lua.DoString("return {}")[0]; }

    [Fact]
    public void Tables_get_and_set_through_metatables_and_raw()
    {
        using var t = (LuaTable)Lua.DoString("""
            local base = { OnStart = function(self) return 'started' end, Kind = 'base' }
            return setmetatable({ n = 3 }, { __index = base })
            """)[0]!;
        Assert.Equal(3, t.Get<int>("n"));
        // Kind lives in base and is reached through __index, so Get finds it while RawGet, which
        // looks at the table's own keys, gives null.
        Assert.Equal("base", t.Get<string>("Kind"));
        Assert.Null(t.RawGet<string>("Kind"));
        // The function is taken out of the table without a receiver, so t is passed explicitly as
        // self.
        using (var f = t.GetFunction("OnStart")) Assert.Equal("started", f!.Invoke<LuaTable, string>(t));
        t.Set("m", 4.5);
        t.Set(1, "first");
        Assert.Equal(4.5, t.Get<double>("m"));
        Assert.Equal("first", t.Get<string>(1));
        // The string keys n and m do not count towards the length; the element at index 1 does.
        Assert.Equal(1, t.Length);
    }

    [Fact]
    public void An_error_in_a_table_metamethod_is_logged_not_thrown()
    {
        using var t = (LuaTable)Lua.DoString("return setmetatable({}, { __index = function() error('strict!') end })")[0]!;
        // The failed read yields the default of the requested type, 0 for int, and the error text
        // goes to Errors once.
        Assert.Equal(0, t.Get<int>("missing"));
        Assert.Contains("strict!", Assert.Single(Errors));
        // An empty stack shows that the failing metamethod left neither a value nor its error
        // message behind.
        Assert.Equal(0, Native.LuaNative.lua_gettop(Lua.Handle));
    }

    [Fact]
    public void Lua_functions_become_delegates_and_errors_in_them_are_logged_with_traceback()
    {
        Lua.DoString("""
            Probe.SetCombiner(function(a, b) return a * 10 + b end)
            Probe.SetNotifier(function(what, n) last = what .. n end)
            Probe.Store(function(x) local t = nil; return t.field end)
            """);
        // 1 * 10 + 2 = 12; the unequal weights would expose swapped arguments, which would give
        // 21.
        Assert.Equal(12, Probe.Combiner!(1, 2));
        Probe.Notifier!("ping", 3);
        Assert.Equal("ping3", Eval("last"));
        Probe.Stored!(1);
        var e = Assert.Single(Errors);
        Assert.Contains("attempt to index a nil value", e);
        Assert.Contains("stack traceback", e);
        Assert.Contains("chunk:3", e);
        Probe.Combiner = null; Probe.Notifier = null; Probe.Stored = null;
    }

    [Fact]
    public void A_delegate_read_back_is_the_function_it_was_made_from()
    {
        Lua.DoString("""
            notify = function(what, n) end
            combine = function(a, b) return a + b end
            Probe.SetNotifier(notify)
            Probe.SetCombiner(combine)
            """);
        // Lua compares functions by identity, so reading the delegate back has to give the
        // original function and not a new wrapper that calls it.
        Assert.Equal(true, Eval("Probe.Notifier == notify and Probe.Combiner == combine"));
        Assert.Equal(true, Eval("Probe.Stored == nil"));
        Probe.Combiner = null; Probe.Notifier = null;
    }

    [Fact]
    public void Arrays_and_lists_handed_to_a_Lua_function_arrive_as_tables_from_1()
    {
        using var describe = Eval<LuaFunction>("""
            function(xs)
              local parts = {}
              for i = 1, #xs do parts[i] = tostring(xs[i]) end
              return type(xs) .. " " .. #xs .. " " .. table.concat(parts, ",")
            end
            """);
        Assert.Equal("table 3 1,2,3", describe.Invoke<int[], string>([1, 2, 3]));
        Assert.Equal("table 2 a,b", describe.Invoke<List<string>, string>(["a", "b"]));
        // table.concat of an empty table gives an empty string, which leaves the trailing space in
        // the expected text.
        Assert.Equal("table 0 ", describe.Invoke<double[], string>([]));
        // Holes keep their place: the length is the array's, also when the last element is missing.
        Assert.Equal("table 3 x,nil,nil", describe.Invoke<object?[], string>(["x", null, null]));
        // With nil at 1 and 7 at 2, a plain Lua table has two borders, 0 and 2, and # may answer
        // with either; here it has to be 2.
        Assert.Equal("table 2 nil,7", describe.Invoke<object?[], string>([null, 7L]));
        var probe = new Probe("p");
        using var check = Eval<LuaFunction>("function(xs) return #xs == 2 and xs[1].Label == 'p' and xs[2] == nil end");
        Assert.True(check.Invoke<Probe?[], bool>([probe, null]));
    }

    [Fact]
    public void A_delegate_made_in_CSharp_reaches_Lua_as_a_function_that_calls_it()
    {
        var heard = new List<string>();
        Probe.Notifier = (what, n) => heard.Add(what + n);
        Probe.Combiner = (a, b) => a * 10 + b;
        Probe.Stored = x => { if (x < 0) throw new InvalidOperationException("no negatives"); heard.Add("stored" + x); };
        try
        {
            Assert.Equal(12L, Eval("Probe.Combiner(1, 2)"));
            Lua.DoString("local n = Probe.Notifier assert(type(n) == 'function') n('ping', 3) Probe.Stored(7)");
            Assert.Equal(["ping3", "stored7"], heard);

            // Wrong arguments and the delegate's own exception are ordinary Lua errors, blamed on the script's line.
            foreach (var (call, message) in new[]
            {
                ("Probe.Combiner(1, 'x')", "argument 2 expected integer, got string"),
                ("Probe.Notifier('ping')", "argument 2 expected integer, got no value"),
                ("Probe.Stored(-1)", "no negatives"),
            })
            {
                var r = Lua.DoString($"return pcall(function()\n {call}\n end)");
                Assert.Equal(false, r[0]);
                Assert.Contains(message, r[1] as string);
                Assert.Contains(":2:", r[1] as string);
            }

            // Handed back to C#, the function calls the same delegate.
            Lua.DoString("Probe.SetCombiner(Probe.Combiner)");
            // 3 * 10 + 4 = 34, computed by the C# lambda after its trip through Lua.
            Assert.Equal(34, Probe.Combiner!(3, 4));
        }
        finally { Probe.Combiner = null; Probe.Notifier = null; Probe.Stored = null; }
    }

    /// <summary>
    /// RemoveListener can match only if converting onClick a second time gives a delegate equal to
    /// the first. One press then adds 100; had the removal failed, clicks would be 101 and the
    /// listener count 2.
    /// </summary>
    [Fact]
    public void The_same_function_gives_the_same_delegate_so_listeners_can_be_removed()
    {
        var go = new GameObject("b", true);
        var button = go.AddComponent<Button>();
        Lua.SetGlobal("btn", button);
        Lua.DoString("""
            clicks = 0
            local function onClick() clicks = clicks + 1 end
            btn.OnClick:AddListener(onClick)
            btn.OnClick:AddListener(function() clicks = clicks + 100 end)
            btn.OnClick:RemoveListener(onClick)
            """);
        button.Press();
        Assert.Equal(100L, Eval("clicks"));
        Assert.Equal(1L, Eval("btn.OnClick.ListenerCount"));
        // Removing the listeners merely makes their delegates unreachable. The finalizers then
        // queue the references and ReleasePending frees them, so the test asks for a drop in the
        // count, not an exact number.
        int before = Lua.LiveReferences;
        button.OnClick.RemoveAllListeners();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.ReleasePending();
        Assert.True(Lua.LiveReferences < before);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        using var f = Lua.GetFunction("tostring")!;
        // The exceptions are caught inside the thread and carried out in these variables, because
        // an unhandled one there would end the test process. They are read after Join, when the
        // thread has finished.
        Exception? fromThread = null, fromState = null;
        var t = new Thread(() =>
        {
            try { f.Call(1); } catch (Exception e) { fromThread = e; }
            try { Lua.DoString("x = 1"); } catch (Exception e) { fromState = e; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(fromThread);
        Assert.Contains("thread", fromThread!.Message);
        Assert.IsType<InvalidOperationException>(fromState);
    }

    [Fact]
    public void Disposing_the_state_kills_every_reference()
    {
        // Uses a state of its own, since the inherited one should not be closed in the middle of a
        // test.
        var state = new LuaState(new LuaLoaderBase());
        var f = state.GetFunction("print")!;
        var t = state.GetTable("string")!;
        state.DoString("keep = Probe.New('x')");
        state.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        Assert.Equal(0, state.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing references after their state is gone, and the state a second time, must pass
        // without an exception.
        f.Dispose();
        t.Dispose();
        state.Dispose();
    }

    [Fact]
    public void States_side_by_side_keep_their_own_members_and_objects()
    {
        var other = new LuaState(new LuaLoaderBase());
        try
        {
            var shared = new Probe("both");
            Lua.SetGlobal("p", shared);
            other.SetGlobal("p", shared);
            other.DoString("p.Count = 5 q = Probe.New('other')");
            // Both states wrap the same C# object, so a Count set through one is read through the
            // other.
            Assert.Equal(5L, Eval("p.Count"));
            Assert.Equal("both:5", Eval("p:Describe()"));
        }
        finally { other.Dispose(); }
        // the closed state's members and objects are gone; this one's still work
        Lua.DoString("p.Count = 6 r = Probe.New('after')");
        Assert.Equal("both:6|after:0", Eval("p:Describe() .. '|' .. r:Describe()"));
        using var third = new LuaState(new LuaLoaderBase());
        third.DoString("t = Probe.New('third') t.Count = 2");
        Assert.Equal("third:2", third.DoString("return t:Describe()")[0]);
    }

    [Fact]
    public void CallFunction_returns_results_or_null()
    {
        Lua.DoString("function Sum(a, b) return a + b, 'ok' end");
        var r = Lua.CallFunction("Sum", 2, 3)!;
        // Lua integers come back as long, hence 5L although the arguments were int.
        Assert.Equal(new object?[] { 5L, "ok" }, r);
        Assert.Null(Lua.CallFunction("Missing"));
    }
}
