/*
 * Checks what a scene does with its windows: popups and their shade, UIs, modules, tips, preloads,
 * and what is released when the scene is left. A test starts with Open, which writes the bundles
 * and enters "Main"; the test of broken scenes builds its own scene instead. Popup covers both
 * ordinary and system popups, and ShadeState reads the outcome back from the child order of the
 * layer. Bundle loads finish later than the call that starts them, so a test waits with Await
 * before it reads such an answer, unless Open has preloaded the bundle or none is needed.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet.Tests.Scene;

public class BaseSceneTests : SceneTest
{
    /// <summary>
    /// Null until Open has run. It still points at the "Main" scene after a switch, which the
    /// unloading test uses to look at the scene it has left.
    /// </summary>
    BaseScene _scene = null!;

    BaseScene Scene => _scene;

    /// <summary>
    /// Names in preload are given without the ".bundle" of the file and are loaded while "Main" is
    /// entered. A test that passes "ui/windows" can then open popups and modules from it and read
    /// the answer as soon as the call returns.
    /// </summary>
    void Open(params string[] preload)
    {
        // PopPanel, 400 by 300, is much smaller than MainPanel, 1334 by 750, so a tap near a
        // corner of the screen can miss the popup and still lie over the UI below.
        WindowBundle("ui/windows.bundle",
            Ui("MainPanel", 1334, 750, new Color(0.2f, 0.4f, 0.2f, 1), Ui("Btn_start", 200, 80, Color.White)),
            Ui("PopPanel", 400, 300, Color.White, Ui("Btn_close", 100, 50, new Color(0.5f, 0.5f, 0.5f, 1))),
            Ui("ModulePanel", Ui("Icon")));
        // The p1 and p2 bundles serve only as things to preload; no test here takes a window from
        // them.
        Write(TextBundle("p1.bundle", ["item"]));
        Write(TextBundle("p2.bundle", ["item"]));
        AddScene("Main");
        AddScene("Other");
        _scene = Enter("Main", preload);
    }

    /// <summary>
    /// Returns what the callback delivered. Without a preload nothing is awaited, so the callback
    /// must have run before the add call returns, else the result is null; an asset therefore needs
    /// "ui/windows" loaded beforehand. The fixed false between modal and clickExit is the cache
    /// flag.
    /// </summary>
    BasePopup? Popup(string id, bool modal, bool clickExit = false, bool sys = false, string[]? preload = null, string? asset = null)
    {
        BasePopup? got = null;
        bool called = false;
        // The separate flag is needed because a refused popup also calls back, with null: waiting
        // for a non-null popup would then not end.
        void Done(BasePopup? p) { got = p; called = true; }
        if (sys) Scene.AddSysPopup(id, asset is null ? null : "ui/windows", asset, preload, modal, false, clickExit, Done, null);
        else Scene.AddPopup(id, asset is null ? null : "ui/windows", asset, preload, modal, false, clickExit, Done, null);
        if (preload is { Length: > 0 }) Await(() => called);
        return got;
    }

    /// <summary>"none" without a shade, else the popup the shade lies directly below.</summary>
    string ShadeState(bool sys = false)
    {
        var layer = sys ? Scene.SysLayer : Scene.PopupLayer;
        var children = Children(layer);
        var name = sys ? SceneSkeleton.SysModalLayer : SceneSkeleton.ModalLayer;
        int at = children.IndexOf(name);
        if (at < 0) return "none";
        // IndexOf finds just the first match, so a second shade left behind by a move would go
        // unnoticed without this check.
        Assert.Single(children, c => c == name);
        // A shade as the last child would cover every window; the check also keeps the index in
        // the return below in range.
        Assert.True(at + 1 < children.Count, "nothing lies above the shade");
        return children[at + 1];
    }

    /// <summary>
    /// In steps, "+" opens, "-" closes and "*" marks a modal popup; states holds ShadeState after
    /// each step. In the first row the shade goes under A, moves up under B, drops back under A
    /// when B closes, and disappears with A. In the third row B is not modal, so the shade stays
    /// under A throughout.
    /// </summary>
    [Theory]
    [InlineData("+A* +B* -B -A", "A B A none")]
    [InlineData("+A* +B* -A -B", "A B B none")]
    [InlineData("+A* +B -B", "A A A")]
    [InlineData("+A* +B -A -B", "A A none none")]
    public void One_popup_shade_lies_directly_below_the_top_modal_popup(string steps, string states)
    {
        Open();
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // Popup ids are one character long here: "+A*" gives "A".
            var id = step.Substring(1, 1);
            if (step[0] == '+') Assert.NotNull(Popup(id, step.EndsWith('*')));
            else Scene.RemovePopup(id, false);
            seen.Add(ShadeState());
            // The scene's idea of the top window must agree with the drawing order, where the last
            // child is on top. After the last popup closes there is no top window and the check is
            // skipped.
            if (Scene.GetTopWindow(false) is { } top) Assert.Equal(top.Id, Children(Scene.PopupLayer)[^1]);
        }
        Assert.Equal(states, string.Join(" ", seen));
        // ModalLayer must be null again once the shade is gone. The third row ends with A open and
        // covers the other case.
        Assert.Equal(seen[^1] == "none" ? null : SceneSkeleton.ModalLayer, Scene.ModalLayer?.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_shade_is_screen_sized_black_at_seven_tenths()
    {
        Open();
        Popup("A", true, sys: false);
        Popup("S", true, sys: true);
        // The scene exposes the popup shade as a property, while the system shade is looked up by
        // name below its layer.
        foreach (var shade in new[] { Scene.ModalLayer!, Scene.SysLayer!.Transform.Find(SceneSkeleton.SysModalLayer)!.GameObject })
        {
            Assert.Equal(Util.GetScreenSize(), shade.RectTransform!.Rect.Size);
            var image = shade.GetComponent<Image>()!;
            Assert.Equal(new Color(0, 0, 0, 0.7f), image.Color);
            Assert.True(image.RaycastTarget);
        }
        // Both shades catch taps as raycast targets, but only the popup shade has a Button to act
        // on them. The system shade swallows the tap and does nothing else.
        Assert.NotNull(Scene.ModalLayer!.GetComponent<Button>());
        Assert.Null(Scene.SysLayer.Transform.Find(SceneSkeleton.SysModalLayer)!.GameObject.GetComponent<Button>());
    }

    [Theory]
    [InlineData(false, true, false)]   // popup shade, click-to-close: closed
    [InlineData(false, false, true)]   // popup shade without it: stays
    [InlineData(true, true, true)]     // the system shade only absorbs the tap
    public void A_tap_on_the_shade_closes_the_top_popup_only_when_it_closes_on_a_tap(bool sys, bool clickExit, bool stays)
    {
        // The preload lets the Popup call further down return an opened popup without a wait.
        Open("ui/windows");
        BaseUI? ui = null;
        Scene.AddUI("Main", "ui/windows", "MainPanel", u => ui = u);
        Await(() => ui is not null);
        int below = 0;
        // A button on the full-size UI behind the popup counts the taps that get through the
        // shade; the count has to stay at zero in all three cases.
        ui!.ControlList["Main"].AddComponent<Button>().OnClick.AddListener(() => below++);
        Popup("A", true, clickExit, sys, asset: "PopPanel");
        Frames(2);
        InputSimulator.Click(new Vector2(60, 60));   // outside the popup, on the shade
        Frames(3);
        Assert.Equal(0, below);
        Assert.Equal(stays, (sys ? Scene.GetSysPopup("A") : Scene.GetPopup("A")) is not null);
        // A popup that stays keeps its shade directly below it; one that was closed takes the
        // shade with it.
        Assert.Equal(stays ? "A" : "none", ShadeState(sys));
    }

    /// <summary>
    /// Ordinary popups load one at a time, whatever their id, whereas a system popup is refused
    /// only for an id that is already waiting. A refusal calls back with null at once, and a
    /// successful load calls back later with the popup.
    /// </summary>
    [Fact]
    public void A_popup_is_refused_while_another_preloads_and_a_loading_or_open_id_is_refused_as_a_duplicate()
    {
        Open();
        var answers = new List<(string Id, BasePopup? Popup)>();
        void Add(bool sys, string id, params string[] preload)
        {
            void Done(BasePopup? p) => answers.Add((id, p));
            if (sys) Scene.AddSysPopup(id, null, null, preload, false, false, false, Done, null);
            else Scene.AddPopup(id, null, null, preload, false, false, false, Done, null);
        }
        Add(false, "P", "p1");
        Add(false, "P", "p1");                // refused: a popup is still loading
        Add(false, "Q");                      // so is any other popup
        Add(true, "S", "p2");                 // a system popup loads alongside
        Add(true, "S", "p2");                 // ...but not twice
        Add(true, "P");                       // the waiting set is shared
        // Read before any wait: these four nulls are the refusals, while the first P and the first
        // S are still loading and have not answered.
        Assert.Equal([("P", null), ("Q", null), ("S", null), ("P", null)], answers);
        Assert.Equal(1, Count(LogLevel.Warning, "AddPopup Error:当前有窗口未加载完成！P"));
        Assert.Equal(1, Count(LogLevel.Warning, "AddPopup Error:当前有窗口未加载完成！Q"));
        Assert.Equal(1, Count(LogLevel.Warning, "AddSysPopup Error:重复的窗口添加！S"));
        Assert.Equal(1, Count(LogLevel.Warning, "AddSysPopup Error:重复的窗口添加！P"));
        // Four refusals plus the two loads that succeed.
        Await(() => answers.Count == 6);
        // Sorted, because the test does not depend on which of the two loads finishes first.
        Assert.Equal(["P", "S"], answers.Skip(4).Select(a => a.Popup!.Id).Order());

        // Nothing is loading any more, so P is now refused for being open, with the duplicate
        // message, and R opens at once.
        answers.Clear();
        Add(false, "P");                      // open now: a duplicate
        Add(false, "R");
        Assert.Equal([("P", null)], answers.Take(1));
        Assert.Equal("R", answers[1].Popup!.Id);
        Assert.Equal(1, Count(LogLevel.Warning, "AddPopup Error:重复的窗口添加！P"));
        // The refused requests for P left no references behind: its id appears only in the list of
        // the bundle that its accepted request preloaded.
        Assert.Equal(["p1.bundle"], Res.LoadedBundles.Keys.Where(k => Info(k).referencedList.Contains("P")));
    }

    /// <summary>
    /// The failing popup is modal and the one below it is not, so a shade would betray a popup that
    /// opened in spite of the failure.
    /// </summary>
    [Theory]
    [InlineData(false, "AddPopup Error：preload资源加载失败！P")]
    [InlineData(true, "AddSysPopup Error：preload资源加载失败！P")]
    public void A_failed_preload_opens_nothing_and_the_next_popup_may_load(bool sys, string message)
    {
        Open();
        Popup("Below", false, sys: sys);
        bool called = false;
        if (sys) Scene.AddSysPopup("P", null, null, ["p1", "missing"], true, false, false, _ => called = true, null);
        else Scene.AddPopup("P", null, null, ["p1", "missing"], true, false, false, _ => called = true, null);
        // The callback is not called on a failed preload, so the error line is the one sign that
        // the attempt is over. The extra frames give a late callback the chance to show up.
        Await(() => Count(LogLevel.Error, message) == 1);
        Frames(3);
        Assert.False(called);
        Assert.Equal("Below", Scene.GetTopWindow(sys)!.Id);
        Assert.Equal("none", ShadeState(sys));
        // Reusing the id P shows that the failed attempt no longer counts as loading.
        Assert.NotNull(Popup("P", false, sys: sys, preload: ["p1"]));
    }

    /// <summary>
    /// Dropping the tasks means the first request never reports back. If its id were still marked
    /// as loading, the second Add would be refused and answer null, and reading answers[0] would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_whose_preload_task_was_abandoned_no_longer_blocks_popups(bool sys)
    {
        Open();
        var answers = new List<BasePopup?>();
        void Add(string id)
        {
            if (sys) Scene.AddSysPopup(id, null, null, ["p1", "p2"], false, false, false, answers.Add, null);
            else Scene.AddPopup(id, null, null, ["p1", "p2"], false, false, false, answers.Add, null);
        }
        Add("P");
        Res.RemoveTask(); // what a scene switch or a preload does to every running task
        Add("P");
        Await(() => answers.Count == 1);
        Assert.Equal("P", answers[0]!.Id);
        Add("Q");
        // The second answer is Q and not a late P, so the abandoned request stays silent.
        Await(() => answers.Count == 2);
        Assert.Equal("Q", answers[1]!.Id);
    }

    /// <summary>
    /// Progress arrives as loaded and total, once per bundle: (1, 2), then (2, 2). Open preloads
    /// nothing here, so the template can only come from the bundle in the popup's own list.
    /// </summary>
    [Fact]
    public void Preload_progress_reaches_the_caller_and_the_preloaded_bundle_gives_the_template()
    {
        Open();
        var progress = new List<(int, int)>();
        BasePopup? popup = null;
        Scene.AddPopup("Shop", "ui/windows", "PopPanel", ["p1", "ui/windows"], true, true, false, p => popup = p, (l, t) => progress.Add((l, t)));
        Await(() => popup is not null);
        Assert.Equal([(1, 2), (2, 2)], progress);
        // The root takes the popup's id in place of the template name "PopPanel", and the control
        // list holds it under that id.
        Assert.Equal("Shop", popup!.UiRoot!.Name);
        Assert.Same(Scene.PopupLayer!.Transform, popup.UiRoot.Transform.Parent);
        Assert.Same(popup.UiRoot, popup.ControlList["Shop"]);
        Assert.True(popup.ControlList.ContainsKey("Btn_close"));
        Assert.True(popup.IsModal);
        Assert.True(popup.IsCache);
        Assert.Equal(["p1", "ui/windows"], popup.PreloadList!);
        Assert.True(Scene.IsTopWindow("Shop"));
    }

    /// <summary>
    /// A missing template is not treated as a failure: the window still opens, on a bare UI object
    /// that carries the window's id, and no error is logged.
    /// </summary>
    [Fact]
    public void A_template_missing_from_its_bundle_gives_a_window_on_an_empty_object()
    {
        Open("ui/windows");
        BaseUI? ui = null;
        Scene.AddUI("Bag", "ui/windows", "NoSuchPanel", u => ui = u);
        Await(() => ui is not null);
        var popup = Popup("Shop", false, asset: "NoSuchPanel")!;
        foreach (var root in new[] { ui!.UiRoot!, popup.UiRoot! })
        {
            Assert.NotNull(root.RectTransform);
            Assert.Equal(0, root.Transform.ChildCount);
            Assert.Single(root.Components);
        }
        Assert.Equal("Bag", ui.UiRoot!.Name);
        Assert.Same(Scene.UILayer!.Transform, ui.UiRoot.Transform.Parent);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row pairs the object taken out of the scene with the message it must cause.
    /// </summary>
    public static TheoryData<string, string> MissingPieces => new()
    {
        { "Scene", "currScene OnInit Error:当前场景找不到Scene对象！Broken" },
        { "Canvas", "currScene OnInit Error:当前场景找不到Canvas对象！Broken" },
        { "UILayer", "currScene OnInit Error:当前场景找不到UILayer！Broken" },
        { "PopupLayer", "currScene OnInit Error:当前场景找不到PopupLayer！Broken" },
        { "GuideLayer", "currScene OnInit Error:当前场景找不到GuideLayer！Broken" },
        { "TipLayer", "currScene OnInit Error:当前场景找不到TipLayer！Broken" },
        { "SysLayer", "currScene OnInit Error:当前场景找不到SysLayer！Broken" },
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void A_scene_without_a_required_object_logs_it_and_never_completes(string missing, string message)
    {
        AddScene("Broken", roots =>
        {
            // The list is made before anything is moved or destroyed, so the searches below do not
            // depend on the changed hierarchy.
            var all = roots.SelectMany(BaseView.Hierarchy).ToList();
            if (missing == SceneSkeleton.Canvas)
            {
                // "Scene" may be anywhere: keep it while its canvas goes.
                var own = all.First(g => g.Name == SceneSkeleton.SceneRoot);
                own.Transform.SetParent(null);
                roots.Add(own);
            }
            var go = all.First(g => g.Name == missing);
            // A root must leave the scene's list as well, or the list would keep a destroyed
            // object.
            if (go.Transform.Parent is null) roots.Remove(go);
            EngineObject.DestroyImmediate(go);
        });
        bool completed = false;
        Manager.EnterScene("Broken", null, _ => completed = true, null, null, null, false);
        // The completion callback does not come for a broken scene, so the wait is on the
        // manager's loading flag.
        Await(() => !Manager.IsLoading);
        Frames(2);
        Assert.False(completed);
        Assert.Equal(1, Count(LogLevel.Error, message));
        // One report only: the setup stops at the first missing piece, even when that leaves later
        // ones unfound too.
        Assert.Single(Errors, e => e.Contains("OnInit"));
        var scene = Manager.CurrScene!;
        Assert.False(scene.IsActive);
        // The layers found before the missing one are kept.
        int index = SceneSkeleton.Layers.ToList().IndexOf(missing);
        // IndexOf gives -1 for a piece that is not a layer, and then no layer may have been set.
        // An index of 0 means no layer came before the missing one, so neither check applies.
        if (index > 0) Assert.NotNull(scene.UILayer);
        if (index < 0) Assert.Null(scene.UILayer);
        Assert.Null(scene.SysLayer);
    }

    [Fact]
    public void UIs_open_in_the_ui_layer_once_per_id_and_close_letting_their_bundle_go()
    {
        Open();
        var answers = new List<BaseUI?>();
        Scene.AddUI("Main", "ui/windows", "MainPanel", answers.Add);
        Scene.AddUI("Main", "ui/windows", "MainPanel", answers.Add);   // both load; the second is refused on arrival
        Await(() => answers.Count == 2);
        Assert.Null(answers[1]);
        var ui = answers[0]!;
        Assert.Same(ui, Scene.GetUI("Main"));
        Assert.True(ui.IsCache);
        Assert.Equal("Btn_start", ui.ControlList["Btn_start"].Name);
        Scene.AddUI("Main", "ui/windows", "MainPanel", answers.Add);    // open already: refused at once
        Assert.Null(answers[2]);
        // One error comes from the second request, refused when its load arrived, and one from the
        // third, refused at once.
        Assert.Equal(2, Count(LogLevel.Error, "AddUI Error:当前场景已存在相同ID的UI.Main"));
        // With an empty bundle name the callback is not called: the count stays at the three
        // earlier answers.
        Scene.AddUI("NoBundle", "", "MainPanel", answers.Add);
        Assert.Equal(3, answers.Count);

        // A null id switches the whole layer, while an id switches just that window and leaves the
        // layer active. An unknown id must not throw.
        Scene.HideUI(null);
        Assert.False(Scene.UILayer!.ActiveSelf);
        Scene.ShowUI(null);
        Scene.HideUI("Main");
        Assert.True(Scene.UILayer.ActiveSelf);
        Assert.False(ui.UiRoot!.ActiveSelf);
        Scene.HideUI("Unknown");

        Scene.RemoveUI("Main", false);
        Assert.Null(Scene.GetUI("Main"));
        Assert.True(ui.UiRoot.IsDestroyPending);
        Assert.Equal(["Main"], Manager.ViewsDisposed);
        // Closing the window drops its reference at once, but the bundle is only queued for
        // removal. Leaving the scene, by contrast, unloads it directly.
        Assert.Empty(Info("ui/windows.bundle").referencedList);
        Assert.Contains(Res.RemoveList, i => i.abName == "ui/windows.bundle");   // the delayed removal
        Scene.RemoveUI("Main", false);
        Assert.Equal(1, Count(LogLevel.Warning, "RemoveUI Warning:当前场景不存在UIMain"));
    }

    [Fact]
    public void Modules_need_a_parent_and_a_free_id()
    {
        // The bundle is already loaded, so the three answers can be read without a wait. Order
        // matters: the first call fails for its null parent, the second takes the id M, and the
        // third finds it taken.
        Open("ui/windows");
        var answers = new List<BaseModule?>();
        Scene.AddModule(null, "M", "ui/windows", "ModulePanel", answers.Add);
        Scene.AddModule(Scene.UiRoot, "M", "ui/windows", "ModulePanel", answers.Add);
        Scene.AddModule(Scene.UiRoot, "M", "ui/windows", "ModulePanel", answers.Add);
        Assert.Null(answers[0]);
        Assert.Same(Scene.UiRoot!.Transform, answers[1]!.UiRoot!.Transform.Parent);
        Assert.False(answers[1]!.IsCache);
        Assert.Null(answers[2]);
        Assert.Equal(1, Count(LogLevel.Error, "AddModule Error:parent不能为空M"));
        Assert.Equal(1, Count(LogLevel.Error, "AddModule Error:当前场景已存在相同ID的Component.M"));
        // An unknown id is passed over: the disposed list ends up with M alone.
        Scene.RemoveModule("Unknown", true);
        Scene.RemoveModule("M", true);
        Assert.Null(Scene.GetModule("M"));
        Assert.Equal(["M"], Manager.ViewsDisposed);
    }

    /// <summary>
    /// Closing an unknown id is logged and does not throw. The two kinds of popup word the message
    /// differently, and Count compares it to the last character.
    /// </summary>
    [Fact]
    public void Closing_an_unknown_popup_is_an_error()
    {
        Open();
        Scene.RemovePopup("X", true);
        Scene.RemoveSysPopup("X", true);
        Assert.Equal(1, Count(LogLevel.Error, "RemovePopup Error：当前场景中不存在该窗口！X"));
        Assert.Equal(1, Count(LogLevel.Error, "RemoveSysPopup Error：当前场景中不存在改窗口！X"));
    }

    /// <summary>
    /// The non-modal popup between two modal ones shows that the order follows the stack and not
    /// the modal flag: opened A, B, C, closed C, B, A.
    /// </summary>
    [Fact]
    public void Closing_all_popups_goes_from_the_top_down_and_removes_the_shade()
    {
        Open();
        Popup("A", true);
        Popup("B", false);
        Popup("C", true);
        Scene.RemoveAllPopup(false);
        Assert.Equal(["C", "B", "A"], Manager.ViewsDisposed);
        Assert.Equal("none", ShadeState());
        Assert.Null(Scene.GetTopWindow(false));
        Assert.False(Scene.IsTopWindow("A"));
    }

    [Fact]
    public void SetTopWindow_raises_a_popup_above_the_others()
    {
        Open();
        var a = Popup("A", false)!;
        Popup("B", false);
        // Raising A turns the child order from A, B into B, A; the null call after it must change
        // nothing.
        Scene.SetTopWindow(a);
        Scene.SetTopWindow(null);
        Assert.Equal(["B", "A"], Children(Scene.PopupLayer));
        Assert.True(Scene.IsTopWindow("B"));   // the list order decides, not the drawing order
    }

    [Fact]
    public void Tips_go_to_the_tip_layer_and_all_of_them_are_removed_and_reported()
    {
        Open();
        // A template is cloned, so the test still owns it and destroys it at the end. A live
        // object is put into the layer as it is.
        var template = Ui("Toast", Ui("Label"));
        var tip = Scene.AddTip(template);
        Assert.NotSame(template, tip);
        Assert.Same(Scene.TipLayer!.Transform, tip.Transform.Parent);
        var live = new GameObject("Banner", ui: true);
        Assert.Same(live, Scene.AddTip(live));
        var text = Scene.AddTxtTip("背包已满");
        Assert.Equal("背包已满", text.GetComponent<Text>()!.Value);
        Assert.False(text.GetComponent<Text>()!.RaycastTarget);
        Assert.Same(Scene.TipLayer.Transform, text.Transform.Parent);

        Scene.RemoveTip(live);
        Assert.True(live.IsDestroyPending);
        Scene.RemoveAllTip();
        // Children of a tip are reported as well, here the Label inside the cloned Toast, under
        // the scene's id. The objects themselves go only when a frame has passed.
        Assert.Contains(("Main", "Label"), Manager.ChildrenDisposed);
        Assert.Contains(("Main", "TxtTip"), Manager.ChildrenDisposed);
        Frames();
        Assert.Equal(0, Scene.TipLayer.Transform.ChildCount);
        EngineObject.DestroyImmediate(template);
    }

    [Fact]
    public void Unloading_the_scene_closes_every_window_and_unloads_bundles_only_they_held_at_once()
    {
        Open();
        Write(TextBundle("kept.bundle", ["item"]));
        // "Elsewhere" is a second holder of the kept bundle, from outside the scene. It must keep
        // that bundle loaded after popup P, which preloads it too, has gone.
        var other = Prefab("Elsewhere", "kept");
        Await(() => other.Done);
        BaseUI? ui = null;
        Scene.AddUI("Main", "ui/windows", "MainPanel", u => ui = u);
        Await(() => ui is not null);
        Popup("P", true, preload: ["p1", "kept"]);
        Popup("S", true, sys: true, preload: ["p2"]);
        Scene.AddModule(Scene.UiRoot, "M", "ui/windows", "ModulePanel", null);
        Scene.AddTxtTip("tip");

        BaseScene? next = null;
        Manager.EnterScene("Other", null, s => next = s, null, null, null, false);
        Await(() => next is not null);
        // Closing order on unload: modules, popups, system popups, then UIs.
        Assert.Equal(["M", "P", "S", "Main"], Manager.ViewsDisposed);
        Assert.False(IsLoaded("ui/windows.bundle"));
        Assert.False(IsLoaded("p1.bundle"));
        Assert.False(IsLoaded("p2.bundle"));
        // The bundles are gone already and none waits in the delayed removal queue.
        Assert.Empty(Res.RemoveList);
        Assert.Equal(["Elsewhere"], Info("kept.bundle").referencedList);
        Assert.Null(Scene.UiRoot);
        Assert.Empty(Errors);
    }
}
