using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

/// <summary>
/// A delegate made in C# handed to Lua: a Lua function that converts its arguments to the delegate's parameter
/// types, calls it and pushes its result. The delegate rides as the C function's upvalue, so the function keeps it
/// alive and lets it go with itself. Failures (a wrong argument, an exception of the delegate) reach the script as
/// Lua errors through the raising wrapper.
/// </summary>
internal static unsafe class DelegateFunctions
{
    delegate int Caller(IntPtr L, Delegate d);

    static readonly Dictionary<Type, Caller> s_callers = new();

    public static void Push(IntPtr L, Delegate d)
    {
        // A delegate type Lua cannot call fails here, where it is handed over, not at its first call.
        CallerOf(d.GetType());
        LuaMarshal.PushObject(L, d);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call, 1);
        LuaErrors.WrapRaising(L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Call(IntPtr L) => LuaErrors.Run(L, &CallBody, stackSlots: 12);

    static int CallBody(IntPtr L)
    {
        if (LuaMarshal.ObjectAt(L, lua_upvalueindex(1)) is not Delegate d) throw new LuaCallException("the C# function is gone");
        return CallerOf(d.GetType())(L, d);
    }

    /// <summary>
    /// The typed call for a delegate type, bound once per type to the generic method of its shape (at most four
    /// parameters, none by reference), so no reflection runs per call.
    /// </summary>
    static Caller CallerOf(Type type)
    {
        lock (s_callers)
        {
            if (s_callers.TryGetValue(type, out var c)) return c;
            var invoke = type.GetMethod("Invoke") ?? throw new LuaException($"{type.Name} is not a delegate type.");
            var ps = invoke.GetParameters();
            if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef))
                throw new LuaException($"a {type.Name} cannot be handed to Lua: at most 4 parameters, none by reference");
            var args = ps.Select(p => p.ParameterType).ToList();
            bool isVoid = invoke.ReturnType == typeof(void);
            if (!isVoid) args.Add(invoke.ReturnType);
            var name = (isVoid ? "Act" : "Fn") + ps.Length;
            var m = typeof(DelegateFunctions).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
            if (args.Count > 0) m = m.MakeGenericMethod(args.ToArray());
            c = m.CreateDelegate<Caller>();
            s_callers[type] = c;
            return c;
        }
    }

    static T Arg<T>(IntPtr L, int i)
    {
        if (!LuaMarshal.Is<T>(L, i))
            throw new LuaCallException($"argument {i} expected {LuaMarshal.LuaTypeName<T>()}, got {LuaMarshal.Describe(L, i)}");
        return LuaMarshal.To<T>(L, i);
    }

    static int Result<TR>(IntPtr L, TR r)
    {
        lua_settop(L, 0);
        LuaMarshal.Push(L, r);
        return 1;
    }

    // Action and Func are called directly; a declared delegate type through its Invoke, its own exception
    // rethrown as it was rather than wrapped.
    static object? Dynamic(Delegate d, params object?[] args)
    {
        try { return d.DynamicInvoke(args); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
    }

    static int Act0(IntPtr L, Delegate d)
    {
        if (d is Action a) a(); else Dynamic(d);
        return 0;
    }

    static int Act1<T1>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1);
        if (d is Action<T1> a) a(x1); else Dynamic(d, x1);
        return 0;
    }

    static int Act2<T1, T2>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2);
        if (d is Action<T1, T2> a) a(x1, x2); else Dynamic(d, x1, x2);
        return 0;
    }

    static int Act3<T1, T2, T3>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2); var x3 = Arg<T3>(L, 3);
        if (d is Action<T1, T2, T3> a) a(x1, x2, x3); else Dynamic(d, x1, x2, x3);
        return 0;
    }

    static int Act4<T1, T2, T3, T4>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2); var x3 = Arg<T3>(L, 3); var x4 = Arg<T4>(L, 4);
        if (d is Action<T1, T2, T3, T4> a) a(x1, x2, x3, x4); else Dynamic(d, x1, x2, x3, x4);
        return 0;
    }

    static int Fn0<TR>(IntPtr L, Delegate d) =>
        Result(L, d is Func<TR> f ? f() : (TR)Dynamic(d)!);

    static int Fn1<T1, TR>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1);
        return Result(L, d is Func<T1, TR> f ? f(x1) : (TR)Dynamic(d, x1)!);
    }

    static int Fn2<T1, T2, TR>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2);
        return Result(L, d is Func<T1, T2, TR> f ? f(x1, x2) : (TR)Dynamic(d, x1, x2)!);
    }

    static int Fn3<T1, T2, T3, TR>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2); var x3 = Arg<T3>(L, 3);
        return Result(L, d is Func<T1, T2, T3, TR> f ? f(x1, x2, x3) : (TR)Dynamic(d, x1, x2, x3)!);
    }

    static int Fn4<T1, T2, T3, T4, TR>(IntPtr L, Delegate d)
    {
        var x1 = Arg<T1>(L, 1); var x2 = Arg<T2>(L, 2); var x3 = Arg<T3>(L, 3); var x4 = Arg<T4>(L, 4);
        return Result(L, d is Func<T1, T2, T3, T4, TR> f ? f(x1, x2, x3, x4) : (TR)Dynamic(d, x1, x2, x3, x4)!);
    }
}
