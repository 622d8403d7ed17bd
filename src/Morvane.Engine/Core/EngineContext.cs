namespace Morvane.Engine;

/// <summary>How long a piece of process-wide state lives.</summary>
public enum StateLifetime
{
    /// <summary>One engine run: reset by <see cref="EngineHost.Start"/>.</summary>
    Run,
    /// <summary>The whole process (singletons, application settings): reset only by <see cref="EngineContext.ResetProcess"/>.</summary>
    Process,
}

/// <summary>
/// The one place where the engine's and the runtime's static state is reset. Each module registers its own reset,
/// from its static constructor, so a module that was never touched has nothing to reset and nothing is forgotten
/// when a module is added. Resets of one lifetime run by ascending order key, equal keys in registration order.
/// </summary>
public static class EngineContext
{
    readonly record struct Entry(string Name, StateLifetime Lifetime, int Order, long Seq, Action Reset);

    static readonly object s_lock = new();
    static readonly List<Entry> s_entries = new();
    static long s_seq;

    /// <summary>Registers <paramref name="reset"/> for state of the given lifetime; <paramref name="name"/> names it when it fails.</summary>
    public static void Register(string name, StateLifetime lifetime, Action reset, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock) s_entries.Add(new Entry(name, lifetime, order, s_seq++, reset));
    }

    /// <summary>Forgets the state of the previous engine run; the engine calls it when it starts.</summary>
    public static void ResetRun() => Reset(StateLifetime.Run);

    /// <summary>
    /// Forgets the state a process keeps across engine runs, as a fresh process would have it (tests that play a
    /// restart of the application use it between two runs).
    /// </summary>
    public static void ResetProcess() => Reset(StateLifetime.Process);

    static void Reset(StateLifetime lifetime)
    {
        // One module's failing reset must not leave the others holding the previous run's state.
        foreach (var e in Snapshot(lifetime))
        {
            try { e.Reset(); }
            catch (Exception ex) { EngineLog.Error($"EngineContext: resetting {e.Name} failed: {ex}"); }
        }
    }

    static Entry[] Snapshot(StateLifetime lifetime)
    {
        lock (s_lock)
        {
            var list = s_entries.Where(e => e.Lifetime == lifetime).ToList();
            list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            return [.. list];
        }
    }
}
