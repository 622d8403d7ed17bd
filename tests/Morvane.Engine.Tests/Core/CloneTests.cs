/*
 * Checks that EngineObject.Instantiate copies a whole object tree with its component data, and
 * where the copy is placed under a parent. The first test builds a tree whose references point
 * both inside and outside it, clones it, and compares the copy with the source by identity as well
 * as by value. The second passes a component instead of an object and tries both ways of placing
 * the result. Wake-up messages go to the shared Tracer log, so TakeLog has to empty it before the
 * clone is made.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Tests.ScenesTests;

namespace Morvane.Engine.Tests.Core;

public class CloneTests : CoreTest
{
    [Fact]
    public void Clone_CopiesTheTree_RemapsInnerReferences_AndKeepsOuterOnes()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root") { Tag = "Enemy", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var head = Child(root, "Head");
        head.Transform.LocalScale = new Vector3(2, 2, 2);
        var hand = Child(root, "Hand");
        hand.SetActive(false);
        var rootTracer = root.AddComponent<Tracer>();
        var headTracer = head.AddComponent<SubTracer>();
        headTracer.Enabled = false;
        rootTracer.Friend = head;
        rootTracer.Partner = headTracer;
        // Mixes a component and a transform from inside the tree with a transform from outside, so
        // one list shows both remapping and keeping.
        rootTracer.Links = [headTracer, hand.Transform, outside.Transform];
        rootTracer.Stats = new Stats { Level = 4, Scores = [1, 2] };
        rootTracer.Level = 9;
        headTracer.Friend = outside;
        headTracer.Partner = rootTracer;
        TakeLog();

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("Root(Clone)", copy.Name);
        Assert.Equal(["Head", "Hand"], copy.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(("Enemy", 3, new Vector3(1, 2, 3)), (copy.Tag, copy.Layer, copy.Transform.LocalPosition));
        var cHead = copy.Transform.GetChild(0).GameObject;
        var cHand = copy.Transform.GetChild(1).GameObject;
        Assert.Equal(new Vector3(2, 2, 2), cHead.Transform.LocalScale);
        Assert.False(cHand.ActiveSelf);
        var cRoot = copy.GetComponent<Tracer>()!;
        // Asking for a Tracer must yield a SubTracer: the copy keeps the runtime type.
        var cHeadT = Assert.IsType<SubTracer>(cHead.GetComponent<Tracer>());
        Assert.False(cHeadT.Enabled);
        Assert.Same(cHead, cRoot.Friend);
        Assert.Same(cHeadT, cRoot.Partner);
        Assert.Equal<Component>([cHeadT, cHand.Transform, outside.Transform], cRoot.Links);
        Assert.NotSame(rootTracer.Links, cRoot.Links);
        Assert.Equal(9, cRoot.Level);
        Assert.NotSame(rootTracer.Stats, cRoot.Stats);
        Assert.Equal(4, cRoot.Stats!.Level);
        Assert.Equal([1f, 2f], cRoot.Stats.Scores);
        Assert.NotSame(rootTracer.Stats.Scores, cRoot.Stats.Scores);
        Assert.Same(outside, cHeadT.Friend);
        Assert.Same(cRoot, cHeadT.Partner);
        // The original is untouched, and only the enabled, active copy woke.
        Assert.Same(headTracer, rootTracer.Partner);
        // The copy of Head wakes although its tracer is disabled, but gets no OnEnable.
        Assert.Equal(["Root(Clone).Awake", "Root(Clone).OnEnable", "Head.Awake"], TakeLog());
    }

    [Fact]
    public void CloningAComponent_ReturnsItsCounterpart_UnderTheGivenParent()
    {
        var holder = new GameObject("Holder");
        holder.Transform.LocalPosition = new Vector3(5, 0, 0);
        var src = new GameObject("Src");
        src.Transform.LocalPosition = new Vector3(1, 0, 0);
        src.AddComponent<Tracer>();
        var second = src.AddComponent<SubTracer>();

        // The source holds two tracers and the call is typed as Tracer, yet the result is the
        // counterpart of the second one, not the first match.
        var c = EngineObject.Instantiate<Tracer>(second, holder.Transform);
        Assert.IsType<SubTracer>(c);
        Assert.Equal("Src(Clone)", c.GameObject.Name);
        Assert.Same(holder.Transform, c.Transform.Parent);
        // The local position 1 is kept under a parent at 5, which gives 6 in the world; the call
        // below keeps the world position 1 instead.
        Assert.Equal(new Vector3(6, 0, 0), c.Transform.Position);

        var kept = EngineObject.Instantiate(src, holder.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), kept.Transform.Position);
    }
}
