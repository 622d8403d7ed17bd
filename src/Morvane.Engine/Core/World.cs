/*
 * Turns changes in activation, enabling and destruction into component hooks, and holds the lists
 * that the frame passes walk. When an object becomes active, Activate runs Awake once and then
 * Enable, which enters the component in the per-frame lists its type needs and queues it for
 * Start. RunStarts, the three update passes and FlushDestroys work through those lists when
 * called. The flags _awoken, _enabledCalled and _started on each component keep repeated requests
 * from running a hook twice. Component hooks run inside a catch that logs, so one failure does not
 * end the pass.
 */
using System.Reflection;

namespace Morvane.Engine;

/// <summary>
/// The engine's state between frames: components that want per-frame calls, pending starts and destroys,
/// and the walk that applies activation changes.
/// </summary>
internal static class World
{
    static World() => EngineContext.Register("world", StateLifetime.Run, Reset, order: 40);

    /// <summary>
    /// Removal leaves a null hole instead of shifting entries, so a hook may disable components
    /// during a pass without making the loop skip or repeat others.
    /// </summary>
    sealed class PhaseList
    {
        readonly List<Component?> _items = new();
        int _holes;

        public void Add(Component c) => _items.Add(c);

        public void Remove(Component c)
        {
            var i = _items.IndexOf(c);
            if (i >= 0) { _items[i] = null; _holes++; }
        }

        public void Clear() { _items.Clear(); _holes = 0; }

