using Morvane.Engine;
using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>
/// A running Lua host with the script-facing scene manager on "GameManager" (next to the timer and bundle managers),
/// so tests drive controls, events and the guide through scripts as a game does.
/// </summary>
public abstract class ScriptSceneTest : LuaHostTest
{
    protected readonly SceneManagerEx Manager;

    protected ScriptSceneTest()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true);
        GameRoot.AddComponent<TimerManager>().Init();
        GameRoot.AddComponent<ResourceManager>().Init(AppConst.AssetDir);
        Manager = GameRoot.AddComponent<SceneManagerEx>();
        Manager.Init();
        Host.Startup();
        Frames(1);
    }

    protected void Lua(string code) => State.DoString(code);

    /// <summary>Lua's "seen" list joined by spaces: what the script callbacks recorded.</summary>
    protected string Seen() => (string)State.DoString("return table.concat(seen, ' ')")[0]!;

    /// <summary>The messages of the log lines at a level, without their time stamp.</summary>
    protected List<string> Messages(LogLevel level) => Lines(level).Select(l => l.IndexOf("   ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 3)..] : l).ToList();

    protected List<string> ErrorMessages => Messages(LogLevel.Error);
    protected List<string> WarningMessages => Messages(LogLevel.Warning);

    protected GameObject Obj(string global) => Global<GameObject>(global);

    /// <summary>The keys registered for a view, sorted; empty when the view has no table.</summary>
    protected List<string> Keys(string viewId) =>
        Manager.EventList.TryGetValue(viewId, out var t) ? t.Keys.Order(StringComparer.Ordinal).ToList() : new List<string>();
}
