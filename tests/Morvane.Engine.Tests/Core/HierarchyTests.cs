/*
 * Checks the object tree: how activity passes down to children, sibling order, searches by name,
 * path and component type, and placement when a parent changes. Trees are built with Child, and
 * results are read either from the shared Tracer log, which TakeLog returns and empties, or
 * straight from the objects. An object's own active flag is kept apart from its effective state,
 * which also depends on its ancestors, and most activity and search results here follow from that
 * difference.
 */
using System.Numerics;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Core;

public class HierarchyTests : CoreTest
{
    [Fact]
    public void DeactivatingAParent_DisablesTheSubtree_AndReactivatingRestoresOnlyWhatWasActive()
    {
        var root = new GameObject("Root");
        root.AddComponent<Tracer>();
        var mid = Child(root, "Mid");
        mid.AddComponent<Tracer>();
        var leaf = Child(mid, "Leaf");
        leaf.AddComponent<Tracer>();
        var off = Child(mid, "Off");
        // Deactivated before the tracer is added, so that tracer has not woken when the log is
        // emptied below.
        off.SetActive(false);
        off.AddComponent<Tracer>();
        var disabled = Child(root, "Disabled").AddComponent<Tracer>();
        disabled.Enabled = false;
        TakeLog();

        root.SetActive(false);
        // Parents come before children. Off and Disabled are missing because neither was enabled,
        // so they have nothing to turn off.
        Assert.Equal(["Root.OnDisable", "Mid.OnDisable", "Leaf.OnDisable"], TakeLog());
        Assert.Equal((false, false), (root.ActiveSelf, root.ActiveInHierarchy));
        // The leaf keeps its own flag and is inactive only through Root, which is why reactivating
        // Root is enough to bring it back.
        Assert.Equal((true, false), (leaf.ActiveSelf, leaf.ActiveInHierarchy));
        Assert.False(leaf.GetComponent<Tracer>()!.IsActiveAndEnabled);

        root.SetActive(true);
        Assert.Equal(["Root.OnEnable", "Mid.OnEnable", "Leaf.OnEnable"], TakeLog());
        Assert.Equal((false, false), (off.ActiveSelf, off.ActiveInHierarchy));

        off.SetActive(true);
        Assert.Equal(["Off.Awake", "Off.OnEnable"], TakeLog()); // it never woke while inactive
        disabled.Enabled = true;
        // No Awake here, unlike Off: this component woke when it was added to an active object and
        // was only disabled afterwards.
        Assert.Equal(["Disabled.OnEnable"], TakeLog());
        Frames(1);
        Assert.Equal(1, off.GetComponent<Tracer>()!.Updates);
        Assert.Equal(1, disabled.Updates);
    }

    [Fact]
    public void InactiveObjects_GetNoUpdates_AndComponentsAddedToThemWakeOnActivation()
    {
        // Whether a frame holds a fixed step depends on the time summed so far, so those lines are
        // kept out of the exact comparison.
        Tracer.Quiet.Add("FixedUpdate");
        var go = new GameObject("Sleeper");
        go.SetActive(false);
        var t = go.AddComponent<Tracer>();
        Frames(2);
        Assert.Empty(TakeLog());
        Assert.Equal(0, t.Updates);
        go.SetActive(true);
        Frames(1);
        // All the messages held back during the two inactive frames' time come in the first active
        // one, from Awake to LateUpdate.
        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable", "Sleeper.Start", "Sleeper.Update", "Sleeper.LateUpdate"], TakeLog());
    }

