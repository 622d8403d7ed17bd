namespace Morvane.Engine;

/// <summary>
/// The named phases of one frame, in the order <see cref="EngineHost.Step()"/> runs them. A subsystem adds its
/// per-frame work to the phase it belongs to with <see cref="FrameLoop.Add"/>; nothing calls it by name from the host.
/// </summary>
public enum FramePhase
{
    /// <summary>The window's size and the platform's input for this frame.</summary>
    Input,
    /// <summary>Work posted to the main thread by other threads (<see cref="MainThread.Post"/>).</summary>
    Posts,
    /// <summary>First-frame starts of the components enabled since the last frame.</summary>
    Starts,
    /// <summary>Runs once per fixed step due this frame (zero or more times), with the fixed step as delta time.</summary>
    FixedUpdate,
    /// <summary>Pointer and keyboard input turned into interface events (press, click, drag, scroll).</summary>
    InterfaceEvents,
    /// <summary>Messages of the game-server connection handed to the main thread.</summary>
    Network,
    /// <summary>Component updates; the scripts' update beat runs here through its driver component.</summary>
    Update,
    /// <summary>The tile map's per-frame work (touch to move).</summary>
    Map,
    /// <summary>Routines resumed after their frame, time or operation wait.</summary>
    Routines,
    /// <summary>Value tweens, moves and shakes.</summary>
    Tweens,
    /// <summary>Component late updates, the scripts' late beat.</summary>
    LateUpdate,
    /// <summary>Canvas scaling, canvas placement, then interface layout: everything the draw reads.</summary>
    Layout,
    /// <summary>The frame is drawn (and captured when asked).</summary>
    Draw,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Objects destroyed during the frame go away.</summary>
    Destroys,
}

/// <summary>
/// The frame's phase table. Within a phase, entries run by ascending order key, equal keys in the order they were
/// added; an exception in one entry is logged and the frame goes on.
/// </summary>
public static class FrameLoop
{
    readonly record struct Entry(Action Run, int Order, long Seq);

    sealed class Registration(FramePhase phase, Entry entry) : IDisposable
    {
        int _removed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _removed, 1) == 0) Remove(phase, entry);
        }
    }

    // Copy-on-write, so entries added or removed while a phase runs take effect from the next run on and a frame
    // walks its phases without locks or allocations.
    static readonly Entry[][] s_phases = NewTable();
    static readonly object s_lock = new();
    static long s_seq;

    static Entry[][] NewTable()
    {
        var t = new Entry[Enum.GetValues<FramePhase>().Length][];
        for (int i = 0; i < t.Length; i++) t[i] = [];
        return t;
    }

    /// <summary>The phase running now; null between frames.</summary>
    public static FramePhase? Current { get; private set; }

    /// <summary>
    /// Adds <paramref name="run"/> to <paramref name="phase"/> for every frame from now on; disposing the result takes
    /// it out again. Entries stay across engine restarts: they belong to the code that added them, not to a run.
    /// </summary>
    public static IDisposable Add(FramePhase phase, Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        if ((uint)phase >= (uint)s_phases.Length) throw new ArgumentOutOfRangeException(nameof(phase));
        Entry entry;
        lock (s_lock)
        {
            entry = new Entry(run, order, s_seq++);
            var old = s_phases[(int)phase];
            var list = new List<Entry>(old) { entry };
            list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            s_phases[(int)phase] = list.ToArray();
        }
        return new Registration(phase, entry);
    }

    static void Remove(FramePhase phase, Entry entry)
    {
        lock (s_lock)
        {
            var old = s_phases[(int)phase];
            int i = Array.IndexOf(old, entry);
            if (i < 0) return;
            var next = new Entry[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            s_phases[(int)phase] = next;
        }
    }

    /// <summary>Runs every entry of one phase.</summary>
    internal static void Run(FramePhase phase)
    {
        var entries = Volatile.Read(ref s_phases[(int)phase]);
        var outer = Current;
        Current = phase;
        try
        {
            for (int i = 0; i < entries.Length; i++)
            {
                try { entries[i].Run(); }
                catch (Exception e) { EngineLog.Exception(e, null); }
            }
        }
        finally { Current = outer; }
    }
}
