using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// How a component holds the script functions handed to it: it owns them, lets go of those it stops holding when
/// it is given new ones, disposes them when it is destroyed, and calls them so that nothing thrown reaches the
/// engine (a script error is logged with its traceback by the reference itself; anything else is logged here).
/// </summary>
internal static class LuaCallbacks
{
    /// <summary>Disposes each old reference that is not among the new ones (one reference may be handed in twice).</summary>
    public static void ReleaseReplaced(ReadOnlySpan<LuaFunction?> old, ReadOnlySpan<LuaFunction?> now)
    {
        for (int i = 0; i < old.Length; i++)
        {
            var f = old[i];
            if (f is null || Contains(now, f) || Contains(old[..i], f)) continue;
            f.Dispose();
        }
    }

    static bool Contains(ReadOnlySpan<LuaFunction?> list, LuaFunction f)
    {
        foreach (var x in list) if (ReferenceEquals(x, f)) return true;
        return false;
    }

    public static void Dispose(ref LuaFunction? f)
    {
        f?.Dispose();
        f = null;
    }

    public static void Call(LuaFunction? f, string where)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(); }
        catch (Exception e) { Report(where, e); }
    }

    public static void Call<T1>(LuaFunction? f, string where, T1 a)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(a); }
        catch (Exception e) { Report(where, e); }
    }

    public static void Call<T1, T2>(LuaFunction? f, string where, T1 a, T2 b)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(a, b); }
        catch (Exception e) { Report(where, e); }
    }

    public static void Call<T1, T2, T3>(LuaFunction? f, string where, T1 a, T2 b, T3 c)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(a, b, c); }
        catch (Exception e) { Report(where, e); }
    }

    static void Report(string where, Exception e) => DebugManager.Instance.LogError($"{where} Error: {e.GetType().Name}: {e.Message}");
}
