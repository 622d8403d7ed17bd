namespace Morvane.Engine.UI;

/// <summary>
/// Runs interface layout once per frame before the draw: canvas scalers first, then every layout root marked
/// dirty (sizes bottom-up and positions top-down, all horizontal work before any vertical work), then the
/// things drawn from the finished layout (text-field carets). A frame in which nothing changed allocates nothing.
/// </summary>
public static class LayoutRebuilder
{
    const int MaxPassesPerFrame = 8;

    static readonly List<RectTransform> s_pending = new();
    static readonly HashSet<RectTransform> s_pendingSet = new();
    static readonly List<RectTransform> s_batch = new();
    static readonly List<LayoutGroup> s_groups = new();
    static readonly List<IPostLayout> s_postLayout = new();
    static readonly Comparison<RectTransform> s_byDepth = (a, b) => Depth(a).CompareTo(Depth(b));
    static RectTransform? s_current;

    /// <summary>Order keys inside the layout phase: scalers pick each canvas's scale, canvases take this frame's
    /// screen size and scale, and only then does layout read them. Entries added with the default key 0 run after.</summary>
    public const int ScalingOrder = -300, PlacementOrder = -200, LayoutOrder = -100;

    static LayoutRebuilder()
    {
        FrameLoop.Add(FramePhase.Layout, RunFramePass, LayoutOrder);
        World.HierarchyChanged += OnHierarchyChanged;
    }

    /// <summary>
    /// Marks the layout that <paramref name="rect"/> belongs to for a rebuild before the next draw: the rebuild
    /// starts at the highest ancestor reached through an unbroken chain of layout groups.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var root = rect;
        for (var p = rect.Parent as RectTransform; p is not null && HasActive<ILayoutGroup>(p); p = p.Parent as RectTransform)
            root = p;
        if (root == rect && !HasActive<ILayoutController>(rect)) return;
        if (root == s_current) return; // the rebuild under way covers it
        if (s_pendingSet.Add(root)) s_pending.Add(root);
    }

    /// <summary>Lays out <paramref name="root"/> and everything it controls now, so sizes can be read in the same frame.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        Rebuild(root);
        if (s_pendingSet.Remove(root)) s_pending.Remove(root);
        RefreshSignatures();
    }

    /// <summary>Whether a rebuild is waiting for the next frame pass (for tests and tools).</summary>
    public static bool HasPendingRebuilds => s_pending.Count > 0;

    internal static void Register(LayoutGroup g) => s_groups.Add(g);
    internal static void Unregister(LayoutGroup g) => s_groups.Remove(g);
    internal static void RegisterPostLayout(IPostLayout p) { if (!s_postLayout.Contains(p)) s_postLayout.Add(p); }
    internal static void UnregisterPostLayout(IPostLayout p) => s_postLayout.Remove(p);

    /// <summary>The per-frame pass of the layout phase.</summary>
    internal static void RunFramePass()
    {
        // Children appearing, vanishing, toggling or reordering leave no event behind, so each group compares
        // a cheap fingerprint of its children with the one its last layout saw.
        for (int i = 0; i < s_groups.Count; i++)
        {
            var g = s_groups[i];
            if (g.IsActiveAndEnabled && g.ChildrenSignature() != g._signature) g.SetDirty();
        }

        bool rebuilt = false;
        for (int pass = 0; pass < MaxPassesPerFrame && s_pending.Count > 0; pass++)
        {
            s_batch.Clear();
            s_batch.AddRange(s_pending);
            s_pending.Clear();
            s_pendingSet.Clear();
            // Outer layouts first: inner roots then see their final parent sizes.
            if (s_batch.Count > 1) s_batch.Sort(s_byDepth);
            for (int i = 0; i < s_batch.Count; i++)
            {
                var root = s_batch[i];
                if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy) continue;
                try { Rebuild(root); }
                catch (Exception e) { EngineLog.Exception(e, root); }
            }
            rebuilt = true;
        }
        if (rebuilt) RefreshSignatures();

        for (int i = 0; i < s_postLayout.Count; i++)
        {
            try { s_postLayout[i].OnPostLayout(); }
            catch (Exception e) { EngineLog.Exception(e, s_postLayout[i] as EngineObject); }
        }
    }

    static void RefreshSignatures()
    {
        for (int i = 0; i < s_groups.Count; i++)
            if (s_groups[i].IsActiveAndEnabled) s_groups[i]._signature = s_groups[i].ChildrenSignature();
    }

    static void Rebuild(RectTransform root)
    {
        var previous = s_current;
        s_current = root;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally { s_current = previous; }
    }

    /// <summary>Sizes bottom-up: a group's children report before the group sums them.</summary>
    static void Calculate(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (HasActive<ILayoutGroup>(rect))
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutInputCalculator calc && comps[i].IsActiveAndEnabled)
            {
                if (axis == 0) calc.CalculateLayoutInputHorizontal();
                else calc.CalculateLayoutInputVertical();
            }
        }
    }

    /// <summary>Positions top-down: an object sizes itself, then arranges its children, then they do the same.</summary>
    static void Control(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController ctl || !comps[i].IsActiveAndEnabled) continue;
                if ((ctl is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                if (axis == 0) ctl.SetLayoutHorizontal();
                else ctl.SetLayoutVertical();
            }
        }
        if (!any) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }

    static bool HasActive<T>(RectTransform rect) where T : class
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    static int Depth(RectTransform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    static void OnHierarchyChanged(Transform t)
    {
        // A moved or reordered element changes its new parent's layout and its own size may now differ.
        if (t is RectTransform rt && !rt.IsDestroyed) MarkLayoutForRebuild(rt);
    }
}

/// <summary>Gets a call each frame after layout, for visuals placed from finished rectangles.</summary>
internal interface IPostLayout
{
    void OnPostLayout();
}
