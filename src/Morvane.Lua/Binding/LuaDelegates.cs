using System.Reflection;
using System.Runtime.CompilerServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

/// <summary>
/// Turns Lua functions into delegates. The same Lua function converted to the same delegate type gives the same
/// delegate while that delegate lives, so RemoveListener(f) finds what AddListener(f) added. The delegate holds the
/// function's reference; when the delegate is dropped (RemoveAllListeners, the holder destroyed) the reference is
/// released by its finalizer on the main thread. A delegate handed back to Lua is its function again.
/// </summary>
internal sealed unsafe class LuaDelegates(LuaState state)
{
    readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _cache = new();
    int _sinceSweep;


    public TDelegate Get<TDelegate>(IntPtr L, int i) where TDelegate : Delegate => (TDelegate)Get(typeof(TDelegate), L, i);

    public Delegate Get(Type type, IntPtr L, int i)
    {
        var key = (lua_topointer(L, i), type);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d)) return d;
        var f = new LuaFunction(state, L, i);
        d = Make(type, f);
        if (++_sinceSweep > 256) Sweep();
        _cache[key] = new WeakReference<Delegate>(d);
        return d;
    }

    void Sweep()
    {
        _sinceSweep = 0;
        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, w) in _cache)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead is not null) foreach (var k in dead) _cache.Remove(k);
    }

    static readonly Dictionary<Type, MethodInfo> s_fallback = new();

    // Delegate -> the function it calls; the entry lives as long as the delegate.
    static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functions = new();

    /// <summary>The Lua function behind a delegate made here, or null for a delegate made in C#.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => s_functions.TryGetValue(d, out var f) ? f : null;

    /// <summary>
    /// A delegate of <paramref name="type"/> over <paramref name="f"/>: Action and Func shapes directly, other
    /// delegate types through the thunk the generator registered; a type it never saw is bound once to the
    /// matching generic Call/Invoke (cached per type, so no reflection per call).
    /// </summary>
    public static Delegate Make(Type type, LuaFunction f)
    {
        var d = MakeCall(type, f);
        s_functions.AddOrUpdate(d, f);
        return d;
    }

    static Delegate MakeCall(Type type, LuaFunction f)
    {
        if (type == typeof(Action)) return new Action(f.Call);
        if (LuaBindingRegistry.FindThunk(type) is { } thunk) return thunk(f);
        MethodInfo? mi;
        lock (s_fallback)
        {
            if (!s_fallback.TryGetValue(type, out mi))
            {
                var invoke = type.GetMethod("Invoke") ?? throw new LuaException($"{type.Name} is not a delegate type.");
                var ps = invoke.GetParameters();
                if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef)) throw new LuaException($"A Lua function cannot become a {type.Name}: at most 4 parameters, none by reference.");
                var args = ps.Select(p => p.ParameterType).ToList();
                bool isVoid = invoke.ReturnType == typeof(void);
                if (!isVoid) args.Add(invoke.ReturnType);
                var name = isVoid ? nameof(LuaFunction.Call) : nameof(LuaFunction.Invoke);
                var generic = typeof(LuaFunction).GetMethods().First(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == args.Count && m.GetParameters().Length == ps.Length);
                mi = generic.MakeGenericMethod(args.ToArray());
                s_fallback[type] = mi;
            }
        }
        return Delegate.CreateDelegate(type, f, mi);
    }
}
