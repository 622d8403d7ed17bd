/*
 * Tests how a component's static Instance is settled: a component already in the scene is taken, a
 * hidden persistent object is made when there is none, and the first component wins over a second.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

public sealed class ComponentSingletonTests : QuilletTest
{
    [Fact]
    public void Instance_takes_a_component_that_already_exists_in_the_scene()
    {
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        // Inactive: the creation hook has not run, so only the search can find it.
        var existing = holder.AddComponent<ManagerB>();
        Assert.False(ManagerB.HasInstance);
        Assert.Same(existing, ManagerB.Instance);
        // Inactive objects are counted too, so an extra object made beside the found one would
        // show.
        Assert.Single(GameObject.FindAll<ManagerB>(includeInactive: true));
    }

    [Fact]
    public void Instance_creates_a_hidden_object_when_there_is_none()
    {
        var created = ManagerB.Instance;
        Assert.Equal(HideFlags.HideAndDontSave, created.GameObject.HideFlags);
        Assert.True(Scenes.IsPersistent(created.GameObject));
        Assert.Same(created, ManagerB.Instance);
    }

    [Fact]
    public void A_second_component_destroys_its_own_object()
    {
        // The second component goes on the middle of a three-level chain, so the checks tell its
        // own object from the parent and the child.
        var first = new GameObject("First").AddComponent<ManagerA>();
        var other = new GameObject("Second");
        var child = new GameObject("Child");
        child.Transform.SetParent(other.Transform);
        var grandChild = new GameObject("GrandChild");
        grandChild.Transform.SetParent(child.Transform);
        child.AddComponent<ManagerA>();
        // A frame passes before the checks, so a destruction put off to the frame's end is seen as
        // well.
        Frames();
        // The object carrying the second component goes, with what hangs below it; its parent stays.
        Assert.True(child.IsDestroyed);
        Assert.True(grandChild.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, ManagerA.Instance);
    }
}
