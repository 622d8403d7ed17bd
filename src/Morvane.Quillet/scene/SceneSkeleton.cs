using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet;

/// <summary>
/// The objects every scene of the game provides, found by name when the scene is initialised, and a writer of a scene
/// file that has exactly them: "Main Camera"; "UICamera" (the camera the canvas is drawn through, placed apart so it
/// sees no world objects); "Canvas" scaled from the design size, holding "Scene" (the scene's own controls) and the
/// layers "UILayer", "PopupLayer", "GuideLayer", "TipLayer" and "SysLayer", each stretched over the canvas.
/// </summary>
public static class SceneSkeleton
{
    public const string SceneRoot = "Scene";
    public const string Canvas = "Canvas";
    public const string UILayer = "UILayer";
    public const string PopupLayer = "PopupLayer";
    public const string GuideLayer = "GuideLayer";
    public const string TipLayer = "TipLayer";
    public const string SysLayer = "SysLayer";
    /// <summary>The popup shade in "PopupLayer".</summary>
    public const string ModalLayer = "ModalLayer";
    /// <summary>The system shade in "SysLayer".</summary>
    public const string SysModalLayer = "SysModalLayer";
    public const string MainCamera = "Main Camera";
    public const string UICamera = "UICamera";
    /// <summary>The object layer of interface objects, the only one the interface camera draws world objects of.</summary>
    public const int InterfaceObjectLayer = 5;

    /// <summary>The layers below "Canvas", bottom first: later ones draw over earlier ones.</summary>
    public static IReadOnlyList<string> Layers { get; } = [UILayer, PopupLayer, GuideLayer, TipLayer, SysLayer];

    // Far enough behind the world that no world object is within the UI camera's clip range.
    const float UICameraZ = -5000f;
    const float DesignWidth = 1334f;
    const float DesignHeight = 750f;

    /// <summary>
    /// The skeleton as dormant templates (they belong to no scene), with <paramref name="content"/> given the chance
    /// to add the scene's own objects below "Scene".
    /// </summary>
    public static List<GameObject> Build(Action<GameObject>? content = null)
    {
        var main = GameObject.CreateTemplate(MainCamera);
        main.Tag = "MainCamera";
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        var mainCamera = main.AddComponent<Camera>();
        mainCamera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f, 1f);

        var ui = GameObject.CreateTemplate(UICamera);
        ui.Transform.LocalPosition = new Vector3(0, 0, UICameraZ);
        var uiCamera = ui.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = DesignHeight / 200f;
        uiCamera.Depth = 1;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        // It draws the canvas only: the map's ground and sprites are the main camera's.
        uiCamera.CullingMask = 1 << InterfaceObjectLayer;

        var canvasGo = GameObject.CreateTemplate(Canvas, ui: true);
        var canvas = canvasGo.AddComponent<Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(DesignWidth, DesignHeight);
        scaler.MatchWidthOrHeight = 1;

        var scene = Stretched(SceneRoot, canvasGo);
        foreach (var layer in Layers) Stretched(layer, canvasGo);
        content?.Invoke(scene);
        return [main, ui, canvasGo];
    }

    /// <summary>The scene file text of the skeleton (see <see cref="Build"/>).</summary>
    public static string Write(Action<GameObject>? content = null)
    {
        var roots = Build(content);
        try { return SceneSerializer.Write(roots); }
        finally { foreach (var r in roots) EngineObject.DestroyImmediate(r); }
    }

    /// <summary>What a scene's objects lack of the skeleton, one line per missing piece; empty when all is there.</summary>
    public static List<string> Missing(IEnumerable<GameObject> roots)
    {
        var all = roots.SelectMany(BaseView.Hierarchy).ToList();
        var missing = new List<string>();
        foreach (var name in new[] { MainCamera, UICamera, SceneRoot })
            if (!all.Exists(go => go.Name == name)) missing.Add($"no object \"{name}\"");
        var canvas = all.Find(go => go.Name == Canvas);
        if (canvas is null)
        {
            missing.Add($"no object \"{Canvas}\"");
            return missing;
        }
        foreach (var layer in Layers)
            if (canvas.Transform.Find(layer) is null) missing.Add($"\"{Canvas}\" has no child \"{layer}\"");
        return missing;
    }

    static GameObject Stretched(string name, GameObject parent)
    {
        var go = GameObject.CreateTemplate(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        go.RectTransform!.Stretch();
        return go;
    }
}
