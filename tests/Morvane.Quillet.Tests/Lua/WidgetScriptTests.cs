/*
 * Takes a window through the whole path from bundle to player input and checks what the Lua code
 * logged. The window is built in C#, written to a template, bundled, loaded and instantiated
 * before the host starts, because Main looks it up by name during startup and attaches its
 * callbacks. A simulated click and stepped frames then produce the log, and destroying the window
 * must release Lua references. A second test checks which widget members a script can reach.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>A window out of a bundle, wired by main.lua the way a game script does it, then used by the player.</summary>
public class WidgetScriptTests : LuaHostTest
{
    /// <summary>
    /// The curve's path names the Glow child of the animated object. The event at 0.9 is there to
    /// be displaced when the script adds its own.
    /// </summary>
    const string Clip = """
        { "length": 1, "wrapMode": "loop",
          "curves": [ { "path": "Glow", "property": "color.a", "keys": [[0, 0], [0.5, 1], [1, 0]] } ],
          "events": [ { "time": 0.9, "function": "Unrelated" } ] }
        """;

    const string Main = """
        log = {}
        local function add(s) log[#log + 1] = s end

        function Main()
          local ok = GameObject.Find("Window/Ok")
          local button = ok:GetComponent("ButtonEx")
          button:SetCallback(
            function(go, e) add("down " .. go.Name) end,
            function(go, e) add(string.format("up %s %d,%d", go.Name, e.Position.X, e.Position.Y)) end)
          button.OnClick:AddListener(function() add("click") end)

          local fx = GameObject.Find("Window/Fx")
          local anim = fx:GetComponent("Animation")
          fx:AddComponent("AnimationEventEx"):AddEvent(fx, anim.Clip, 0.25, "sparkle", function(p) add("event " .. p) end)
          anim:Play()
        end
        """;

    /// <summary>The window's template file: a canvas with a ButtonEx and an effect that refers to the bundled clip.</summary>
    static string WindowTemplate(AnimationClip clip)
    {
        var window = GameObject.CreateTemplate("Window", ui: true);
        window.AddComponent<Canvas>();
        window.RectTransform!.SizeDelta = new Vector2(1334, 750);
        // Centres the canvas at half its size, so its bottom-left corner lies at the screen's
        // origin and the button's offsets are screen positions.
        window.RectTransform.AnchoredPosition = new Vector2(667, 375);
        var ok = new GameObject("Ok", true);
        ok.Transform.SetParent(window.Transform, false);
        var rt = ok.RectTransform!;
        // With anchors and pivot at zero the button covers (100, 100) to (300, 180), and the click
        // at (150, 130) falls inside.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(200, 80);
        ok.AddComponent<Image>();
        ok.AddComponent<ButtonEx>();
        var fx = new GameObject("Fx");
        fx.Transform.SetParent(window.Transform, false);
        var anim = fx.AddComponent<Animation>();
        // Playback has to wait for the script's Play call, which comes after its event is added.
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        var glow = new GameObject("Glow", true);
        glow.Transform.SetParent(fx.Transform, false);
        glow.AddComponent<Image>();
        // The template objects are destroyed even when writing fails, so none outlive this method.
        try { return SceneSerializer.Write([window]); }
        finally { EngineObject.DestroyImmediate(window); }
    }

    [Fact]
    public void A_script_wires_a_button_and_a_clip_event_of_a_window_and_the_player_uses_them()
    {
        // Registered before the template is loaded, so that the ButtonEx named in it can be
        // created; the assertion after instantiation confirms it.
        ComponentTypes.Register(typeof(ButtonEx).Assembly);
        var clips = AssetBundle.LoadFromMemory(new AssetBundleBuilder("clips.bundle").AddAnimationClip("sparkle", Clip).Build())!;
        var clip = clips.LoadAsset<AnimationClip>("sparkle")!;
        var windows = AssetBundle.LoadFromMemory(new AssetBundleBuilder("window.bundle").AddTemplate("Window", WindowTemplate(clip)).Build())!;
        var window = EngineObject.Instantiate(windows.LoadAsset<GameObject>("Window")!);
        window.Name = "Window";   // a scene names a window's clone by the window's id
        Assert.NotNull(window.Transform.Find("Ok")!.GetComponent<ButtonEx>());

        WriteSource("GameApp/Lua/code/main.lua", Main);
        CreateHost(editor: true).Startup();
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
        // AddEvent replaced the clip's earlier event: one remains, and it calls OnEvent, which
        // passes "sparkle" on to the script.
        Assert.Equal("OnEvent", Assert.Single(clip.Events).FunctionName);

        InputSimulator.Click(new Vector2(150, 130));
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 1000));
        // The event at 0.25 s falls on frame 15 at 60 frames a second, so it follows the click in
        // the log.
        Frames(20);
        Assert.Equal("down Ok,up Ok 150,130,click,event sparkle", Log());
        Frames(60);
        // The 1 s clip loops, so the event returns at 1.25 s, frame 75. The log is not emptied on
        // reading and still holds the first entries.
        Assert.Equal("down Ok,up Ok 150,130,click,event sparkle,event sparkle", Log());
        Assert.Empty(Errors);
        Assert.Empty(Warnings);

        // Closing the window lets every function the widgets held go.
        int held = State.LiveReferences;
        EngineObject.Destroy(window);
        Frames(1);
        // Read one frame after Destroy and without forcing a collection, so the count does not
        // rely on the garbage collector.
        Assert.Equal(held - 3, State.LiveReferences);
    }

    /// <summary>
    /// Exposed names must read as functions, while hidden ones must raise an error that names the
    /// member.
    /// </summary>
    [Theory]
    [InlineData("ButtonEx", "SetCallback,OnPointerDown,OnPointerUp,Press", "HoldsCallbacks")]
    [InlineData("PanelMouseEvent", "SetCallback,Update,OnPointerDown,OnPointerUp", "MousePosition,OnDisable")]
    [InlineData("DragButton", "SetCallback,OnBeginDrag,OnDrag,OnEndDrag", "MousePosition,DragCamera")]
    [InlineData("AnimationEventEx", "AddEvent,OnEvent", "HoldsCallback,OnDestroy")]
    public void Scripts_reach_the_widgets_exposed_operations_and_nothing_else(string type, string exposed, string hidden)
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true).Startup();
        new GameObject("W", true).AddComponent<Image>();
        State.DoString($"w = GameObject.Find('W'):AddComponent('{type}')");
        foreach (var name in exposed.Split(','))
            Assert.Equal("function", Eval($"type(w.{name})"));
        foreach (var name in hidden.Split(','))
            Assert.Contains($"has no member '{name}'", (string)State.DoString($"local ok, e = pcall(function() return w.{name} end) return tostring(e)")[0]!);
        // AutoScaler cannot be added from a script, and the error has to name the refused type.
        Assert.Contains("AutoScaler", (string)State.DoString("local ok, e = pcall(function() w.GameObject:AddComponent('AutoScaler') end) return tostring(e)")[0]!);
    }

    string Log() => (string)State.DoString("return table.concat(log, ',')")[0]!;
}
