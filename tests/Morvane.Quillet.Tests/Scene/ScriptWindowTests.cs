using Morvane.Engine;
using Morvane.Engine.UI;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet.Tests.Scene;

public class ScriptWindowTests : ScriptSceneTest
{
    // A window class that records its life and what it is given; tag names the instance in "seen".
    const string Prelude = """
        function Window(tag, extra)
          local cls = {}
          function cls:OnAwake(view) seen[#seen + 1] = tag .. ':awake:' .. view.Id if extra then extra(self, view) end end
          function cls:OnStart() seen[#seen + 1] = tag .. ':start' end
          function cls:OnDestroy() seen[#seen + 1] = tag .. ':destroy' end
          function cls:UpdateUIControl(names) seen[#seen + 1] = tag .. ':controls:' .. #names end
          return cls
        end
        """;

    public ScriptWindowTests()
    {
        WindowBundle("ui/windows.bundle",
            Ui("BagPanel", 1334, 750, new Color(0.2f, 0.4f, 0.2f, 1), Clickable("Btn_close")),
            Ui("PopPanel", 400, 300, Color.White, Clickable("Btn_close")),
            Ui("ModulePanel", Ui("Icon")));
        Write(TextBundle("p1.bundle", ["item"]));
        foreach (var n in new[] { "c1", "l1" }) Write(TextBundle(n + ".bundle", ["item"]));
        AddScene("Main");
        AddScene("City");
        AddScene(SceneManager.LoadingSceneName);
        Lua(Prelude);
    }

    static GameObject Clickable(string name)
    {
        var go = Ui(name, 100, 50, Color.White);
        go.AddComponent<Button>();
        return go;
    }

    bool Saw(string entry) => Seen().Split(' ').Contains(entry);

    void AwaitSeen(string entry) => Await(() => Saw(entry));

    BaseScene EnterMain()
    {
        Lua("mgr:EnterScene('Main', nil, Window('main'), nil, nil, nil, false)");
        AwaitSeen("main:awake:Main");
        return Ex.CurrScene!;
    }

