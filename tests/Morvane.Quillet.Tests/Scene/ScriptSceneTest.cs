using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>
/// The scene tests' "GameManager" with the scene manager the application registers and a running Lua host, so tests
/// drive windows, control events and the guide through scripts as a game does.
/// </summary>
public abstract class ScriptSceneTest : SceneTest
{
    protected readonly SceneManagerEx Ex;
    protected readonly LuaManager Host;

    protected ScriptSceneTest()
    {
        var root = GameObject.Find("GameManager")!;
        // The recording manager of the scene tests gives way to the subclass.
        EngineObject.DestroyImmediate(Manager);
        Ex = root.AddComponent<SceneManagerEx>();
        Ex.Init();
        var main = Path.Combine(DataDir, "GameApp", "Lua", "code", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "function Main() end");
        AppConst.DebugMode = true;
        DebugManager.Instance.Init();
        Host = root.AddComponent<LuaManager>();
        Host.Init();
        Host.Startup();
        Frames(1);
        // What script callbacks record, and the manager as scripts reach it.
        Lua("seen = {} mgr = SceneManager.Instance");
    }

    /// <summary>Enters a scene "Main" of the standard skeleton as a script does and waits for its script to wake; "seen" is empty again.</summary>
    protected BaseScene EnterMainScene()
    {
        AddScene("Main");
        Lua("""
            main = {}
            function main:OnAwake(view) seen[#seen + 1] = 'awake' end
            mgr:EnterScene('Main', nil, main, nil, nil, nil, false)
            """);
        Await(() => Seen() == "awake");
        Lua("seen = {}");
        return Ex.CurrScene!;
    }

    protected LuaState State => Host.State!;

    protected void Lua(string code) => State.DoString(code);

    protected T Global<T>(string name) => State.GetGlobal<T>(name);

    protected GameObject Obj(string global) => Global<GameObject>(global);

    /// <summary>Lua's "seen" list joined by spaces: what the script callbacks recorded.</summary>
    protected string Seen() => (string)State.DoString("return table.concat(seen, ' ')")[0]!;

    /// <summary>The keys registered for a view, sorted; empty when the view has no table.</summary>
    protected List<string> Keys(string viewId) =>
        Ex.EventList.TryGetValue(viewId, out var t) ? t.Keys.Order(StringComparer.Ordinal).ToList() : new List<string>();

    /// <summary>The messages of the log lines at a level, without their time stamp.</summary>
    protected List<string> Messages(LogLevel level) =>
        Lines(level).Select(l => l.IndexOf("   ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 3)..] : l).ToList();

    protected List<string> ErrorMessages => Messages(LogLevel.Error);
    protected List<string> WarningMessages => Messages(LogLevel.Warning);
}