    [Fact]
    public void SiblingOrder_FirstLastAndIndex_ForChildrenAndRoots()
    {
        var p = new GameObject("P");
        var a = Child(p, "A"); var b = Child(p, "B"); var c = Child(p, "C");
        string Order() => string.Concat(p.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Equal("ABC", Order());
        c.Transform.SetAsFirstSibling();
        Assert.Equal("CAB", Order());
        c.Transform.SetAsLastSibling();
        Assert.Equal("ABC", Order());
        // The index is the place in the finished order: A moves from 0 to 1 and B slides ahead of
        // it.
        a.Transform.SetSiblingIndex(1);
        Assert.Equal("BAC", Order());
        // Indexes out of range are clamped, 99 to the last place and -5 to the first.
        a.Transform.SetSiblingIndex(99);
        Assert.Equal("BCA", Order());
        a.Transform.SetSiblingIndex(-5);
        Assert.Equal("ABC", Order());
        Assert.Equal((0, 1, 2), (a.Transform.GetSiblingIndex(), b.Transform.GetSiblingIndex(), c.Transform.GetSiblingIndex()));
        Assert.Same(b.Transform, p.Transform.GetChild(1));

        var q = new GameObject("Q");
        // Objects without a parent are siblings within their scene, so moving Q to the front
        // pushes P from 0 to 1.
        q.Transform.SetAsFirstSibling();
        Assert.Equal(["Q", "P"], Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(1, p.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Find_ByNameSeesOnlyActiveObjects_AndByPathFollowsNames()
    {
        var root = new GameObject("Root");
        var ui = Child(root, "UI");
        var button = Child(ui, "Button");
        var hidden = Child(ui, "Hidden");
        hidden.SetActive(false);
        Child(hidden, "Inner");
        // A second object of the same name at the top level; it is found only once the nested one
        // is out of the way.
        var second = new GameObject("Button");

        Assert.Same(button, GameObject.Find("Button")); // first in scene order
        // A path may start with a slash or not; both forms begin at a root object.
        Assert.Same(button, GameObject.Find("Root/UI/Button"));
        Assert.Same(button, GameObject.Find("/Root/UI/Button"));
        Assert.Null(GameObject.Find("Hidden"));
        // Inner is active by its own flag but sits under an inactive parent, which is enough to
        // hide it.
        Assert.Null(GameObject.Find("Inner"));
        Assert.Null(GameObject.Find("Root/UI/Hidden"));
        Assert.Null(GameObject.Find("Root/Nope"));
        Assert.NotNull(root.Transform.Find("UI/Hidden/Inner")); // a transform's own search sees inactive children
        button.SetActive(false);
        Assert.Same(second, GameObject.Find("Button"));
        EngineObject.Destroy(second);
        // Destruction waits for the end of the frame. After it the only Button left is the
        // inactive one, so the search finds nothing.
        Frames(1);
        Assert.Null(GameObject.Find("Button"));
    }

    [Fact]
    public void ComponentSearches_FindSubclasses_InDepthFirstOrder()
    {
        // The tree is Root with A, B and Off below it, and A1 under A. Depth first means A1 comes
        // before B.
        var root = new GameObject("Root");
        var sub = root.AddComponent<SubTracer>();
        var a = Child(root, "A");
        var ta = a.AddComponent<Tracer>();
        var a1 = Child(a, "A1");
        var ta1 = a1.AddComponent<SubTracer>();
        var b = Child(root, "B");
        var tb = b.AddComponent<Tracer>();
        var off = Child(root, "Off");
        var toff = off.AddComponent<Tracer>();
        off.SetActive(false);

        Assert.Equal<Tracer>([sub, ta, ta1, tb], root.GetComponentsInChildren<Tracer>());
        Assert.Equal<Tracer>([sub, ta, ta1, tb, toff], root.GetComponentsInChildren<Tracer>(includeInactive: true));
        // A search for the subclass leaves out the plain tracers on A and B.
        Assert.Equal<SubTracer>([sub, ta1], root.GetComponentsInChildren<SubTracer>());
        Assert.Same(ta1, a1.GetComponentInParent<Tracer>()); // its own first
        var empty = Child(a, "Empty");
        Assert.Same(ta, empty.GetComponentInParent<Tracer>());
        Assert.Same(sub, empty.GetComponentInParent<SubTracer>()); // skips A's plain Tracer
        Assert.Same(ta, a.GetComponentInChildren<Tracer>());
        // The inactive state of the searched object itself counts too, so even its own component
        // is passed over unless inactive ones are asked for.
        Assert.Null(off.GetComponentInChildren<Tracer>());
        Assert.Same(toff, off.GetComponentInChildren<Tracer>(includeInactive: true));
    }

    [Fact]
    public void SetParent_KeepsWorldOrLocalPlacement()
    {
        var p = new GameObject("P");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("C");
        c.Transform.LocalPosition = new Vector3(4, 2, 0);

        c.Transform.SetParent(p.Transform, worldPositionStays: true);
        AssertNear(new Vector3(4, 2, 0), c.Transform.Position);
        // To stay at (4, 2, 0) under a parent at x 10 with scale 2, the local position becomes (4
        // - 10) / 2 = -3 and 2 / 2 = 1, and the local scale 1 / 2.
        AssertNear(new Vector3(-3, 1, 0), c.Transform.LocalPosition);
        AssertNear(new Vector3(0.5f), c.Transform.LocalScale);

        var d = new GameObject("D");
        d.Transform.LocalPosition = new Vector3(1, 1, 0);
        d.Transform.SetParent(p.Transform, worldPositionStays: false);
        // Here the local values stay and the world position moves: 10 + 2 * 1 = 12 and 2 * 1 = 2.
        AssertNear(new Vector3(12, 2, 0), d.Transform.Position);
        // D is already a child of P, so this would close a loop in the tree; it is refused.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(d.Transform));
    }

    /// <summary>
    /// Compares by distance, since dividing by the parent's scale and multiplying back may leave
    /// small rounding differences.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
