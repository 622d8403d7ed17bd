/*
 * Drives scene switches from start to finish and checks callbacks, log lines and which bundles
 * stay loaded. A switch either goes straight to its target or stops in the loading scene, where
 * the target waits until StartPreload and EnterWaitScene are called. EnterScene only starts the
 * work, so tests pass Progress and Complete, which record into two lists, and step frames with
 * Await until the expected state is reached. Refusals and failures are recognised by their exact
 * logged text and by callbacks that stay silent.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Scene;

public class SceneManagerTests : SceneTest
{
    /// <summary>
    /// Holds the reports of both phases in order of arrival. Bundle loading gives a count and a
    /// total, such as (1, 2) and (2, 2); engine loading gives a fraction with a total of 0.
    /// </summary>
    readonly List<(float Progress, int Total, SceneLoadingType Type)> _reports = new();
    readonly List<string> _completed = new();

    public SceneManagerTests()
    {
        // Preload lists use these names without the suffix. No bundle called "missing" is written,
        // so a list that contains it fails.
        foreach (var n in new[] { "home", "shared", "l1", "l2", "c1", "c2", "c3" }) Write(TextBundle(n + ".bundle", ["item"]));
        AddScene("Home");
        AddScene(SceneManager.LoadingSceneName);
        AddScene("City");
    }

    void Progress(float p, int total, SceneLoadingType type) => _reports.Add((p, total, type));

    void Complete(BaseScene scene) => _completed.Add(scene.Id);

    /// <summary>
    /// Returns while the switch is still running, so callers wait on the count of _completed. With
    /// a loadingId the first completion is for the loading scene and City is left waiting; with
    /// null it is for City itself.
    /// </summary>
    void EnterCity(string[]? preload, string? loadingId, string[]? loadingPreload) =>
        Manager.EnterScene("City", preload, Complete, Progress, loadingId, loadingPreload, false);

    /// <summary>
    /// Keeps the order of arrival, which lets tests compare exact sequences and check that the
    /// fractions never fall.
    /// </summary>
    List<(float, int, SceneLoadingType)> Reports(SceneLoadingType type) => _reports.Where(r => r.Type == type).Select(r => (r.Progress, r.Total, r.Type)).ToList();

    [Fact]
    public void A_switch_through_the_loading_scene_reports_both_phases_and_completes_for_the_loading_scene_and_then_the_target()
    {
        // Home is entered with a bundle of its own so that the switch has something to release.
        Enter("Home", "home");
        Assert.True(IsLoaded("home.bundle"));

        // 1-2: the loading scene's bundles load as the task "Loading".
        EnterCity(["c1", "c2", "c3"], "anything", ["l1", "l2"]);
        // The loading id "anything" is not the name of a scene here, yet the scene that opens is
        // the one named by LoadingSceneName. The id decides that a loading scene is used, not
        // which one.
        Assert.True(Manager.IsLoading);
        Await(() => _completed.Count == 1);
        Assert.Equal([(1f, 2, SceneLoadingType.ResLoading), (2f, 2, SceneLoadingType.ResLoading)], Reports(SceneLoadingType.ResLoading));
        // 3: the engine's fraction once per frame while it loads, never past 1, never falling.
        var fractions = Reports(SceneLoadingType.InitializtionLoading);
        Assert.NotEmpty(fractions);
        Assert.All(fractions, r => Assert.Equal(0, r.Item2));
        // Comparing the sequence with its sorted self fails as soon as one fraction is lower than
        // the one before it.
        Assert.Equal(fractions.Select(r => r.Item1).Order(), fractions.Select(r => r.Item1));
        Assert.All(fractions, r => Assert.InRange(r.Item1, 0f, 1f));
        // 4: Home is gone with its bundles at once; the loading scene is initialised and the switch is over.
        Assert.Equal([SceneManager.LoadingSceneName], _completed);
        Assert.Equal(SceneManager.LoadingSceneName, Scenes.ActiveScene.Name);
        Assert.Equal(SceneManager.LoadingSceneName, Manager.CurrScene!.Id);
        Assert.True(Manager.CurrScene.IsActive);
        Assert.False(Manager.IsLoading);
        Assert.False(IsLoaded("home.bundle"));
        Assert.Equal(["Home"], Manager.Unloaded);
        Assert.Contains(Infos, l => l.EndsWith("卸载场景：Home"));
        Assert.Contains(Infos, l => l.EndsWith("加载场景：Loading"));
        Assert.Equal(["Loading"], Info("l1.bundle").referencedList);
        // City's own bundles are not part of the first phase. They load only when StartPreload is
        // called for the waiting scene.
        Assert.Equal("City", Manager.WaitScene!.Id);

        // 5: the scripts preload the target as the task "City".
        var preload = new List<(float, int)>();
        bool preloaded = false;
        Manager.StartPreload((l, t) => preload.Add((l, t)), () => preloaded = true);
        Await(() => preloaded);
        Assert.Equal([(1f, 3), (2f, 3), (3f, 3)], preload);

        // 6-7: the target loads without progress reports; Loading's bundles go at once; the first callback serves again.
        int reportsBefore = _reports.Count;
        Manager.EnterWaitScene();
        // The waiting scene is taken when the load starts, not when it completes.
        Assert.Null(Manager.WaitScene);
        Await(() => _completed.Count == 2);
        Assert.Equal(reportsBefore, _reports.Count);
        Assert.Equal([SceneManager.LoadingSceneName, "City"], _completed);
        Assert.Equal("City", Manager.CurrScene!.Id);
        Assert.False(IsLoaded("l1.bundle"));
        Assert.False(IsLoaded("l2.bundle"));
        // After the switch the target is the only holder of its bundles, so they can be released
        // when City is left.
        Assert.All(new[] { "c1", "c2", "c3" }, n => Assert.Equal(["City"], Info(n + ".bundle").referencedList));
        Assert.Equal(["Home", SceneManager.LoadingSceneName], Manager.Unloaded);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_preload_list_the_engine_loads_the_scene_at_once_without_a_task_or_bundle_reports()
    {
        EnterCity([], null, null);
        // With nothing to preload no load task is created, and the engine load is already pending
        // when EnterScene returns.
        Assert.Null(Res.CurrentTask);
        Assert.NotNull(Scenes.PendingLoad);
        Await(() => _completed.Count == 1);
        Assert.Empty(Reports(SceneLoadingType.ResLoading));
        Assert.NotEmpty(Reports(SceneLoadingType.InitializtionLoading));
        Assert.Equal("City", Manager.CurrScene!.Id);
    }

    [Theory]
    [InlineData(true)]   // refused while the bundles preload
    [InlineData(false)]  // refused while the engine loads the scene
    public void A_second_switch_is_refused_and_the_running_one_goes_on(bool duringPreload)
    {
        EnterCity(duringPreload ? ["c1", "c2"] : null, null, null);
        if (!duringPreload) Assert.NotNull(Scenes.PendingLoad);
        else Assert.Equal("City", Res.CurrentTask!.taskId);
        bool other = false;
        // Both callbacks set the same flag, so a single progress report from the refused switch
        // would fail the test too.
        Manager.EnterScene("Home", ["home"], _ => other = true, (_, _, _) => other = true, null, null, false);
        Assert.Equal(1, Count(LogLevel.Error, "EnterScene Error：当前已有场景在加载中."));
        Await(() => _completed.Count == 1);
        // The extra frames give a late callback or a queued second switch the chance to show
        // itself before the checks.
        Frames(5);
        Assert.False(other);
        Assert.Equal("City", Scenes.ActiveScene.Name);
        Assert.False(IsLoaded("home.bundle"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("loading")]
    public void A_failed_preload_ends_the_switch_without_changing_scenes(string? loadingId)
    {
        Enter("Home");
        var list = new[] { "c1", "missing" };
        // The failing list goes to whichever phase runs first: City's own preload without a
        // loading scene, or the loading scene's preload with one. The logged error names City in
        // both cases.
        EnterCity(loadingId is null ? list : ["c1"], loadingId, loadingId is null ? null : list);
        Await(() => !Manager.IsLoading);
        Frames(5);
        Assert.Equal(1, Count(LogLevel.Error, "EnterScene Error：preload资源加载失败！City"));
        Assert.Empty(_completed);
        Assert.Equal("Home", Scenes.ActiveScene.Name);
        Assert.Equal("Home", Manager.CurrScene!.Id);
        // The manager is idle again: the next switch runs.
        EnterCity(null, null, null);
        Await(() => _completed.Count == 1);
    }

    [Fact]
    public void A_scene_the_engine_cannot_load_ends_the_switch_and_the_old_scene_stays_current()
    {
        var home = Enter("Home");
        bool called = false;
        // No scene called "Nowhere" was added and no preload is given, so the failure comes from
        // the engine load itself. The manager must still keep Home, leave LastScene null and
        // accept the next switch.
        Manager.EnterScene("Nowhere", null, _ => called = true, null, null, null, false);
        Await(() => !Manager.IsLoading);
        Assert.False(called);
        Assert.Same(home, Manager.CurrScene);
        Assert.Null(Manager.LastScene);
        Assert.Equal(1, Count(LogLevel.Error, "EnterScene Error：场景加载失败！Nowhere"));
        EnterCity(null, null, null);
        Await(() => _completed.Count == 1);
    }

    [Fact]
    public void A_switch_abandons_running_load_tasks_including_the_scripts_own()
    {
        Write(TextBundle("s1.bundle", ["item"]));
        Write(TextBundle("s2.bundle", ["item"]));
        bool scriptDone = false, scriptFailed = false;
        Res.LoadTask("script", ["s1", "s2"], null, () => scriptDone = true, () => scriptFailed = true);
        EnterCity(["c1"], null, null);
        Await(() => _completed.Count == 1);
        Frames(10);
        // An abandoned task calls neither its success nor its failure callback, so a script cannot
        // count on being told. Only s2 is checked below, as s1 may already have been under way
        // when the switch began.
        Assert.False(scriptDone);
        Assert.False(scriptFailed);
        Assert.False(IsLoaded("s2.bundle"));
    }

    [Fact]
    public void The_old_scenes_bundles_go_at_once_but_bundles_that_others_hold_stay()
    {
        // The three bundles stand for three outcomes: "home" has no other holder and goes,
        // "shared" is kept by SomeWindow, and "c1" passes from Home to City.
        Enter("Home", "home", "shared", "c1");
        var window = Prefab("SomeWindow", "shared");
        // The window must hold its bundle before the switch starts, or the release of Home's
        // bundles could come first.
        Await(() => window.Done);
        EnterCity(["c1"], null, null);
        Await(() => _completed.Count == 1);
        Assert.False(IsLoaded("home.bundle"));                       // no grace period
        Assert.Empty(Res.RemoveList);
        Assert.Equal(["SomeWindow"], Info("shared.bundle").referencedList);
        Assert.Equal(["City"], Info("c1.bundle").referencedList);
        Assert.Equal(1, Count(LogLevel.Info, "Remove AssetBundle:home.bundle"));
    }

    [Fact]
    public void Preloading_the_waiting_scene_again_abandons_the_first_preload()
    {
        EnterCity(["c1", "c2", "c3"], "loading", null);
        Await(() => _completed.Count == 1);
        bool first = false, second = false;
        Manager.StartPreload(null, () => first = true);
        // Only the second callback may run. The frames after it completes would reveal a late call
        // of the first.
        Manager.StartPreload(null, () => second = true);
        Await(() => second);
        Frames(5);
        Assert.False(first);
    }

    [Fact]
    public void A_failed_preload_of_the_waiting_scene_is_logged_and_does_not_complete()
    {
        // City's broken list does no harm yet: entering the loading scene does not touch it, so
        // the first completion arrives normally and the failure shows up only in StartPreload.
        Manager.EnterScene("City", ["c1", "missing"], Complete, null, "loading", null, false);
        Await(() => _completed.Count == 1);
        bool done = false;
        Manager.StartPreload(null, () => done = true);
        Await(() => Res.CurrentTask is null);
        Frames(3);
        Assert.False(done);
        Assert.Equal(1, Count(LogLevel.Error, "StartPreload Error：preload资源加载失败！"));
    }

    [Fact]
    public void Without_a_waiting_scene_preload_and_enter_are_refused()
    {
        bool called = false;
        Manager.StartPreload((_, _) => called = true, () => called = true);
        Manager.EnterWaitScene();
        Assert.False(called);
        // Both calls log the same text, hence a count of two, and neither callback runs.
        Assert.Equal(2, Count(LogLevel.Error, "EnterWaitScene Error:当前没有待加载的场景！"));
        Assert.Null(Scenes.PendingLoad);
    }

    [Fact]
    public void An_unloaded_scene_whose_name_differs_from_the_last_scene_is_handled_as_the_last_scene()
    {
        Enter("Home", "home");
        // Makes the manager's current scene disagree with the engine's active one. The hook then
        // receives the manager's id, "Elsewhere", while the error and the unload line also carry
        // the engine's name, "Home".
        Manager.CurrScene = new BaseScene("Elsewhere", null, null, null, false);
        EnterCity(null, null, null);
        Await(() => _completed.Count == 1);
        Assert.Equal(1, Count(LogLevel.Error, "SceneManager_sceneUnloaded Warning：场景Id不匹配！Elsewhere,Home"));
        Assert.Equal(["Elsewhere"], Manager.Unloaded);
        Assert.Contains(Infos, l => l.EndsWith("卸载场景：Home"));
    }

    [Fact]
    public void AddChild_makes_a_new_ui_object_clones_a_template_and_moves_a_live_object()
    {
        var parent = new GameObject("Parent", ui: true);
        // With null a new UI object is made, a template is cloned and stays without a parent, and
        // a live object is moved and returned itself.
        var made = Manager.AddChild(parent, null);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.NotNull(made.RectTransform);

        var template = GameObject.CreateTemplate("Cell", ui: true);
        var clone = Manager.AddChild(parent, template);
        Assert.NotSame(template, clone);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Null(template.Transform.Parent);

        var live = new GameObject("Live", ui: true);
        live.Transform.LocalPosition = new Vector3(30, 40, 0);
        // The parent is shifted so that keeping the world position would change the local one: it
        // would become (-470, 40, 0) instead of staying at (30, 40, 0).
        parent.Transform.LocalPosition = new Vector3(500, 0, 0);
        Assert.Same(live, Manager.AddChild(parent, live));
        Assert.Same(parent.Transform, live.Transform.Parent);
        Assert.Equal(new Vector3(30, 40, 0), live.Transform.LocalPosition);   // the world position is not kept
    }
}
