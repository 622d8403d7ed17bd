/*
 * Checks how a view binds the objects below its root to control ids and keeps that table right as
 * children come and go. A test builds a template tree with Ui, makes it a live object with Live
 * and hands it to BaseView, which binds the tree in its constructor, so the tree must be complete
 * by then. Results are read from the control list, from the children reported to Manager and from
 * the refreshes counted by CountingBehaviour.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Scene;

public class BaseViewTests : SceneTest
{
    /// <summary>Counts the refreshes a view asks of its behaviour.</summary>
    sealed class CountingBehaviour : BaseBehaviour
    {
        public int Refreshes;
        public override void UpdateControlBind() => Refreshes++;
    }

    /// <summary>
    /// Views treat templates and live objects differently: AddChild clones the first and moves the
    /// second. The name is copied back because it becomes the control id, and the template is
    /// destroyed so that only the clone is left.
    /// </summary>
    static GameObject Live(GameObject template)
    {
        var go = EngineObject.Instantiate(template);
        go.Name = template.Name;
        EngineObject.DestroyImmediate(template);
        return go;
    }

    /// <summary>
    /// Ordinal order keeps the expected strings the same under every culture.
    /// </summary>
    static string Ids(BaseView view) => string.Join(",", view.ControlList.Keys.Order(StringComparer.Ordinal));

    /// <summary>
    /// "Parent_Row0" turns its child Icon into "Row0_Icon", while "Parent_A_B" gives "A_Icon": only
    /// the part between the first two underscores is used. Inactive objects are bound like the
    /// others.
    /// </summary>
    [Fact]
    public void Templates_are_skipped_but_their_children_bound_and_group_children_get_the_group_name()
    {
        var hidden = Ui("Hidden");
        hidden.SetActive(false);
        var root = Live(Ui("Panel",
            Ui("Tmp_Template", Ui("Label")),
            Ui("Button1"),
            hidden,
            Ui("Parent_Row0", Ui("Icon"), Ui("Count")),
            Ui("Parent_A_B", Ui("Icon"))));
        var view = new BaseView("w", null, false, root);
        Assert.Equal("A_Icon,Button1,Hidden,Label,Panel,Parent_A_B,Parent_Row0,Row0_Count,Row0_Icon", Ids(view));
        Assert.Equal("Tmp_Template", root.Transform.GetChild(0).GameObject.Name);
        // The objects themselves are renamed, so the engine's search finds the new names.
        Assert.NotNull(GameObject.Find("Row0_Icon"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_duplicate_control_id_warns_once_and_the_last_object_wins()
    {
        var root = Live(Ui("Panel", Ui("Close"), Ui("Box", Ui("Close"))));
        var view = new BaseView("w", null, false, root);
        // The Close inside Box is visited after the one directly under the panel, so it replaces
        // it in the list.
        Assert.Same(root.Transform.GetChild(1).GetChild(0).GameObject, view.ControlList["Close"]);
        Assert.Equal(1, Count(LogLevel.Warning, "BindControls Warning:重复的控件Id:Close"));
    }

    [Fact]
    public void A_named_clone_of_a_template_is_bound_with_a_prefix_and_removing_it_unbinds_reports_and_refreshes()
    {
        var root = Live(Ui("Panel", Ui("List")));
        var view = new BaseView("w", null, false, root);
        // Attached after the view has bound its tree, so the count covers only the add and the
        // removal below.
        var behaviour = root.AddComponent<CountingBehaviour>();
        view.LuaBehaviour = behaviour;
        var template = Ui("Cell", Ui("Icon"));

        var cell = view.AddChild(view.ControlList["List"], template, "Cell3");
        Assert.Equal("Cell3_Cell", cell.Name);
        Assert.Equal("Cell3_Icon", cell.Transform.GetChild(0).GameObject.Name);
        Assert.Same(cell, view.ControlList["Cell3_Cell"]);
        Assert.Equal("List", cell.Transform.Parent!.GameObject.Name);
        Assert.Equal(1, behaviour.Refreshes);

        view.RemoveChild(cell);
        // The ids of the cell and its icon go at once, although the object is only marked for
        // destruction. Only the cell itself is reported, not its icon.
        Assert.Equal("List,Panel", Ids(view));
        Assert.True(cell.IsDestroyPending);
        Assert.Equal([("w", "Cell3_Cell")], Manager.ChildrenDisposed);
        Assert.Equal(2, behaviour.Refreshes);
        EngineObject.DestroyImmediate(template);
    }

    /// <summary>
    /// The given name serves both as the object's name and as its prefix, hence "Slot_Slot".
    /// Without one, the engine's default name stays and no prefix is added.
    /// </summary>
    [Theory]
    [InlineData(null, "GameObject")]
    [InlineData("Slot", "Slot_Slot")]
    public void A_new_empty_child_goes_under_the_root_named_by_the_given_name(string? goName, string expected)
    {
        var root = Live(Ui("Panel"));
        var view = new BaseView("w", null, false, root);
        var child = view.AddChild(null, goName);
        Assert.Equal(expected, child.Name);
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Same(child, view.ControlList[expected]);
    }

    [Fact]
    public void A_live_object_is_moved_not_cloned_and_keeps_its_name()
    {
        var view = new BaseView("w", null, false, Live(Ui("Panel")));
        var live = Live(Ui("Badge"));
        Assert.Same(live, view.AddChild(live, null));
        Assert.Same(view.UiRoot!.Transform, live.Transform.Parent);
        Assert.Same(live, view.ControlList["Badge"]);
    }

    [Fact]
    public void RemoveAllChild_destroys_and_reports_every_descendant_but_the_parent()
    {
        var root = Live(Ui("Panel", Ui("Tips", Ui("A", Ui("A1")), Ui("B"))));
        var view = new BaseView("w", null, false, root);
        var behaviour = root.AddComponent<CountingBehaviour>();
        view.LuaBehaviour = behaviour;
        view.RemoveAllChild(view.ControlList["Tips"]);
        // Parents come before their children, and the three removals cause a single refresh.
        Assert.Equal(["A", "A1", "B"], Manager.ChildrenDisposed.Select(c => c.Child));
        Assert.Equal("Panel,Tips", Ids(view));
        Assert.Equal(1, behaviour.Refreshes);
        Frames();
        Assert.Equal(0, view.ControlList["Tips"].Transform.ChildCount);
    }

    [Fact]
    public void GetChild_falls_back_to_the_engines_search_for_unknown_or_destroyed_controls()
    {
        var root = Live(Ui("Panel", Ui("Gone")));
        var view = new BaseView("w", null, false, root);
        var elsewhere = new GameObject("Elsewhere");
        Assert.Same(root, view.GetChild("Panel"));
        Assert.Same(elsewhere, view.GetChild("Elsewhere"));
        Assert.Null(view.GetChild("Nothing"));
        var gone = view.ControlList["Gone"];
        EngineObject.DestroyImmediate(gone);
        // The destroyed object is not returned from the control list, and the engine's search no
        // longer finds it either.
        Assert.Null(view.GetChild("Gone"));
    }

    [Fact]
    public void Dispose_forgets_root_controls_and_behaviour_without_destroying_anything()
    {
        var root = Live(Ui("Panel", Ui("Button1")));
        var view = new BaseView("w", ["a"], true, root) { LuaBehaviour = root.AddComponent<CountingBehaviour>() };
        view.Dispose();
        Assert.Null(view.UiRoot);
        Assert.Empty(view.ControlList);
        Assert.Null(view.LuaBehaviour);
        // A frame would carry out any pending destruction, so the check afterwards proves that
        // none was requested.
        Frames();
        Assert.False(root.IsDestroyed);
    }
}