    [Fact]
    public void A_scene_entered_by_a_script_gets_its_class_on_the_canvas_and_its_cameras()
    {
        Lua("progress = {} mgr:EnterScene('Main', {'p1'}, Window('main'), function(p, total, kind) progress[#progress + 1] = kind end, nil, nil, false)");
        int before = State.LiveReferences;
        AwaitSeen("main:awake:Main");
        var scene = Ex.CurrScene!;
        Assert.StartsWith("main:controls:" + scene.ControlList.Count + " main:awake:Main", Seen());
        var canvas = GameObject.Find(SceneSkeleton.Canvas)!;
        Assert.Same(scene, canvas.GetComponent<LuaComponent>()!.View);
        Assert.Equal(SceneSkeleton.MainCamera, scene.SceneCamera!.Name);
        Assert.Equal(SceneSkeleton.UICamera, scene.UICamera!.Name);
        var kinds = (string)State.DoString("return table.concat(progress, ',')")[0]!;
        Assert.StartsWith("1,", kinds);
        Assert.EndsWith(",2", kinds);
        // The progress function is let go once the scene has completed; the class stays with its component.
        Assert.Equal(before - 1, State.LiveReferences);
        Frames(1);
        Assert.True(Saw("main:start"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_switch_through_the_loading_scene_gives_each_scene_its_class_and_drops_the_loading_scenes_events()
    {
        EnterMain();
        Lua("""
            loading = Window('loading', function(self, view)
              mgr:AddEvent(view.Id, 5, GameObject.New('Skip'), function() end)
              mgr:StartPreload(function(loaded, total) seen[#seen + 1] = 'preload:' .. loaded .. '/' .. total end,
                               function() seen[#seen + 1] = 'preloaded' mgr:EnterWaitScene() end)
            end)
            mgr:EnterScene('City', {'c1'}, Window('city'), nil, loading, {'l1'}, false)
            """);
        AwaitSeen("loading:awake:Loading");
        Assert.Equal(["Skip_5"], Keys(SceneManager.LoadingSceneName));
        AwaitSeen("city:awake:City");
        Assert.Equal("City", Ex.CurrScene!.Id);
        var seen = Seen().Split(' ').Where(s => !s.Contains(":controls:") && !s.EndsWith(":start")).ToList();
        Assert.Equal(["main:awake:Main", "main:destroy", "loading:awake:Loading", "preload:1.0/1", "preloaded", "loading:destroy", "city:awake:City"], seen);
        Assert.Empty(Ex.EventList);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_UI_gets_its_script_which_runs_next_frame_and_closes_it_from_its_own_button()
    {
        EnterMain();
        Lua("""
            bag = Window('bag', function(self, view)
              mgr:AddEvent(view.Id, 1, view:GetChild('Btn_close'), function(target) seen[#seen + 1] = 'close:' .. target.Name mgr:RemoveUI('Bag') end)
            end)
            mgr:AddUI('Bag', 'ui/windows', 'BagPanel', bag)
            """);
        AwaitSeen("bag:awake:Bag");
        var ui = Ex.GetUI("Bag")!;
        // The controls reach the script before OnAwake, and OnStart waits for the frame after.
        Assert.EndsWith("bag:controls:2 bag:awake:Bag", Seen());
        Assert.False(Saw("bag:start"));
        Frames(1);
        Assert.True(Saw("bag:start"));
        Assert.Same(ui, ui.UiRoot!.GetComponent<LuaComponent>()!.View);
        Assert.Same(ui.UiRoot.GetComponent<LuaComponent>(), ui.LuaBehaviour);
        Assert.Equal(["Btn_close_1"], Keys("Bag"));

        ui.GetChild("Btn_close")!.GetComponent<Button>()!.Press();
        Assert.Null(Ex.GetUI("Bag"));
        Assert.Empty(Keys("Bag"));
        Frames(1);
        Assert.EndsWith("close:Btn_close bag:destroy", Seen());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_UI_opened_hidden_has_its_script_awake_and_starts_when_shown()
    {
        EnterMain();
        Lua("mgr:AddUI('Bag', 'ui/windows', 'BagPanel', Window('bag'), false)");
        AwaitSeen("bag:awake:Bag");
        var root = Ex.GetUI("Bag")!.UiRoot!;
        Assert.False(root.ActiveSelf);
        Frames(3);
        Assert.False(Saw("bag:start"));
        Lua("mgr:ShowUI('Bag')");
        Frames(1);
        Assert.True(root.ActiveInHierarchy);
        Assert.True(Saw("bag:start"));
        Lua("mgr:HideUI()");
        Assert.False(Ex.CurrScene!.UILayer!.ActiveSelf);
    }

    [Fact]
    public void A_refused_window_gets_no_script_and_its_class_is_let_go()
    {
        EnterMain();
        Lua("mgr:AddUI('Bag', 'ui/windows', 'BagPanel', Window('first'))");
        AwaitSeen("first:awake:Bag");
        int before = State.LiveReferences;
        Lua("mgr:AddUI('Bag', 'ui/windows', 'BagPanel', Window('second'))");
        Frames(3);
        Assert.False(Saw("second:awake:Bag"));
        Assert.Single(Ex.GetUI("Bag")!.UiRoot!.GetComponents<LuaComponent>());
        Assert.Equal(before, State.LiveReferences);
        Assert.Equal(["AddUI Error:当前场景已存在相同ID的UI.Bag"], ErrorMessages);
    }

    [Fact]
    public void A_popup_reports_its_preload_gets_its_script_and_loses_its_events_when_closed()
    {
        EnterMain();
        Lua("""
            shop = Window('shop', function(self, view)
              seen[#seen + 1] = 'modal:' .. tostring(view.IsModal) .. ':' .. tostring(view.IsClickExit)
              mgr:AddEvent(view.Id, 1, view:GetChild('Btn_close'), function() mgr:RemovePopup('Shop') end)
            end)
            mgr:AddPopup('Shop', 'ui/windows', 'PopPanel', {'p1', 'ui/windows'}, true, shop,
                         function(loaded, total) seen[#seen + 1] = 'progress:' .. loaded .. '/' .. total end, true)
            mgr:AddPopup('Shop', 'ui/windows', 'PopPanel', {'p1'}, true, Window('again'))
            """);
        AwaitSeen("shop:awake:Shop");
        Assert.EndsWith("progress:1/2 progress:2/2 shop:controls:2 shop:awake:Shop modal:true:true", Seen());
        Assert.Equal(["AddPopup Error:当前有窗口未加载完成！Shop"], WarningMessages);
        var popup = Ex.GetPopup("Shop")!;
        Assert.Same(popup, Ex.CurrScene!.GetTopWindow(false));
        Assert.Equal(["Btn_close_1"], Keys("Shop"));

        popup.GetChild("Btn_close")!.GetComponent<Button>()!.Press();
        Assert.Null(Ex.GetPopup("Shop"));
        Assert.Empty(Keys("Shop"));
        Frames(1);
        Assert.True(Saw("shop:destroy"));
        Assert.False(Saw("again:awake:Shop"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_module_and_a_system_popup_get_their_scripts()
    {
        var scene = EnterMain();
        State.SetGlobal("parent", scene.UILayer);
        Lua("""
            mgr:AddModule(parent, 'Icons', 'ui/windows', 'ModulePanel', Window('icons'))
            mgr:AddModule(nil, 'Lost', 'ui/windows', 'ModulePanel', Window('lost'))
            mgr:AddSysPopup('Notice', nil, nil, nil, false, Window('notice'))
            """);
        AwaitSeen("icons:awake:Icons");
        Assert.True(Saw("notice:awake:Notice"));
        Assert.Same(scene.UILayer!.Transform, Ex.GetModule("Icons")!.UiRoot!.Transform.Parent);
        Assert.Same(Ex.GetSysPopup("Notice"), scene.GetTopWindow(true));
        Assert.Equal(["AddModule Error:parent不能为空Lost"], ErrorMessages);
        Lua("mgr:RemoveModule('Icons') mgr:RemoveAllSysPopup()");
        Frames(1);
        Assert.True(Saw("icons:destroy"));
        Assert.True(Saw("notice:destroy"));
    }

    public static TheoryData<string, string> NoSceneCalls => new()
    {
        { "mgr:AddSysPopup('p', 'ab', 'a', nil, true, cls)", "AddSysPopup" },
        { "result = mgr:GetSysPopup('p')", "GetSysPopup" },
        { "mgr:RemoveSysPopup('p')", "RemoveSysPopup" },
        { "mgr:RemoveAllSysPopup()", "RemoveAllSysPopup" },
        { "mgr:AddPopup('p', 'ab', 'a', nil, true, cls)", "AddPopup" },
        { "result = mgr:GetPopup('p')", "GetPopup" },
        { "mgr:RemovePopup('p')", "RemovePopup" },
        { "mgr:RemoveAllPopup()", "RemoveAllPopup" },
        { "mgr:AddUI('u', 'ab', 'a', cls)", "AddUI" },
        { "mgr:RemoveUI('u')", "AddUI" },
        { "result = mgr:GetUI('u')", "GetUI" },
        { "mgr:ShowUI('u')", "ShowUI" },
        { "mgr:HideUI()", "HideUI" },
        { "mgr:AddModule(GameObject.New('parent'), 'm', 'ab', 'a', cls)", "AddModule" },
        { "mgr:RemoveModule('m')", "RemoveModule" },
        { "result = mgr:GetModule('m')", "GetModule" },
        { "result = mgr:AddTip(GameObject.New('tip'))", "AddTip" },
        { "result = mgr:AddTxtTip('hello')", "AddTxtTip" },
        { "mgr:RemoveTip(GameObject.New('tip'))", "RemoveTip" },
        { "mgr:RemoveAllTip()", "RemoveAllTip" },
        { "mgr:ShowGuide(nil)", "ShowGuide" },
        { "mgr:ShowGuide(cls)", "ShowGuide" },
        { "mgr:RemoveGuide()", "RemoveGuide" },
    };

    [Theory]
    [MemberData(nameof(NoSceneCalls))]
    public void Without_a_current_scene_each_window_call_logs_its_message_and_does_nothing(string call, string operation)
    {
        Assert.Null(Ex.CurrScene);
        Lua("cls = Window('w') result = 'untouched'");
        int before = State.LiveReferences;
        Lua(call + " cls = nil");
        Assert.Equal([operation + " Error:当前没有可用的场景！"], ErrorMessages);
        if (call.StartsWith("result", StringComparison.Ordinal)) Assert.Null(Global<object>("result"));
        // A class handed over is let go, not kept.
        Frames(1);
        Assert.Equal(before, State.LiveReferences);
        Assert.Equal("", Seen());
    }

    [Theory]
    [InlineData("iPad8,1", true)]
    [InlineData("  IPAD Pro ", true)]
    [InlineData("iPhone12,1", false)]
    [InlineData("Pixel ipad", false)]
    public void SetPadAdapt_changes_the_cameras_only_on_an_iPad(string model, bool applies)
    {
        var scene = EnterMain();
        var main = scene.SceneCamera!.GetComponent<Camera>()!;
        var ui = scene.UICamera!.GetComponent<Camera>()!;
        var (fov, size) = (main.FieldOfView, ui.OrthographicSize);
        var saved = SystemInfo.DeviceModel;
        try
        {
            SystemInfo.DeviceModel = model;
            Lua("mgr:SetPadAdapt(50, 4.2)");
        }
        finally { SystemInfo.DeviceModel = saved; }
        Assert.Equal(applies ? (50f, 4.2f) : (fov, size), (main.FieldOfView, ui.OrthographicSize));
    }
}
