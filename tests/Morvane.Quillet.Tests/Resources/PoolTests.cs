/*
 * Covers three pieces of pooling: pools that copy a template object into the scene, the manager
 * that keeps such pools by id, and a plain generic pool with hooks. A scene pool needs a parent
 * before it can make copies; SetParent supplies it and fills the pool, Pop and Push move objects
 * out and in, and Reset and Dispose empty it. Tests read the pool's state through its counts, the
 * children of the root object and the logged warnings.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Resources;

public sealed class SceneObjectPoolTests : ResourcesTest
{
    readonly GameObject _template;
    readonly Transform _root;

    public SceneObjectPoolTests()
    {
        _template = GameObject.CreateTemplate("coin");
        _template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rootObject = new GameObject("PoolRoot");
        // The root stands away from the origin so that the way of parenting shows: keeping the
        // world position would turn the template's local (1, 2, 3) into (-99, 2, 3).
        rootObject.Transform.LocalPosition = new Vector3(100, 0, 0);
        _root = rootObject.Transform;
    }

    /// <summary>
    /// The pool is built without a parent, so SetParent is the step that makes the copies. A count
    /// of 0 gives a pool that has a root but nothing waiting.
    /// </summary>
    SceneObjectPool Filled(int count = 5)
    {
        var pool = new SceneObjectPool("coins", _template, count, 10, null);
        pool.SetParent(_root);
        return pool;
    }

    /// <summary>
    /// The text ends with the pool's name, so it only matches pools named "coins".
    /// </summary>
    const string EmptyWarning = "SceneObjectPool Error: 没有可用的对象缓存！coins";

    [Fact]
    public void The_constructor_makes_no_copies_and_set_parent_fills_the_pool_with_inactive_copies()
    {
        var pool = new SceneObjectPool("coins", _template, 5, 10, null);
        Assert.Equal(0, pool.AvailableCount);
        Assert.Equal(10, pool.MaxSize);
        pool.SetParent(_root);
        Assert.Equal(5, pool.AvailableCount);
        Assert.Equal(5, _root.ChildCount);
        Assert.All(_root.Children, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            // Parented without keeping the world position: the template's local position stays.
            Assert.Equal(new Vector3(1, 2, 3), c.LocalPosition);
        });
    }

    [Fact]
    public void Six_pops_hand_out_the_five_copies_last_created_first_then_a_new_one_with_a_warning()
    {
        var pool = Filled();
        // The copies are listed before any pop, because popping moves a copy to the front of its
        // siblings and would spoil the creation order.
        var created = _root.Children.Select(c => c.GameObject).ToList();
        var popped = new List<GameObject?>();
        for (int i = 0; i < 5; i++) popped.Add(pool.Pop());
        Assert.Empty(Warnings);
        // The pool works as a stack: the copy made last is handed out first.
        Assert.Equal(Enumerable.Reverse(created), popped);

        var sixth = pool.Pop();
        Assert.NotNull(sixth);
        Assert.DoesNotContain(sixth, created);
        Assert.Equal(1, Count(LogLevel.Warning, EmptyWarning));
        Assert.Same(_root, sixth!.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), sixth.Transform.LocalPosition);

        // Handed-out copies are active, stay under the root, and the latest is first among its siblings.
        Assert.All(popped.Append(sixth), o => Assert.True(o!.ActiveInHierarchy));
        Assert.Same(sixth.Transform, _root.GetChild(0));
        Assert.Equal(6, _root.ChildCount);
    }

    [Fact]
    public void Pop_before_the_pool_has_a_root_warns_and_gives_nothing()
    {
        var pool = new SceneObjectPool("coins", _template, 3, 3, null);
        Assert.Null(pool.Pop());
        Assert.Equal(1, Count(LogLevel.Warning, "AddObjectToPool Warning:parent is null:coins"));

        // A root given at construction is enough: the empty pool grows.
        var given = new SceneObjectPool("coins", _template, 3, 3, _root);
        // A parent passed to the constructor does not fill the pool, so this first pop already has
        // to make a copy. The single warning below also shows that the rootless pop above did not
        // log this one.
        Assert.NotNull(given.Pop());
        Assert.Equal(1, Count(LogLevel.Warning, EmptyWarning));
    }

    [Fact]
    public void Push_takes_any_object_deactivates_it_and_keeps_its_local_placement()
    {
        var pool = Filled(0);
        var stranger = new GameObject("stranger");
        stranger.Transform.LocalPosition = new Vector3(7, 8, 9);
        // The pool does not check where an object came from; with no copies of its own here, the
        // stranger is the only thing the next pop can return.
        pool.Push(stranger);
        Assert.False(stranger.ActiveSelf);
        Assert.Same(_root, stranger.Transform.Parent);
        Assert.Equal(new Vector3(7, 8, 9), stranger.Transform.LocalPosition);
        Assert.Same(stranger, pool.Pop());
        Assert.True(stranger.ActiveInHierarchy);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_copy_moved_under_an_inactive_object_comes_back_under_the_root_when_popped()
    {
        var pool = Filled(1);
        var copy = _root.GetChild(0).GameObject;
        var hidden = new GameObject("hidden");
        // Under an inactive parent, switching the copy itself on would not make it active in the
        // hierarchy, so Pop has to move it back to the root as well.
        hidden.SetActive(false);
        copy.Transform.SetParent(hidden.Transform, false);

        Assert.Same(copy, pool.Pop());
        Assert.Same(_root, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Set_parent_again_forgets_the_waiting_copies_and_makes_fresh_ones_under_the_new_parent()
    {
        var pool = Filled(3);
        var old = _root.Children.Select(c => c.GameObject).ToList();
        var other = new GameObject("Other").Transform;
        pool.SetParent(other);
        // Stepping frames gives any deferred destruction time to happen, so that the check for
        // surviving copies means something.
        Frames();

        Assert.Equal(3, pool.AvailableCount);
        Assert.Equal(3, other.ChildCount);
        Assert.All(old, o => { Assert.False(o.IsDestroyed); Assert.False(o.ActiveSelf); Assert.Same(_root, o.Transform.Parent); });
        var popped = new[] { pool.Pop(), pool.Pop(), pool.Pop() };
        Assert.All(popped, p => Assert.DoesNotContain(p, old));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Reset_forgets_without_destroying()
    {
        var pool = Filled(2);
        var copies = _root.Children.Select(c => c.GameObject).ToList();
        // Reset drops the waiting copies but keeps the root, so the next pop makes a new copy;
        // after Dispose a pop gives null.
        pool.Reset();
        Frames();
        Assert.Equal(0, pool.AvailableCount);
        Assert.All(copies, c => Assert.False(c.IsDestroyed));
        Assert.DoesNotContain(pool.Pop(), copies);
        Assert.Equal(1, Count(LogLevel.Warning, EmptyWarning));
    }

    [Fact]
    public void Dispose_destroys_only_the_waiting_copies_and_leaves_the_pool_unusable()
    {
        var pool = Filled(3);
        var handedOut = pool.Pop()!;
        // A handed-out copy stays a child of the root, so it must be filtered out to leave the two
        // that are still waiting.
        var waiting = _root.Children.Select(c => c.GameObject).Where(g => g != handedOut).ToList();
        pool.Dispose();
        Frames();
        Assert.All(waiting, w => Assert.True(w.IsDestroyed));
        Assert.False(handedOut.IsDestroyed);

        Assert.Null(pool.Pop());
        Assert.Equal(1, Count(LogLevel.Warning, "AddObjectToPool Warning:parent is null:coins"));
        // After Dispose a push is ignored: the count stays 0 and the object is not even
        // deactivated.
        pool.Push(handedOut);
        pool.Reset();
        Assert.Equal(0, pool.AvailableCount);
        Assert.True(handedOut.ActiveSelf);
    }
}

/// <summary>
/// Checks that the manager only maps ids to pools: adding and removing leave a pool's contents
/// alone, and only the manager's Dispose reaches into them.
/// </summary>
public sealed class GamePoolManagerTests : ResourcesTest
{
    readonly GamePoolManager _pools;
    readonly GameObject _template = GameObject.CreateTemplate("npc");
    readonly Transform _root;

    public GamePoolManagerTests()
    {
        _pools = new GameObject("GameManager").AddComponent<GamePoolManager>();
        // Init creates the table of pools, so it has to run before the first AddPool.
        _pools.Init();
        _root = new GameObject("PoolRoot").Transform;
    }

    /// <summary>
    /// The pools made here share one root, so its children are the copies of every pool in the
    /// test.
    /// </summary>
    SceneObjectPool NewPool(string name, int count = 2)
    {
        var pool = new SceneObjectPool(name, _template, count, count, null);
        pool.SetParent(_root);
        return pool;
    }

    [Fact]
    public void Pools_are_found_by_id_and_an_unknown_id_gives_nothing()
    {
        var a = NewPool("a");
        _pools.AddPool("a", a);
        Assert.Same(a, _pools.GetPool("a"));
        Assert.Same(_pools, GamePoolManager.Instance);
        Assert.Null(_pools.GetPool("b"));
        // Ids are compared with their case.
        Assert.Null(_pools.GetPool("A"));
    }

    [Fact]
    public void A_second_pool_under_a_taken_id_is_refused_with_an_error_and_the_first_stays()
    {
        var first = NewPool("first");
        _pools.AddPool("p", first);
        Assert.Throws<ArgumentException>(() => _pools.AddPool("p", NewPool("second")));
        Assert.Same(first, _pools.GetPool("p"));
        Assert.Equal(1, _pools.Count);
    }

    [Fact]
    public void Remove_pool_forgets_the_pool_without_disposing_it()
    {
        var pool = NewPool("p");
        _pools.AddPool("p", pool);
        _pools.RemovePool("p");
        // Removing an id that was not registered does nothing.
        _pools.RemovePool("never added");
        Frames();
        Assert.Null(_pools.GetPool("p"));
        Assert.Equal(2, pool.AvailableCount);
        Assert.All(_root.Children, c => Assert.False(c.GameObject.IsDestroyed));
        Assert.NotNull(pool.Pop());
    }

    [Fact]
    public void Dispose_disposes_every_registered_pool()
    {
        var a = NewPool("a");
        var b = NewPool("b", 3);
        _pools.AddPool("a", a);
        _pools.AddPool("b", b);
        // The copies are collected before Dispose: 2 from a and 3 from b make the 5 checked below.
        var copies = _root.Children.Select(c => c.GameObject).ToList();
        _pools.Dispose();
        Frames();
        Assert.Equal(5, copies.Count);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.Null(_pools.GetPool("a"));
        // Disposing the manager cleared the pool's root as well, so the pool can no longer make a
        // copy.
        Assert.Null(a.Pop());
        // Init makes a fresh table.
        _pools.Init();
        _pools.AddPool("a", NewPool("a2"));
        Assert.NotNull(_pools.GetPool("a"));
    }
}

/// <summary>
/// Covers the generic pool, which holds plain objects as a stack and runs an optional hook on each
/// Get and Release.
/// </summary>
public sealed class ObjectPoolTests : ResourcesTest
{
    sealed class Item(string name) { public override string ToString() => name; }

    const string DoubleRelease = "ObjectPool Release error. 重复释放同一个资源对象.";

    [Fact]
    public void Get_hands_out_the_last_released_element_and_runs_the_hooks()
    {
        var calls = new List<string>();
        var pool = new ObjectPool<Item>(i => calls.Add("get " + i), i => calls.Add("release " + i));
        Item a = new("a"), b = new("b");
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(2, pool.countInactive);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(new[] { "release a", "release b", "get b", "get a" }, calls);
        // Nothing counts the elements handed out.
        Assert.Equal(0, pool.countAll);
        Assert.Equal(0, pool.countActive);
        // The figures fit countAll minus countInactive: both items were made outside the pool, so
        // countAll stays 0, and one waiting item gives 0 - 1 = -1.
        pool.Release(a);
        Assert.Equal(-1, pool.countActive);
    }

    [Fact]
    public void Hooks_may_be_absent()
    {
        var pool = new ObjectPool<Item>(null, null);
        var a = new Item("a");
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(0, pool.countInactive);
    }

    /// <summary>
    /// A release is compared only with the element on top. In "a b b a" the second b meets b and is
    /// reported, while the last a also meets b and passes, giving 1 error and 4 waiting. In "a b a"
    /// the earlier a lies under b and goes unnoticed.
    /// </summary>
    [Theory]
    [InlineData("a a", 1, 2)]
    [InlineData("a b a", 0, 3)]
    [InlineData("a b b a", 1, 4)]
    [InlineData("a", 0, 1)]
    public void Only_a_release_of_the_element_on_top_is_reported_and_it_is_pushed_anyway(string releases, int errors, int inactive)
    {
        var items = new Dictionary<string, Item>();
        var released = new List<string>();
        var pool = new ObjectPool<Item>(null, i => released.Add(i.ToString()!));
        // A repeated letter must release the same Item instance, so each one is created once and
        // then looked up.
        foreach (var name in releases.Split(' '))
            pool.Release(items.TryGetValue(name, out var item) ? item : items[name] = new Item(name));
        Assert.Equal(errors, Errors.Count(e => e == DoubleRelease));
        Assert.Equal(inactive, pool.countInactive);
        // The release hook runs for reported releases too, so the hook's list matches the whole
        // input.
        Assert.Equal(releases.Split(' '), released);
    }
}