        /// <summary>Calls every entry present when the pass began; entries added during the pass wait for the next.</summary>
        public void Run(Action<Component> call)
        {
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null || !c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception e) { EngineLog.Exception(e, c); }
            }
            // Compacts only after the loop, when indices no longer matter, and keeps the order.
            // With 100 entries, 20 holes stay, since 20 is not above 25, while 26 are removed.
            if (_holes > 16 && _holes > _items.Count / 4) { _items.RemoveAll(x => x is null); _holes = 0; }
        }
    }

    [Flags]
    enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>
    /// Kept across Reset, because the hooks a type overrides do not depend on the run.
    /// </summary>
    static readonly Dictionary<Type, Hooks> s_hooks = new();
    static readonly PhaseList s_update = new(), s_late = new(), s_fixed = new();
    static readonly List<Component> s_pendingStart = new();
    static readonly List<Component> s_startBatch = new();
    static readonly List<EngineObject> s_pendingDestroy = new();
    static readonly List<EngineObject> s_destroyBatch = new();

    internal static readonly RoutineScheduler Routines = new();

    /// <summary>Raised when a transform's parent or sibling order changed (draw order and raycasts depend on it).</summary>
    internal static event Action<Transform>? HierarchyChanged;

    internal static void Reset()
    {
        s_update.Clear(); s_late.Clear(); s_fixed.Clear();
        s_pendingStart.Clear(); s_pendingDestroy.Clear();
        Routines.Clear();
    }

    static Hooks HooksOf(Type t)
    {
        lock (s_hooks)
        {
            if (s_hooks.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, nameof(Component.Update))) h |= Hooks.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
            s_hooks[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup finds the most derived version, so a declaring type other than Component
        // means some class in the chain supplies its own. Types without one stay out of the list
        // and cost nothing per frame.
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal static void OnComponentAdded(Component c)
    {
        // On an inactive object nothing runs yet; Awake waits until RefreshActive activates the
        // object.
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    static void Activate(Component c)
    {
        if (!c._awoken)
        {
            // Set before the call, so an activation triggered from within Awake does not run Awake
            // again.
            c._awoken = true;
            Safe(c, static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object, in which case
            // OnEnable must not follow.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c._enabledCalled) Enable(c);
    }

    static void Enable(Component c)
    {
        // The flag and list entries are in place before OnEnable runs, so a component that is
        // disabled from inside OnEnable is removed from the lists correctly.
        c._enabledCalled = true;
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) s_update.Add(c);
        if ((h & Hooks.LateUpdate) != 0) s_late.Add(c);
        if ((h & Hooks.FixedUpdate) != 0) s_fixed.Add(c);
        // Disabling does not take the entry out again, so enabling twice before the first Start
        // can queue a component twice; RunStarts skips the second entry by _started.
        if (!c._started && c is not Transform) s_pendingStart.Add(c);
        Safe(c, static x => x.OnEnable());
    }

    static void Disable(Component c)
    {
        c._enabledCalled = false;
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) s_update.Remove(c);
        if ((h & Hooks.LateUpdate) != 0) s_late.Remove(c);
        if ((h & Hooks.FixedUpdate) != 0) s_fixed.Remove(c);
        Safe(c, static x => x.OnDisable());
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c._awoken) return;
        if (c.Enabled && !c._enabledCalled) Enable(c);
        else if (!c.Enabled && c._enabledCalled) Disable(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the hooks that the change calls for.</summary>
    internal static void RefreshActive(GameObject go)
    {
        bool now = go.ActiveSelf && go.ParentActiveInHierarchy && !go.IsDestroyed;
        // An unchanged state ends the walk here, so a child that is itself switched off stays
        // inactive, with its subtree, when its parent is activated.
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        // Components first, then children, as a depth-first walk over a stable copy.
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (now) Activate(c);
            else if (c._enabledCalled) { Disable(c); }
        }
        // Routines end when the object goes inactive; disabling only the component leaves them
        // running.
        if (!now)
            foreach (var c in comps) c.StopAllRoutines();
        foreach (var child in go.Transform.Children.ToArray())
            RefreshActive(child.GameObject);
    }

    internal static void OnHierarchyChanged(Transform t) => HierarchyChanged?.Invoke(t);

    internal static void RunStarts()
    {
        // Starts may add components whose own Start must also run this frame.
        while (s_pendingStart.Count > 0)
        {
            s_startBatch.Clear();
            s_startBatch.AddRange(s_pendingStart);
            s_pendingStart.Clear();
            foreach (var c in s_startBatch)
            {
                if (c._started || c.IsDestroyed) continue;
                // The entry is dropped, not kept: Enable queues the component again later, because
                // _started is still false.
                if (!c.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is logged and not tried again.
                c._started = true;
                Safe(c, static x => x.Start());
            }
        }
    }

    internal static void RunFixedUpdate() => s_fixed.Run(static c => c.FixedUpdate());
    internal static void RunUpdate() => s_update.Run(static c => c.Update());
    internal static void RunLateUpdate() => s_late.Run(static c => c.LateUpdate());

    /// <summary>Sends an application-level notification to every live component of the loaded scenes.</summary>
    internal static void Broadcast(Action<Component> call)
    {
        foreach (var c in GameObject.FindAll<Component>(includeInactive: true))
        {
            // Checked at each step because an earlier handler may have destroyed a component that
            // is still in the result.
            if (c is Transform || c.IsDestroyed) continue;
            Safe(c, call);
        }
    }

    static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e, c); }
    }

    internal static void QueueDestroy(EngineObject o) => s_pendingDestroy.Add(o);

    internal static void FlushDestroys()
    {
        // Repeats until the queue is empty, so objects queued by an OnDestroy go in the same
        // flush. The batch copy lets hooks add to the queue during the loop, and the IsDestroyed
        // check covers objects queued twice.
        while (s_pendingDestroy.Count > 0)
        {
            s_destroyBatch.Clear();
            s_destroyBatch.AddRange(s_pendingDestroy);
            s_pendingDestroy.Clear();
            foreach (var o in s_destroyBatch)
                if (!o.IsDestroyed) o.DestroyNow();
        }
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._enabledCalled) Disable(c);
        c.StopAllRoutines();
        // A component that never woke gets no OnDestroy. The hook runs before IsDestroyed is set
        // and before the entry is removed, so it still sees itself attached.
        if (c._awoken) Safe(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentEntry(c);
    }

    internal static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first so that a parent's OnDestroy sees its subtree already gone, like a teardown from the leaves.
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        var comps = go.Components.ToArray();
        // Goes from last to first and leaves out entry 0; the transform is marked destroyed
        // separately below, without hooks.
        for (int i = comps.Length - 1; i >= 1; i--) DestroyComponent(comps[i]);
        go.IsDestroyed = true;
        go._activeInHierarchy = false;
        var t = go.Transform;
        t.IsDestroyed = true;
        // Detaching needs the old parent, so _parent is cleared last. The caller's loop over the
        // children runs on a copy, which allows this removal.
        if (t._parent is not null) t._parent._children.Remove(t);
        else go.Scene?.RemoveRoot(go);
        t._parent = null;
    }
}
