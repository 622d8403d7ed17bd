using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;
using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.UI;

/// <summary>
/// Widgets on an overlay canvas over the whole 1334 x 750 screen (so interface units are screen pixels), with the
/// Lua host running; callbacks are Lua functions that append to the global list "calls".
/// </summary>
public abstract class WidgetTest : LuaHostTest
{
    protected readonly Canvas Canvas;

    protected WidgetTest()
    {
        WriteSource("GameApp/Lua/code/main.lua", "calls = {} function Main() end");
        CreateHost(editor: true).Startup();
        var go = new GameObject("Canvas", true);
        Canvas = go.AddComponent<Canvas>();
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rt.AnchoredPosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Frames(1);   // the driver takes its beats on its first frame
    }

    /// <summary>An element with an image whose rectangle is (x, y, w, h) in screen pixels, carrying a <typeparamref name="T"/>.</summary>
    protected T Widget<T>(string name, float x, float y, float w = 100, float h = 100) where T : Component, new()
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(Canvas.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>A Lua function from an expression.</summary>
    protected LuaFunction Fn(string code) => (LuaFunction)State.DoString("return " + code)[0]!;

    /// <summary>A function that records "label:object name:details" into calls, the details made by <paramref name="details"/> from (go, a, b).</summary>
    protected LuaFunction Recorder(string label, string details = "''") =>
        Fn($"function(go, a, b) calls[#calls + 1] = '{label}:' .. go.Name .. ':' .. tostring({details}) end");

    protected string Calls() => (string)State.DoString("return table.concat(calls, ' ')")[0]!;

    protected void ClearCalls() => State.DoString("calls = {}");

    /// <summary>Runs frames until the simulator has fed every queued step, plus one.</summary>
    protected static void Play()
    {
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 10_000));
        Frames(1);
    }
}
