/*
 * Runs a scene switch and a popup entirely from Lua to check that script functions work as the
 * manager's callbacks and that enums, properties and collections are reachable from scripts. The
 * constructor starts a real LuaManager on a minimal main.lua; the test then starts the switch in
 * script, steps frames until a Lua global appears, and reads the results back through Eval.
 */
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>What scripts reach of the scene manager and the windows, with Lua functions as the callbacks.</summary>
public class SceneScriptTests : SceneTest
{
    readonly LuaState _lua;

    public SceneScriptTests()
    {
        AppConst.DebugMode = true;
        // The script file is on disk before the host is started, and the Lua state is fetched only
        // after Startup.
        var main = Path.Combine(DataDir, "GameApp", "Lua", "code", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "function Main() end");
        var host = GameObject.Find("GameManager")!.AddComponent<LuaManager>();
        host.Init();
        host.Startup();
        _lua = host.State!;
    }

    /// <summary>
    /// Returns only the first value of the expression; a global that is not yet set comes back as
    /// null, which is what the waiting loop relies on.
    /// </summary>
    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void A_script_switches_scenes_and_opens_windows_with_its_own_functions_as_callbacks()
    {
        Write(TextBundle("c1.bundle", ["item"]));
        WindowBundle("ui/windows.bundle", Ui("PopPanel", Ui("Btn_close")));
        AddScene("City");
        _lua.DoString("""
            kinds = {}
            SceneManager.Instance:EnterScene("City", { "c1", "ui/windows" },
              function(scene)
                entered = scene.Id
                scene:AddPopup("Bag", "ui/windows", "PopPanel", nil, true, false, true,
                  function(popup) bag = popup; closeButton = popup:GetChild("Btn_close").Name end, nil)
              end,
              function(progress, total, kind) kinds[#kinds + 1] = kind end, nil, nil, false)
            """);
        // The scene callback sets `entered` before it opens the popup, and no further wait
        // follows, so the popup's own callback must have run by now. Its bundle is in the preload
        // list and is already loaded.
        Await(() => Eval("entered") is not null);
        Assert.Equal("City", Eval("entered"));
        Assert.Equal("Btn_close", Eval("closeButton"));
        Assert.Equal(true, Eval("bag.IsModal and bag.IsClickExit and SceneManager.Instance.CurrScene:IsTopWindow('Bag')"));
        Assert.Equal(true, Eval("kinds[1] == SceneLoadingType.ResLoading and kinds[#kinds] == SceneLoadingType.InitializtionLoading"));
        Assert.Equal(true, Eval("SceneManager.Instance.CurrScene.ModalLayer.Name == 'ModalLayer' and SceneManager.Instance.CurrScene.UILayer ~= nil"));
        Assert.Equal(true, Eval("bag.ControlList.Count == 2 and bag.ControlList:ContainsKey('Btn_close') and not bag.ControlList:ContainsKey('Nope')"));
        Assert.Empty(Errors);
    }
}
